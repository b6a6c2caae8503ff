using System.Globalization;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;
using Cloudburst.Game.Replays;

namespace Cloudburst.Tests.Game;

/// <summary>
/// Replays of one run (format 2): a run begun from the menu or restarted from a panel is kept
/// from where it began, a fresh world enters it from the header, and its play's order-free
/// checksums match the session's.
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
    public void Every_run_of_a_long_random_session_verifies_from_where_it_began()
    {
        var (runs, whole) = RandomSession(12_000, seed: 5);
        var replays = runs.Select(r => (Run: r, Replay: Replay.Parse(r.Text, "run.replay"))).ToList();
        Assert.All(replays, r => Assert.Equal(Replay.FormatVersion, r.Replay.Format));
        foreach (var run in runs) Assert.True(Verdict(run.Text) is null, $"the run of frames {run.StartFrame}-{run.EndFrame}: {Verdict(run.Text)}");

        var session = Replay.Parse(whole, "whole");
        Assert.Equal(Replay.SessionFormat, session.Format);
        var fromMenu = replays.Where(r => r.Replay.Entry!.Restart is null).ToList();
        var restarts = replays.Where(r => r.Replay.Entry!.Restart is not null).ToList();
        Assert.True(fromMenu.Count >= 4 && restarts.Count >= 2, $"{fromMenu.Count} runs from the menu, {restarts.Count} restarts");
        foreach (var (run, replay) in replays)
        {
            int origin = replay.Entry!.Origin;
            // A run from the menu begins two frames before its play, a restart as the frame
            // before its own ended; both are watched from there.
            Assert.Equal(run.StartFrame - (replay.Entry.Restart is null ? RunEntry.PlayBegins : 1), origin);
            Assert.Equal(0, replay.Watch);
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

    private static string Without(string text, string key) =>
        string.Join('\n', text.Split('\n').Where(l => !l.StartsWith(key, StringComparison.Ordinal)));

    [Theory]
    // Two of the ship's bullets strike one enemy in a step: the first kills it, the other flies on,
    // and which is first follows which copies the shots took from a pool earlier runs reordered.
    [InlineData(8, 24_000, "bullets ")]
    // The beam an earlier run left lit, and a ship lost with its beam out (its melt effect still under it).
    [InlineData(14, 100_000, "laser ")]
    // Coins an earlier run made wait in the scene pool (none moving): a spawn reuses the last
    // waiting copy, so a pool that starts empty hands later drops other copies, with other motions.
    [InlineData(55, 3_000, "pool ")]
    public void Every_run_of_a_long_random_session_verifies_however_earlier_runs_left_the_ship_and_the_pools(ulong seed, int frames, string carried)
    {
        var (runs, _) = RandomSession(frames, seed);
        var bad = runs.Select(r => (r, Verdict(r.Text))).Where(x => x.Item2 is not null).Select(x => $"{x.r.StartFrame}-{x.r.EndFrame}: {x.Item2}").ToList();
        Assert.True(bad.Count == 0, $"{bad.Count} of {runs.Count} runs diverge: {string.Join("; ", bad)}");
        // The session meets what its entries carry: without those lines, one of its runs diverges.
        Assert.Contains(runs, r => r.Text.Contains("\n" + carried, StringComparison.Ordinal) && Verdict(Without(r.Text, carried)) is not null);
    }

    /// <summary>
    /// A session whose first run ends with the ship lost while its beam is out (lit, its melt
    /// effect made), then a second run from the menu; with the visual random source's state after
    /// each frame of the second run, by the session's frame.
    /// </summary>
    private static (RecordedRun Run, Dictionary<int, GameRandom.Position> Visual, ShipLaser? Left) LostWithTheBeamOut()
    {
        using var game = TestScene.StartGame(new HeadlessOptions { Seed = 3, SkipLoading = true });
        var recorder = ReplayRecorder.Attach(game);
        var runs = new List<RecordedRun>();
        recorder.RunEnded += runs.Add;
        game.Step(20);
        game.Press("PressedButtonClassic");
        Assert.True(game.StepUntil(() => game.Playing, 600));
        var ship = PlaneController.Instance!;
        ship.AddLaser();
        var beam = ship.laser!.GetComponent<LaserBeam>()!;
        Assert.True(game.StepUntil(() => beam.laserOn && beam.meltParticle is not null, 600), "the beam never lit");
        ship.OnHit(1e6f);
        Assert.True(game.StepUntil(() => game.IsControlShown("GameOver2"), 600), "no game over");
        game.Press("GameOver2");
        Assert.True(game.StepUntil(() => game.MenuShown, 600));
        game.Step(10);
        var left = ShipLaser.Of(ship);
        game.Press("PressedButtonClassic");
        var visual = new Dictionary<int, GameRandom.Position>();
        for (int f = 0; f < 400; f++)
        {
            game.Step();
            visual[game.Frame] = game.World.VisualRandom.State;
        }
        recorder.EndSession();
        return (runs[^1], visual, left);
    }

    [Fact]
    public void A_run_begun_after_the_ship_was_lost_with_its_beam_out_begins_as_the_session_did()
    {
        var (run, visual, left) = LostWithTheBeamOut();
        Assert.Equal(new ShipLaser(Shown: true, Lit: true, Armed: false, Advance: 0f, Melt: true, Hit: false), left!.Value with { Advance = 0f });
        var replay = Replay.Parse(run.Text, "run.replay");
        Assert.Equal(left, replay.Entry!.Laser);
        // The next run shows the ship again, with the beam and its effect under it for a moment
        // (the effect's burst draws from the visual source), before it puts the beam away; the
        // beam stays lit for the next laser power-up.
        using var player = new ReplayPlayer(replay);
        player.RunTo(RunEntry.PlayBegins + 10);
        Assert.Equal(visual[player.Game.Frame], player.Game.World.VisualRandom.State);
        Assert.True(PlaneController.Instance!.laser!.GetComponent<LaserBeam>()!.laserOn);
        player.RunTo(int.MaxValue);
        Assert.Null(player.Verdict());

        // Without the beam in the entry, a fresh world's ship comes back without that burst.
        var without = Replay.Parse(Without(run.Text, "laser "), "run.replay");
        using var fresh = new ReplayPlayer(without);
        fresh.RunTo(RunEntry.PlayBegins + 10);
        Assert.NotEqual(visual[fresh.Game.Frame], fresh.Game.World.VisualRandom.State);
    }

    /// <summary>A Classic run begun from the menu, with <paramref name="input"/> given each frame of the session to add its events; the run's replay.</summary>
    private static RecordedRun RunFromTheMenu(Action<HeadlessGame, int> input)
    {
        using var game = TestScene.StartGame(new HeadlessOptions { Seed = 9, SkipLoading = true });
        var recorder = ReplayRecorder.Attach(game);
        RecordedRun? run = null;
        recorder.RunEnded += r => run = r;
        game.Step(20);
        game.Press("PressedButtonClassic");
        for (int f = 0; f < 420; f++)
        {
            input(game, game.Frame);
            game.Step();
        }
        recorder.EndSession();
        return run!;
    }

    // The session's frame a run with no input of its own is entered at.
    private static readonly Lazy<int> EntryOfARunFromTheMenu = new(() => Replay.Parse(RunFromTheMenu((_, _) => { }).Text, "run.replay").Entry!.Origin);

    [Theory]
    [InlineData("keydown Left", -20, "keyup Left", 200)]
    [InlineData("keydown Left", 0, "keyup Left", 200)]
    [InlineData("keydown Left", 1, "keyup Left", 200)]
    [InlineData("keydown Left", 0, "keyup Left", 1)]
    [InlineData("keydown LeftShift", 1, "keydown Right", 1)]
    [InlineData("pad -1 0.5", 1, "pad 0 0", 150)]
    [InlineData("padbutton RightFaceDown down", 0, "padbutton RightFaceDown up", 1)]
    [InlineData("key Space", 1, "key P", 1)]
    [InlineData("key Enter", 0, "key Escape", 1)]
    [InlineData("keydown Down", -20, "key Enter", 0)]
    public void A_run_whose_keys_or_pad_changed_in_the_frames_before_its_play_is_kept_on_its_own_and_verifies(string first, int at, string then, int thenAt)
    {
        static void Give(HeadlessGame game, string e)
        {
            var w = e.Split(' ');
            switch (w[0])
            {
                case "keydown": game.KeyDown(w[1]); break;
                case "keyup": game.KeyUp(w[1]); break;
                case "key": game.Key(w[1]); break;
                case "pad": game.PadAxis(float.Parse(w[1], CultureInfo.InvariantCulture), float.Parse(w[2], CultureInfo.InvariantCulture)); break;
                case "padbutton": game.PadButton(w[1], w[2] == "down"); break;
            }
        }
        // Frames counted from the entry: 0 and 1 are the two frames before play begins.
        int entry = EntryOfARunFromTheMenu.Value;
        var run = RunFromTheMenu((game, frame) =>
        {
            if (frame - entry == at) Give(game, first);
            if (frame - entry == thenAt) Give(game, then);
        });
        var replay = Replay.Parse(run.Text, "run.replay");
        Assert.Equal(Replay.FormatVersion, replay.Format);
        Assert.Equal(entry, replay.Entry!.Origin);
        // What was held before the entry is in its header; what changed from there is the run's own input.
        Assert.Equal(at < 0, replay.Entry.HeldKeys.Count > 0);
        Assert.Null(Verdict(run.Text));
    }

    [Fact]
    public void A_kept_run_that_does_not_verify_on_its_own_is_kept_as_its_whole_session_and_one_that_does_is_left_alone()
    {
        var (runs, _) = RandomSession(3_000, seed: 5);
        var run = runs.First(r => r.WholeSession is not null);
        string whole = run.WholeSession!();
        Assert.StartsWith($"{Replay.Magic} {Replay.SessionFormat}\n", whole);
        Assert.Null(Verdict(whole));
        var folder = Directory.CreateTempSubdirectory("cloudburst-checks-");
        try
        {
            // A run whose play does not come out as recorded (its last check says otherwise) is replaced; the same run intact is not.
            var lines = run.Text.TrimEnd('\n').Split('\n');
            lines[^1] = lines[^1][..lines[^1].LastIndexOf(' ')] + " 0000000000000000";
            var broken = run with { Text = string.Join('\n', lines) + "\n" };
            string good = Path.Combine(folder.FullName, "good.replay"), bad = Path.Combine(folder.FullName, "bad.replay");
            File.WriteAllText(good, run.Text);
            File.WriteAllText(bad, broken.Text);
            var notes = new List<string>();
            var checks = new KeptRunChecks(m => { lock (notes) notes.Add(m); });
            checks.Check(run, good);
            checks.Check(broken, bad);
            // A replay of a whole session needs no check.
            checks.Check(run with { WholeSession = null }, Path.Combine(folder.FullName, "session.replay"));
            Assert.Equal(0, checks.Finish(TimeSpan.FromMinutes(2)));
            Assert.Equal((2, 1), (checks.Checked, checks.Replaced));
            Assert.Equal(run.Text, File.ReadAllText(good));
            Assert.Equal(whole, File.ReadAllText(bad));
            Assert.Null(Verdict(File.ReadAllText(bad)));
            var note = Assert.Single(notes);
            Assert.Contains("bad.replay did not verify on its own (the replay diverged at frame", note);

            // At the close, runs not yet checked are kept as their whole session.
            File.WriteAllText(good, run.Text);
            var closing = new KeptRunChecks(_ => { });
            for (int i = 0; i < 3; i++) closing.Check(run, good);
            Assert.Equal(3, closing.Finish(TimeSpan.Zero) + closing.Checked);
            Assert.True(closing.Checked < 3);
            Assert.Equal(whole, File.ReadAllText(good));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Every_timed_power_ups_countdown_an_earlier_run_left_running_is_carried_under_its_own_name()
    {
        // Read from the power-up table: a timed power-up added there is carried without naming it here.
        using var game = TestScene.StartGame(new HeadlessOptions { Seed = 3, SkipLoading = true });
        game.Step(20);
        game.Press("PressedButtonClassic");
        game.Step(60);
        var ship = game.Session.UI!.player!;
        foreach (var c in ship.Countdowns) c.Running = false;
        var rows = TimedPowerUps.All;
        for (int i = 0; i < rows.Length; i++) (ship.Countdowns[(int)rows[i].Kind].Running, ship.Countdowns[(int)rows[i].Kind].Begin) = (true, 10f + i);
        var carried = ShipCountdowns.Running(ship);
        Assert.Equal(rows.Select(r => r.Key), carried.Select(c => c.Name));
        Assert.Equal(rows.Length, carried.Select(c => c.Name).Distinct().Count());
        Assert.Equal(ShipCountdowns.Names, carried.Select(c => c.Name));

        foreach (var c in ship.Countdowns) (c.Running, c.Begin) = (false, 0f);
        foreach (var (name, start) in carried) ShipCountdowns.Run(ship, name, start);
        for (int i = 0; i < rows.Length; i++)
        {
            var c = ship.Countdowns[(int)rows[i].Kind];
            Assert.True(c.Running, rows[i].Key);
            Assert.Equal(10f + i, c.Begin);
        }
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
                Laser = new ShipLaser(Shown: true, Lit: true, Armed: false, Advance: 0.35f, Melt: true, Hit: false),
                Bullets = [new BulletOrder("ShipBullet_1", 12, [0, 1, 2, 3, 9, 8, 7, 5, 11, 11, 4]), new BulletOrder("EnemyBullet_x", 3, [2])],
                PoolSizes = [("Coin", 3), ("Item_4", 1)],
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
        Assert.Equal(header.Entry.Laser, read.Entry.Laser);
        Assert.Equal(header.Entry.PoolSizes, read.Entry.PoolSizes);
        Assert.Contains("\nbullets ShipBullet_1 12 0-3 9-7 5 11 11 4\n", text);
        Assert.Equal(header.Entry.Bullets.Select(b => (b.Template, b.Copies, string.Join(' ', b.Waiting))), read.Entry.Bullets.Select(b => (b.Template, b.Copies, string.Join(' ', b.Waiting))));
    }

    private const string RunHead = "cloudburst-replay 2\ngame 0.1\nseed 1\nentry menu\norigin 100\nclock 100 1.5 1.5 0 1\n"
        + "random 0000000000000001 0000000000000002 0000000000000003 0000000000000004\n"
        + "random-play 0000000000000001 0000000000000002 0000000000000003 0000000000000004\n"
        + "random-visual 0000000000000001 0000000000000002 0000000000000003 0000000000000004\n"
        + "pattern-clock 1.5 0.016 90 running\n";

    private const string RestartHead = "cloudburst-replay 2\ngame 0.1\nseed 1\nentry restart\npanel gameover\norigin 100\nclock 100 1.5 1.5 0 0\n"
        + "random 0000000000000001 0000000000000002 0000000000000003 0000000000000004\n"
        + "random-play 0000000000000001 0000000000000002 0000000000000003 0000000000000004\n"
        + "random-visual 0000000000000001 0000000000000002 0000000000000003 0000000000000004\n"
        + "pattern-clock 1.5 0 90 running\n";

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
    [InlineData("cloudburst-replay 2\ngame 0.1\nentry sofa\n", 3, "'entry' is 'menu'")]
    [InlineData(RestartHead + "mode classic\nend 10\n10 check 0000000000000000\n", 0, null)]
    [InlineData(RestartHead + "panel win\n", 12, "'panel' is given twice")]
    [InlineData("cloudburst-replay 2\ngame 0.1\npanel sofa\n", 3, "'panel' is pause, gameover, win")]
    [InlineData(RunHead + "panel pause\nmode classic\nend 10\n10 check 0000000000000000\n", 14, "goes with 'entry restart'")]
    [InlineData("cloudburst-replay 2\ngame 0.1\ngun 0 3 0 0 0.1\n", 3, "from 0 to 2")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nemitter 0 on 0.1 0.2 2 0.1 0.5\n", 3, "'emitter' takes")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nqueued sideways 1 2\n", 3, "'queued' is down or up")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nselected ../Restart\n", 3, "takes a key or button name")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nrandom-visual-at 5 0000000000000000 0000000000000000 0000000000000000 0000000000000000\n", 3, "'random-visual-at' cannot be all zeros")]
    [InlineData("cloudburst-replay 2\ngame 0.1\npattern-clock 1 1 1 sideways\n", 3, "running or paused")]
    [InlineData("cloudburst-replay 2\ngame 0.1\ncountdown speed 12\n", 3, "'countdown' names one of")]
    [InlineData("cloudburst-replay 2\ngame 0.1\ncountdown aim 1\ncountdown aim 2\n", 4, "'countdown' names one of")]
    [InlineData("cloudburst-replay 2\ngame 0.1\ndrag held 1 2 3 4 5 6 7 mouse\n", 3, "ends with keys or pointer")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nlaser shown lit armed 1 melt\n", 3, "'laser' takes shown or hidden")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nlaser shown lit loaded 1 melt no-hit\n", 3, "'laser' takes shown or hidden")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nbullets ShipBullet_1 4 0-3 4\n", 3, "needs a whole number from 0 to 3, got '4'")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nbullets ShipBullet_1 4 0-3\nbullets ShipBullet_1 4 3-0\n", 4, "'bullets' names a template once")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nbullets ../x 4 1\n", 3, "'bullets' names a template once")]
    [InlineData("cloudburst-replay 2\ngame 0.1\npool Coin 3\npool Coin 4\n", 4, "'pool' names a template once")]
    [InlineData("cloudburst-replay 2\ngame 0.1\npool Coin -3\n", 3, "needs a whole number from 0 to 100000")]
    [InlineData("cloudburst-replay 2\ngame 0.1\nbullets ShipBullet_1 1 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0 0-0\n", 3, "more waiting copies than its pool of 1")]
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
