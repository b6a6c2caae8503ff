using Cloudburst.Game.Game;
using static Cloudburst.Game.Game.UiBuild;

namespace Cloudburst.Game.Shell;

/// <summary>
/// Builds the desktop's own screens beside the game's: the quit item and its question, the how to
/// play panel, the desktop settings panel and the notice line. Like the game's screens, every
/// control's object is named after the operation it calls.
/// </summary>
public static partial class DesktopScreens
{
    /// <summary>The canvas of the host's notices (a screenshot taken, an address that would not open): news, not play.</summary>
    public const string NoticeCanvasName = "NoticeCanvas";

    public static void Build(GameSceneContext ctx)
    {
        var world = ctx.World;
        var ui = ctx.UI ?? throw new InvalidOperationException("the desktop screens need the game's screens first");
        var canvas = ctx.Canvas ?? throw new InvalidOperationException("the desktop screens need the game's canvas first");
        var shell = world.Create("DesktopShell", ctx.Root).AddComponent<DesktopShell>();
        shell.ui = ui;
        ui.desktop = shell;

        var row = ui.trnBtnOther.gameObject;
        MenuRowButton(row, 4, "PressedButtonHowToPlay", "icon_help", "HELP", shell.PressedButtonHowToPlay);
        MenuRowButton(row, 5, "PressedButtonQuit", "icon_quit", "QUIT", shell.PressedButtonQuit);

        shell.quitPanel = BuildQuitPanel(canvas, shell);
        BuildChoices(canvas, ui, shell);
        BuildRecords(ui, shell);
        shell.howToPanel = BuildHowToPanel(canvas, shell);
        var pick = Text(ui.playPanel, "PickupLabel", 0, 0, 300, "", 24, TextGold);
        pick.gameObject.SetActive(false);
        shell.pickupLabel = pick;
        shell.settingsPanel = BuildSettingsPanel(canvas, shell, GameSession.Of(world).Settings);
        Button(ui.optionPanel, "PressedButtonMoreSettings", -84, -138, 244, 60, "MORE SETTINGS", shell.PressedButtonMoreSettings,
            icon: "icon_settings", fontSize: 16, tint: Secondary, iconSize: 32);
        Button(ui.optionPanel, "PressedButtonControls", 132, -138, 172, 60, "CONTROLS", shell.PressedButtonControls, fontSize: 16, tint: Secondary);
        shell.controlsPanel = BuildControlsPanel(canvas, shell);
        shell.controlsPanel.SetActive(false);

        // Notices sit on a canvas of their own, over every panel.
        var top = world.Create(NoticeCanvasName, ctx.Root);
        top.AddComponent<UiCanvas>().sortingOrder = 100;
        var n = Node(top, "Notice", 0, -330);
        Image(n, "Plate", 0, 0, 500, 76, "ui_panel", slice: 8, color: new Color(1f, 1f, 1f, 0.92f));
        shell.notice = Text(n, "Text", 0, 0, 480, "", 16, TextWhite);
        shell.notice.size = new Vector2(480, 60);
        n.SetActive(false);
        shell.noticeObj = n;
        var fc = Node(top, "FrameCounter", -222, 466);
        Image(fc, "Plate", 0, 0, 92, 24, null, color: new Color(0f, 0f, 0.05f, 0.55f));
        shell.frameCounter = Text(fc, "Text", 0, 0, 88, "", 12, TextGold);
        fc.SetActive(false);
        shell.frameCounterObj = fc;

        shell.quitPanel.SetActive(false);
        shell.settingsPanel.SetActive(false);
        shell.howToPanel.SetActive(false);
    }

    private static GameObject BuildQuitPanel(GameObject canvas, DesktopShell shell)
    {
        var p = Node(canvas, "QuitPanel");
        var shade = Image(p, "Shade", 0, 0, 540, 960, null, color: new Color(0.02f, 0.03f, 0.08f, 0.7f));
        shade.raycastTarget = true;
        Box(p, "Box", 0, 0, 420, 300);
        Text(p, "Title", 0, 86, 360, "QUIT?", 40, TextGold);
        Text(p, "Question", 0, 30, 380, "LEAVE THE GAME NOW?", 16, TextDim);
        // The safe answer comes first, so it has the focus when the question opens.
        Button(p, "QuitCancel", -92, -54, 164, 72, "STAY", shell.QuitCancel, fontSize: 24, tint: Secondary);
        Button(p, "QuitConfirm", 92, -54, 164, 72, "QUIT", shell.QuitConfirm, fontSize: 24);
        return p;
    }
}
