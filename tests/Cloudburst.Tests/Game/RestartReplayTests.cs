using Cloudburst.Game.Player;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Replays;

namespace Cloudburst.Tests.Game;

/// <summary>
/// A run restarted from the pause, game-over or win panel is kept as a replay of its own: it
/// begins as the frame before the restart ended, carries what the last run left that the new one
/// goes on with, holds only its own input, and verifies in a fresh world.
/// </summary>
public class RestartReplayTests
{
    // Steers for a while with the pointer held, so the run fires, moves and meets the waves.
    private static void Play(HeadlessGame game, int frames)
    {
        game.PointerDown(270f, 800f);
        for (int f = 0; f < frames; f++)
        {
            if (f % 10 == 0) game.PointerMove(270f + 150f * MathF.Sin(f / 40f), 800f - 60f * MathF.Cos(f / 55f));
            game.Step();
        }
        game.PointerUp();
        game.Step();
    }

    // A Classic run played for 240 frames (what is done to its ship half way), then paused: the
    // game, its recorder, and the runs it has kept.
    private static (HeadlessGame Game, ReplayRecorder Recorder, List<RecordedRun> Runs) PausedRun(Action<PlaneController>? halfWay = null)
    {
        var runs = new List<RecordedRun>();
        var game = TestScene.StartGame(new HeadlessOptions { Seed = 21 });
        var recorder = ReplayRecorder.Attach(game);
        recorder.RunEnded += runs.Add;
        game.Step(20);
        game.Press("PressedButtonClassic");
        game.Step(240);
        Play(game, 120);
        halfWay?.Invoke(game.Session.UI!.player!);
        Play(game, 120);
        game.Key("P");
        game.Step(30);
        return (game, recorder, runs);
    }

    private static (RecordedRun Run, Replay Replay, Replay Session) RestartFrom(string how)
    {
        var runs = new List<RecordedRun>();
        using var game = TestScene.StartGame(new HeadlessOptions { Seed = 21 });
        var recorder = ReplayRecorder.Attach(game);
        recorder.RunEnded += runs.Add;
        game.Step(20);
        game.Press(how == "gameover" ? "PressedButtonFreestyle" : "PressedButtonClassic");
        game.Step(240);
        switch (how)
        {
            case "pause" or "pause-keys":
                Play(game, 420);
                game.Key("P");
                game.Step(30);
                if (how == "pause") game.Press("RestartBtnPausePanel");
                else
                {
                    // The focus opens on resume; one down is the restart.
                    game.Key("Down");
                    game.Step(5);
                    game.Key("Enter");
                }
                break;
            case "gameover":
                // Sitting still under the waves, the ship is hit: one hit ends a Freestyle run.
                Assert.True(game.StepUntil(() => game.IsControlShown("RestartBtnGameOverPanel"), 6000), $"no game over by frame {game.Frame}");
                game.Step(20);
                game.Press("RestartBtnGameOverPanel");
                break;
            case "win":
                Play(game, 300);
                // The last level's end, reached here at once: the restart's replay begins after it.
                game.Session.UI!.OnWinGame();
                Assert.True(game.StepUntil(() => game.IsControlShown("RestartBtnWinPanel"), 600), "the win panel's card never came in");
                game.Step(20);
                game.Press("RestartBtnWinPanel");
                break;
        }
        game.Step(3);
        Play(game, 960);
        var session = Replay.Parse(recorder.EndSession(), "session.replay");
        var run = runs[^1];
        return (run, Replay.Parse(run.Text, "run.replay"), session);
    }

    [Theory]
    [InlineData("pause", ScreenState.Paused)]
    [InlineData("pause-keys", ScreenState.Paused)]
    [InlineData("gameover", ScreenState.GameOver)]
    [InlineData("win", ScreenState.Won)]
    public void A_restarted_run_kept_alone_holds_its_own_input_and_verifies(string how, ScreenState panel)
    {
        var (run, replay, session) = RestartFrom(how);
        var entry = replay.Entry!;
        Assert.Equal(panel, entry.Restart);
        Assert.Equal(run.StartFrame - 1, entry.Origin);
        Assert.Equal(0, replay.Watch);
        Assert.Equal(run.EndFrame - entry.Origin, replay.End);
        // The input from the frame before the restart on, and nothing of the runs before it.
        Assert.Equal(session.Events.Count(e => e.Frame >= entry.Origin), replay.Events.Count);
        Assert.True(replay.Checks.Count >= 4, $"{replay.Checks.Count} checks");
        using var player = new ReplayPlayer(replay);
        player.RunTo(int.MaxValue);
        Assert.True(player.Finished);
        Assert.Null(player.Verdict());
        Assert.Equal(replay.Score, player.Game.Session.UI!.player!.coin);
    }

    [Fact]
    public void A_fresh_world_matches_a_restart_only_with_the_ship_as_the_last_run_left_it()
    {
        // The ship goes on through a restart: its gun's routine keeps its round, its engine's
        // flame its emission (each particle a draw from the visual random source, which the
        // camera's shake, and so the pointer's steering, reads).
        var (run, _, _) = RestartFrom("pause");
        Assert.Null(Verdict(run.Text));
        foreach (var kept in new[] { "gun ", "emitter " })
        {
            Assert.Contains("\n" + kept, run.Text, StringComparison.Ordinal);
            var without = string.Join('\n', run.Text.Split('\n').Where(l => !l.StartsWith(kept, StringComparison.Ordinal)));
            Assert.Contains("diverged at frame", Verdict(without) ?? "verified", StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_restart_with_the_stick_held_past_half_way_carries_the_focus_memory_of_it()
    {
        // The stick pushed down on the pause panel moves the focus once, to the restart, and
        // stays held while Enter restarts. A fresh world's focus, which last saw the stick at
        // rest, would count a new push in the restart's frame and press another control.
        var (game, recorder, runs) = PausedRun();
        using var _ = game;
        game.PadAxis(0f, 0.9f);
        game.Step(5);
        Assert.Equal("RestartBtnPausePanel", game.World.UI.Focused?.gameObject.Name);
        game.Key("Enter");
        game.Step(3);
        Assert.Equal(ScreenState.Playing, game.Session.UI!.screen);
        Play(game, 240);
        recorder.EndSession();
        var run = runs[^1];
        var replay = Replay.Parse(run.Text, "run.replay");
        Assert.Equal(ScreenState.Paused, replay.Entry!.Restart);
        Assert.Equal((0f, 0.9f), replay.Entry.StickWas);
        Assert.Null(Verdict(run.Text));
        var without = string.Join('\n', run.Text.Split('\n').Where(l => !l.StartsWith("stick-was ", StringComparison.Ordinal)));
        Assert.Contains("diverged at frame", Verdict(without) ?? "verified", StringComparison.Ordinal);
    }

    [Fact]
    public void A_restart_after_the_beam_was_lit_carries_the_beam()
    {
        // Once lit the beam stays lit into later runs (the next laser lights it at once): a
        // restart's entry carries it as the frame before the restart left it.
        var (game, recorder, runs) = PausedRun(ship => ship.AddLaser());
        using var _ = game;
        game.Press("RestartBtnPausePanel");
        game.Step(3);
        Play(game, 120);
        recorder.EndSession();
        var replay = Replay.Parse(runs[^1].Text, "run.replay");
        Assert.Equal(ScreenState.Paused, replay.Entry!.Restart);
        Assert.True(replay.Entry.Laser is { Lit: true }, $"the beam: {replay.Entry.Laser}");
        Assert.Null(Verdict(runs[^1].Text));
    }

    [Fact]
    public void A_restart_whose_first_shots_go_back_in_its_own_frame_leaves_the_bullet_pool_as_the_session_did()
    {
        // With the ship at a higher level, the restart's run start starts the first level's gun,
        // which fires at once (before play begins) from the bullets waiting; the restart puts
        // those shots away again later in its frame. A fresh world's pool must wait in the order
        // they were taken from, or its restart hands later shots other copies.
        var (game, recorder, runs) = PausedRun(ship => ship.AddUpLvItem());
        using var _ = game;
        game.Press("RestartBtnPausePanel");
        Assert.True(game.StepUntil(() => game.Session.UI!.screen == ScreenState.Playing, 5));
        int restartFrame = game.Frame;
        var afterRestart = Orders(game.World);
        Play(game, 240);
        recorder.EndSession();
        var replay = Replay.Parse(runs[^1].Text, "run.replay");
        Assert.Equal(ScreenState.Paused, replay.Entry!.Restart);
        using var player = new ReplayPlayer(replay);
        while (player.Game.Frame < restartFrame) Assert.True(player.Step());
        Assert.Equal(string.Join("\n", afterRestart), string.Join("\n", Orders(player.Game.World)));
        player.RunTo(int.MaxValue);
        Assert.Null(player.Verdict());

        static List<string> Orders(World world) =>
            KestoObjectPool.GetInstance(world).WaitingOrders().Select(o => $"{o.Template} {o.Copies}: {string.Join(' ', o.Waiting)}").ToList();
    }

    [Theory]
    // Made by 0.11.0, which kept a restart from the mode press its stretch goes back to (watched from past its start).
    [InlineData("restart-kept-from-its-stretch.replay", "0.11.0", null)]
    // Made by 0.12.0: a run from the menu and a restart from the pause panel, each kept alone.
    [InlineData("run-from-the-menu-0.12.0.replay", "0.12.0", null)]
    [InlineData("restart-from-pause-0.12.0.replay", "0.12.0", ScreenState.Paused)]
    public void A_run_kept_alone_by_an_earlier_version_still_verifies(string file, string version, ScreenState? restart)
    {
        var replay = Replay.Load(Cloudburst.Tests.Desktop.Repo.File("tests/Cloudburst.Tests/Game/fixtures/" + file));
        Assert.Equal(version, replay.GameVersion);
        Assert.Equal(restart, replay.Entry!.Restart);
        if (file.Contains("stretch")) Assert.True(replay.Watch > 0);
        using var player = new ReplayPlayer(replay);
        player.RunTo(int.MaxValue);
        Assert.True(player.Finished);
        Assert.Null(player.Verdict());
    }

    private static string? Verdict(string text)
    {
        using var player = new ReplayPlayer(Replay.Parse(text, "run.replay"));
        player.RunTo(int.MaxValue);
        return player.Verdict();
    }
}
