/*
 * Checks rewarded videos and advertising occasions by running the game's screens headlessly and
 * pressing buttons by name. A test builds its own ScreenGame from the services it wants present,
 * brings the ship to a pause or a game over, then reads log lines, the open panel and the ship's
 * state. Where a ScriptedAdService is supplied, the test itself decides readiness and how a video
 * ends; the ad break tests supply none and let time or a skip button end it. Services have to be
 * chosen before the game is built, since start-up already initialises the ad service.
 */
using Cloudburst.Game.Ads;

namespace Cloudburst.Tests.Game;

public class ScreenAdsTests
{
    private static Dictionary<string, string> GameId(string id = "3417255") => new() { [AdsManager.GameIdSetting] = id };

    [Fact]
    public void Start_up_initialises_the_service_with_the_build_setting()
    {
        var ads = new ScriptedAdService();
        using var s = new ScreenGame(new Services { Ads = ads, Settings = GameId() });
        Assert.Equal("3417255", ads.InitializedWith);
        Assert.Contains("Ads: Vantor rewarded Ads intialized True", s.Lines.Select(l => l.line));
    }

    [Fact]
    public void Without_a_service_or_a_game_identifier_start_up_reports_false()
    {
        // The block form disposes this first game before the second is built; AdsManager is
        // reached through a static instance, so the two should not overlap.
        using (var none = new ScreenGame())
            Assert.Contains("Ads: Vantor rewarded Ads intialized False", none.Lines.Select(l => l.line));

        var ads = new ScriptedAdService();
        // A service is present here but the setting is absent: it is never initialised, and a log
        // line names the missing setting.
        using var s = new ScreenGame(new Services { Ads = ads });
        Assert.Null(ads.InitializedWith);
        Assert.Contains(s.Lines, l => l.line.Contains(AdsManager.GameIdSetting));
        Assert.Contains("Ads: Vantor rewarded Ads intialized False", s.Lines.Select(l => l.line));
    }

    [Fact]
    public void Every_second_advertising_occasion_calls_the_host()
    {
        var host = new CountingHostBridge();
        using var s = new ScreenGame(new Services { HostBridge = host });
        s.StartRun();
        s.Click("OnPauseGame");
        Assert.Empty(host.Calls);
        s.Click("OnResumeGame");
        s.Click("OnPauseGame");
        // Resuming is not an occasion, so this is the second one and the first to reach the host.
        Assert.Equal(new[] { "s" }, host.Calls);
        s.Click("OnResumeGame");
        s.Click("OnPauseGame");
        Assert.Single(host.Calls);

        // Pauses and leaving the game-over panel count together.
        s.Click("OnResumeGame");
        s.ShipDestroyed();
        s.Click("GameOver2");
        Assert.Equal(new[] { "s", "s" }, host.Calls);
        // Four occasions have passed, three pauses and one exit from game over, with calls on the
        // second and fourth. The counter reads one more than the occasions.
        Assert.Equal(5, AdsManager._instance!.countToAds);
    }

    [Fact]
    public void Without_a_host_activity_an_occasion_does_nothing()
    {
        using var s = new ScreenGame();
        s.StartRun();
        s.Click("OnPauseGame");
        s.Click("OnResumeGame");
        // The second pause is the one that would call the host, so a single pause would not
        // exercise the missing bridge.
        s.Click("OnPauseGame");
        Assert.Equal("pause", s.Panels());
    }

    [Fact]
    public void A_finished_video_revives_the_ship_with_the_score_kept()
    {
        var ads = new ScriptedAdService();
        using var s = new ScreenGame(new Services { Ads = ads, Settings = GameId() });
        s.StartRun();
        s.UI.genEnemy_Left!.level = 3;
        s.Ship.coin = 250;
        s.ShipDestroyed();

        s.Click("OnClickShowVideo");
        Assert.Equal(1, ads.Shows);
        Assert.Equal("Ads: Call Show Rewarded Vantor!", s.Lines[^1].line);
        // Asking for the video changes nothing yet: the game-over panel stays until the service
        // reports a result.
        Assert.Equal("gameover", s.Panels());

        ads.End(ShowResult.Finished);
        s.Step();
        var lines = s.Lines.Select(l => l.line).ToList();
        // The reward is reported before the revive writes "=> 03". That number is not the level
        // set above: the ad break test expects the same line without setting a level.
        Assert.True(lines.IndexOf("Ads: Rewarded Vantor rewarded!") < lines.IndexOf("=> 03"));
        Assert.Equal("play", s.Panels());
        // Game over holds the time scale at 0, so a revive has to start the clock again as well as
        // swap the panel.
        Assert.Equal(1f, s.World.Time.timeScale);
        Assert.Equal(250, s.Ship.coin);
        Assert.Equal(3, s.UI.genEnemy_Left.level);
        Assert.True(s.Ship.gameObject.activeSelf);
        Assert.Equal(s.Ship.HPmax, s.Ship.preHP);
        Assert.False(Manager.Instance!.isEndGame);
        Assert.True(s.UI.genEnemy_Left.gameObject.activeSelf && s.UI.genEnemy_Right!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void A_skipped_or_failed_video_leaves_the_game_over_panel_open(ShowResult result)
    {
        var ads = new ScriptedAdService();
        using var s = new ScreenGame(new Services { Ads = ads, Settings = GameId() });
        s.StartRun();
        s.Ship.coin = 80;
        s.ShipDestroyed();
        s.Click("OnClickShowVideo");
        ads.End(result);
        s.Step();
        Assert.Equal("gameover", s.Panels());
        Assert.Equal(0f, s.World.Time.timeScale);
        // FrameOf gives -1 for a line that was not written, so neither the revive nor the reward
        // took place.
        Assert.Equal(-1, s.FrameOf("=> 03"));
        Assert.Equal(-1, s.FrameOf("Ads: Rewarded Vantor rewarded!"));
        Assert.Equal("80", s.UI.scoreTextGameOverPanel.text);
        Assert.False(s.Ship.gameObject.activeSelf);
    }

    [Fact]
    public void With_no_video_ready_the_request_only_writes_its_message()
    {
        var ads = new ScriptedAdService { Ready = false };
        using var s = new ScreenGame(new Services { Ads = ads, Settings = GameId() });
        s.StartRun();
        s.ShipDestroyed();
        s.Click("OnClickShowVideo");
        // The message is the same as when a video is ready; only the count of shows tells the two
        // cases apart.
        Assert.Equal(0, ads.Shows);
        Assert.Equal("Ads: Call Show Rewarded Vantor!", s.Lines[^1].line);
        Assert.Equal("gameover", s.Panels());
    }

    [Fact]
    public void A_reward_other_than_the_revive_grants_nothing()
    {
        var ads = new ScriptedAdService();
        using var s = new ScreenGame(new Services { Ads = ads, Settings = GameId() });
        s.StartRun();
        s.ShipDestroyed();
        // Called directly because the panel's button asks for the revive; the video finishes, yet
        // this reward number leaves the game over in place.
        AdsManager._instance!.ShowRewarded(2);
        ads.End(ShowResult.Finished);
        Assert.Equal("gameover", s.Panels());
        Assert.Equal(-1, s.FrameOf("=> 03"));
    }

    [Fact]
    public void The_hint_follows_readiness_once_a_minute_of_game_time()
    {
        var ads = new ScriptedAdService();
        using var s = new ScreenGame(new Services { Ads = ads, Settings = GameId() });
        var hint = AdsManager._instance!.hintBtn!;
        Assert.False(hint.activeSelf);
        s.Seconds(59f);
        Assert.False(hint.activeSelf);
        // 59 + 1.2 = 60.2 seconds, just past the first minute, when readiness is read and the hint
        // appears.
        s.Seconds(1.2f);
        Assert.True(hint.activeSelf);

        ads.Ready = false;
        s.StartRun();
        // The ship has to live through the minute of play: no waves in this run.
        s.UI.genEnemy_Left!.gameObject.SetActive(false);
        s.UI.genEnemy_Right!.gameObject.SetActive(false);
        s.Click("OnPauseGame");
        // Two minutes pass with the game paused, but game time stands still, so no new reading
        // happens and the hint keeps its old state although the service is no longer ready.
        s.Seconds(120f);
        Assert.True(hint.activeSelf);
        s.Click("OnResumeGame");
        s.Seconds(60f);
        Assert.False(hint.activeSelf);
    }
}

public class ScreenAdBreakTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_desktop_the_video_is_a_break_that_revives_only_when_watched_to_the_end(bool skip)
    {
        // With the setting but no ad service supplied, the game provides its own StandInAdService,
        // which shows the break as a panel.
        using var s = new ScreenGame(new Services { Settings = new Dictionary<string, string> { [AdsManager.GameIdSetting] = "3417255" } });
        var service = Assert.IsType<StandInAdService>(s.World.Services.Ads);
        Assert.Contains("Ads: Vantor rewarded Ads intialized True", s.Lines.Select(l => l.line));
        s.StartRun();
        s.Ship.coin = 610;
        s.ShipDestroyed();

        s.Click("OnClickShowVideo");
        var panel = s.World.FindByName("AdBreakPanel")!;
        Assert.True(panel.activeInHierarchy);
        Assert.True(service.IsShowing);
        // The countdown runs although game over has stopped game time. After 2 seconds it shows 3,
        // and the further 3.2 seconds below bring the total to 5.2, past its end.
        s.Seconds(2f);
        Assert.Equal("3", panel.FindChild("Countdown")!.GetComponent<UiText>()!.text);
        Assert.Equal("gameover", s.Panels());

        if (skip) s.Click("SkipVideo");
        else s.Seconds(3.2f);
        s.Step();

        Assert.False(panel.activeInHierarchy);
        Assert.Equal(skip ? ShowResult.Skipped : ShowResult.Finished, service.LastResult);
        Assert.Equal(skip ? "gameover" : "play", s.Panels());
        // Watching to the end revives exactly once; skipping never does. The coins survive either
        // way.
        Assert.Equal(skip ? 0 : 1, s.Count("=> 03"));
        Assert.Equal(610, s.Ship.coin);
        Assert.Equal(skip ? 0f : 1f, s.World.Time.timeScale);
    }
}
