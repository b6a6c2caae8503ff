/*
 * Plays a scripted session through the menus while recording it, then checks that both the single
 * run and the whole session replay to the same choices. The recorder attaches before the first
 * scripted action, runs arrive through RunEnded, and EndSession gives the session text once the
 * loop is over.
 */
using Cloudburst.Game.Replays;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

/// <summary>The player's choices in replays: a difficulty, a practice start and rebound keys all play back as they were played.</summary>
public class ChoicesReplayTests
{
    /// <summary>
    /// The player is returned undisposed so that its game can be inspected; the caller has to
    /// dispose it.
    /// </summary>
    private static ReplayPlayer Verify(string text)
    {
        var player = new ReplayPlayer(Replay.Parse(text, "run.replay"));
        player.RunTo(int.MaxValue);
        return player;
    }

    [Fact]
    public void A_session_that_chooses_hard_practises_and_rebinds_verifies()
    {
        using var game = TestScene.StartGame(new HeadlessOptions
        {
            Seed = 5, SkipLoading = true, Settings = new PlaySettings { Difficulty = Difficulty.Easy },
            Practice = new PracticeProgress(reached: 24),
        });
        var recorder = ReplayRecorder.Attach(game);
        var runs = new List<RecordedRun>();
        recorder.RunEnded += runs.Add;
        // The Q at frame 700 pauses only if the rebinding at frame 50 took effect.
        var script = ScriptFile.Parse("""
            10 press PressedButtonHard
            20 press PressedButtonSetting
            30 press PressedButtonControls
            40 press BindKeyPause
            50 key Q
            60 press CloseControls
            70 press PressedButtonBack
            90 press PressedButtonPractice
            100 press PracticeAt21
            400 keydown J
            460 keyup J
            700 key Q
            710 press PressedButtonHomePausePanel
            """, "session");
        var runner = new ScriptRunner(script);
        // Due actions are applied before each step, and 50 frames remain after the last one at
        // 710.
        while (game.Frame < 760)
        {
            runner.ApplyDue(game, null);
            game.Step();
        }
        Assert.Equal(Difficulty.Hard, game.Session.Choices.Difficulty);
        Assert.True(game.Session.Choices.Practice);
        Assert.Equal("Q", game.Session.Settings.Controls.Key(ControlAction.Pause));
        string whole = recorder.EndSession();
        Assert.Contains("\nreached 24\n", whole);
        // The session text must keep the starting difficulty, although the script switches to hard
        // later.
        Assert.Contains("\nplay difficulty easy\n", whole);
        var run = Assert.Single(runs);
        foreach (var text in new[] { run.Text, whole })
        {
            using var player = Verify(text);
            Assert.Null(player.Verdict());
            Assert.Equal(Difficulty.Hard, player.Game.Session.Choices.Difficulty);
            // Levels count from zero, so a practice start at 21 is level 20.
            Assert.Equal(20, player.Game.World.FindObjectOfType<GenEnemy>(includeInactive: true)!.level);
        }
    }
}
