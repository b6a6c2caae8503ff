/*
 * Checks the table of best runs, first by itself and then as played runs fill it. The file tests
 * add runs to a table kept in a temporary directory and open a second table on the same path to
 * see what was stored. The damage tests also look at the report and at the copy kept aside. The
 * play tests give a table in memory to the game, end a run by a loss or a win, and read the entry,
 * the NEW BEST badge or the panel's rows.
 */
using Cloudburst.Game.Ads;
using Cloudburst.Game.Shell;
using Cloudburst.Tests.Platform;

namespace Cloudburst.Tests.Game;

/// <summary>The records table: its rules and its file.</summary>
[Collection(SafeFileFaultHook.Name)]
public sealed class RecordsTableTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a directory of its own, which
    /// Dispose deletes with all that is in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cb-records-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, RecordsTable.FileName);
    /// <summary>
    /// Has no fraction of a second, since a row's date stops at whole seconds and must come back
    /// equal.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 23, 17, 5, 9);

    public RecordsTableTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The time of 61.24 has one decimal more than a row keeps, so the round trip shows the
    /// rounding.
    /// </summary>
    private static RecordEntry Run(int score, int level = 1, bool assisted = false) => new(score, level, 61.24f, 1, Day, assisted);

    [Fact]
    public void Each_mode_keeps_its_ten_best_best_first_and_an_equal_score_after_the_earlier()
    {
        var t = new RecordsTable();
        // Eleven scores for ten places, so the 5 falls out. The second 60 then pushes out the 10,
        // and a 1 finds no place and gives null.
        foreach (int score in new[] { 50, 10, 90, 30, 70, 20, 80, 40, 60, 100, 5 }) t.Add(Modes.Classic, Run(score));
        t.Add(Modes.Classic, Run(60, level: 7));
        Assert.Null(t.Add(Modes.Classic, Run(1)));
        // A 3 would find no place among the Classic runs, but Freestyle has its own ten.
        t.Add(Modes.Freestyle, Run(3));
        Assert.Equal(new[] { 100, 90, 80, 70, 60, 60, 50, 40, 30, 20 }, t.Of(Modes.Classic).Select(e => e.Score));
        // Both score 60. The level tells them apart: level 1 was added first and stays ahead of
        // level 7.
        Assert.Equal(1, t.Of(Modes.Classic)[4].Level);
        Assert.Equal(7, t.Of(Modes.Classic)[5].Level);
        Assert.Equal(3, Assert.Single(t.Of(Modes.Freestyle)).Score);
    }

    [Fact]
    public void A_revived_run_that_ends_again_stays_one_run()
    {
        var t = new RecordsTable();
        var first = t.Add(Modes.Classic, Run(40));
        // Passing the entry that the first Add returned takes the 40 out as the 75 goes in;
        // without it there would be two runs.
        t.Add(Modes.Classic, Run(75) with { Revives = 2 }, replaces: first);
        var only = Assert.Single(t.Of(Modes.Classic));
        Assert.Equal((75, 2), (only.Score, only.Revives));
    }

    [Fact]
    public void The_table_survives_a_round_trip_through_its_file()
    {
        var a = new RecordsTable(File_);
        a.Add(Modes.Classic, Run(1234, level: 12, assisted: true));
        a.Add(Modes.Freestyle, Run(99, level: 0));
        var b = new RecordsTable(File_);
        Assert.Equal(a.Serialize(), b.Serialize());
        var e = b.Of(Modes.Classic)[0];
        // The time went in as 61.24 and comes back as 61.2.
        Assert.Equal((1234, 12, 61.2f, 1, Day, true), (e.Score, e.Level, e.Seconds, e.Revives, e.Date, e.Assisted));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Fact]
    public void Difficulty_and_practice_survive_the_file_and_a_misplaced_mark_is_refused()
    {
        var table = new RecordsTable(File_);
        table.Add(Modes.Classic, Run(300) with { Difficulty = Difficulty.Hard, Practice = true, Replay = "a.replay" });
        table.Add(Modes.Classic, Run(200) with { Difficulty = Difficulty.Easy });
        table.Add(Modes.Freestyle, Run(100) with { Practice = true });
        string text = File.ReadAllText(File_);
        // The marks stand in a fixed order after "plain": difficulty, practice, replay. The
        // Freestyle run was given no difficulty and its row names none.
        Assert.Contains(" plain hard practice a.replay\n", text);
        Assert.Contains(" plain easy\n", text);
        Assert.Contains(" plain practice\n", text);
        var back = new RecordsTable(File_);
        Assert.Equal(table.Of(Modes.Classic), back.Of(Modes.Classic));
        Assert.Equal(table.Of(Modes.Freestyle), back.Of(Modes.Freestyle));

        // One fault a row: practice before the difficulty, "normal" written out, a difficulty
        // given twice, and a replay name before the difficulty. Each must cost the whole row and
        // give one problem.
        foreach (var row in new[] { "classic 5 1 1.0 0 2026-12-23T17:05:09 plain practice hard", "classic 5 1 1.0 0 2026-12-23T17:05:09 plain normal",
                     "classic 5 1 1.0 0 2026-12-23T17:05:09 plain hard hard", "classic 5 1 1.0 0 2026-12-23T17:05:09 plain a.replay hard" })
        {
            var (tables, problems) = RecordsTable.Parse(row);
            Assert.Empty(tables[0]);
            Assert.Single(problems);
        }
    }

    [Fact]
    public void Two_copies_of_the_game_keep_each_others_runs()
    {
        var one = new RecordsTable(File_);
        // Both are opened before anything is written, so neither has the other's runs from the
        // start. Add must take in what the file holds by then, or the 20 would wipe out the 10.
        var two = new RecordsTable(File_);
        one.Add(Modes.Classic, Run(10));
        two.Add(Modes.Classic, Run(20));
        one.Add(Modes.Classic, Run(30));
        Assert.Equal(new[] { 30, 20, 10 }, new RecordsTable(File_).Of(Modes.Classic).Select(e => e.Score));
    }

    /// <summary>
    /// A row with its last field missing, an unknown mode, a score below zero, and a date that does
    /// not read.
    /// </summary>
    [Theory]
    [InlineData("classic 12 1 5.0 0 2026-12-23T17:05:09")]
    [InlineData("arcade 12 1 5.0 0 2026-12-23T17:05:09 plain")]
    [InlineData("classic -12 1 5.0 0 2026-12-23T17:05:09 plain")]
    [InlineData("classic 12 1 5.0 0 yesterday plain")]
    public void A_damaged_file_is_reported_kept_aside_and_its_good_runs_kept(string bad)
    {
        File.WriteAllText(File_, "classic 500 3 42.0 1 2026-12-20T10:00:00 plain\n" + bad + "\n");
        var reports = new List<string>();
        var t = new RecordsTable(File_, reports.Add);
        Assert.Contains("line 2", Assert.Single(reports));
        Assert.Contains(bad, File.ReadAllText(t.MovedAsidePath!));
        Assert.Equal(500, Assert.Single(t.Of(Modes.Classic)).Score);
        // A new table finds the good run, so the file was written again after the damaged one was
        // put aside.
        Assert.Equal(500, Assert.Single(new RecordsTable(File_).Of(Modes.Classic)).Score);
    }

    [Theory]
    [InlineData("bad byte")]
    [InlineData("over size")]
    public void One_bad_byte_or_a_file_past_the_cap_keeps_every_row_that_reads(string fault)
    {
        // Twelve runs scoring 100 to 1200, two more than the table holds, so 100 and 200 drop out
        // even when all the rows read.
        var rows = Enumerable.Range(1, 12).Select(i => $"classic {i * 100} 1 5.0 0 2026-12-20T10:00:00 plain\n").ToList();
        var bytes = new List<byte>();
        foreach (var row in rows.Take(6)) bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(row));
        if (fault == "bad byte") bytes.AddRange(new byte[] { 0xC3, 0x28, (byte)'\n' });
        foreach (var row in rows.Skip(6)) bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(row));
        // Past the cap: padding of comment lines after the rows, cut mid-line by the cap.
        if (fault == "over size") while (bytes.Count <= KeptFile.MaxBytes + 10) bytes.AddRange(System.Text.Encoding.ASCII.GetBytes("# padding padding padding\n"));
        File.WriteAllBytes(File_, bytes.ToArray());
        var reports = new List<string>();
        var t = new RecordsTable(File_, reports.Add);
        Assert.Contains(fault == "bad byte" ? "line 7: not UTF-8" : "larger than it should be", Assert.Single(reports));
        Assert.Equal(new[] { 1200, 1100, 1000, 900, 800, 700, 600, 500, 400, 300 }, t.Of(Modes.Classic).Select(e => e.Score));
        // The copy has the full length, including what lies past the cap and was not read.
        Assert.Equal(bytes.Count, new FileInfo(t.MovedAsidePath!).Length);
        Assert.Equal(10, new RecordsTable(File_).Of(Modes.Classic).Count);
    }

    [Fact]
    public void A_file_damaged_since_it_was_read_is_kept_aside_before_it_is_written_over()
    {
        File.WriteAllText(File_, "classic 30 1 5.0 0 2026-12-20T10:00:00 plain\n");
        var reports = new List<string>();
        var t = new RecordsTable(File_, reports.Add);
        // The damage comes after the table has read the file, so it can be noticed only when Add
        // looks at the file again before writing.
        File.AppendAllText(File_, "\u0001broken\n");
        t.Add(Modes.Classic, Run(20));
        // The report spells the control character out as an escape, while the copy kept aside has
        // the character itself.
        Assert.Contains("\\u0001broken", Assert.Single(reports));
        Assert.Contains("\u0001broken", File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, RecordsTable.FileName + ".corrupt-*"))));
        Assert.Equal(new[] { 30, 20 }, new RecordsTable(File_).Of(Modes.Classic).Select(e => e.Score));
    }

    [Fact]
    public void A_write_that_cannot_finish_leaves_the_old_file_whole()
    {
        new RecordsTable(File_).Add(Modes.Classic, Run(10));
        string before = File.ReadAllText(File_);
        // Set up after the first run is stored, and in force until the method ends, so only the
        // later write fails.
        using var full = new FailingWrites(File_); // the disk is full
        var reports = new List<string>();
        var t = new RecordsTable(File_, reports.Add);
        t.Add(Modes.Classic, Run(20));
        Assert.Equal(before, File.ReadAllText(File_));
        Assert.Single(reports);
        // The run that could not be written is still in the table in memory.
        Assert.Equal(2, t.Of(Modes.Classic).Count);
    }
}

/// <summary>The records table as runs fill it, and NEW BEST on the result panels.</summary>
public class RecordsInPlayTests
{
    private static readonly DateTime Day = new(2026, 12, 23, 18, 0, 0);

    private static ScreenGame Game(RecordsTable? table = null, PlaySettings? settings = null, IAdService? ads = null)
    {
        table ??= new RecordsTable();
        // Fixes the table's clock, so an entry's date can be compared exactly.
        table.Now = () => Day;
        var services = new Services { Settings = new Dictionary<string, string> { [AdsManager.GameIdSetting] = "3417255" } };
        if (ads is not null) services.Ads = ads;
        return new ScreenGame(services, settings: settings ?? new PlaySettings(), records: table);
    }

    // The win panel keeps its badge on the card that comes in after the ending beat.
    private static bool Shown(ScreenGame s, string panel)
    {
        var p = s.World.FindByName(panel)!;
        return (p.FindChild("NewBest") ?? p.FindChild("Card")!.FindChild("NewBest"))!.activeSelf;
    }

    [Fact]
    public void A_classic_game_over_enters_the_run_with_its_level_time_and_date()
    {
        var table = new RecordsTable();
        using var s = Game(table);
        s.StartRun();
        s.Seconds(2f);
        // The entry's level is the spawner's plus one: 4 here is entered as 5.
        s.UI.genEnemy_Left!.level = 4;
        s.Ship.coin = 321;
        s.ShipDestroyed();
        var e = Assert.Single(table.Of(Modes.Classic));
        Assert.Equal((321, 5, 0, Day, false), (e.Score, e.Level, e.Revives, e.Date, e.Assisted));
        // Two seconds of play, with 0.2 allowed for the steps around them.
        Assert.InRange(e.Seconds, 2f, 2.2f);
        Assert.True(Shown(s, "GameOverPanel"));
        Assert.Equal("BEST 321", s.World.FindByName("GameOverPanel")!.FindChild("BestScore")!.GetComponent<UiText>()!.text);
    }

    [Fact]
    public void New_best_shows_only_when_the_record_rule_raises_the_record()
    {
        using var s = Game();
        s.Prefs.SetInt(PrefKeys.ScoreClassic, 500);
        s.StartRun();
        s.Ship.coin = 500; // equal is not better
        s.ShipDestroyed();
        Assert.False(Shown(s, "GameOverPanel"));
        Assert.Equal("BEST 500", s.World.FindByName("GameOverPanel")!.FindChild("BestScore")!.GetComponent<UiText>()!.text);
        Assert.Equal(500, s.Prefs.GetInt(PrefKeys.ScoreClassic));

        s.Click("RestartBtnGameOverPanel");
        // Played in the same game after a restart, now one above the stored 500, and ended by a
        // win, so both result panels are covered.
        s.Ship.coin = 501;
        s.UI.OnWinGame();
        Assert.True(Shown(s, "WinPanel"));
        Assert.Equal(501, s.Prefs.GetInt(PrefKeys.ScoreClassic));
    }

    [Fact]
    public void A_revived_run_is_one_entry_counting_its_revives()
    {
        var ads = new ScriptedAdService();
        var table = new RecordsTable();
        using var s = Game(table, ads: ads);
        s.StartRun();
        s.Ship.coin = 100;
        s.ShipDestroyed();
        s.Click("OnClickShowVideo");
        // The revive comes with the finished ad. The next loss then replaces the entry of 100 with
        // one of 180 and a single revive.
        ads.End(ShowResult.Finished);
        s.Step(2);
        s.Ship.coin = 180;
        s.ShipDestroyed();
        var e = Assert.Single(table.Of(Modes.Classic));
        Assert.Equal((180, 1), (e.Score, e.Revives));
    }

    /// <summary>
    /// The run ends with no revive and no bomb used, so having either assist switched on is enough
    /// for the mark.
    /// </summary>
    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, false, " A")]
    [InlineData(false, true, " A")]
    public void A_run_with_an_assist_on_is_marked(bool shield, bool bomb, string mark)
    {
        var table = new RecordsTable();
        using var s = Game(table, new PlaySettings { AssistReviveShield = shield, AssistBombClearsBullets = bomb });
        s.StartRun("PressedButtonFreestyle");
        s.Ship.coin = 7;
        s.ShipDestroyed();
        var e = Assert.Single(table.Of(Modes.Freestyle));
        Assert.Equal(shield || bomb, e.Assisted);
        Assert.EndsWith("26-12-23 N" + mark, DesktopShell.Row(1, e, classic: false));
    }

    [Fact]
    public void The_records_panel_shows_both_tables()
    {
        var table = new RecordsTable();
        table.Add(Modes.Classic, new RecordEntry(4200, 12, 754f, 2, Day, false));
        table.Add(Modes.Freestyle, new RecordEntry(77, 0, 59f, 0, Day, true));
        using var s = Game(table);
        s.Click("PressedButtonHighScore");
        string Row(string name) => s.World.FindByName(name)!.GetComponent<UiText>()!.text;
        // 754 seconds are 12 minutes and 34 seconds, shown as 12:34. In the Freestyle row, level 0
        // is shown as a dash.
        Assert.Equal(" 1    4200  12 12:34   2 2026-12-23 N", Row("RowClassic1"));
        Assert.Equal(" 1      77   -  0:59   0 2026-12-23 N A", Row("RowFreeStyle1"));
        Assert.Equal("", Row("RowClassic2"));
        // Each column sits under its head.
        Assert.Equal(DesktopShell.TableHead.IndexOf("SCORE") + 5, Row("RowClassic1").IndexOf("4200") + 4);
        // The search finds the space before the D, so 1 is added to reach the letter. The last
        // match is used because an earlier head may start with D too.
        Assert.Equal(DesktopShell.TableHead.LastIndexOf(" D") + 1, Row("RowClassic1").LastIndexOf('N'));
    }
}
