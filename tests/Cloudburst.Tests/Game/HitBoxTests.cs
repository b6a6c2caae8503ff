/*
 * Checks when HitBoxMarker.Shown reports the ship's hit circle, and that the circle matches the
 * ship's real collider. The first two tests drive a ScreenGame: they start a run, queue a key as
 * held, step, and then ask about that game's world. The last one sends the setting through
 * Serialize and Parse.
 */
using Cloudburst.Game.Player;

namespace Cloudburst.Tests.Game;

/// <summary>The ship's hit circle shown while fine movement is held.</summary>
public class HitBoxTests
{
    [Theory]
    [InlineData("LeftShift", true, true)]
    [InlineData("RightShift", true, true)]
    [InlineData("LeftShift", false, false)]
    [InlineData("Left", true, false)]
    public void The_hit_circle_shows_at_its_real_size_and_place_only_while_fine_is_held_and_the_setting_is_on(string key, bool setting, bool shown)
    {
        using var s = new ScreenGame(settings: new PlaySettings { ShowHitBox = setting });
        // No run has started yet, so there is no circle whatever the setting says.
        Assert.False(HitBoxMarker.Shown(s.World, out _, out _));
        s.StartRun();
        s.World.Input.QueueKeyState(key, true);
        s.Step(30);
        Assert.Equal(shown, HitBoxMarker.Shown(s.World, out var centre, out float radius));
        // The rows that expect no circle end here, as the centre and radius mean something only
        // when one is shown.
        if (!shown) return;
        var hit = s.Ship.GetComponent<CircleCollider2D>()!;
        Assert.Equal(ShipTuning.HitRadius, radius, 5);
        Assert.Equal(hit.WorldCenter(out _), centre);
        Assert.Equal(new Vector2(s.Ship.transform.position.X, s.Ship.transform.position.Y), centre);

        // Not on the pause panel, nor once the ship is gone.
        s.Click("OnPauseGame");
        // The shift key is still held, so it is the pause that hides the circle, and resuming
        // brings it back without a new key press.
        Assert.False(HitBoxMarker.Shown(s.World, out _, out _));
        s.Click("OnResumeGame");
        Assert.True(HitBoxMarker.Shown(s.World, out _, out _));
        s.ShipDestroyed();
        Assert.False(HitBoxMarker.Shown(s.World, out _, out _));
    }

    [Fact]
    public void The_drawn_worlds_hit_circle_shows_whatever_world_this_thread_touched_last()
    {
        using var s = new ScreenGame();
        s.StartRun();
        s.World.Input.QueueKeyState("LeftShift", true);
        s.Step(30);
        Assert.True(HitBoxMarker.Shown(s.World, out _, out _));
        // A world made since on this thread (the next game, a replay being checked) is its current one now.
        _ = new World(2);
        Assert.True(HitBoxMarker.Shown(s.World, out _, out _));
    }

    [Fact]
    public void The_setting_is_on_by_default_and_kept_in_the_settings_file()
    {
        Assert.True(new PlaySettings().ShowHitBox);
        // A fresh object starts with the setting on, so finding it off after Parse proves that the
        // value came from the text.
        var back = new PlaySettings();
        back.Parse(new PlaySettings { ShowHitBox = false }.Serialize());
        Assert.False(back.ShowHitBox);
    }
}
