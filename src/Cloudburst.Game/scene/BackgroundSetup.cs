using Cloudburst.Game.Game;

namespace Cloudburst.Game.Scene;

/// <summary>Builds the scrolling background into the game scene.</summary>
public static class BackgroundSetup
{
    public const int BackgroundCount = 6;

    /// <summary>Mixed into the world's seed for the background choice (see <see cref="Scroll.choice"/>).</summary>
    private const ulong ChoiceSalt = 0xB4C6_1D0F_5E7A_2391UL;

    /// <summary>Drift of the menu background before the first run sets its own speed.</summary>
    public const float MenuSpeed = 0.05f;

    public static void Build(GameSceneContext ctx)
    {
        var world = ctx.World;
        var go = world.Create("Background", ctx.Root);
        var rend = go.AddComponent<ScrollingTexture>();
        rend.size = new System.Numerics.Vector2(5.625f, 10f);
        rend.sortingOrder = -100;
        var scroll = go.AddComponent<Scroll>();
        scroll.speed = MenuSpeed;
        scroll.isRightLeft = false;
        scroll.choice = new GameRandom(world.Seed ^ ChoiceSalt);
        for (int i = 0; i < BackgroundCount; i++)
            if (world.Assets.TryGetSprite("bg_" + i, out var s)) scroll.LstMaterials.Add(s);
        ctx.Background = scroll;
    }
}
