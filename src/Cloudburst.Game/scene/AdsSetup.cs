/*
 * Settles which advertising service the world uses, then creates the manager object and the video
 * break's canvas, both under the context's root. The manager and the overlay are not linked to
 * each other here; the overlay gets references to the panel, countdown text and progress fill it
 * works with.
 */
using Cloudburst.Game.Ads;
using Cloudburst.Game.Game;
using static Cloudburst.Game.Game.UiBuild;

namespace Cloudburst.Game.Scene;

/// <summary>Builds the advertising controller and the video break's screen into the game scene.</summary>
public static class AdsSetup
{
    /// <summary>
    /// A service other than NoAdService is kept, and without the identifier setting NoAdService
    /// stays too. The choice comes before the manager is added, so the manager finds the final
    /// service from its first moment.
    /// </summary>
    public static void Build(GameSceneContext ctx)
    {
        var world = ctx.World;
        // A build that names an advertising identifier but runs where there is no advertising
        // network (the desktop) gets the honest stand-in: the break is a short countdown.
        if (world.Services.Ads is NoAdService && world.Services.Settings.ContainsKey(AdsManager.GameIdSetting))
            world.Services.Ads = new StandInAdService(world.Log);

        var go = world.Create("AdsManager", ctx.Root);
        var ads = go.AddComponent<AdsManager>();
        if (ctx.HintBadge is { } badge) ads.hintBtn = badge;

        BuildBreakScreen(ctx);
    }

    private static void BuildBreakScreen(GameSceneContext ctx)
    {
        var canvasGo = ctx.World.Create("AdBreakCanvas", ctx.Root);
        canvasGo.AddComponent<UiCanvas>().sortingOrder = 100;
        // The overlay sits on the canvas object, not on the panel, so hiding the panel leaves the
        // overlay itself active.
        var overlay = canvasGo.AddComponent<AdBreakOverlay>();

        var p = Node(canvasGo, "AdBreakPanel");
        var shade = Image(p, "Shade", 0, 0, 540, 960, null, color: new Color(0.01f, 0.02f, 0.06f, 0.94f));
        shade.raycastTarget = true;
        Box(p, "Box", 0, 0, 456, 520);
        Image(p, "Icon", 0, 186, 16 * Px, 16 * Px, "icon_video");
        Text(p, "Title", 0, 128, 400, "VIDEO BREAK", 32, TextGold);
        Text(p, "Note", 0, 84, 420, "WATCH TO THE END TO REVIVE", 12, TextDim);
        overlay.countdownText = Text(p, "Countdown", 0, 8, 300, "5", 64, TextWhite);
        Image(p, "BarFrame", 0, -70, 100 * Px, 12 * Px, "ui_loading_frame", slice: 4);
        // 96 by 8 inside the 100 by 12 frame leaves a border of 2 units, times Px, on each side.
        var fill = Image(p, "BarFill", 0, -70, 96 * Px, 8 * Px, "ui_loading_fill");
        fill.filled = true;
        fill.fillAmount = 0f;
        overlay.progressFill = fill;
        Button(p, "SkipVideo", 0, -170, 280, 72, "SKIP", overlay.SkipVideo, fontSize: 24, tint: Secondary);
        Text(p, "SkipNote", 0, -222, 400, "SKIPPING GIVES NO REVIVE", 12, TextDim);
        p.SetActive(false);
        overlay.panel = p;
    }
}
