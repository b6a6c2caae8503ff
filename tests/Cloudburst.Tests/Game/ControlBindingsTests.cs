/*
 * Tests key and pad bindings at three levels: ControlBindings alone, the settings text that stores
 * them, and a whole ScreenGame with its controls panel and play. The first tests ask which action
 * hears a held key and which action blocks a new binding. The settings tests write bindings out
 * and parse them back, good and bad. The last two click through the screens and send key events,
 * then read labels, bindings and the ship's position; the game shares the test's PlaySettings
 * object, so a change made in the panel can be read from it directly.
 */
using Cloudburst.Game.Shell;

namespace Cloudburst.Tests.Game;

/// <summary>Rebinding: the bindings' rules, their file lines, the controls panel, and play with keys rebound.</summary>
public class ControlBindingsTests
{
    /// <summary>
    /// Queued keys count as held and as newly pressed once a frame begins. BeginFrame is not
    /// public, so it is called by reflection; if it is renamed, this fails at run time and not at
    /// compile time.
    /// </summary>
    private static InputState Holding(params string[] keys)
    {
        var input = new InputState();
        foreach (var k in keys) input.QueueKeyState(k, true);
        typeof(InputState).GetMethod("BeginFrame", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(input, null);
        return input;
    }

    [Theory]
    // Defaults: the bound key and the old extra keys.
    [InlineData(null, null, "Left", ControlAction.SteerLeft, true)]
    [InlineData(null, null, "A", ControlAction.SteerLeft, true)]
    [InlineData(null, null, "P", ControlAction.Pause, true)]
    [InlineData(null, null, "RightShift", ControlAction.Fine, true)]
    [InlineData(null, null, "KpEnter", ControlAction.Confirm, true)]
    // A rebound action leaves its old key; an extra key taken by another action is that action's alone.
    [InlineData(ControlAction.SteerLeft, "J", "J", ControlAction.SteerLeft, true)]
    [InlineData(ControlAction.SteerLeft, "J", "Left", ControlAction.SteerLeft, false)]
    [InlineData(ControlAction.Bomb, "A", "A", ControlAction.Bomb, true)]
    [InlineData(ControlAction.Bomb, "A", "A", ControlAction.SteerLeft, false)]
    [InlineData(ControlAction.Bomb, "P", "P", ControlAction.Pause, false)]
    public void An_action_hears_its_key_and_the_extra_keys_no_other_action_holds(ControlAction? rebind, string? to, string held, ControlAction asked, bool heard)
    {
        var b = new ControlBindings();
        // Each rebind in the rows must succeed, even onto A or P: those are extra keys of other
        // actions, and only a key an action is bound to blocks.
        if (rebind is { } a) Assert.True(b.TryBind(a, to!, pad: false, out _));
        Assert.Equal(heard, b.Held(Holding(held), asked));
        Assert.Equal(heard, b.Pressed(Holding(held), asked));
    }

    /// <summary>
    /// The last column is the action that blocks the binding, or null where it is accepted. Bomb
    /// asking for Escape, for example, is refused in favour of Pause and keeps Space.
    /// </summary>
    [Theory]
    [InlineData(ControlAction.Bomb, "Escape", false, ControlAction.Pause)]
    [InlineData(ControlAction.Screenshot, "Space", false, ControlAction.Bomb)]
    [InlineData(ControlAction.Back, "Enter", false, ControlAction.Confirm)]
    [InlineData(ControlAction.Confirm, "Space", false, null)]   // menus and play are heard apart
    [InlineData(ControlAction.Pause, "Escape", false, null)]    // its own key
    [InlineData(ControlAction.Fine, "RightFaceDown", true, ControlAction.Bomb)]
    [InlineData(ControlAction.Screenshot, "RightFaceRight", true, ControlAction.Back)]
    public void A_key_or_button_another_action_heard_with_it_holds_is_refused(ControlAction a, string name, bool pad, ControlAction? clash)
    {
        var b = new ControlBindings();
        // Read before the attempt, to show below that a refusal leaves the old binding in place.
        string before = pad ? b.Pad(a) : b.Key(a);
        Assert.Equal(clash is null, b.TryBind(a, name, pad, out var got));
        Assert.Equal(clash, got);
        if (clash is not null) Assert.Equal(before, pad ? b.Pad(a) : b.Key(a));
        b.Reset();
        Assert.True(b.IsDefault);
    }

    [Fact]
    public void Rebound_keys_are_kept_in_the_settings_file_in_any_order_and_defaults_write_no_lines()
    {
        Assert.DoesNotContain("key.", new PlaySettings().Serialize());
        var s = new PlaySettings();
        // Pause has to leave Escape before Bomb may take it; the other way round, the second Bind
        // would be refused.
        Assert.True(s.Bind(ControlAction.Pause, "Q", pad: false, out _));
        Assert.True(s.Bind(ControlAction.Bomb, "Escape", pad: false, out _));
        Assert.True(s.Bind(ControlAction.Screenshot, "RightThumb", pad: true, out _));
        string text = s.Serialize();
        Assert.Contains("key.bomb = Escape\n", text);
        Assert.Contains("pad.screenshot = RightThumb\n", text);
        var back = new PlaySettings();
        // Parsing must not depend on line order. If key.bomb comes first, Escape is at that moment
        // still Pause's default, yet no problem may be reported.
        Assert.Empty(back.Parse(text));
        Assert.Equal(("Escape", "Q", "RightThumb"), (back.Controls.Key(ControlAction.Bomb), back.Controls.Key(ControlAction.Pause), back.Controls.Pad(ControlAction.Screenshot)));
    }

    /// <summary>
    /// The first two rows hold bad names, reported with the line they stand on. The third holds a
    /// valid name that clashes with Pause's default, so its message names both actions and no line,
    /// and everything is reset.
    /// </summary>
    [Theory]
    [InlineData("key.bomb = Nope", "line 2: 'Nope' for 'key.bomb' is not a key name")]
    [InlineData("pad.bomb = Space", "line 2: 'Space' for 'pad.bomb' is not a pad button name or none")]
    [InlineData("key.bomb = Escape", "'key.bomb' and 'key.pause' are both Escape; every key and button is back to its default")]
    public void A_bad_or_clashing_binding_is_reported_and_the_bindings_stay_usable(string line, string problem)
    {
        var s = new PlaySettings();
        Assert.Equal(problem, Assert.Single(s.Parse("key.steer.left = J\n" + line)));
        Assert.Null(s.Controls.FirstClash());
    }

    /// <summary>
    /// Looks the label up anew on each call, so a check sees the text as it is after the latest
    /// step.
    /// </summary>
    private static UiText Text(ScreenGame s, string name) => s.World.FindByName(name)!.FindChild("Label")!.GetComponent<UiText>()!;
    private static string Message(ScreenGame s) => s.World.FindByName("BindingMessage")!.GetComponent<UiText>()!.text;

    [Fact]
    public void The_controls_panel_rebinds_refuses_a_clash_cancels_and_resets()
    {
        var settings = new PlaySettings();
        using var s = new ScreenGame(settings: settings);
        s.Click("PressedButtonSetting");
        s.Click("PressedButtonControls");
        Assert.Equal("SPACE", Text(s, DesktopScreens.KeyButton(ControlAction.Bomb)).text);
        Assert.Equal("D-LEFT", Text(s, DesktopScreens.PadButton(ControlAction.SteerLeft)).text);

        // The click puts the button into waiting, shown by the dots; the next key sent is taken as
        // the binding.
        s.Click(DesktopScreens.KeyButton(ControlAction.Bomb));
        Assert.Equal("...", Text(s, DesktopScreens.KeyButton(ControlAction.Bomb)).text);
        // Escape is pause's: refused, and still waiting (Escape neither closes the panel nor goes back).
        s.Game.Key("Escape");
        s.Step();
        Assert.Equal("ESC IS ALREADY PAUSE\nTRY ANOTHER, OR CLICK TO CANCEL", Message(s));
        Assert.Equal("Space", settings.Controls.Key(ControlAction.Bomb));
        Assert.True(s.World.FindByName("ControlsPanel")!.activeSelf);
        // No second click is needed: the refusal left the button waiting, so J is taken at once.
        s.Game.Key("J");
        s.Step();
        Assert.Equal("J", settings.Controls.Key(ControlAction.Bomb));
        Assert.Equal("J", Text(s, DesktopScreens.KeyButton(ControlAction.Bomb)).text);
        Assert.Equal("BOMB: J", Message(s));

        // A pad button, then a click that cancels.
        s.Click(DesktopScreens.PadButton(ControlAction.Pause));
        s.Game.Apply(InputEvent.PadButton("RightFaceUp", true));
        s.Step();
        Assert.Equal("RightFaceUp", settings.Controls.Pad(ControlAction.Pause));
        Assert.Equal("Y", Text(s, DesktopScreens.PadButton(ControlAction.Pause)).text);
        // The click starts a wait for a key, and the press at (10, 10) ends it without one. Press
        // and release get a step each so that both are seen, and the binding must still be
        // LeftShift.
        s.Click(DesktopScreens.KeyButton(ControlAction.Fine));
        s.Game.PointerDown(10, 10);
        s.Step();
        s.Game.PointerUp();
        s.Step();
        Assert.Equal("LeftShift", settings.Controls.Key(ControlAction.Fine));
        Assert.Equal("LEFT SHIFT", Text(s, DesktopScreens.KeyButton(ControlAction.Fine)).text);

        s.Click("ResetControls");
        Assert.True(settings.Controls.IsDefault);
        Assert.Equal("SPACE", Text(s, DesktopScreens.KeyButton(ControlAction.Bomb)).text);
        // With nothing waiting, Escape works as a menu key again and leads back to the options
        // panel.
        s.Game.Key("Escape");
        s.Step();
        Assert.True(s.UI.optionPanel.activeSelf);
    }

    [Fact]
    public void Play_hears_the_rebound_keys_and_the_how_to_page_names_them()
    {
        var settings = new PlaySettings();
        Assert.True(settings.Bind(ControlAction.Pause, "Q", pad: false, out _));
        Assert.True(settings.Bind(ControlAction.SteerLeft, "J", pad: false, out _));
        // A is an extra key for steering left until Bomb takes it, so from here it no longer
        // steers.
        Assert.True(settings.Bind(ControlAction.Bomb, "A", pad: false, out _));
        using var s = new ScreenGame(settings: settings);
        s.Click("PressedButtonHowToPlay");
        string Line(string device) => s.World.FindByName("What" + device)!.GetComponent<UiText>()!.text;
        // P is still named for Pause because no other action took that extra key, while A is gone
        // from steering and appears as the bomb key.
        Assert.Equal("J/RIGHT/UP/DOWN STEER, SHIFT FINE MOVES\nA BOMB, Q OR P PAUSE", Line("KEYS"));
        // The first A is the rebound key; the last is the label of the pad button that Bomb still
        // holds.
        Assert.Equal("SET IT OFF: A, RIGHT CLICK OR A", s.World.FindByName("PowerUp7")!.FindChild("What")!.GetComponent<UiText>()!.text);
        s.Click("CloseHowToPlay");

        s.StartRun();
        var x = s.Ship.transform.position.X;
        // The key stays down over all ten steps until the matching false is queued.
        s.World.Input.QueueKeyState("J", true);
        s.Step(10);
        Assert.True(s.Ship.transform.position.X < x - 0.1f, "J steers left");
        s.World.Input.QueueKeyState("J", false);
        // Escape is tried before Q, while play is still running, so a pause it caused would show
        // as a hidden play panel.
        s.Game.Key("Escape");
        s.Step(2);
        Assert.True(s.UI.playPanel.activeSelf, "Escape is no longer the pause key");
        s.Game.Key("Q");
        s.Step(2);
        Assert.True(s.UI.pausePanel.activeSelf);
    }
}
