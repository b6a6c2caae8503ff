/*
 * Creates the advertising controller under the scene root and links its hint badge.
 */
using Cloudburst.Platform;

namespace Cloudburst.Game;

/// <summary>Builds the advertising controller into the game scene.</summary>
public static class AdsSetup
{
    public static void Build(GameSceneContext ctx)
    {
        var go = ctx.World.Create("AdsManager", ctx.Root);
        var ads = go.AddComponent<AdsManager>();
        // Extras must already hold the badge; otherwise hintBtn stays null and the readiness poll
        // shows nothing.
        if (ctx.Extras.TryGetValue(ScreenSetup.HintBadgeKey, out var hint) && hint is GameObject badge) ads.hintBtn = badge;
    }
}
