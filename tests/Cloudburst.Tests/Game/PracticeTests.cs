/*
 * Checks which levels a practice run may start from, how the furthest Classic level is kept on
 * disk, and how a practice run goes from the mode choice to the records table. The first tests
 * work on `PracticeProgress` alone, built from a number or from a file in a temporary folder that
 * the constructor makes and `Dispose` deletes. The others call `Game`, which puts a given progress
 * into a `ScreenGame`, and then click through its panels. Progress set there decides which start
 * buttons show, and the session's choices and preferences tell whether a run counted as practice.
 */
using Cloudburst.Game.Shell;

namespace Cloudburst.Tests.Game;

/// <summary>Practice: what Classic runs reached, its file, and practice runs from the mode choice.</summary>
public sealed class PracticeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case an empty
    /// folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cb-practice-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, PracticeProgress.FileName);

    public PracticeTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Start levels are the first of each ten, and the first ten offer none. Reaching 34 opens 11,
    /// 21 and 31, with 31 the highest; reaching 10 opens nothing and leaves `HighestStart` at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "")]
    [InlineData(10, 0, "")]
    [InlineData(11, 11, "11")]
    [InlineData(20, 11, "11")]
    [InlineData(34, 31, "11 21 31")]
    [InlineData(100, 91, "11 21 31 41 51 61 71 81 91")]
    public void Each_decade_reached_from_the_second_on_opens_its_first_level(int reached, int highest, string starts)
    {
        var p = new PracticeProgress(reached: reached);
        Assert.Equal(highest, p.HighestStart);
        Assert.Equal(starts, string.Join(' ', Enumerable.Range(1, 100).Where(p.CanStartAt)));
    }

    /// <summary>
    /// Level 9 opens no start level, so no file appears. Going from 21 to 25 stays within one
    /// decade, so the file still says 21. Level 31 is written at once, and a later, lower 12 does
    /// not pull the progress back.
    /// </summary>
    [Fact]
    public void The_file_is_written_when_a_new_decade_opens_and_read_back()
    {
        var p = new PracticeProgress(File_);
        p.Reach(9);
        Assert.False(File.Exists(File_));
        p.Reach(21);
        p.Reach(25);
        Assert.Contains("reached = 21\n", File.ReadAllText(File_));
        p.Reach(31);
        Assert.Equal(31, new PracticeProgress(File_).Reached);
        p.Reach(12);
        Assert.Equal(31, p.Reached);
    }

    /// <summary>
    /// One bad line does not cost the good ones: 23 survives an unknown key, and the first of two
    /// values stands. A value that is no number, or lies above 100, counts as 0 and is not cut down
    /// to 100.
    /// </summary>
    [Theory]
    [InlineData("reached = 23\nlevel = 9\n", 23)]
    [InlineData("reached = lots\n", 0)]
    [InlineData("reached = 23\nreached = 50\n", 23)]
    [InlineData("reached = 101\n", 0)]
    public void A_damaged_file_is_reported_once_kept_aside_and_what_reads_is_kept(string text, int kept)
    {
        File.WriteAllText(File_, text);
        var said = new List<string>();
        var p = new PracticeProgress(File_, said.Add);
        Assert.Equal(kept, p.Reached);
        var line = Assert.Single(said);
        Assert.StartsWith($"practice: '{File_}' is damaged (line ", line);
        Assert.NotNull(p.MovedAsidePath);
        Assert.Equal(text, File.ReadAllText(p.MovedAsidePath!));
        // A second reader of the same path must reach the same value, so what was kept has to
        // outlast the first object.
        Assert.Equal(kept, new PracticeProgress(File_).Reached);
    }

    [Fact]
    public void Bytes_that_are_not_text_are_reported_and_moved_aside()
    {
        File.WriteAllBytes(File_, new byte[] { 0xff, 0xfe, 0x00, 0x41 });
        var said = new List<string>();
        var p = new PracticeProgress(File_, said.Add);
        Assert.Equal(0, p.Reached);
        Assert.Contains("is damaged", Assert.Single(said));
        Assert.True(File.Exists(p.MovedAsidePath));
    }

    private static ScreenGame Game(int reached, RecordsTable? records = null, PlaySettings? settings = null)
    {
        var s = new ScreenGame(settings: settings ?? new PlaySettings(), records: records ?? new RecordsTable());
        s.Session.Practice = (new PracticeProgress(reached: reached));
        s.Step();
        return s;
    }

    [Fact]
    public void Practice_shows_on_the_mode_choice_only_once_a_classic_run_has_reached_level_11()
    {
        using var s = Game(0);
        Assert.False(s.Shown("PressedButtonPractice"));
        s.StartRun();
        // Setting both generators to 10 stands in for playing ten levels; completing the level
        // then reports 11, the lowest value that opens practice.
        s.UI.genEnemy_Left!.level = s.UI.genEnemy_Right!.level = 10;
        s.UI.OnCompleteLevel();
        Assert.Equal(11, s.Session.Practice.Reached);
        s.Click("OnPauseGame");
        s.Click("PressedButtonHomePausePanel");
        s.Step();
        Assert.True(s.Shown("PressedButtonPractice"));
        s.Click("PressedButtonPractice");
        Assert.True(s.Shown(DesktopScreens.PracticeButton(11)));
        Assert.False(s.Shown(DesktopScreens.PracticeButton(21)));
    }

    [Fact]
    public void A_freestyle_run_reaches_no_decade()
    {
        using var s = Game(0);
        s.StartRun("PressedButtonFreestyle");
        // In a Classic run a generator at 10 reports level 11, so 30 would be far enough to open
        // decades if Freestyle counted.
        s.UI.genEnemy_Right!.level = 30;
        s.UI.OnCompleteLevel();
        Assert.Equal(0, s.Session.Practice.Reached);
    }

    [Fact]
    public void A_practice_run_starts_at_its_decade_fresh_is_marked_and_never_stored()
    {
        var table = new RecordsTable();
        using var s = Game(37, table, new PlaySettings { Difficulty = Difficulty.Hard });
        s.Click("PressedButtonPractice");
        Assert.Equal("START CLASSIC AT HARD", s.World.FindByName("PracticePanel")!.FindChild("What")!.GetComponent<UiText>()!.text);
        s.Click(DesktopScreens.PracticeButton(31));
        Assert.False(s.World.FindByName("PracticePanel")!.activeSelf);
        Assert.True(s.Game.StepUntil(() => s.UI.playPanel.activeSelf, 400));
        s.Step();
        Assert.Equal(Modes.Classic, s.Prefs.GetInt(PrefKeys.Mode));
        // The generators count from 0 while the panel counts from 1, so a start at level 31 means
        // 30 here and "31" in the text checked below.
        Assert.Equal((30, 30), (s.UI.genEnemy_Left!.level, s.UI.genEnemy_Right!.level));
        Assert.Equal((1, s.Ship.HPmax), (s.Ship.lv, s.Ship.preHP));
        Assert.Equal("31", s.UI.levelTextPlayPanel.text);
        s.Ship.coin = 5000;
        s.ShipDestroyed();
        // The run does enter the records table, flagged as practice; what must stay at 0 is the
        // best score held in the preferences.
        var e = Assert.Single(table.Of(Modes.Classic));
        Assert.Equal((5000, true, Difficulty.Hard), (e.Score, e.Practice, e.Difficulty));
        Assert.EndsWith(" HP", DesktopShell.Row(1, e, classic: true));
        Assert.Equal(0, s.Prefs.GetInt(PrefKeys.ScoreClassic));

        // A restart keeps it a practice run from the same level.
        s.Click("RestartBtnGameOverPanel");
        Assert.Equal(30, s.UI.genEnemy_Left.level);
        Assert.True(s.Session.Choices.Practice);
    }

    [Fact]
    public void A_decade_not_reached_cannot_be_started()
    {
        using var s = Game(15);
        s.Click("PressedButtonPractice");
        Assert.False(s.Shown(DesktopScreens.PracticeButton(21)));
        // Level 21's button is hidden, so the call goes straight to the shell, which has to refuse
        // the level by itself.
        s.World.FindObjectOfType<DesktopShell>()!.StartPractice(21);
        s.Step(300);
        Assert.True(s.UI.mainPanel.activeSelf);
        Assert.False(s.UI.playPanel.activeSelf);
    }

    [Fact]
    public void An_ordinary_classic_run_after_practice_is_no_practice()
    {
        using var s = Game(15);
        s.Click("PressedButtonPractice");
        s.Click(DesktopScreens.PracticeButton(11));
        Assert.True(s.Game.StepUntil(() => s.UI.playPanel.activeSelf, 400));
        s.Click("OnPauseGame");
        s.Click("PressedButtonHomePausePanel");
        // The practice run was left from the pause panel, without a game over; its flag and its
        // start level must not carry over into this run.
        s.StartRun();
        Assert.False(s.Session.Choices.Practice);
        Assert.Equal(0, s.UI.genEnemy_Left!.level);
    }
}
