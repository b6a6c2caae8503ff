/*
 * Drives the screen flow of the real game scene: main menu, start effect, play, pause, game over,
 * win, records and settings. Tests act through ScreenGame with clicks, keys and focus loss, then
 * read the result from the names of the shown panels, the time scale and the trace lines such as
 * "=> 02", whose order and frame show which steps ran. Input takes effect only when a frame is
 * stepped. GoTo and Litter prepare the starting panel and loose objects for the restart and home
 * tests.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Scene;

namespace Cloudburst.Tests.Game;

public class ScreenFlowTests
{
    /// <summary>
    /// Positions of the menu nodes in a fixed order, so that two calls can be compared index by
    /// index. Index 2 is the Classic button.
    /// </summary>
    private static Vector3[] MenuLayout(UIManager ui) => new[]
    {
        ui.trnTitle.localPosition, ui.trnBtnOther.localPosition, ui.trnBtnClassic.localPosition,
        ui.trnBtnFreeStyle.localPosition, ui.trnPlayer.localPosition,
    };

    [Fact]
    public void The_scene_opens_on_the_main_menu_with_the_ship_and_spawners_hidden()
    {
        using var s = new ScreenGame();
        Assert.Equal("main", s.Panels());
        Assert.False(s.Ship.gameObject.activeSelf);
        Assert.False(s.UI.genEnemy_Left!.gameObject.activeSelf);
        Assert.False(s.UI.genEnemy_Right!.gameObject.activeSelf);
        Assert.True(s.Shown("PressedButtonClassic"));
        var bg = s.UI.scrollBg!;
        Assert.InRange(bg.chosenIndex, 0, 5);
        Assert.Equal("bg_" + bg.chosenIndex, bg.rend!.sprite!.Name);
    }

    [Fact]
    public void Every_picture_the_screens_name_is_in_the_art()
    {
        using var s = new ScreenGame();
        var blank = new List<string>();
        // Inactive objects are included so that panels hidden at the start are checked too. An
        // image left disabled is reported as one without its picture.
        foreach (var canvas in s.World.UI.Canvases)
            foreach (var img in canvas.gameObject.GetComponentsInChildren<UiImage>(includeInactive: true))
                if (!img.enabled) blank.Add(img.gameObject.Name);
        Assert.Empty(blank);
    }

    [Fact]
    public void Classic_start_plays_the_effect_and_begins_play_three_seconds_later_with_the_menu_back_at_rest()
    {
        using var s = new ScreenGame();
        var rest = MenuLayout(s.UI);
        // The opposite mode is stored first, so finding Classic afterwards proves that the click
        // wrote it.
        s.Prefs.SetInt(PrefKeys.Mode, Modes.Freestyle);

        s.Click("PressedButtonClassic");
        // Click has already stepped two frames, so one is taken off to get the frame from which
        // the start effect is timed.
        int pressed = s.Game.Frame - 1;
        Assert.Equal(Modes.Classic, s.Prefs.GetInt(PrefKeys.Mode));
        s.Seconds(1f);
        // The effect runs over the main menu: the menu flies away, the ship climbs, the sky speeds up.
        Assert.Equal("main", s.Panels());
        Assert.True(s.UI.goEffPlayer.activeSelf);
        Assert.Equal(1f, s.UI.scrollBg!.speed);
        Assert.NotEqual(rest[2], s.UI.trnBtnClassic.localPosition);
        Assert.Equal(-1, s.FrameOf("=> 02"));

        s.Seconds(2.2f);
        int start = s.FrameOf("=> 02");
        // Three seconds are 180 frames at 60 a second, and the range leaves a few frames for how
        // the press and the timer fall.
        Assert.InRange(start - pressed, 179, 183);
        Assert.Equal(start, s.FrameOf("=> 01"));
        // Both lines share one frame, so only their places in the list can show that "=> 02" comes
        // directly before "=> 01".
        int i02 = s.Lines.FindIndex(l => l.line == "=> 02");
        Assert.Equal("=> 01", s.Lines[i02 + 1].line);

        Assert.Equal("play", s.Panels());
        Assert.False(s.UI.goEffPlayer.activeSelf);
        Assert.Equal(0.2f, s.UI.scrollBg.speed);
        Assert.True(s.Ship.gameObject.activeSelf);
        Assert.True(s.UI.genEnemy_Left!.gameObject.activeSelf && s.UI.genEnemy_Right!.gameObject.activeSelf);
        Assert.False(Manager.Instance!.isEndGame);
        Assert.True(s.UI.bgLevel.activeSelf);
        // The effect moved these nodes, so they must be put back or the menu would be out of place
        // on the next visit.
        var now = MenuLayout(s.UI);
        for (int i = 0; i < rest.Length; i++)
            Assert.True(Vector3.Distance(rest[i], now[i]) < 0.01f, $"menu node {i} is at {now[i]}, not at rest {rest[i]}");
    }

    [Fact]
    public void Freestyle_start_stores_the_mode_and_hides_the_Classic_only_parts()
    {
        using var s = new ScreenGame();
        s.StartRun("PressedButtonFreestyle");
        Assert.Equal(Modes.Freestyle, s.Prefs.GetInt(PrefKeys.Mode));
        Assert.False(s.UI.bgLevel.activeSelf);
        Assert.False(s.UI.healthObj.activeSelf);
    }

    [Fact]
    public void A_second_mode_press_during_the_start_effect_does_not_stack_a_second_effect()
    {
        using var s = new ScreenGame();
        var rest = MenuLayout(s.UI);
        s.Click("PressedButtonClassic");
        // Clicked by position, not by name, so the press is tried even if the button no longer
        // takes input during the effect.
        s.ClickWhereDrawn("PressedButtonFreestyle");
        // Half a second longer than one effect. A single "=> 02" and the Classic mode show that
        // the second press changed nothing.
        s.Seconds(3.5f);
        Assert.Equal(1, s.Count("=> 02"));
        Assert.Equal(Modes.Classic, s.Prefs.GetInt(PrefKeys.Mode));
        var now = MenuLayout(s.UI);
        for (int i = 0; i < rest.Length; i++)
            Assert.True(Vector3.Distance(rest[i], now[i]) < 0.01f, $"menu node {i} is at {now[i]}, not at rest {rest[i]}");
    }

    [Fact]
    public void Pause_stops_time_and_ends_the_shake_and_resume_brings_play_back()
    {
        using var s = new ScreenGame();
        s.StartRun();
        var shake = s.Ship.GetComponent<ShakeCamera>()!;
        shake.Shake(0.3f, 2f);

        s.Click("OnPauseGame");
        Assert.Equal("pause", s.Panels());
        Assert.Equal(0f, s.World.Time.timeScale);
        // Exactly -1 marks the shake as ended rather than frozen, so it cannot carry on when time
        // runs again.
        Assert.Equal(-1f, shake.shakeTimer);
        Assert.Equal(1, s.Count("=> 04"));

        s.Click("OnResumeGame");
        Assert.Equal("play", s.Panels());
        Assert.Equal(1f, s.World.Time.timeScale);
        Assert.True(shake.shakeTimer <= 0f);
        Assert.Equal(1, s.Count("=> 05"));
    }

    [Theory]
    [InlineData("Escape", "P")]
    [InlineData("P", "Escape")]
    public void Keys_pause_while_playing_and_resume_on_the_pause_panel(string pauseKey, string resumeKey)
    {
        using var s = new ScreenGame();
        s.Game.Key(pauseKey);
        s.Step();
        // Neither key pauses outside play, so the panel stays the same for both.
        Assert.Equal("main", s.Panels());
        // On the main menu Escape asks whether to quit; a second Escape takes the question back.
        Assert.Equal(pauseKey == "Escape", s.Shown("QuitConfirm"));
        if (pauseKey == "Escape")
        {
            s.Game.Key("Escape");
            s.Step();
            Assert.False(s.Shown("QuitConfirm"));
        }

        // The quit question has to be closed by now, because the run starts from the main menu's
        // buttons.
        s.StartRun();
        s.Game.Key(pauseKey);
        s.Step();
        Assert.Equal("pause", s.Panels());
        Assert.Equal(0f, s.World.Time.timeScale);
        s.Game.Key(resumeKey);
        s.Step();
        Assert.Equal("play", s.Panels());
        Assert.Equal(1f, s.World.Time.timeScale);
    }

    [Theory]
    [InlineData("PressedButtonHighScore", "Escape", "main")]
    [InlineData("PressedButtonSetting", "Escape", "main")]
    [InlineData("PressedButtonSetting", "P", "settings")]      // P is the pause key only
    public void Escape_on_the_records_and_settings_panels_goes_back(string open, string key, string after)
    {
        using var s = new ScreenGame();
        s.Click(open);
        s.Game.Key(key);
        s.Step();
        Assert.Equal(after, s.Panels());
        // The trace line is written on the way home, so it is checked only for the cases that
        // leave the panel.
        if (after == "main") Assert.Equal(1, s.Count("HOME!!!True"));
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_run()
    {
        using var s = new ScreenGame();
        s.StartRun();
        // The loss is queued and reaches the game in the next stepped frame.
        s.World.Input.QueueFocusLost();
        s.Step();
        Assert.Equal("pause", s.Panels());
        // A few more frames show that the pause holds and is not switched back.
        s.Step(3);
        Assert.Equal("pause", s.Panels());
    }

    [Fact]
    public void Losing_the_focus_during_the_start_effect_begins_play_paused()
    {
        using var s = new ScreenGame();
        s.Click("PressedButtonClassic");
        s.Seconds(1f);
        s.World.Input.QueueFocusLost();
        s.Step();
        Assert.Equal("main", s.Panels());                 // the effect runs on
        // About two seconds of the effect, 120 frames, remain; the limit of 200 leaves room.
        Assert.True(s.Game.StepUntil(() => s.FrameOf("=> 02") >= 0, 200));

        Assert.Equal("pause", s.Panels());
        Assert.Equal(0f, s.World.Time.timeScale);
        int i02 = s.Lines.FindIndex(l => l.line == "=> 02");
        // Play begins in full and is then paused, all in one frame, so the player never gets a
        // running frame without focus.
        Assert.Equal(new[] { "=> 02", "=> 01", "=> 04" }, s.Lines.Skip(i02).Take(3).Select(l => l.line));
        Assert.Equal(s.FrameOf("=> 02"), s.FrameOf("=> 04"));
        s.Game.Key("P");
        s.Step();
        Assert.Equal("play", s.Panels());
        s.Step(60);
        Assert.Equal("play", s.Panels());                 // the focus loss counted once
    }

    /// <summary>
    /// Makes one active object for each tag that a restart or a return home must clear from the
    /// field.
    /// </summary>
    private static (GameObject item, GameObject bullet, GameObject shot) Litter(World world)
    {
        var item = world.Create("LooseItem"); item.Tag = Tags.Item;
        var bullet = world.Create("LooseBullet"); bullet.Tag = Tags.EnemyBullet;
        var shot = world.Create("LooseShot"); shot.Tag = Tags.PlayerBullet;
        return (item, bullet, shot);
    }

    [Theory]
    [InlineData("pause", "RestartBtnPausePanel")]
    [InlineData("gameover", "RestartBtnGameOverPanel")]
    [InlineData("win", "RestartBtnWinPanel")]
    public void Restart_begins_a_fresh_run_with_new_wave_sequences_and_an_empty_field(string from, string control)
    {
        using var s = new ScreenGame();
        s.StartRun();
        var counters = new[] { s.UI.genEnemy_Left!.gameObject.AddComponent<ShowCounter>(), s.UI.genEnemy_Right!.gameObject.AddComponent<ShowCounter>() };
        // Attaching a counter to a spawner that is already shown may count as a showing, so both
        // are set to zero before the part under test.
        foreach (var c in counters) c.Shown = 0;
        // Coins and levels are made nonzero so that the zeros checked later can only come from the
        // restart.
        s.Ship.coin = 340;
        s.UI.genEnemy_Left.level = 4;
        s.UI.genEnemy_Right.level = 4;
        s.Seconds(1f);
        GoTo(s, from);
        // Added after the panel is open, so it is the restart that clears them and not the opening
        // of the panel.
        var (item, bullet, shot) = Litter(s.World);
        int effects = s.Count("=> 01");

        s.Click(control);

        Assert.Equal("play", s.Panels());
        Assert.Equal(1f, s.World.Time.timeScale);
        Assert.Equal(0, s.Ship.coin);
        Assert.Equal(0, s.UI.genEnemy_Left.level);
        Assert.Equal(0, s.UI.genEnemy_Right.level);
        Assert.True(s.Ship.gameObject.activeSelf);
        Assert.False(Manager.Instance!.isEndGame);
        Assert.True(s.UI.check);
        // No new "=> 01" may appear: a restart goes straight into play without the start effect
        // that ends in that line.
        Assert.Equal(effects, s.Count("=> 01"));
        // Hidden and shown again: each spawner begins a new wave sequence.
        Assert.All(counters, c => Assert.Equal(1, c.Shown));
        Assert.True(s.UI.genEnemy_Left.gameObject.activeSelf && s.UI.genEnemy_Right.gameObject.activeSelf);
        Assert.False(item.activeSelf || bullet.activeSelf || shot.activeSelf);
        Assert.False(s.UI.levelText.gameObject.activeSelf);
    }

    /// <summary>
    /// Opens the named panel and checks that it is the only one shown. Pause, game over and win
    /// must be called during play, while scores and settings must be called from the pause panel,
    /// because they are reached through its home button.
    /// </summary>
    private static void GoTo(ScreenGame s, string panel)
    {
        switch (panel)
        {
            case "pause": s.Click("OnPauseGame"); break;
            case "gameover": s.ShipDestroyed(); break;
            case "win":
                // The win is staged by setting the end flag and calling the win handler, without
                // playing through to the last level.
                Manager.Instance!.isEndGame = true;
                s.UI.OnWinGame();
                // The card with the buttons comes in after the ending beat.
                s.Seconds(WinEnding.BeatSeconds + 0.1f);
                break;
            case "scores": s.Click("PressedButtonHomePausePanel"); s.Click("PressedButtonHighScore"); break;
            case "settings": s.Click("PressedButtonHomePausePanel"); s.Click("PressedButtonSetting"); break;
        }
        Assert.Equal(panel, s.Panels());
    }

    [Theory]
    [InlineData("pause", "PressedButtonHomePausePanel")]
    [InlineData("gameover", "GameOver2")]
    [InlineData("win", "PressedButtonHomeWinPanel")]
    [InlineData("scores", "PressedButtonBack")]
    [InlineData("settings", "PressedButtonBack")]
    public void Home_from_each_panel_shows_the_main_menu_and_clears_the_field(string from, string control)
    {
        using var s = new ScreenGame();
        s.StartRun();
        // The records and settings cases start from the pause panel, as GoTo expects.
        if (from is "scores" or "settings") s.Click("OnPauseGame");
        GoTo(s, from);
        // Created only now, because the way to records or settings passes through home, which
        // would already have cleared them.
        var (item, bullet, shot) = Litter(s.World);
        // Those two routes have written the home line once before, so the click is measured as one
        // more than this count.
        int homes = s.Count("HOME!!!True");

        s.Click(control);

        Assert.Equal("main", s.Panels());
        Assert.Equal(1f, s.World.Time.timeScale);
        Assert.False(s.Ship.gameObject.activeSelf);
        Assert.False(s.UI.genEnemy_Left!.gameObject.activeSelf || s.UI.genEnemy_Right!.gameObject.activeSelf);
        Assert.False(item.activeSelf || bullet.activeSelf || shot.activeSelf);
        Assert.Equal(homes + 1, s.Count("HOME!!!True"));
        // The home line must be the very last, with "=> 11" just before it, so nothing else may be
        // traced after the return.
        Assert.Equal("HOME!!!True", s.Lines[^1].line);
        Assert.Equal("=> 11", s.Lines[^2].line);
        Assert.Equal(0.2f, s.UI.scrollBg!.speed);
        Assert.True(s.Shown("PressedButtonClassic"));
    }

    [Fact]
    public void Leaving_the_game_over_panel_traces_06_before_going_home()
    {
        using var s = new ScreenGame();
        s.StartRun();
        s.ShipDestroyed();
        s.Click("GameOver2");
        // Leaving this panel adds "=> 06" ahead of the usual two lines, so the last three are
        // compared in order.
        var tail = s.Lines.Skip(s.Lines.Count - 3).Select(l => l.line);
        Assert.Equal(new[] { "=> 06", "=> 11", "HOME!!!True" }, tail);
    }

    [Fact]
    public void The_ships_explosion_ends_the_run_in_the_frame_it_appears_whatever_destroyed_the_ship()
    {
        using var s = new ScreenGame();
        s.StartRun();
        var boom = s.World.CreateTemplate("Boom");
        boom.AddComponent<KestoAutoDespawnParticle>();
        // The template must be in place before Die, since its appearance is what ends the run.
        s.Ship._ExplosionPrefab = boom;
        s.Ship.coin = 75;

        // No frame is stepped before the checks, so the flag, the panel, the stopped time and the
        // score must all be set within this call.
        s.Ship.Die();
        Assert.True(Manager.Instance!.isEndGame);
        Assert.Equal("gameover", s.Panels());
        Assert.Equal(0f, s.World.Time.timeScale);
        Assert.Equal("75", s.UI.scoreTextGameOverPanel.text);
        var explosion = s.World.FindObjectOfType<KestoAutoDespawnParticle>();
        Assert.NotNull(explosion);
        s.Step();
        // Time is stopped here, yet the explosion must still be removed in the next frame.
        Assert.True(explosion!.gameObject.IsDestroyed);
        Assert.Null(s.World.FindObjectOfType<KestoAutoDespawnParticle>());
    }

    [Fact]
    public void A_ship_out_of_hit_points_opens_the_game_over_panel_through_the_scenes_own_explosion()
    {
        using var s = new ScreenGame();
        s.StartRun();
        Assert.NotNull(s.Ship._ExplosionPrefab!.GetComponent<KestoAutoDespawnParticle>());
        // One more than the maximum is enough to kill from full strength. No template is put in,
        // so the scene's own explosion has to open the panel.
        s.Ship.OnHit(s.Ship.HPmax + 1f);
        Assert.Equal("gameover", s.Panels());
        Assert.True(Manager.Instance!.isEndGame);
        Assert.Equal(0f, s.World.Time.timeScale);
    }

    [Fact]
    public void The_level_banner_plays_and_its_end_hides_the_level_text()
    {
        using var s = new ScreenGame();
        s.StartRun();
        var anim = s.UI.completeLevel.GetComponent<Animator>()!;
        s.UI.OnCompleteLevel();
        // Called twice on purpose: the banner must still end once, on time, and not start over or
        // queue a second showing.
        s.UI.OnCompleteLevel();
        s.Seconds(1f);
        Assert.True(anim.GetBool(AnimNames.LevelAnim));
        Assert.True(s.UI.levelText.gameObject.activeInHierarchy);

        // One second has passed, so this brings the total to the banner's length plus 0.1 seconds.
        s.Seconds(ScreenSetup.BannerSeconds - 1f + 0.1f);
        Assert.False(anim.GetBool(AnimNames.LevelAnim));
        Assert.False(s.UI.levelText.gameObject.activeSelf);
    }

    [Fact]
    public void Home_while_the_banner_plays_stops_it_and_hides_its_text()
    {
        using var s = new ScreenGame();
        s.StartRun();
        var anim = s.UI.completeLevel.GetComponent<Animator>()!;
        s.UI.OnCompleteLevel();
        s.Seconds(0.5f);
        s.Click("OnPauseGame");
        // The banner stands still behind the pause panel.
        s.Seconds(3f);
        // Frames keep running while paused but game time does not, so three seconds of frames
        // leave the banner where it was.
        Assert.True(anim.GetBool(AnimNames.LevelAnim));
        s.Click("PressedButtonHomePausePanel");
        // Going home sets time running again, so the banner has to be stopped outright or it would
        // play on over the menu.
        Assert.False(anim.GetBool(AnimNames.LevelAnim));
        Assert.False(s.UI.levelText.gameObject.activeSelf);
    }

    [Fact]
    public void The_win_panel_keeps_time_running_and_the_end_flag_until_the_next_run()
    {
        using var s = new ScreenGame();
        s.StartRun();
        s.Ship.coin = 900;
        GoTo(s, "win");
        Assert.Equal(1, s.Count("=> 07"));
        // Unlike the game-over panel, which stops time, the win panel lets it run.
        Assert.Equal(1f, s.World.Time.timeScale);
        Assert.True(Manager.Instance!.isEndGame);
        Assert.False(s.Ship.gameObject.activeSelf);
        Assert.False(s.UI.genEnemy_Left!.gameObject.activeSelf);
        Assert.Equal("900", s.UI.scoreTextWinPanel.text);
        s.Seconds(2f);
        // Checked again after two seconds of running time, since the flag must not wear off while
        // the panel is open.
        Assert.True(Manager.Instance.isEndGame);
    }
}
