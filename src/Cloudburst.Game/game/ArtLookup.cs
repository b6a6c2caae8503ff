namespace Cloudburst.Game.Game;

/// <summary>Sprite look-ups by name for scene builders.</summary>
public static class ArtLookup
{
    /// <summary>
    /// The sprite of that name, or null when no art has been loaded at all (headless tests build
    /// scenes without pictures). Once there is art, a name it lacks is a content fault that stops
    /// the start naming the sprite, rather than an invisible ship.
    /// </summary>
    public static Sprite? SpriteOrNull(this World world, string name)
    {
        if (world.Assets.TryGetSprite(name, out var s)) return s;
        if (world.Assets.SpriteCount == 0) return null;
        throw new MissingArtException(name);
    }

    /// <summary>Adds a sprite renderer showing <paramref name="spriteName"/> to the object.</summary>
    public static SpriteRenderer AddSprite(this GameObject go, string spriteName, int sortingOrder, bool additive = false)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = go.World.SpriteOrNull(spriteName);
        r.sortingOrder = sortingOrder;
        r.additive = additive;
        return r;
    }
}

/// <summary>A sprite the game needs is not in the art files.</summary>
public sealed class MissingArtException(string sprite)
    : Exception($"the art has no sprite named '{sprite}', which the game needs")
{
    public string Sprite { get; } = sprite;
}
