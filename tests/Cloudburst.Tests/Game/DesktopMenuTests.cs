/*
 * Works the menus by key, pad and pointer and checks the focus, the presses and the quit question.
 * Open brings the game to a panel, Keys plays a script of taps, and the tests then read the
 * focused control, the shown panel or the trace lines that a press writes. A last test holds a
 * timed notice to its length while the game is paused.
 */
namespace Cloudburst.Tests.Game;

/// <summary>Working the menus with the keys and the pad: focus, confirm, back, and the quit question.</summary>
public class DesktopMenuTests
{
    /// <summary>
    /// Null when nothing has the focus, so a lost focus fails the comparison instead of throwing.
    /// </summary>
    private static string? Focused(ScreenGame s) => s.World.UI.Focused?.gameObject.Name;

    /// <summary>Taps keys one frame apart ("pad:NAME" taps a pad button).</summary>
    private static void Keys(ScreenGame s, string keys)
    {
        // An empty script gives no taps at all, which lets a row check the focus a panel opens
        // with.
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (k.StartsWith("pad:"))
            {
                // The button is held for one step and released for another, so "pad:LeftFaceDown"
                // three times over is three presses and not one long one.
                s.Game.PadButton(k[4..], true);
                s.Step();
                s.Game.PadButton(k[4..], false);
            }
            else s.Game.Key(k);
            s.Step();
        }
    }

    /// <summary>
    /// A name that is not one of the four cases is taken as a control to click, so
    /// "PressedButtonSetting" opens the settings from the main menu.
    /// </summary>
    private static void Open(ScreenGame s, string how)
    {
        switch (how)
        {
            case "main": s.Step(); break;
            case "pause": s.StartRun(); s.Game.Key("P"); s.Step(); break;
            case "gameover": s.StartRun(); s.ShipDestroyed(); break;
            // The win card comes in only after the ending beat, so the wait runs 0.1 seconds past
            // it.
            case "win": s.StartRun(); s.UI.OnWinGame(); s.Seconds(WinEnding.BeatSeconds + 0.1f); break;
            default: s.Click(how); break;
        }
        s.Step();
    }

    /// <summary>
    /// Each row is a panel, the taps, and the control left with the focus. From Classic, "Down"
    /// reaches Freestyle and "Down Down Up" comes back to it. "Up" on the pause panel leaves the
    /// focus on resume, the control it opens with.
    /// </summary>
    [Theory]
    [InlineData("main", "", "PressedButtonClassic")]
    [InlineData("main", "Down", "PressedButtonFreestyle")]
    [InlineData("main", "Down Down Up", "PressedButtonFreestyle")]
    [InlineData("main", "pad:LeftFaceDown pad:LeftFaceDown pad:LeftFaceDown", "PressedTouchButton")]
    [InlineData("main", "Down Down Left Left Left Left Left Left", "PressedButtonHighScore")]
    [InlineData("main", "Down Down Right Right Right Right Right Right", "PressedButtonQuit")]
    [InlineData("pause", "Down Down", "PressedButtonHomePausePanel")]
    [InlineData("pause", "Up", "OnResumeGame")]
    [InlineData("gameover", "Down", "RestartBtnGameOverPanel")]
    [InlineData("win", "Down", "PressedButtonHomeWinPanel")]
    [InlineData("PressedButtonHighScore", "Down Up", "PressedButtonBack")]
    [InlineData("PressedButtonSetting", "Right", "ChangeAudioSlider")]
    public void The_arrows_and_the_dpad_move_the_focus_over_the_shown_panel(string panel, string keys, string expected)
    {
        using var s = new ScreenGame();
        Open(s, panel);
        Keys(s, keys);
        Assert.Equal(expected, Focused(s));
        // A panel has a focused control from the start, but the ring shows only once a key or pad
        // button has been used: the row with no taps expects a focus and no ring.
        Assert.Equal(keys.Length > 0, s.World.UI.FocusVisible);
    }

    [Theory]
    [InlineData("main", "Enter", "=> 02")]
    [InlineData("main", "Down pad:RightFaceDown", "=> 02")]
    [InlineData("pause", "Enter", "=> 05")]
    [InlineData("pause", "Down Down KpEnter", "=> 11")]
    [InlineData("gameover", "Down Down Enter", "=> 06")]
    [InlineData("PressedButtonHighScore", "Enter", "HOME!!!True")]
    [InlineData("main", "Down Down Left Left Left Left Left Left Enter", "=> 08")]
    public void Enter_and_pad_a_press_the_focused_control(string panel, string keys, string trace)
    {
        using var s = new ScreenGame();
        Open(s, panel);
        // Opening the panel may already have written this line, so only the difference counts.
        // Exactly one more is wanted, which also catches a control pressed twice.
        int before = s.Count(trace);
        Keys(s, keys);
        // Gives a press whose trace line comes late the time to write it.
        s.Seconds(3.2f);
        Assert.Equal(before + 1, s.Count(trace));
    }

    [Fact]
    public void A_focused_slider_moves_in_tenths_with_left_and_right()
    {
        using var s = new ScreenGame();
        Open(s, "PressedButtonSetting");
        // The first Right moves the focus to the slider, and the three Lefts then take it from 1
        // to 0.7. The same Right key later raises it to 0.8, because the slider now has the focus.
        Keys(s, "Right Left Left Left");
        Assert.Equal("ChangeAudioSlider", Focused(s));
        Assert.Equal(0.7f, s.Prefs.GetFloat(PrefKeys.Audio), 4);
        Keys(s, "Right");
        Assert.Equal(0.8f, s.UI.audioSlider.value, 4);
    }

    [Fact]
    public void The_pointer_hides_the_focus_ring_and_the_keys_bring_it_back()
    {
        using var s = new ScreenGame();
        Keys(s, "Down");
        Assert.True(s.World.UI.FocusVisible);
        s.Game.PointerMove(100, 100);
        s.Step();
        Assert.False(s.World.UI.FocusVisible);
        // Only the ring goes: the focus itself stays where the keys left it.
        Assert.Equal("PressedButtonFreestyle", Focused(s));
        Keys(s, "Up");
        Assert.True(s.World.UI.FocusVisible);
    }

    [Fact]
    public void During_play_the_arrows_steer_and_move_no_focus()
    {
        using var s = new ScreenGame();
        s.StartRun();
        var x = s.Ship.transform.position.X;
        // The key is held down over all ten steps, unlike the taps in Keys.
        s.Game.KeyDown("Right");
        s.Step(10);
        Assert.True(s.Ship.transform.position.X > x);
        Assert.Equal("play", s.Panels());
    }

    /// <summary>
    /// The game over row stays where it is: Escape has nowhere to go back to from there.
    /// </summary>
    [Theory]
    [InlineData("PressedButtonHighScore", "main")]
    [InlineData("PressedButtonSetting", "main")]
    [InlineData("pause", "play")]
    [InlineData("gameover", "gameover")]
    public void Escape_goes_back_one_step(string panel, string after)
    {
        using var s = new ScreenGame();
        Open(s, panel);
        Keys(s, "Escape");
        Assert.Equal(after, s.Panels());
        Assert.False(s.Shown("QuitConfirm"));
    }

    /// <summary>
    /// The first Escape opens the question and the rest answers it. Enter alone, a second Escape or
    /// the pad's right face button returns to the menu, while Right moves to the answer that quits.
    /// </summary>
    [Theory]
    [InlineData("Escape Enter", false, true)]            // the safe answer has the focus
    [InlineData("Escape Escape", false, true)]
    [InlineData("Escape pad:RightFaceRight", false, true)]
    [InlineData("Escape Right Enter", true, false)]
    [InlineData("Escape Right pad:RightFaceDown", true, false)]
    public void Escape_on_the_main_menu_asks_whether_to_quit(string keys, bool quits, bool menuAgain)
    {
        using var s = new ScreenGame();
        Keys(s, keys);
        Assert.Equal(quits, s.Game.QuitRequested);
        // After a yes the question is still on screen, so its being hidden stands for a return to
        // the menu.
        Assert.Equal(menuAgain, !s.Shown("QuitConfirm"));
        Assert.Equal("main", s.Panels());
        // The question adds nothing to the screen flow's trace.
        Assert.DoesNotContain(s.Lines, l => l.line.StartsWith("=>"));
    }

    [Fact]
    public void The_quit_control_asks_first_and_its_question_takes_the_clicks_meant_for_the_menu()
    {
        using var s = new ScreenGame();
        s.Click("PressedButtonQuit");
        Assert.True(s.Shown("QuitConfirm"));
        // Clicks the place where Classic is drawn, which the question now covers, so no run may
        // start.
        s.ClickWhereDrawn("PressedButtonClassic");
        Assert.False(s.UI.isStartEffectRunning);
        s.Click("QuitConfirm");
        Assert.True(s.Game.QuitRequested);
    }
}

public class DesktopNoticeTests
{
    [Fact]
    public void A_notice_shows_for_its_time_in_real_frames_even_while_paused_and_writes_no_trace()
    {
        using var s = new ScreenGame();
        s.StartRun();
        s.Game.Key("P");
        s.Step();
        // Taken after the pause has written its own lines, so anything added later would be the
        // notice's.
        int lines = s.Lines.Count;
        s.Game.Notice("THE STORE PAGE COULD NOT BE OPENED", 1f);
        var notice = s.World.FindByName("Notice")!;
        Assert.True(notice.activeInHierarchy);
        Assert.Equal("THE STORE PAGE COULD NOT BE OPENED", notice.FindChild("Text")!.GetComponent<UiText>()!.text);
        // The one-second notice is still up after 55 steps and gone after 65, on either side of
        // 60.
        s.Step(55);
        Assert.True(notice.activeSelf);
        s.Step(10);
        Assert.False(notice.activeSelf);
        Assert.Equal(lines, s.Lines.Count);
    }
}
