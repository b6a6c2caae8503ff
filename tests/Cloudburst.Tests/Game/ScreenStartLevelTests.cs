/*
 * Follows the start level from the session options into a run. The option counts from 1, while the
 * two spawners count from 0, so tests expect N - 1 in the spawners and N in the texts. The option
 * must be set before the run or restart that is to use it, and both spawners have to agree.
 */
namespace Cloudburst.Tests.Game;

/// <summary>The developer start level: a Classic run, and each restart of it, begins at level N.</summary>
public class ScreenStartLevelTests
{
    [Theory]
    [InlineData("PressedButtonClassic", 10, 9, "Level 10", "10")]
    [InlineData("PressedButtonClassic", 1, 0, "Level 1", "01")]
    [InlineData("PressedButtonClassic", 100, 99, "Level 100", "100")]
    public void A_classic_run_announces_and_plays_the_start_level(string mode, int start, int index, string banner, string hud)
    {
        using var s = new ScreenGame();
        s.Session.StartOptions.StartLevel = start;
        s.StartRun(mode);
        Assert.Equal(index, s.UI.genEnemy_Left!.level);
        Assert.Equal(index, s.UI.genEnemy_Right!.level);
        // The spawners hold the level at once, but the banner is announced a little later, hence
        // the wait.
        s.Seconds(1.5f);
        Assert.Equal(banner, s.UI.levelText.text);
        Assert.Equal(hud, s.UI.levelTextPlayPanel.text);
    }

    [Fact]
    public void Freestyle_ignores_the_start_level()
    {
        using var s = new ScreenGame();
        s.Session.StartOptions.StartLevel = 40;
        s.StartRun("PressedButtonFreestyle");
        // A 39 here would mean that the option had leaked into Freestyle.
        Assert.Equal(0, s.UI.genEnemy_Left!.level);
        Assert.Equal(0, s.UI.genEnemy_Right!.level);
    }

    [Theory]
    [InlineData("RestartBtnPausePanel")]
    [InlineData("RestartBtnGameOverPanel")]
    public void A_restart_begins_again_at_the_start_level(string control)
    {
        using var s = new ScreenGame();
        s.Session.StartOptions.StartLevel = 30;
        s.StartRun();
        // Both spawners are moved on to 33, so finding 29 afterwards shows a real return to start
        // level 30.
        s.UI.genEnemy_Left!.level = 33;
        s.UI.genEnemy_Right!.level = 33;
        // Each restart button takes input only on its own panel, so that panel has to be opened
        // first.
        if (control == "RestartBtnPausePanel") s.Click("OnPauseGame");
        else s.ShipDestroyed();
        s.Click(control);
        Assert.Equal(29, s.UI.genEnemy_Left.level);
        Assert.Equal(29, s.UI.genEnemy_Right.level);
    }

    [Fact]
    public void Each_world_has_its_own_start_level_and_bad_values_are_refused()
    {
        using (var first = new ScreenGame())
        {
            first.Session.StartOptions.StartLevel = 75;
            // The range is 1 to 100. A refused value throws and leaves the earlier one in place,
            // so 75 is still there below.
            Assert.Throws<ArgumentOutOfRangeException>(() => first.Session.StartOptions.StartLevel = 0);
            Assert.Throws<ArgumentOutOfRangeException>(() => first.Session.StartOptions.StartLevel = 101);
            Assert.Equal(75, first.Session.StartOptions.StartLevel);
        }
        using var next = new ScreenGame();
        Assert.Equal(1, next.Session.StartOptions.StartLevel);
    }

    [Theory]
    [InlineData(1, "01")]
    [InlineData(20, "20")]
    public void A_new_run_shows_its_own_level_before_the_first_banner(int start, string hud)
    {
        using var s = new ScreenGame();
        s.StartRun();
        // The last run got to level 7 before the player went home.
        s.UI.genEnemy_Left!.level = 6;
        // Writes "07" to the play panel, the old text that the next run must replace.
        s.UI.SetLevelText();
        s.Click("OnPauseGame");
        s.Click("PressedButtonHomePausePanel");
        s.Session.StartOptions.StartLevel = start;
        s.StartRun();
        // Read directly after StartRun, with no further wait, so the text cannot come from the
        // level banner.
        Assert.Equal(hud, s.UI.levelTextPlayPanel.text);
        s.ShipDestroyed();
        Assert.Equal(hud, s.UI.levelTextGameOverPanel.text);
    }
}
