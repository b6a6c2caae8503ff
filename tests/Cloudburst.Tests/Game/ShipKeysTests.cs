/*
 * Steers a ship with queued keys, stick, d-pad and pointer and checks how far it travels. Each
 * test builds its own ShipFixture, notes the start position, queues input on World.Input and then
 * steps the world; queued input only shows in the position after a Step. Expected distances are a
 * number of frames times PerFrame, so they rest on the default speed setting unless a test changes
 * it. A queued press stays held until a release is queued.
 */
namespace Cloudburst.Tests.Game;

/// <summary>Steering with the keys and the gamepad, on top of either control mode.</summary>
public class ShipKeysTests
{
    // The fixture's screen is 5.625 world units wide; at the default speed it is crossed in 0.6 s.
    private const float Width = 5.625f;
    /// <summary>
    /// 5.625 / 0.6 / 60 = 0.15625 world units a frame at sixty steps a second, so the usual six
    /// frames cover 0.9375.
    /// </summary>
    private const float PerFrame = Width / 0.6f / 60f;

    private static void Hold(ShipFixture f, params string[] keys)
    {
        foreach (var k in keys) f.World.Input.QueueKeyState(k, true);
    }

    [Theory]
    [InlineData(Modes.MoveTouch, "Right", 1f, 0f)]
    [InlineData(Modes.MoveDirect, "D", 1f, 0f)]
    [InlineData(Modes.MoveTouch, "Up", 0f, 1f)]
    [InlineData(Modes.MoveDirect, "S", 0f, -1f)]
    [InlineData(Modes.MoveTouch, "A", -1f, 0f)]
    public void Keys_move_the_ship_at_the_set_speed_in_either_mode(int move, string key, float dx, float dy)
    {
        var f = new ShipFixture(move: move);
        var start = f.ShipPos;
        Hold(f, key);
        f.World.Step(6);
        Assert.Equal(start.X + dx * 6 * PerFrame, f.ShipPos.X, 4);
        Assert.Equal(start.Y + dy * 6 * PerFrame, f.ShipPos.Y, 4);
        // The release is only queued here, so the position read next is still that of the last
        // moving frame. The exact comparison after three more frames allows no glide.
        f.World.Input.QueueKeyState(key, false);
        var stopped = f.ShipPos;
        f.World.Step(3);
        Assert.Equal(stopped, f.ShipPos);
    }

    [Fact]
    public void Shift_halves_the_speed_and_a_diagonal_is_no_faster_than_a_straight_line()
    {
        // The diagonal is held to unit length before the halving: 6 × 0.15625 × 0.5 = 0.46875 in
        // total, about 0.331 on each axis.
        var f = new ShipFixture();
        var start = f.ShipPos;
        Hold(f, "Right", "Up", "LeftShift");
        f.World.Step(6);
        var moved = new Vector2(f.ShipPos.X - start.X, f.ShipPos.Y - start.Y);
        Assert.Equal(6 * PerFrame * 0.5f, moved.Length(), 4);
        Assert.Equal(moved.X, moved.Y, 4);
    }

    [Theory]
    [InlineData("Left", -2.3125f, null)]
    [InlineData("Right", 2.3125f, null)]
    [InlineData("Down", null, -4.25f)]
    [InlineData("Up", null, 4.0f)]
    public void Keys_keep_to_the_touch_modes_bounds(string key, float? x, float? y)
    {
        // Direct mode is chosen on purpose: the keys must stop at the same limits as a touch drag.
        // 120 frames could cover 18.75 units, far more than the play area, so the ship is sure to
        // reach its limit. A null leaves that axis unchecked.
        var f = new ShipFixture(move: Modes.MoveDirect);
        Hold(f, key);
        f.World.Step(120);
        if (x is float ex) Assert.Equal(ex, f.ShipPos.X, 4);
        if (y is float ey) Assert.Equal(ey, f.ShipPos.Y, 4);
    }

    [Fact]
    public void A_held_control_freezes_key_steering()
    {
        var f = new ShipFixture();
        var canvas = f.World.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        f.World.Create("Button", canvas).AddComponent<UiButton>().size = new Vector2(100, 100);
        var start = f.ShipPos;
        f.World.Input.QueuePointer(true, new Vector2(270, 480));
        Hold(f, "Right");
        f.World.Step(5);
        Assert.Equal(start, f.ShipPos);
        // The key is still held, so letting go of the button is enough for steering to resume,
        // without a new key press.
        f.World.Input.QueuePointer(false, new Vector2(270, 480));
        f.World.Step(2);
        Assert.True(f.ShipPos.X > start.X);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, 1f)]      // stick y is down, the world's y is up
    [InlineData(0.2f, 0.1f, 0f, 0f)]   // inside the dead zone
    [InlineData(1f, 1f, 0.7071f, -0.7071f)]
    public void The_left_stick_steers_like_the_keys(float sx, float sy, float dx, float dy)
    {
        var f = new ShipFixture();
        var start = f.ShipPos;
        f.World.Input.QueuePadAxis(new Vector2(sx, sy));
        f.World.Step(6);
        Assert.Equal(start.X + dx * 6 * PerFrame, f.ShipPos.X, 3);
        Assert.Equal(start.Y + dy * 6 * PerFrame, f.ShipPos.Y, 3);
    }

    [Fact]
    public void The_dpad_steers_and_a_shoulder_button_gives_fine_speed()
    {
        var f = new ShipFixture();
        var start = f.ShipPos;
        f.World.Input.QueuePadButton("LeftFaceLeft", true);
        f.World.Input.QueuePadButton("RightTrigger1", true);
        f.World.Step(6);
        Assert.Equal(start.X - 3 * PerFrame, f.ShipPos.X, 4);
    }

    [Fact]
    public void A_drag_in_progress_carries_on_from_where_the_keys_left_the_ship()
    {
        var f = new ShipFixture(move: Modes.MoveTouch);
        var at = new Vector2(270, 700);
        f.World.Input.QueuePointer(true, at);
        f.World.Step();
        Hold(f, "Right");
        f.World.Step(6);
        f.World.Input.QueueKeyState("Right", false);
        // One frame lets the key release take effect, so afterKeys is a settled position. The
        // finger has not moved since the press; the next displacement must add to where the keys
        // left the ship, not to where the drag began, or the key movement would be undone.
        f.World.Step();
        var afterKeys = f.ShipPos;
        f.World.Input.QueuePointer(true, at + new Vector2(96, 0)); // one world unit right
        f.World.Step();
        Assert.Equal(afterKeys.X + 1f, f.ShipPos.X, 4);
    }

    [Fact]
    public void The_speed_setting_changes_the_crossing_time()
    {
        var f = new ShipFixture();
        // Set after the ship has started, so the new speed must apply to a running ship. Six
        // frames are a tenth of a second, hence a tenth of the width: 0.5625 units.
        f.Session.Settings.KeyboardSpeed = 1; // a second to cross
        var start = f.ShipPos;
        Hold(f, "Right");
        f.World.Step(6);
        Assert.Equal(start.X + Width / 10f, f.ShipPos.X, 4);
    }
}
