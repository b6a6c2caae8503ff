/*
 * Checks what the heads-up display and the result panels show, and when a mode's best score is
 * stored. Each test opens its own ScreenGame, drives it by setting ship or spawner values,
 * clicking controls or stepping frames, then reads the UI objects and the preferences. A value set
 * on the ship reaches the score text only after a step, while methods called directly on the UI
 * are checked at once. Most tests need StartRun before they touch the ship.
 */
using Cloudburst.Game.Player;

namespace Cloudburst.Tests.Game;

public class ScreenHudTests
{
    /// <summary>
    /// The stored level counts from zero and both texts add one, so 8 gives "Level 9" and "09". Two
    /// digits are a minimum width, not a limit: 99 gives "100", uncut.
    /// </summary>
    [Theory]
    [InlineData(0, "Level 1", "01")]
    [InlineData(8, "Level 9", "09")]
    [InlineData(9, "Level 10", "10")]
    [InlineData(99, "Level 100", "100")]
    public void Level_texts_show_the_level_number_with_two_digits_on_the_play_panel(int level, string banner, string play)
    {
        using var s = new ScreenGame();
        s.UI.genEnemy_Left!.level = level;
        s.UI.OnCompleteLevel();
        Assert.Equal(banner, s.UI.levelText.text);
        Assert.Equal(play, s.UI.levelTextPlayPanel.text);
    }

    /// <summary>
    /// The fill is preHP / HPmax held between 0 and 1: 5 of 10 gives 0.5, -3 would give -0.3 but
    /// shows 0, and 12 would give 1.2 but shows 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 0f)]
    [InlineData(10f, -3f, 0f)]
    [InlineData(10f, 12f, 1f)]
    public void The_Classic_health_bar_shows_the_fraction_of_hit_points_left(float max, float now, float fill)
    {
        using var s = new ScreenGame();
        s.StartRun();
        s.Ship.HPmax = max;
        s.Ship.preHP = now;
        s.UI.SetHealthBarPlayPanel();
        Assert.True(s.UI.healthObj.activeSelf);
        Assert.Equal(fill, s.UI.healthBar.fillAmount, 4);
    }

    [Fact]
    public void Freestyle_hides_the_health_bar_at_every_refresh()
    {
        using var s = new ScreenGame();
        s.StartRun("PressedButtonFreestyle");
        // Turned on by hand first, so the refresh itself must hide it; a bar that was already off
        // would prove nothing.
        s.UI.healthObj.SetActive(true);
        s.UI.SetHealthBarPlayPanel();
        Assert.False(s.UI.healthObj.activeSelf);
    }

    [Fact]
    public void The_score_text_follows_the_ship_coins_during_play()
    {
        using var s = new ScreenGame();
        s.StartRun();
        s.Ship.coin = 1234;
        s.Step();
        Assert.Equal("1234", s.UI.scoreText.text);
        s.Ship.coin = -5;
        s.Step();
        Assert.Equal("-5", s.UI.scoreText.text);
    }

    [Theory]
    [InlineData("Item")]
    [InlineData("Aim")]
    [InlineData("Dantoa")]
    [InlineData("Laser")]
    [InlineData("Shield")]
    [InlineData("Magnet")]
    public void A_countdown_shows_its_fill_and_comes_back_full_when_it_ends(string which)
    {
        using var s = new ScreenGame();
        s.StartRun();
        // The method pair is found by name at run time, so renaming one in UIManager still
        // compiles and fails only here, when the null is invoked.
        var active = typeof(UIManager).GetMethod("ActiveCountDown" + which)!;
        var deactive = typeof(UIManager).GetMethod("DeactiveCountDown" + which)!;
        var fill = which switch
        {
            "Item" => s.UI.coundDownItem,
            "Aim" => s.UI.countDownAim,
            "Dantoa" => s.UI.countDownDantoa,
            "Laser" => s.UI.countDownLaser,
            "Shield" => s.UI.countDownShield,
            _ => s.UI.countDownMagnet,
        };
        // The Item countdown is shown and hidden through a separate holder object; the others
        // switch the object that carries the fill image.
        var holder = which == "Item" ? s.UI.countDownItemObj : fill.gameObject;
        active.Invoke(s.UI, new object[] { 0.4f });
        // Showing needs the whole parent chain active, hence activeInHierarchy; hiding is checked
        // on the object's own flag, so a hidden parent cannot pass for it.
        Assert.True(holder.activeInHierarchy);
        Assert.Equal(0.4f, fill.fillAmount, 4);
        deactive.Invoke(s.UI, null);
        Assert.False(holder.activeSelf);
        // The fill must be back at 1 although the object is hidden, or the next countdown would
        // appear with the old 0.4.
        Assert.Equal(1f, fill.fillAmount);
    }

    [Theory]
    [InlineData(Timed.Aim)]
    [InlineData(Timed.Spread)]
    [InlineData(Timed.Laser)]
    [InlineData(Timed.Shield)]
    [InlineData(Timed.Magnet)]
    public void A_timed_power_up_drains_its_own_ring_over_the_games_duration_and_then_ends(Timed kind)
    {
        using var s = new ScreenGame();
        s.StartRun();
        var ship = s.Ship;
        // Huge hit points keep the ship alive for the whole duration; its death would end the run
        // before the ring runs out.
        ship.HPmax = ship.preHP = 1e9f;
        var row = TimedPowerUps.Of(kind);
        var ring = row.Ring(s.UI)!;
        ship.Pick(kind);
        Assert.True(ring.gameObject.activeSelf);
        Assert.Equal(1f, ring.fillAmount);
        Assert.Equal(row.Seconds, ship.Countdowns[(int)kind].Duration);
        // Durations are in seconds and the game steps 60 frames a second, so a row of 10 seconds
        // would be 600 frames.
        int frames = (int)MathF.Round(row.Seconds * 60f);
        // After half the frames about half the ring is left. The margin of 0.05 each way absorbs
        // the halving of an odd count and a frame of offset.
        s.Step(frames / 2);
        Assert.InRange(ring.fillAmount, 0.45f, 0.55f);
        // No other ring shows.
        foreach (var other in TimedPowerUps.All)
            if (other.Kind != kind && other.Kind != Timed.General) Assert.False(other.Ring(s.UI)!.gameObject.activeSelf, other.Kind.ToString());
        // Integer division can lose a frame, so two more are added: 601 frames would run as 300 +
        // 302 = 602, just past the end.
        s.Step(frames / 2 + 2);
        Assert.False(ship.Countdowns[(int)kind].Running);
        Assert.False(ring.gameObject.activeSelf);
        Assert.Equal(1f, ring.fillAmount);
        // The effects are all checked whatever the kind, so an ending that leaves its own effect
        // on fails, and so does one that starts another.
        Assert.False(ship.isShield);
        Assert.False(ship.isAim);
        Assert.False(ship.bulletSpread!.activeSelf);
        Assert.False(ship.laser!.activeSelf);
    }

    [Fact]
    public void The_game_over_panel_shows_the_score_and_the_level_of_the_run()
    {
        using var s = new ScreenGame();
        s.StartRun();
        s.UI.genEnemy_Left!.level = 2;
        s.UI.OnCompleteLevel();
        s.Ship.coin = 120;
        s.ShipDestroyed();
        Assert.Equal("gameover", s.Panels());
        // Opening the panel also stops game time.
        Assert.Equal(0f, s.World.Time.timeScale);
        Assert.Equal("120", s.UI.scoreTextGameOverPanel.text);
        Assert.Equal("03", s.UI.levelTextGameOverPanel.text);

        // Leaving the panel rewrites the label without the leading zero: level index 2 reads "03"
        // on the panel and "3" afterwards.
        s.Click("GameOver2");
        Assert.True(s.UI.LevelObj.gameObject.activeSelf);
        Assert.Equal("3", s.UI.levelTextGameOverPanel.text);
    }

    [Fact]
    public void Leaving_a_Freestyle_game_over_hides_the_level_label()
    {
        using var s = new ScreenGame();
        s.StartRun("PressedButtonFreestyle");
        s.ShipDestroyed();
        s.Click("GameOver2");
        Assert.False(s.UI.LevelObj.gameObject.activeSelf);
    }

    [Fact]
    public void The_game_over_panel_shows_a_level_only_in_Classic()
    {
        // Both modes are played in one game, because the label hidden by the Freestyle game over
        // has to come back for the Classic one.
        using var s = new ScreenGame();
        s.StartRun("PressedButtonFreestyle");
        s.ShipDestroyed();
        Assert.False(s.UI.LevelObj.gameObject.activeInHierarchy);
        // The way back to the menu leads through a restart and the pause panel, since the Classic
        // run has to be started from the menu.
        s.Click("RestartBtnGameOverPanel");
        s.Click("OnPauseGame");
        s.Click("PressedButtonHomePausePanel");
        s.StartRun();
        s.ShipDestroyed();
        Assert.True(s.UI.LevelObj.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// The ways a run ends here: the first two open a result panel, the last goes home from pause
    /// without one.
    /// </summary>
    public enum Ending { GameOver, Win, PauseHome }

    /// <summary>
    /// A null stored value means the key is absent beforehand, and a null expected value means it
    /// must still be absent at the end.
    /// </summary>
    [Theory]
    [InlineData(Modes.Classic, null, 0, Ending.GameOver, null)]          // 0 is not more than nothing stored
    [InlineData(Modes.Classic, 100, 100, Ending.GameOver, 100)]          // equal: unchanged
    [InlineData(Modes.Classic, 100, 99, Ending.GameOver, 100)]
    [InlineData(Modes.Freestyle, 100, 120, Ending.GameOver, 120)]
    [InlineData(Modes.Classic, 50, 51, Ending.Win, 51)]
    [InlineData(Modes.Classic, 50, 500, Ending.PauseHome, 50)]           // leaving through pause writes nothing
    public void The_record_is_kept_only_when_a_result_panel_opens_with_a_better_score(int mode, int? stored, int coin, Ending ending, int? expected)
    {
        using var s = new ScreenGame();
        string key = mode == Modes.Classic ? PrefKeys.ScoreClassic : PrefKeys.ScoreFreeStyle;
        string other = mode == Modes.Classic ? PrefKeys.ScoreFreeStyle : PrefKeys.ScoreClassic;
        if (stored is int v) s.Prefs.SetInt(key, v);
        s.StartRun(mode == Modes.Classic ? "PressedButtonClassic" : "PressedButtonFreestyle");
        s.Ship.coin = coin;
        switch (ending)
        {
            case Ending.GameOver: s.ShipDestroyed(); break;
            case Ending.Win: Manager.Instance!.isEndGame = true; s.UI.OnWinGame(); break;
            case Ending.PauseHome: s.Click("OnPauseGame"); s.Click("PressedButtonHomePausePanel"); break;
        }
        // Presence is checked apart from the value, so writing a 0 where nothing was stored counts
        // as a failure.
        Assert.Equal(expected is not null, s.Prefs.HasKey(key));
        if (expected is int e) Assert.Equal(e, s.Prefs.GetInt(key));
        // A result in one mode must not create a record for the other.
        Assert.False(s.Prefs.HasKey(other));
    }

    [Fact]
    public void A_mode_value_that_is_neither_mode_keeps_no_record()
    {
        using var s = new ScreenGame();
        s.StartRun();
        // Changed after StartRun, so the run begins normally and only the code that stores the
        // record meets the unknown mode 7.
        s.Prefs.SetInt(PrefKeys.Mode, 7);
        s.Ship.coin = 999;
        s.UI.SetScoreGameOverPanel();
        Assert.False(s.Prefs.HasKey(PrefKeys.ScoreClassic));
        Assert.False(s.Prefs.HasKey(PrefKeys.ScoreFreeStyle));
    }
}
