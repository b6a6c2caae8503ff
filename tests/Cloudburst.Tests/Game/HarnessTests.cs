/*
 * Pins the wording and kind of refusal given for bad script lines, odd files and unknown control
 * names, and checks how a parsed script reaches a running game. ScriptFile.Parse turns text into
 * events, ScriptRunner.ApplyDue hands the due ones to the game, and the world's input shows the
 * outcome after a step. The tests for odd files put something other than a regular file at a path
 * in a TempFolder and run the loader inside OddFiles.Quick. The control tests compare the message
 * from Press with the game's own ControlNames.
 */
using Cloudburst.Tests.Platform;

namespace Cloudburst.Tests.Game;

public class ScriptFileTests
{
    [Theory]
    [InlineData("x press A", "t.txt:1: 'x' is not a frame number")]
    [InlineData("10", "t.txt:1: frame 10 has no event")]
    [InlineData("10 jump", "t.txt:1: unknown event 'jump'")]
    [InlineData("10 down 5", "t.txt:1: 'down' takes two coordinates X Y")]
    [InlineData("10 move 5 abc", "t.txt:1: 'abc' is not a coordinate")]
    [InlineData("10 up now", "t.txt:1: 'up' takes no arguments")]
    [InlineData("10 press", "t.txt:1: 'press' takes one control name")]
    [InlineData("# fine\n\n5 key P\n-3 up", "t.txt:4: '-3' is not a frame number")]
    [InlineData("10 keydown Rigth", "t.txt:1: 'Rigth' is not a key name")]
    [InlineData("10 keyup", "t.txt:1: 'keyup' takes one key name")]
    [InlineData("10 pad 0.5", "t.txt:1: 'pad' takes two stick positions X Y")]
    [InlineData("10 pad 0 1.5", "t.txt:1: '1.5' is not a stick position")]
    [InlineData("10 pad NaN 0", "t.txt:1: 'NaN' is not a stick position")]
    [InlineData("10 padbutton A down", "t.txt:1: 'A' is not a pad button")]
    [InlineData("10 padbutton RightFaceDown pressed", "t.txt:1: 'pressed' should be down or up")]
    public void Malformed_lines_name_the_line_and_the_fault(string text, string expectedStart)
    {
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptFile.Parse(text, "t.txt"));
        Assert.StartsWith(expectedStart, ex.Message);
    }

    [Fact]
    public void Events_are_ordered_by_frame_keeping_file_order_within_a_frame()
    {
        var events = ScriptFile.Parse("20 up\n5 down 10 20 # comment\n5 move 11 21\n0 press PressedButtonClassic\n30 screenshot a.png", "s");
        Assert.Equal(new[] { "press", "down", "move", "up", "screenshot" }, events.Select(e => e.Kind));
        Assert.Equal(new[] { 0, 5, 5, 20, 30 }, events.Select(e => e.Frame));
        Assert.Equal(2, events[1].Line);
    }

    [Fact]
    public void Key_and_pad_lines_reach_the_game_as_held_state()
    {
        // The key is written once as right and once as Right, and both must reach the input as
        // Right.
        var events = ScriptFile.Parse("0 keydown right\n0 padbutton MiddleRight down\n0 pad 0.5 -1\n1 keyup Right\n1 padbutton MiddleRight up", "s");
        using var game = TestScene.StartGame(new HeadlessOptions { SkipLoading = true });
        var runner = new ScriptRunner(events);
        var input = game.World.Input;
        // Due events go in before the step that is to see them: the first call applies the lines
        // of frame 0, and the call after one step applies those of frame 1.
        runner.ApplyDue(game, null);
        game.Step();
        Assert.True(input.IsKeyHeld("Right") && input.GetKeyDown("Right"));
        Assert.True(input.IsPadButtonHeld("MiddleRight"));
        Assert.Equal(new System.Numerics.Vector2(0.5f, -1f), input.padAxis);
        runner.ApplyDue(game, null);
        game.Step();
        Assert.False(input.IsKeyHeld("Right") || input.GetKeyDown("Right") || input.IsPadButtonHeld("MiddleRight"));
        // The stick has no release line, so with no second pad line it keeps the position given at
        // frame 0.
        Assert.Equal(new System.Numerics.Vector2(0.5f, -1f), input.padAxis);
    }

    [Theory]
    [InlineData("x", "'x'")]
    [InlineData("\u001b[31mred\u001b[0m\u0007", "'\\e[31mred\\e[0m\\u0007'")]
    public void A_bad_token_is_echoed_escaped(string token, string shown)
    {
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptFile.Parse($"{token} press A", "t.txt"));
        Assert.Contains(shown, ex.Message);
        Assert.DoesNotContain('\u001b', ex.Message);
    }

    [Fact]
    public void A_huge_bad_token_is_clipped_with_its_length()
    {
        // The long token stands where the event name belongs. Only its first 80 characters are
        // echoed, followed by the full length, so the message stays under 300 characters however
        // long the token is.
        var ex = Assert.Throws<ScriptFormatException>(() => ScriptFile.Parse("10 " + new string('j', 10_000_000), "t.txt"));
        Assert.True(ex.Message.Length < 300, ex.Message.Length.ToString());
        Assert.Contains(new string('j', 80) + "… (10000000 characters)", ex.Message);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("folder")]
    public void A_script_that_is_not_a_regular_file_is_refused_at_once(string kind)
    {
        // The special files are made only on Linux; on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = dir.File("s.txt");
        OddFiles.Make(kind, path);
        // Record.Exception returns the exception instead of letting it escape, so Quick can hand
        // it back as a result. Opening a fifo to read normally blocks until a writer appears,
        // which is why the refusal has to come at once.
        var ex = OddFiles.Quick(() => Record.Exception(() => ScriptFile.Load(path)));
        Assert.IsAssignableFrom<IOException>(ex);
        Assert.Contains("not a regular file", ex.Message);
    }
}

public class BuildSettingsFileTests
{
    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    public void A_settings_file_that_is_not_a_regular_file_is_reported_at_once(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = dir.File("build.settings");
        OddFiles.Make(kind, path);
        // Unlike a script, a settings file that cannot be used does not throw: the result has no
        // values and one error.
        var r = OddFiles.Quick(() => BuildSettings.Load(path));
        Assert.Empty(r.Values);
        Assert.Contains("not a regular file", Assert.Single(r.Errors));
    }

    [Fact]
    public void Lines_after_a_bad_byte_or_with_old_line_ends_still_count()
    {
        using var dir = new TempFolder();
        string path = dir.File("build.settings");
        File.WriteAllBytes(path, [.. "\uFEFFa=1\r"u8, 0xFF, .. "=x\rb=2\r"u8]);
        var r = BuildSettings.Load(path);
        Assert.Equal("1", r.Values["a"]);
        Assert.Equal("2", r.Values["b"]);
        Assert.Contains("line 2: not UTF-8", Assert.Single(r.Errors));
    }
}

public class ControlNameTests
{
    [Fact]
    public void An_unknown_control_lists_every_name_there_is_and_a_hidden_one_says_it_is_hidden()
    {
        using var screen = new ScreenGame();
        var e = Assert.Throws<ControlRefusedException>(() => screen.Game.Press("PressedButtonClasic"));
        Assert.StartsWith("there is no control named 'PressedButtonClasic' on any screen; the controls are: ", e.Message);
        // Cuts the list out of the message after the first colon and space. This relies on no such
        // pair standing in the words before the list, and on no control name containing a comma
        // and a space.
        var listed = e.Message[(e.Message.IndexOf(": ", StringComparison.Ordinal) + 2)..].Split(", ");
        Assert.Equal(screen.Game.ControlNames(), listed);
        // Shown or not, every panel's controls are there: the menu's, the pause panel's, the settings' sliders.
        Assert.Contains("PressedButtonClassic", listed);
        Assert.Contains("RestartBtnPausePanel", listed);
        Assert.Contains("ChangeAudioSlider", listed);
        // A name that occurs on more than one panel must still be listed once.
        Assert.Equal(listed.Distinct().Count(), listed.Length);
        // Numbered rows in their numbers' order.
        Assert.True(Array.IndexOf(listed, "WatchClassic2") < Array.IndexOf(listed, "WatchClassic10"));
        // Plain text order would put WatchClassic10 before WatchClassic2, so 9 followed directly
        // by 10 shows that the digits are compared as a number.
        Assert.Equal(Array.IndexOf(listed, "WatchClassic9") + 1, Array.IndexOf(listed, "WatchClassic10"));
        // This control exists but its panel is closed, so the message must differ from the one for
        // a misspelt name.
        var hidden = Assert.Throws<ControlRefusedException>(() => screen.Game.Press("RestartBtnPausePanel"));
        Assert.Equal("the control 'RestartBtnPausePanel' is not shown right now, so it cannot be pressed", hidden.Message);
    }

    [Fact]
    public void Before_the_screens_are_built_the_message_says_the_game_is_still_loading()
    {
        // Loading is not skipped and no step is taken, so even a correct control name has nothing
        // to match yet.
        using var game = TestScene.StartGame(new HeadlessOptions { Seed = 1 });
        Assert.Empty(game.ControlNames());
        var e = Assert.Throws<ControlRefusedException>(() => game.Press("PressedButtonClassic"));
        Assert.Contains("no screen has any control yet (the game is still loading)", e.Message);
    }
}
