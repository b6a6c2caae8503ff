using Cloudburst.Platform;

namespace Cloudburst.Game;

/// <summary>Sprite look-ups by name for scene builders.</summary>
public static class ArtLookup
{
    /// <summary>The sprite of that name, or null when the art has not been loaded (headless tests).</summary>
    public static Sprite? SpriteOrNull(this World world, string name) =>
        world.Assets.TryGetSprite(name, out var s) ? s : null;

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
