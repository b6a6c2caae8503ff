using Cloudburst.Desktop;
using Cloudburst.Tests.Game;

namespace Cloudburst.Tests.Desktop;

/// <summary>When the host presents a picture: decided turn by turn, with the game's own fingerprint of its picture.</summary>
public class PresentGateTests
{
    private const double Turn = 1.0 / 60.0;

    /// <summary>Turns of one second at 60 a second; returns how many presented.</summary>
    private static int Presents(PresentGate gate, double from, bool playing, bool focused, bool minimised, Func<int, long> picture)
    {
        int n = 0;
        for (int i = 0; i < 60; i++)
            if (gate.ShouldPresent(from + i * Turn, playing, focused, minimised, picture(i))) n++;
        return n;
    }

    [Theory]
    [InlineData("played, focused, still picture", true, true, false, false, 60)]
    [InlineData("played, focused, moving picture", true, true, false, true, 60)]
    [InlineData("paused, still picture", false, true, false, false, 1)]     // the first turn, then nothing until the refresh
    [InlineData("paused, moving picture", false, true, false, true, 10)]    // a slow background: ten a second
    [InlineData("played without focus, moving picture", true, false, false, true, 60)] // never had it, or a scripted run: full rate
    [InlineData("menu without focus, moving picture", false, false, false, true, 2)]
    [InlineData("minimised", true, true, true, true, 0)]
    public void A_second_of_turns_presents_as_often_as_the_state_asks(string what, bool playing, bool focused, bool minimised, bool moving, int expected)
    {
        var gate = new PresentGate();
        Assert.True(expected == Presents(gate, 10.0, playing, focused, minimised, i => moving ? i : 7), what);
    }

    [Fact]
    public void A_still_quiet_picture_is_shown_again_only_when_it_changes_or_after_the_refresh_interval()
    {
        var gate = new PresentGate();
        Assert.True(gate.ShouldPresent(0.0, false, true, false, 1));
        Assert.False(gate.ShouldPresent(0.5, false, true, false, 1));
        // A change (the pointer over a button) is shown at once, not at the next tenth of a second.
        Assert.True(gate.ShouldPresent(0.5 + Turn, false, true, false, 2));
        // One that comes back to the picture shown is still a change from what is on screen.
        Assert.False(gate.ShouldPresent(0.5 + 2 * Turn, false, true, false, 2));
        Assert.True(gate.ShouldPresent(0.7, false, true, false, 1));
        Assert.False(gate.ShouldPresent(1.6, false, true, false, 1));
        Assert.True(gate.ShouldPresent(0.7 + PresentGate.RefreshSeconds, false, true, false, 1));
        // Back from a minimised window, the first turn presents whatever the picture.
        Assert.False(gate.ShouldPresent(5.0, false, true, true, 1));
        Assert.True(gate.ShouldPresent(5.0 + Turn, true, true, false, 1));
    }

    [Fact]
    public void A_paused_game_keeps_one_picture_until_the_pointer_changes_what_the_menu_shows()
    {
        using var s = new ScreenGame();
        var window = new Vector2(540, 960);
        long menuA = PictureFingerprint.Of(s.World, window);
        s.Step();
        // The menu's background scrolls with game time: every frame is a new picture.
        Assert.NotEqual(menuA, PictureFingerprint.Of(s.World, window));
        Assert.False(PresentGate.BeingPlayed(s.Game));

        s.StartRun();
        Assert.True(PresentGate.BeingPlayed(s.Game));
        // Paused with the pointer: a pause key would show the keyboard focus, whose ring pulses
        // with the wall clock, so the picture would change with the time the frames take.
        s.Click("OnPauseGame");
        Assert.False(PresentGate.BeingPlayed(s.Game));
        Assert.False(s.World.UI.FocusVisible);
        long paused = PictureFingerprint.Of(s.World, window);
        s.Step(30);
        Assert.Equal(paused, PictureFingerprint.Of(s.World, window));
        Assert.NotEqual(paused, PictureFingerprint.Of(s.World, window * 2f));

        // The pointer over the resume button lights it.
        var resume = s.World.FindByName("OnResumeGame");
        Assert.NotNull(resume);
        var at = s.World.UI.TopLeftScreenCenterOf(resume!.GetComponent<Cloudburst.Platform.UI.UiElement>()!);
        s.Game.PointerMove(at.X, at.Y);
        s.Step();
        Assert.NotEqual(paused, PictureFingerprint.Of(s.World, window));
    }
}
