/*
 * Checks when a row of the records table can be watched as a replay, and that a recorded session
 * showing such rows replays alike without the host's files. Each test gets a temporary folder
 * holding a records file and two kept replays. Some tests start a headless game on that folder and
 * press its Watch controls; others use `RecordsTable` directly, with functions standing in for the
 * replay folder. The longer ones attach a `ReplayRecorder`, end the session, and run its text
 * through a `ReplayPlayer`, where a null verdict means that the checksums matched.
 */
using Cloudburst.Game.Replays;
using Cloudburst.Game.Shell;

namespace Cloudburst.Tests.Game;

/// <summary>Watch on the rows of the records table: the rows' links to their replays, and replays of sessions that showed them.</summary>
public sealed class RecordsWatchTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cb-watch-" + Guid.NewGuid().ToString("N"));
    private string Replays => Path.Combine(_dir, "replays");
    private string Prefs => Path.Combine(_dir, "config", "preferences.txt");
    /// <summary>
    /// The game is told only the path of the preferences, yet it shows these rows, so the records
    /// file has to lie in the same folder as the preferences file.
    /// </summary>
    private string Records => Path.Combine(_dir, "config", RecordsTable.FileName);

    private const string Kept = "2026-12-20_10-00-00_classic_5000_record.replay";
    /// <summary>
    /// No file of this name is ever written, which is what makes its row's replay gone.
    /// </summary>
    private const string Gone = "2026-12-21_10-00-00_classic_3000.replay";
    private const string FreeKept = "2026-12-22_10-00-00_freestyle_800.replay";

    // Classic: a row whose replay is kept, one whose replay has gone, one written before rows named replays.
    private const string RecordsFile = $"""
        # Cloudburst records: mode score level seconds revives date assisted
        classic 5000 12 300.0 2 2026-12-20T10:00:00 plain {Kept}
        classic 3000 8 200.0 0 2026-12-21T10:00:00 plain {Gone}
        classic 1000 3 42.0 0 2026-12-19T10:00:00 assisted
        freestyle 800 0 30.0 1 2026-12-22T10:00:00 plain {FreeKept}
        """;

    public RecordsWatchTests()
    {
        Directory.CreateDirectory(Replays);
        Directory.CreateDirectory(Path.GetDirectoryName(Records)!);
        File.WriteAllText(Records, RecordsFile);
        // The content is no valid replay: for a row to be watchable here, a file of the right name
        // is enough.
        File.WriteAllText(Path.Combine(Replays, Kept), "a kept replay");
        File.WriteAllText(Path.Combine(Replays, FreeKept), "a kept replay");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private HeadlessGame Start(bool keepsReplays) => HeadlessGame.Start(new HeadlessOptions
    {
        Seed = 3, SkipLoading = true, PreferencesPath = Prefs, ReplayFolder = keepsReplays ? Replays : null,
    });

    private static void OpenRecords(HeadlessGame game)
    {
        game.Press("PressedButtonHighScore");
        game.Step(2);
    }

    /// <summary>
    /// The controls are numbered by a row's place in its table, not by its run, so a new better
    /// score moves a replay to another control. The result keeps the order of this list, which the
    /// comparisons rely on.
    /// </summary>
    private static string[] Shown(HeadlessGame game) =>
        new[] { "WatchClassic1", "WatchClassic2", "WatchClassic3", "WatchClassic4", "WatchFreeStyle1", "WatchFreeStyle2" }
            .Where(game.IsControlShown).ToArray();

    [Fact]
    public void A_row_shows_Watch_only_when_its_replay_is_kept_and_the_session_keeps_replays()
    {
        using (var game = Start(keepsReplays: true))
        {
            OpenRecords(game);
            // Of the three Classic rows, the second names a replay that is gone and the third
            // names none, so just the first has a control.
            Assert.Equal(new[] { "WatchClassic1", "WatchFreeStyle1" }, Shown(game));
            Assert.Equal(3, game.Desktop.Records.Of(Modes.Classic).Count);
        }
        // Headless, scripted and --prefs runs keep no replays: no row can be watched, and the links stay in the file.
        using (var game = Start(keepsReplays: false))
        {
            OpenRecords(game);
            Assert.Empty(Shown(game));
        }
        // A missing replay hides the control but does not strike the name from the file, even
        // after two sessions have read it.
        Assert.Contains(Gone, File.ReadAllText(Records));
    }

    [Fact]
    public void Pressing_a_rows_Watch_asks_for_that_runs_replay_by_keys_or_pointer_and_changes_nothing_in_play()
    {
        using var game = Start(keepsReplays: true);
        OpenRecords(game);
        game.Press("WatchFreeStyle1");
        game.Step(2);
        // `TakeReplay` hands a request over once and clears it: after the second request is taken
        // below, another call gives null.
        Assert.Equal(FreeKept, game.Session.Watch.TakeReplay());
        // The keys: up from BACK reaches the Freestyle row's Watch, up again the Classic one's.
        game.Key("Up");
        game.Step();
        game.Key("Up");
        game.Step();
        game.Key("Enter");
        game.Step();
        Assert.Equal(Kept, game.Session.Watch.TakeReplay());
        Assert.Null(game.Session.Watch.TakeReplay());
        Assert.True(game.World.UI.FocusVisible);
        // Only the request: the records panel stays up.
        game.Step(10);
        Assert.Equal("=> 08", game.Trace[^1]);
    }

    [Theory]
    [InlineData("../../.ssh/id_rsa.replay")]
    [InlineData("/etc/passwd")]
    [InlineData(".hidden.replay")]
    [InlineData("run.txt")]
    [InlineData("sub/run.replay")]
    public void A_row_naming_something_that_is_not_a_replay_file_keeps_its_run_without_the_name(string name)
    {
        // The second row is sound and has no name; it shows that one bad name costs neither its
        // own run nor the rows after it.
        File.WriteAllText(Records, $"classic 700 4 50.0 0 2026-12-18T09:00:00 plain {name}\nclassic 5 1 1.0 0 2026-12-18T09:00:00 plain\n");
        var reports = new List<string>();
        var table = new RecordsTable(Records, reports.Add);
        Assert.Contains("not the name of a replay file", Assert.Single(reports));
        Assert.Equal(new[] { (700, (string?)null), (5, null) }, table.Of(Modes.Classic).Select(e => (e.Score, e.Replay)));
        Assert.Contains(name, File.ReadAllText(table.MovedAsidePath!));
        // The first function answers whether a replay of that name is kept, the second whether a
        // name is already in use. Saying yes to the first for any name leaves the missing name as
        // the one reason why the row cannot be watched.
        table.KeepReplays(_ => true, _ => false);
        Assert.False(table.Watchable(table.Of(Modes.Classic)[0]));
    }

    [Fact]
    public void A_run_gets_the_name_its_replay_is_kept_under_and_two_alike_get_two_names()
    {
        var table = new RecordsTable();
        var day = new DateTime(2026, 12, 23, 18, 0, 0);
        var run = new RecordEntry(900, 5, 60f, 0, day, false);
        // Until `KeepReplays` has been called the table gives out no names, which is how a session
        // without replays leaves its rows unlinked.
        Assert.Null(table.NameReplay(Modes.Classic, run, record: true));
        // Nothing is reported as kept, and just the plain Freestyle name as in use. The second
        // Classic run gets `_2` because the table has already given out the first name; the
        // Freestyle run gets `_2` because this function says its name is in use.
        table.KeepReplays(_ => false, name => name == "2026-12-23_18-00-00_freestyle_900.replay");
        string a = table.NameReplay(Modes.Classic, run, record: true)!;
        string b = table.NameReplay(Modes.Classic, run, record: true)!;
        string c = table.NameReplay(Modes.Freestyle, run, record: false)!;
        Assert.Equal("2026-12-23_18-00-00_classic_900_record.replay", a);
        Assert.Equal("2026-12-23_18-00-00_classic_900_record_2.replay", b);
        Assert.Equal("2026-12-23_18-00-00_freestyle_900_2.replay", c);
        // The first function denies each name, yet the row is watchable: a name this table gave
        // out counts at once, before any file is there.
        Assert.True(table.Watchable(table.Add(Modes.Classic, run with { Replay = a })!));
        Assert.Equal((3, c), (table.LinksGiven, table.LastLink));
    }

    // Opens the records panel, walks the keys' focus over the Watch controls, presses one, goes
    // back and plays a little Classic: everything the records panel does ends up in the checksums.
    private const string Session = """
        20 press PressedButtonHighScore
        30 key Up
        40 key Up
        50 key Right
        60 key Enter
        70 key Down
        80 key Down
        90 key Down
        100 key Enter
        130 press PressedButtonClassic
        370 down 270 800
        430 move 200 760
        510 up
        """;

    [Fact]
    public void A_session_that_showed_Watch_controls_verifies_from_its_own_records_not_the_hosts_files()
    {
        string whole;
        using (var game = Start(keepsReplays: true))
        {
            var recorder = ReplayRecorder.Attach(game);
            var runner = new ScriptRunner(ScriptFile.Parse(Session, "session"));
            // The last event of the script falls at frame 510; the frames after it let the session
            // pass the checksum of frame 600.
            while (game.Frame < 620)
            {
                runner.ApplyDue(game, null);
                game.Step();
            }
            Assert.Contains("=> 02", game.Trace);
            whole = recorder.EndSession();
        }
        Assert.Contains($"records classic 5000 12 300.0 2 2026-12-20T10:00:00 plain {Kept}\n", whole);
        // A replay that is gone is not carried as watchable.
        Assert.Contains("records classic 3000 8 200.0 0 2026-12-21T10:00:00 plain\n", whole);
        Assert.Contains("\nlinks yes\n", whole);

        // The host's files change (a replay pruned, the table rewritten): the replay does not care.
        File.Delete(Path.Combine(Replays, Kept));
        File.WriteAllText(Records, "");
        using var player = new ReplayPlayer(Replay.Parse(whole, "session.replay"));
        player.RunTo(int.MaxValue);
        Assert.Null(player.Verdict());
        // Checksums fall at frames 300 and 600 and at the end, 620. Fewer than three would mean
        // that the null verdict above covered less of the session than intended.
        Assert.True(player.Replay.Checks.Count >= 3);
        // The file was emptied before the player was made; finding it still empty shows that the
        // replayed game did not write its own rows there.
        Assert.Equal("", File.ReadAllText(Records));
    }

    [Fact]
    public void A_run_of_the_session_is_watchable_at_once_and_one_another_copy_wrote_meanwhile_replays_alike()
    {
        string whole;
        using (var game = Start(keepsReplays: true))
        {
            var recorder = ReplayRecorder.Attach(game);
            var runs = new List<RecordedRun>();
            recorder.RunEnded += runs.Add;
            game.Step(20);
            game.Press("PressedButtonFreestyle");
            game.Step(300);
            // Another copy of the game ends a run while this one plays.
            new RecordsTable(Records).Add(Modes.Classic, new RecordEntry(6000, 9, 90f, 0, new DateTime(2026, 12, 23, 18, 0, 0), false, "2026-12-23_18-00-00_classic_6000.replay"));
            // Sitting still under the waves, the ship is hit: one hit ends a Freestyle run.
            Assert.True(game.StepUntil(() => game.IsControlShown("GameOver2"), 6000), $"no game over by frame {game.Frame}");
            game.Press("GameOver2");
            game.Step(30);
            OpenRecords(game);
            // Classic: 6000 (the other copy's: not this session's to watch), 5000 (kept, one row down now), 3000 (gone), 1000;
            // Freestyle: this run and the kept 800, both watchable.
            var table = game.Desktop.Records;
            // The row from the other table is in the session's table by now: it was taken in from
            // the shared file after this session had started.
            Assert.Equal(new[] { 6000, 5000, 3000, 1000 }, table.Of(Modes.Classic).Select(e => e.Score));
            // The 6000 row takes first place without a control, because its replay was neither
            // kept when the session began nor named by this session. The kept 5000 therefore moves
            // from `WatchClassic1` to `WatchClassic2`.
            Assert.Equal(new[] { "WatchClassic2", "WatchFreeStyle1", "WatchFreeStyle2" }, Shown(game));
            var run = Assert.Single(runs);
            // Recorder and table must agree on the file name, or the row would link to a replay
            // that is stored under another one.
            Assert.Contains(table.Of(Modes.Freestyle), e => e.Replay == run.FileName && table.Watchable(e));
            Assert.StartsWith(DateTime.Now.ToString("yyyy-MM-dd"), run.FileName);
            whole = recorder.EndSession();
        }
        // The row is carried without its replay's name, so the replayed table cannot take it for
        // watchable either.
        Assert.Matches(@"\nmerged \d+ classic 6000 9 90.0 0 2026-12-23T18:00:00 plain\n", whole);
        using var player = new ReplayPlayer(Replay.Parse(whole, "session.replay"));
        player.RunTo(int.MaxValue);
        Assert.Null(player.Verdict());
        Assert.Equal(new[] { "WatchClassic2", "WatchFreeStyle1", "WatchFreeStyle2" }, Shown(player.Game));
    }

    [Fact]
    public void A_run_another_copy_wrote_mid_session_is_carried_so_the_replayed_table_takes_it_in_at_the_same_point()
    {
        var day = new DateTime(2026, 12, 23, 18, 0, 0);
        var session = new RecordsTable(Records);
        session.KeepReplays(n => n == Kept || n == FreeKept, _ => false);
        // Taken before any row is added, so that the replayed table begins exactly where the
        // session's did.
        var start = session.WatchableRows();
        var heard = new List<string>();
        // `TookIn` reports rows that the table finds in its file but did not write itself; here
        // that happens inside the `Add` below.
        session.TookIn += heard.Add;
        new RecordsTable(Records).Add(Modes.Classic, new RecordEntry(4000, 9, 90f, 0, day, false, "2026-12-23_18-00-00_classic_4000.replay"));
        var own = new RecordEntry(2000, 6, 80f, 0, day, false);
        session.Add(Modes.Classic, own with { Replay = session.NameReplay(Modes.Classic, own, false) });
        Assert.Equal("classic 4000 9 90.0 0 2026-12-23T18:00:00 plain", Assert.Single(heard));

        var replayed = RecordsTable.FromRows(start, linksRuns: true);
        // `Foreign` takes the place of the file: the replayed table asks it for other tables' rows
        // during `Add`, the same point at which the session read them.
        replayed.Foreign = () => heard;
        replayed.Add(Modes.Classic, own with { Replay = replayed.NameReplay(Modes.Classic, own, false) });
        static IEnumerable<(int, bool)> Rows(RecordsTable t) => t.Of(Modes.Classic).Select(e => (e.Score, t.Watchable(e)));
        // 5000 is kept and 2000 was named by this session. 4000 came from the other table, 3000's
        // replay is gone, and 1000 has no name.
        Assert.Equal(new[] { (5000, true), (4000, false), (3000, false), (2000, true), (1000, false) }, Rows(session));
        Assert.Equal(Rows(session), Rows(replayed));
    }
}
