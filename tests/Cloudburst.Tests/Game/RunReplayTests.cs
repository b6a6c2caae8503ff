using Cloudburst.Game.Replays;

namespace Cloudburst.Tests.Game;

/// <summary>
/// Replays of one run (format 2): a run begun from the menu is kept from where it began (a
/// restart from where its stretch of play began), a fresh world enters it from the header, and
/// its play's order-free checksums match the session's.
/// </summary>
public class RunReplayTests
{
    /// <summary>A session of random input over every panel: runs begun from the menu, restarts, pauses, focus losses.</summary>
    private static (List<RecordedRun> Runs, string Whole) RandomSession(int frames, ulong seed)
    {
        var runs = new List<RecordedRun>();
        using var game = TestScene.StartGame(new HeadlessOptions { Seed = seed });
        var recorder = ReplayRecorder.Attach(game);
        recorder.RunEnded += runs.Add;
        var monkey = new Monkey(game, seed);
        for (int f = 0; f < frames; f++)
        {
            monkey.Act();
            game.Step();
        }
        return (runs, recorder.EndSession());
    }

    private static string? Verdict(string text)
    {
        using var player = new ReplayPlayer(Replay.Parse(text, "run.replay"));
        player.RunTo(int.MaxValue);
        Assert.True(player.Finished);
        return player.Verdict();
    }

    [Fact]
    public void Every_run_of_a_long_random_session_verifies_from_where_its_stretch_of_play_began()
    {
        var (runs, whole) = RandomSession(12_000, seed: 5);
        var replays = runs.Select(r => (Run: r, Replay: Replay.Parse(r.Text, "run.replay"))).ToList();
        Assert.All(replays, r => Assert.Equal(Replay.FormatVersion, r.Replay.Format));
        foreach (var run in runs) Assert.True(Verdict(run.Text) is null, $"the run of frames {run.StartFrame}-{run.EndFrame}: {Verdict(run.Text)}");

        var session = Replay.Parse(whole, "whole");
        Assert.Equal(Replay.SessionFormat, session.Format);
        var fromMenu = replays.Where(r => r.Replay.Watch == 0).ToList();
        var restarts = replays.Where(r => r.Replay.Watch > 0).ToList();
        Assert.True(fromMenu.Count >= 4 && restarts.Count >= 2, $"{fromMenu.Count} runs from the menu, {restarts.Count} restarts");
        foreach (var (run, replay) in replays)
        {
            int origin = replay.Entry!.Origin;
            // A run from the menu begins two frames before its play; a restart where its stretch
            // began, and is watched from near its own start.
            if (replay.Watch == 0) Assert.Equal(run.StartFrame - RunEntry.PlayBegins, origin);
            else Assert.Equal(Math.Max(run.StartFrame - ReplayRecorder.WatchLead, replays.Last(r => r.Run.EndFrame <= run.StartFrame).Run.EndFrame) - origin, replay.Watch);
            // The input from there, and nothing of the session before it.
            Assert.Equal(session.Events.Count(e => e.Frame >= origin && e.Frame < run.EndFrame), replay.Events.Count);
            Assert.Equal(run.EndFrame - origin, replay.End);
        }
        // The last run holds a small part of what the whole session's replay holds.
        Assert.True(runs[^1].Text.Length * 3 < whole.Length, $"{runs[^1].Text.Length} bytes against the session's {whole.Length}");
    }

    [Fact]
    public void A_fresh_world_matches_the_session_only_with_the_copies_the_pools_put_away_moving()
    {
        // Coins and items keep their motion in the pool (as the engine's bodies do); a run drops
        // them again with that motion added to their push, so a fresh world must be given it.
        var (runs, _) = RandomSession(12_000, seed: 5);
        var moving = runs.Select(r => r.Text).Where(t => t.Contains("\npooled ", StringComparison.Ordinal) && Verdict(t) is null).ToList();
        Assert.NotEmpty(moving);
        var without = moving.Select(t => string.Join('\n', t.Split('\n').Where(l => !l.StartsWith("pooled ", StringComparison.Ordinal))));
        Assert.Contains(without, t => Verdict(t) is { } v && v.Contains("diverged at frame", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_header_reads_back_as_it_was_written()
    {
        var header = new ReplayHeader
        {
            GameVersion = "1.2.3", Seed = 42, StartLevel = 3, Mode = "classic", Control = "touch", Score = 1234, Record = true, End = 900,
            Preferences = [new ReplayPreference(PrefKeys.Audio, true, 0, 0.3f), new ReplayPreference(PrefKeys.Mode, false, 0, 0f)],
            Play = [("keyboard.speed", "5")], Records = ["classic 500 3 40.5 0 2026-12-24T10:00:00 plain"], Links = true, Reached = 11,
            Merged = [(120, "freestyle 90 1 10.0 0 2026-12-24T10:05:00 plain")],
            Entry = new RunEntry
            {
                Origin = 123_456, Practice = 11, Difficulty = Difficulty.Hard,
                Clock = new GameTime.State(123_456, 2057.6000000001, 2100.25, 1.0e-9, 1f),
                Random = new(1, 2, 3, 4), PlayRandom = new(5, ulong.MaxValue, 7, 8), VisualRandom = new(9, 10, 11, 12),
                PatternClock = new PatternClockState(2057.58333, 1f / 60f, 99_000f, false),
                Pointer = (true, 270.5f, 800.25f), HeldKeys = ["Left", "LeftShift"], HeldButtons = ["A"], Pad = (0.5f, -1f),
                PausedAtStart = true, Pooled = [new PooledMotion("Coin", 40, 7, 0.1f, -2.5f, 33f)],
                Countdowns = [("magnet", 2050.5f), ("shield", 2049f)],
                Drag = new ShipDrag(true, new Vector2(1.5f, -2f), new Vector2(1.75f, -2.5f), new Vector3(0.25f, -3.3f, 0f), KeysSteer: false),
            },
        };
        string text = header.Write() + "900 check 0123456789abcdef\n";
        var read = Replay.Parse(text, "run.replay");
        Assert.Equal(Replay.FormatVersion, read.Format);
        Assert.Equal(header.Write(), read.Header.Write());
        Assert.Equal(header.Entry.Clock, read.Entry!.Clock);
        Assert.Equal(header.Entry.PlayRandom, read.Entry.PlayRandom);
        Assert.Equal(header.Entry.Pooled, read.Entry.Pooled);
        Assert.Equal(header.Entry.Countdowns, read.Entry.Countdowns);
        Assert.Equal(header.Entry.Drag, read.Entry.Drag);
    }

    private const string RunHead = "cloudburst-replay 2\ngame 0.1\nseed 1\nentry menu\norigin 100\nclock 100 1.5 1.5 0 1\n"
        + "random 0000000000000001 0000000000000002 0000000000000003 0000000000000004\n"
        + "random-play 0000000000000001 0000000000000002 0000000000000003 0000000000000004\n"
        + "random-visual 0000000000000001 0000000000000002 0000000000000003 0000000000000004\n"
        + "pattern-clock 1.5 0.016 90 running\n";

    [Theory]
    [InlineData(RunHead + "mode classic\nend 10\n10 check 0000000000000000\n", 0, null)]
    [InlineData("cloudburst-replay 1\ngame 0.1\nseed 1\nentry menu\n", 4, "unknown header line 'entry'")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nseed 1\nentry menu\nmode classic\nend 10\n10 check 0000000000000000\n", 7, "needs a 'origin' line")]
    [InlineData(RunHead + "mode none\nend 10\n10 check 0000000000000000\n", 13, "of classic or freestyle")]
    [InlineData(RunHead + "random-play 0000000000000000 0000000000000000 0000000000000000 0000000000000000\n", 11, "'random-play' is given twice")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nrandom 0000000000000000 0000000000000000 0000000000000000 0000000000000000\n", 3, "cannot be all zeros")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nclock 100 NaN 1 0 1\n", 3, "needs a finite number")]
    [InlineData("cloudburst-replay 2\ngame 0.1\npooled Coin 4 4 0 0 0\n", 3, "past its pool's 4")]
    [InlineData("cloudburst-replay 2\ngame 0.1\npooled ../x 4 1 0 0 0\n", 3, "names a template")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nentry restart\n", 3, "'entry' is 'menu'")]
    [InlineData("cloudburst-replay 2\ngame 0.1\npattern-clock 1 1 1 sideways\n", 3, "running or paused")]
    [InlineData("cloudburst-replay 2\ngame 0.1\ncountdown speed 12\n", 3, "'countdown' names one of")]
    [InlineData("cloudburst-replay 2\ngame 0.1\ncountdown aim 1\ncountdown aim 2\n", 4, "'countdown' names one of")]
    [InlineData("cloudburst-replay 2\ngame 0.1\ndrag held 1 2 3 4 5 6 7 mouse\n", 3, "ends with keys or pointer")]
    public void A_run_header_is_read_strictly(string text, int line, string? message)
    {
        if (message is null)
        {
            Assert.Equal(100, Replay.Parse(text, "run.replay").Entry!.Origin);
            return;
        }
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text, "bad.replay"));
        Assert.Contains($"bad.replay:{line}:", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_play_checksum_counts_what_is_in_play_in_no_order()
    {
        static ulong Sum(bool reversed, float nudge = 0f, string lastTag = Tags.Item)
        {
            using var scene = new TestScene(seed: 1);
            var world = scene.World;
            var placed = new (string Tag, Vector3 At)[]
            {
                (Tags.Enemy, new(1f, 2f, 0f)), (Tags.EnemyBullet, new(-1f, 3f, 0f)), (Tags.EnemyBullet, new(-1f, 3.5f, 0f)),
                (Tags.PlayerBullet, new(0f, -2f, 0f)), (Tags.Item, new(2f, 2f, 0f)),
            };
            if (reversed) Array.Reverse(placed);
            foreach (var (tag, at) in placed)
            {
                var go = world.Create("thing");
                go.Tag = tag == Tags.Item ? lastTag : tag;
                go.transform.position = tag == Tags.Item ? at + new Vector3(nudge, 0f, 0f) : at;
            }
            // Drawing and panels are not play: an untagged object anywhere changes nothing.
            world.Create("panel").transform.position = new Vector3(reversed ? 5f : -5f, 0f, 0f);
            return WorldChecksum.OfPlay(world);
        }
        ulong a = Sum(reversed: false);
        Assert.Equal(a, Sum(reversed: true));
        Assert.NotEqual(a, Sum(reversed: false, nudge: 1f / 64f));
        Assert.NotEqual(a, Sum(reversed: false, lastTag: Tags.Enemy));
    }

    [Fact]
    public void The_play_checksum_reads_the_end_flag_of_its_own_world_whatever_world_this_thread_touched_last()
    {
        using var scene = new TestScene(seed: 1);
        var manager = scene.World.Create("manager").AddComponent<Manager>();
        ulong playing = WorldChecksum.OfPlay(scene.World);
        manager.isEndGame = true;
        ulong ended = WorldChecksum.OfPlay(scene.World);
        Assert.NotEqual(playing, ended);
        // Another world made on this thread (a replay being checked, the next game) is its current one now.
        _ = new World(2);
        Assert.Equal(ended, WorldChecksum.OfPlay(scene.World));
    }
}
