/*
 * Checks how the resting pointer, the keys and the pad act on a run in play. Playing stores the
 * move mode, builds the game and starts the run. ShipAfterRestingAt then moves the pointer without
 * pressing it and returns the ship's place some steps later, which the tests compare with an
 * earlier one. The bomb and pause tests count presses and read the shown panel.
 */
namespace Cloudburst.Tests.Game;

/// <summary>The desktop's devices in the real scene: the resting pointer, the bomb and pause keys.</summary>
public class DesktopPlayTests
{
    /// <summary>
    /// Steering by a resting pointer is on here unless a test turns it off, the reverse of the
    /// setting's own default. The move mode goes into the preferences before the game is built.
    /// </summary>
    private static ScreenGame Playing(bool steerWithoutHolding = true, int move = Modes.MoveDirect)
    {
        var settings = new PlaySettings { SteerWithoutHolding = steerWithoutHolding };
        var services = new Services();
        services.Preferences.SetInt(PrefKeys.Move, move);
        var s = new ScreenGame(services, settings: settings);
        s.StartRun();
        return s;
    }

    private static Vector3 ShipAfterRestingAt(ScreenGame s, float x, float y, int frames = 30)
    {
        s.Game.PointerMove(x, y);
        s.Step(frames);
        return s.Ship.transform.position;
    }

    [Theory]
    [InlineData(Modes.MoveDirect)]
    [InlineData(Modes.MoveTouch)]
    public void A_resting_pointer_steers_during_play_when_the_setting_is_on(int move)
    {
        using var s = Playing(move: move);
        var start = s.Ship.transform.position;
        // Touch mode needs the pointer to have moved since the drag began; direct mode glides to it.
        ShipAfterRestingAt(s, 270, 700, 2);
        var moved = ShipAfterRestingAt(s, 370, 600);
        Assert.True(moved.X > start.X + 0.5f, $"the ship stayed at {moved}");
        // The ship followed the pointer though it does not count as held.
        Assert.False(s.Game.World.Input.pointerHeld);
    }

    [Fact]
    public void Off_the_pointer_must_be_held_as_the_touch_rules_say()
    {
        using var s = Playing(steerWithoutHolding: false);
        var start = s.Ship.transform.position;
        Assert.Equal(start, ShipAfterRestingAt(s, 370, 600));
    }

    /// <summary>
    /// Each row puts one coordinate off the screen: x at -40 or 600, or y at 1000. The ship must
    /// then stay exactly where it was.
    /// </summary>
    [Theory]
    [InlineData(-40f, 500f)]
    [InlineData(600f, 500f)]
    [InlineData(300f, 1000f)]
    public void A_pointer_off_the_game_screen_does_not_steer(float x, float y)
    {
        using var s = Playing();
        var start = s.Ship.transform.position;
        Assert.Equal(start, ShipAfterRestingAt(s, x, y));
    }

    [Fact]
    public void Keys_take_over_from_the_resting_pointer_until_it_moves_again()
    {
        using var s = Playing();
        // Sixty steps let the ship settle by the pointer, so its place can serve as the mark to
        // return to.
        var rest = ShipAfterRestingAt(s, 270, 600, 60);
        s.Game.KeyDown("Left");
        s.Step(20);
        s.Game.KeyUp("Left");
        // With the key up and the pointer still, 30 steps must not draw the ship back.
        s.Step(30);
        var afterKeys = s.Ship.transform.position;
        Assert.True(afterKeys.X < rest.X - 1f, "the resting pointer pulled the ship back");
        // One unit of movement, 270 to 271, is enough to give the pointer the ship again.
        var again = ShipAfterRestingAt(s, 271, 600, 60);
        Assert.Equal(rest.X, again.X, 1);
    }

    [Fact]
    public void A_resting_pointer_does_not_steer_while_paused()
    {
        using var s = Playing(move: Modes.MoveTouch);
        // Moves the pointer before the pause, since touch mode needs that movement to steer;
        // otherwise the ship could stand still for the wrong reason.
        ShipAfterRestingAt(s, 270, 700, 2);
        s.Game.Key("Escape");
        s.Step();
        Assert.Equal("pause", s.Panels());
        var paused = s.Ship.transform.position;
        Assert.Equal(paused, ShipAfterRestingAt(s, 400, 500));
    }

    [Theory]
    [InlineData("Space")]
    [InlineData(InputNames.MouseRight)]
    [InlineData("pad:RightFaceDown")]
    public void The_bomb_keys_press_the_bomb_control_only_while_it_is_shown(string key)
    {
        using var s = Playing();
        var bomb = s.Ship.boomItem!.GetComponent<UiButton>()!;
        var use = bomb.onClick!;
        int presses = 0;
        // Wraps the control's own handler: the presses are counted and the bomb is still used,
        // which is what hides the control again.
        bomb.onClick = () => { presses++; use(); };
        void Tap()
        {
            if (key.StartsWith("pad:")) { s.Game.PadButton(key[4..], true); s.Step(); s.Game.PadButton(key[4..], false); s.Step(); }
            else { s.Game.Key(key); s.Step(); }
        }

        Tap();
        Assert.Equal(0, presses);
        s.Ship.AddBoom();
        Tap();
        Assert.Equal(1, presses);
        Assert.False(s.Ship.boomItem.activeSelf);

        // Paused, the control is not on screen: the key does nothing.
        s.Ship.AddBoom();
        s.Click("OnPauseGame");
        Tap();
        Assert.Equal(1, presses);
        // The control is still switched on by itself, so the bomb is kept for after the pause.
        Assert.True(s.Ship.boomItem.activeSelf);
    }

    [Fact]
    public void Gamepad_start_pauses_and_resumes()
    {
        using var s = Playing();
        s.Game.PadButton("MiddleRight", true);
        s.Step();
        Assert.Equal("pause", s.Panels());
        // Start must be let go for a step, or the second press would be no new press.
        s.Game.PadButton("MiddleRight", false);
        s.Step();
        s.Game.PadButton("MiddleRight", true);
        s.Step();
        Assert.Equal("play", s.Panels());
        // Other trace lines are dropped. What is left must be one pause followed by one resume, so
        // a press that acted twice would show.
        Assert.Equal(new[] { "=> 04", "=> 05" }, s.Lines.Select(l => l.line).Where(l => l is "=> 04" or "=> 05"));
    }
}
