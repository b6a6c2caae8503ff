/*
 * Compares the running UI with the ScreenFlow table for each ScreenState. Reach holds the clicks
 * that lead from a fresh game to a screen; the main theory follows them, then checks panels, time
 * scale, spawners, live controls, covered controls and key focus against the table row. The
 * remaining tests cover presses during the start effect, refused script presses and the focus
 * ring. A new screen needs a table row and an entry in Reach.
 */
using Cloudburst.Game.Ads;

namespace Cloudburst.Tests.Game;

/// <summary>The screen table against the scene: every screen, every control, pressed by the pointer and the keys.</summary>
public class ScreenStateTests
{
    private static ScreenGame NewGame() =>
        new(new Services { Settings = new Dictionary<string, string> { [AdsManager.GameIdSetting] = "3417255" } });

    /// <summary>How a player reaches each screen from a fresh game.</summary>
    private static readonly Dictionary<ScreenState, Action<ScreenGame>> Reach = new()
    {
        [ScreenState.MainMenu] = _ => { },
        [ScreenState.StartEffect] = s => { s.Click("PressedButtonClassic"); s.Step(6); },
        [ScreenState.Playing] = s => s.StartRun(),
        [ScreenState.Paused] = s => { s.StartRun(); s.Click("OnPauseGame"); },
        [ScreenState.GameOver] = s => { s.StartRun(); s.ShipDestroyed(); },
        [ScreenState.VideoBreak] = s => { s.StartRun(); s.ShipDestroyed(); s.Click("OnClickShowVideo"); },
        [ScreenState.Won] = s =>
        {
            // The win is triggered by hand instead of by playing all the levels: the manager is
            // marked as ended, then the UI is told.
            s.StartRun();
            Manager.Instance!.isEndGame = true;
            s.UI.OnWinGame();
            // The Won screen comes only after the ending's beat, so the wait is a little longer
            // than that.
            s.Seconds(WinEnding.BeatSeconds + 0.2f);
        },
        [ScreenState.HighScores] = s => s.Click("PressedButtonHighScore"),
        [ScreenState.Settings] = s => s.Click("PressedButtonSetting"),
        [ScreenState.MoreSettings] = s => { s.Click("PressedButtonSetting"); s.Click("PressedButtonMoreSettings"); },
        [ScreenState.HowToPlay] = s => s.Click("PressedButtonHowToPlay"),
        [ScreenState.QuitQuestion] = s => s.Click("PressedButtonQuit"),
        [ScreenState.Practice] = s =>
        {
            // The practice button needs some progress to be there, and the step lets the menu take
            // it up before the click.
            s.Session.Practice = (new PracticeProgress(reached: 15));
            s.Step();
            s.Click("PressedButtonPractice");
        },
        [ScreenState.Controls] = s => { s.Click("PressedButtonSetting"); s.Click("PressedButtonControls"); },
    };

    /// <summary>
    /// Lists the enum's values at run time, so a new screen is tested without touching this method.
    /// </summary>
    public static TheoryData<ScreenState> AllScreens()
    {
        var d = new TheoryData<ScreenState>();
        foreach (var s in Enum.GetValues<ScreenState>()) d.Add(s);
        return d;
    }

    /// <summary>
    /// Inactive controls are included, so callers have to filter by isActiveAndEnabled themselves.
    /// </summary>
    private static List<UiElement> Controls(World world)
    {
        var all = new List<UiElement>();
        foreach (var e in world.FindObjectsOfType<UiElement>(includeInactive: true))
            if (e is UiButton or UiSlider) all.Add(e);
        return all;
    }

    [Theory]
    [MemberData(nameof(AllScreens))]
    public void Each_screen_shows_its_table_row_and_only_its_input_panel_takes_input(ScreenState state)
    {
        // Checked first, so a screen without an entry fails with a clear message and not with a
        // missing-key exception.
        Assert.True(Reach.ContainsKey(state), $"the test cannot reach {state}");
        using var s = NewGame();
        Reach[state](s);
        Assert.Equal(state, s.UI.screen);
        var row = ScreenFlow.RowOf(state);
        Assert.Equal(state, row.State);

        foreach (var id in ScreenFlow.MenuSide.Concat(ScreenFlow.PlaySide))
        {
            // A row names up to three panels, and one may fill several roles; a panel must be
            // active if it has any of them and inactive otherwise.
            bool expected = id == row.Menu || id == row.Play || id == row.Input;
            Assert.True(expected == ScreenFlow.PanelOf(s.UI, id)!.activeSelf, $"{state}: panel {id} shown is not {expected}");
        }
        // A null in the row means the table sets no time scale for this screen, so there is
        // nothing to compare; the same goes for the spawners.
        if (row.TimeScale is { } scale) Assert.Equal(scale, s.World.Time.timeScale);
        if (row.Spawners is { } spawners) Assert.Equal(spawners, s.UI.genEnemy_Left!.gameObject.activeSelf);

        var input = s.UI.InputPanel;
        // Live means enabled and lying under the input panel. A control can be drawn on another
        // panel and still not be live.
        var live = Controls(s.World).Where(c => c.isActiveAndEnabled && ScreenFlow.Under(c, input)).ToList();
        if (row.Input != PanelId.None) Assert.NotEmpty(live);
        // Every live control is the one a click on its centre reaches (nothing covers it).
        foreach (var c in live)
        {
            Centre(s, c, out var canvasPoint);
            var hit = s.World.UI.HitTest(canvasPoint);
            Assert.True(hit is not null && ScreenFlow.Under(hit, input), $"{state}: a click on {c.gameObject.Name} reaches {hit?.gameObject.Name ?? "nothing"}");
        }

        // A click on any other control that is drawn does nothing: no trace, no screen change, no replay asked for.
        foreach (var c in Controls(s.World).Where(c => c.isActiveAndEnabled && !ScreenFlow.Under(c, input)))
        {
            Centre(s, c, out var point);
            // Where a live control is drawn over it, the click is that control's.
            if (s.World.UI.HitTest(point) is UiButton or UiSlider) continue;
            // The trace length and the screen are noted before the click, because a control that
            // does nothing must leave both unchanged.
            int lines = s.Lines.Count;
            var before = s.UI.screen;
            s.ClickWhereDrawn(c.gameObject.Name);
            if (state == ScreenState.StartEffect && s.UI.screen == ScreenState.Playing) break; // the effect ran out meanwhile
            Assert.True(before == s.UI.screen, $"{state}: a click on {c.gameObject.Name} moved to {s.UI.screen}");
            Assert.True(lines == s.Lines.Count, $"{state}: a click on {c.gameObject.Name} wrote '{s.Lines[^1].line}'");
            Assert.False(s.Session.Watch.LastRun, $"{state}: a click on {c.gameObject.Name} asked for a replay");
        }

        // The keys' focus never leaves the screen's input panel.
        s.Game.Key("Down");
        s.Step();
        // No focus at all is accepted; what is ruled out is a focus on a control outside the input
        // panel.
        if (s.World.UI.Focused is { } focused) Assert.True(ScreenFlow.Under(focused, input), $"{state}: the focus is on {focused.gameObject.Name}");
    }

    /// <summary>
    /// Gives the midpoint of the control's rectangle in canvas coordinates: corners (100, 40) and
    /// (300, 80) give (200, 60).
    /// </summary>
    private static void Centre(ScreenGame s, UiElement c, out System.Numerics.Vector2 canvasPoint)
    {
        c.GetCanvasRect(out var min, out var max);
        canvasPoint = (min + max) * 0.5f;
    }

    [Fact]
    public void During_the_start_effect_no_menu_control_is_drawn_or_live_and_watch_last_run_cannot_drop_the_new_run()
    {
        using var s = NewGame();
        // The button's position is noted while it is still drawn; once the effect starts it can no
        // longer be asked for.
        var watch = s.DrawnControl("PressedButtonWatchLastRun")!;
        var at = s.World.UI.TopLeftScreenCenterOf(watch);
        s.Click("PressedButtonClassic");
        // The limit of 170 frames ends the loop even if the effect never does, and the check for
        // Playing below then fails.
        for (int f = 0; f < 170 && s.UI.screen == ScreenState.StartEffect; f++)
        {
            Assert.Null(s.DrawnControl("PressedButtonWatchLastRun"));
            // The noted point counts y from the top, while ScreenToCanvas takes it from the
            // bottom, so y is turned over: at height 800, 100 becomes 700.
            Assert.Null(s.World.UI.HitTest(s.World.UI.ScreenToCanvas(new System.Numerics.Vector2(at.X, s.World.Screen.height - at.Y))));
            // On frames 0, 20, 40 and so on, a real press lands where the button was, held for one
            // step so the game sees it go down.
            if (f % 20 == 0) { s.Game.PointerDown(at.X, at.Y); s.Step(); s.Game.PointerUp(); }
            s.Step();
        }
        // Leaves time for a late effect of those presses to show before the state is checked.
        s.Seconds(3f);
        Assert.Equal(ScreenState.Playing, s.UI.screen);
        Assert.False(s.Session.Watch.LastRun);
        Assert.Equal(1, s.Count("=> 02"));
        // Back home, the control is there again.
        s.Click("OnPauseGame");
        s.Click("PressedButtonHomePausePanel");
        Assert.NotNull(s.DrawnControl("PressedButtonWatchLastRun"));
    }

    [Fact]
    public void A_script_press_of_a_control_that_takes_no_input_here_is_refused_with_a_message()
    {
        using var s = NewGame();
        // Opens the quit question, which takes the input away from the menu that holds the Classic
        // button.
        s.Click("PressedButtonQuit");
        var e = Assert.Throws<ControlRefusedException>(() => s.Game.Press("PressedButtonClassic"));
        Assert.Contains("takes no input on this screen", e.Message);
    }

    [Theory]
    [InlineData("Escape", ScreenState.MainMenu, "QuitCancel")]
    [InlineData("P", ScreenState.Playing, "OnResumeGame")]
    public void A_panel_opened_by_a_key_shows_its_focus_on_the_control_enter_presses(string key, ScreenState from, string focused)
    {
        using var s = NewGame();
        if (from == ScreenState.Playing) s.StartRun();
        // The pointer was used last: no ring until a key opens the panel.
        s.Game.PointerDown(10, 10);
        s.Game.PointerUp();
        s.Step(2);
        // Confirms that the ring is off after pointer use, so its appearance below must be due to
        // the key.
        Assert.False(s.World.UI.FocusVisible);
        s.Game.Key(key);
        s.Step(2);
        Assert.True(s.World.UI.FocusVisible);
        // Focus must already be on this control when the panel opens, without an arrow key being
        // pressed first.
        Assert.Equal(focused, s.World.UI.Focused?.gameObject.Name);
    }
}
