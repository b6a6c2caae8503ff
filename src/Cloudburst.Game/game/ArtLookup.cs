using Cloudburst.Platform.Core;
using Cloudburst.Platform.Rendering;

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

/// <summary>Drawing order of the world's layers (UI canvases draw above all of them).</summary>
public static class SortOrder
{
    public const int Background = -100;
    public const int Hazard = -5;
    public const int Items = 0;
    public const int Enemies = 5;
    public const int Boss = 4;
    public const int PlayerBullets = 8;
    public const int Ship = 10;
    public const int Shield = 11;
    public const int Effects = 20;
    public const int EnemyBullets = 30;
}
