using System.Globalization;
using System.Text;
using Cloudburst.Game.Game;

namespace Cloudburst.Game.Shell;

// The run being played, as the records table will keep it, and the records shown on the panels.
public sealed partial class DesktopShell
{
    /// <summary>The rows of the records panel's two tables (Classic first), and the NEW BEST and best-score texts of the result panels.</summary>
    public UiText[] classicRows = Array.Empty<UiText>();
    public UiText[] freestyleRows = Array.Empty<UiText>();
    /// <summary>Each row's Watch control, shown when the row's replay is kept.</summary>
    public GameObject[] classicWatch = Array.Empty<GameObject>();
    public GameObject[] freestyleWatch = Array.Empty<GameObject>();
    public GameObject? newBestGameOver, newBestWin;
    public UiText? bestGameOver, bestWin;

    private float _runSeconds;
    private int _runRevives;
    private bool _runAssisted;
    private RecordEntry? _runEntry;

    /// <summary>Play begins (a new run or a restart).</summary>
    public void OnRunStarted()
    {
        _runSeconds = 0f;
        _runRevives = 0;
        _runEntry = null;
        _runAssisted = Session.Settings.AnyAssist;
    }

    /// <summary>Play goes on after a revive.</summary>
    public void OnRunContinued() => _runRevives++;

    private void CountPlayTime()
    {
        if (ui.playPanel is { activeInHierarchy: true }) _runSeconds += Time.deltaTime;
    }

    /// <summary>
    /// The record rule has just run for the game-over or the win panel: the run goes into the
    /// records table (as one run however often it was revived), and the panel says NEW BEST when
    /// the rule raised the record, with the best score beside the run's.
    /// </summary>
    public void OnRecordRule(int mode, int score, int level, int bestBefore, bool raised, bool win)
    {
        var table = Desktop.Records;
        _runAssisted |= Session.Settings.AnyAssist;
        var choices = Session.Choices;
        var entry = new RecordEntry(score, mode == Modes.Classic ? level : 0, _runSeconds, _runRevives, table.Now(), _runAssisted,
            Difficulty: choices.Difficulty, Practice: choices.Practice);
        entry = entry with { Replay = table.NameReplay(mode, entry, raised) };
        _runEntry = table.Add(mode, entry, _runEntry) ?? _runEntry;
        newBestGameOver?.SetActive(!win && raised);
        newBestWin?.SetActive(win && raised);
        var best = win ? bestWin : bestGameOver;
        // A run that cannot set the best score (EASY, HARD, practice) shows the best as it stands.
        int shown = choices.ReachesStoredRecords ? Math.Max(bestBefore, score) : bestBefore;
        if (best is not null) best.text = "BEST " + shown.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fills the records panel's two tables (when it opens).</summary>
    public void ShowRecordTables()
    {
        var table = Desktop.Records;
        Fill(classicRows, classicWatch, table, table.Of(Modes.Classic), classic: true);
        Fill(freestyleRows, freestyleWatch, table, table.Of(Modes.Freestyle), classic: false);
    }

    /// <summary>A row's Watch: asks the host to play that run's replay (see <see cref="WatchRequest"/>).</summary>
    public void WatchRow(bool classic, int place)
    {
        var runs = Desktop.Records.Of(classic ? Modes.Classic : Modes.Freestyle);
        if (place < runs.Count && runs[place].Replay is { } name) Session.Watch.Replay = name;
    }

    /// <summary>The column heads of a table, lined up with <see cref="Row"/> (the font's glyphs all have one width).</summary>
    public const string TableHead = " #   SCORE  LV  TIME REV DATE       D";

    private static void Fill(UiText[] rows, GameObject[] watch, RecordsTable table, IReadOnlyList<RecordEntry> runs, bool classic)
    {
        for (int i = 0; i < rows.Length; i++)
            rows[i].text = i < runs.Count ? Row(i + 1, runs[i], classic) : i == 0 ? "      NO RUNS YET" : "";
        for (int i = 0; i < watch.Length; i++) watch[i].SetActive(i < runs.Count && table.Watchable(runs[i]));
    }

    /// <summary>
    /// One line of a table: place, score, level (Classic), time played, revives, date, the
    /// difficulty's letter (E, N, H) with P for a practice run, and A for an assisted run.
    /// </summary>
    public static string Row(int place, RecordEntry e, bool classic)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(place.ToString(inv).PadLeft(2)).Append(' ');
        sb.Append(Math.Min(e.Score, 9_999_999).ToString(inv).PadLeft(7)).Append(' ');
        sb.Append((classic ? e.Level.ToString(inv) : "-").PadLeft(3)).Append(' ');
        int total = (int)e.Seconds;
        string time = total >= 6000 ? Math.Min(total / 3600, 99).ToString(inv) + "H" + (total / 60 % 60).ToString("00", inv)
            : (total / 60).ToString(inv) + ":" + (total % 60).ToString("00", inv);
        sb.Append(time.PadLeft(5)).Append(' ');
        sb.Append(Math.Min(e.Revives, 999).ToString(inv).PadLeft(3)).Append(' ');
        sb.Append(e.Date.ToString("yyyy-MM-dd", inv));
        sb.Append(' ').Append(DifficultyTable.Letter(e.Difficulty));
        if (e.Practice) sb.Append('P');
        if (e.Assisted) sb.Append(" A");
        return sb.ToString();
    }
}
