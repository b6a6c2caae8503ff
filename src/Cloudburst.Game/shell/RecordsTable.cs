using System.Globalization;
using System.Text;
using Cloudburst.Game.Game;

namespace Cloudburst.Game.Shell;

/// <summary>
/// One finished run in the records table; <see cref="Replay"/> is the file name of its kept replay,
/// when it has one. A run played at another difficulty than NORMAL, or as practice, says so.
/// </summary>
public sealed record RecordEntry(int Score, int Level, float Seconds, int Revives, DateTime Date, bool Assisted, string? Replay = null,
    Difficulty Difficulty = Difficulty.Normal, bool Practice = false);

/// <summary>
/// The ten best runs of each mode: score, level reached (Classic), time played, revives used, the
/// date, and whether an assist was on. Kept in <see cref="FileName"/> beside the preferences file
/// (in memory when the preferences are), one line per run. The table is written at the moments
/// the record rule runs; the stored best scores themselves stay where the record rule keeps them.
/// Before each write the file is read again and merged, so two copies of the game running at once
/// never lose each other's runs; a damaged file is reported once and moved aside.
/// A row may name the replay of its run (a file in the replay folder); a row can be watched only
/// when its replay was there as the session began, or was given to a run of this session. That is
/// settled when the session starts, never while it plays; the rows another copy writes meanwhile
/// come in unwatchable and are told to <see cref="TookIn"/>, so a replay can carry them and the
/// records panel of a replayed session looks exactly as it did.
/// </summary>
public sealed class RecordsTable
{
    public const string FileName = "records.txt";
    public const int Kept = 10;

    private static readonly string[] ModeNames = { "classic", "freestyle" };

    private readonly List<RecordEntry>[] _tables = { new(), new() };
    private readonly Action<string> _report;
    private bool _holdWrites;
    private bool _lastWriteFailed;
    private bool _lockReported;
    // The replays rows of this session may be watched from, and how new runs' replays are named.
    private readonly HashSet<string> _watchable = new(StringComparer.Ordinal);
    private Func<string, bool>? _nameTaken;

    public string? FilePath { get; }
    /// <summary>The clock that dates the runs (local time); tests set their own.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;
    public string? MovedAsidePath { get; private set; }

    public RecordsTable(string? path = null, Action<string>? report = null)
    {
        FilePath = path is null ? null : Path.GetFullPath(path);
        _report = report ?? (_ => { });
        if (FilePath is not null) Load();
    }

    /// <summary>The kept runs of a mode (0 Classic, 1 Freestyle), best first.</summary>
    public IReadOnlyList<RecordEntry> Of(int mode) => _tables[ModeIndex(mode)];

    private static int ModeIndex(int mode) => mode == Modes.Freestyle ? 1 : 0;

    /// <summary>Whether runs of this session are given replay names (the host keeps their replays).</summary>
    public bool LinksRuns => _nameTaken is not null;

    /// <summary>The replay name given last to a run of this session, and how many were given.</summary>
    public string? LastLink { get; private set; }
    public int LinksGiven { get; private set; }

    /// <summary>
    /// Hears each run another copy of the game wrote to the file that this table takes in (as a
    /// row of the file without its replay name): what it does to the records panel comes from
    /// outside the session's input, so a replay recorder writes it down.
    /// </summary>
    public event Action<string>? TookIn;

    /// <summary>In a replayed session, the rows other copies wrote that are due by now, taken in instead of reading a file.</summary>
    public Func<IReadOnlyList<string>>? Foreign { get; set; }

    /// <summary>Whether the row can be watched: its replay is kept (see the class summary).</summary>
    public bool Watchable(RecordEntry e) => e.Replay is { } name && _watchable.Contains(name);

    /// <summary>Whether any row of either table names this replay (such replays are not pruned).</summary>
    public bool Links(string name)
    {
        foreach (var table in _tables)
            foreach (var e in table)
                if (e.Replay == name) return true;
        return false;
    }

    /// <summary>
    /// Called once as the session starts: the rows whose replay <paramref name="kept"/> says is
    /// there become watchable, and from now on each run is given the name its replay will be kept
    /// under (<paramref name="taken"/> says which names are in use outside this table).
    /// </summary>
    public void KeepReplays(Func<string, bool> kept, Func<string, bool> taken)
    {
        foreach (var table in _tables)
            foreach (var e in table)
                if (e.Replay is { } name && kept(name)) _watchable.Add(name);
        _nameTaken = taken;
    }

    /// <summary>
    /// The name the replay of a run that has just ended will be kept under, when this session
    /// keeps replays; null otherwise. The row given this name is watchable.
    /// </summary>
    public string? NameReplay(int mode, RecordEntry entry, bool record)
    {
        if (_nameTaken is null || mode is not (Modes.Classic or Modes.Freestyle)) return null;
        string name = ReplayNames.FileName(entry.Date, ModeNames[ModeIndex(mode)], entry.Score, record);
        for (int copy = 2; _watchable.Contains(name) || Links(name) || _nameTaken(name); copy++)
            name = ReplayNames.FileName(entry.Date, ModeNames[ModeIndex(mode)], entry.Score, record, copy);
        _watchable.Add(name);
        LastLink = name;
        LinksGiven++;
        return name;
    }

    /// <summary>
    /// Puts a run into its mode's table (or puts <paramref name="replaces"/>, the same run's earlier
    /// entry, right: a run revived and ended again is one run). Returns the entry as kept, or null
    /// when it did not make the ten best. Writes the file.
    /// </summary>
    public RecordEntry? Add(int mode, RecordEntry entry, RecordEntry? replaces = null)
    {
        if (mode is not (Modes.Classic or Modes.Freestyle)) return null;
        // As the file keeps them: tenths of a second, whole seconds of the clock.
        entry = entry with
        {
            Seconds = MathF.Round(entry.Seconds * 10f) / 10f,
            Date = new DateTime(entry.Date.Ticks - entry.Date.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Unspecified),
        };
        using var gate = FilePath is null ? null : TryLock();
        if (FilePath is not null && !_holdWrites) MergeFromDisk();
        else if (Foreign?.Invoke() is { Count: > 0 } rows) TakeIn(Parse(string.Join('\n', rows)).tables, null, recorded: true);
        var table = _tables[ModeIndex(mode)];
        if (replaces is not null) table.Remove(replaces);
        Insert(table, entry);
        Save();
        return table.Contains(entry) ? entry : null;
    }

    private IDisposable? TryLock()
    {
        try
        {
            var held = SafeFile.Lock(FilePath!, out string? problem);
            if (problem is not null && !_lockReported)
            {
                _lockReported = true;
                _report($"records: {problem}");
            }
            return held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static void Insert(List<RecordEntry> table, RecordEntry entry)
    {
        // Best score first; among equal scores the earlier run keeps its place.
        int at = table.Count;
        while (at > 0 && table[at - 1].Score < entry.Score) at--;
        table.Insert(at, entry);
        if (table.Count > Kept) table.RemoveRange(Kept, table.Count - Kept);
    }

    // ------------------------------------------------------------------ the file

    public string Serialize()
    {
        var sb = new StringBuilder("# Cloudburst records: mode score level seconds revives date assisted [easy|hard] [practice] [replay]\n");
        for (int m = 0; m < 2; m++)
            foreach (var e in _tables[m])
                AppendRow(sb, m, e, e.Replay).Append('\n');
        return sb.ToString();
    }

    /// <summary>The rows of the table as a replay carries them: only watchable rows keep their replay's name.</summary>
    public List<string> WatchableRows()
    {
        var rows = new List<string>();
        for (int m = 0; m < 2; m++)
            foreach (var e in _tables[m])
                rows.Add(AppendRow(new StringBuilder(), m, e, Watchable(e) ? e.Replay : null).ToString());
        return rows;
    }

    /// <summary>
    /// A table in memory holding <paramref name="rows"/> (as <see cref="WatchableRows"/> gives
    /// them), every named replay watchable; with <paramref name="linksRuns"/> new runs are named too.
    /// </summary>
    public static RecordsTable FromRows(IEnumerable<string> rows, bool linksRuns)
    {
        var table = new RecordsTable();
        var (tables, _) = Parse(string.Join('\n', rows));
        for (int m = 0; m < 2; m++) table._tables[m].AddRange(tables[m]);
        foreach (var t in table._tables)
            foreach (var e in t)
                if (e.Replay is { } name) table._watchable.Add(name);
        if (linksRuns) table._nameTaken = _ => false;
        return table;
    }

    private static StringBuilder AppendRow(StringBuilder sb, int m, RecordEntry e, string? replay)
    {
        sb.Append(ModeNames[m]).Append(' ')
          .Append(e.Score.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(e.Level.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(e.Seconds.ToString("0.0", CultureInfo.InvariantCulture)).Append(' ')
          .Append(e.Revives.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(e.Date.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture)).Append(' ')
          .Append(e.Assisted ? "assisted" : "plain");
        // NORMAL runs that are not practice are written as before the choices existed.
        if (e.Difficulty != Difficulty.Normal) sb.Append(' ').Append(DifficultyTable.Name(e.Difficulty));
        if (e.Practice) sb.Append(" practice");
        if (replay is not null) sb.Append(' ').Append(replay);
        return sb;
    }

    /// <summary>Reads records text; returns the runs by mode index and one message per line that could not be used.</summary>
    public static (List<RecordEntry>[] tables, List<string> problems) Parse(string text)
    {
        var tables = new[] { new List<RecordEntry>(), new List<RecordEntry>() };
        var problems = new List<string>();
        var rows = text.Split('\n');
        for (int i = 0; i < rows.Length; i++)
        {
            string row = rows[i].Trim();
            if (row.Length == 0 || row[0] == '#') continue;
            var f = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int m = f.Length > 0 ? Array.IndexOf(ModeNames, f[0]) : -1;
            // After the seventh word: the difficulty when not NORMAL, then "practice", each at most once and in that order.
            var difficulty = Difficulty.Normal;
            bool practice = false, choicesRead = true;
            int next = 7;
            if (f.Length > next && f[next] is "easy" or "hard") { DifficultyTable.TryParse(f[next], out difficulty); next++; }
            if (f.Length > next && f[next] == "practice") { practice = true; next++; }
            if (f.Length > next && (f[next] is "easy" or "hard" or "normal" or "practice")) choicesRead = false;
            if (!choicesRead || f.Length - next is not (0 or 1) || f.Length < 7 || m < 0
                || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int score)
                || !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                || !float.TryParse(f[3], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds)
                || !int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out int revives)
                || !DateTime.TryParseExact(f[5], "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                || f[6] is not ("assisted" or "plain"))
            {
                problems.Add($"line {i + 1}: expected \"mode score level seconds revives date assisted|plain [easy|hard] [practice] [replay]\", found '{Echo.Clip(row)}'");
                continue;
            }
            // A replay name is a plain file name in the replay folder, never a path: a bad one is
            // reported and the run kept without it.
            string? replay = f.Length > next ? f[next] : null;
            if (replay is not null && !ReplayNames.IsFileName(replay))
            {
                problems.Add($"line {i + 1}: '{Echo.Clip(replay)}' is not the name of a replay file; the run is kept without it");
                replay = null;
            }
            // Tenths of a second, as the table keeps them: a row reads back as it is written.
            seconds = MathF.Round(seconds * 10f) / 10f;
            Insert(tables[m], new RecordEntry(score, level, seconds, revives, date, f[6] == "assisted", replay, difficulty, practice));
        }
        return (tables, problems);
    }

    private const string InMemory = "the table is kept in memory this session";

    private void Load()
    {
        var loaded = KeptFile.Load(FilePath!, text =>
        {
            var (tables, problems) = Parse(text);
            for (int m = 0; m < 2; m++) _tables[m].AddRange(tables[m]);
            return problems;
        }, new KeptFile.Words { Tag = "records", Unreadable = InMemory, Kept = () => $" and kept the {Count} run(s) that still read", NotMoved = InMemory }, _report);
        MovedAsidePath = loaded.MovedTo;
        if (loaded.HoldWrites) _holdWrites = true;
        if (loaded.MovedTo is not null) Save();
    }

    private int Count => _tables[0].Count + _tables[1].Count;

    /// <summary>Takes in runs another copy of the game wrote since this one last read the file.</summary>
    private void MergeFromDisk()
    {
        string? text = KeptFile.Read(FilePath!, out var problem, out var damage);
        if (text is null || problem is not null) return;
        var (tables, problems) = Parse(text);
        TakeIn(tables, TookIn, recorded: false);
        damage.AddRange(problems);
        if (damage.Count == 0) return;
        // Damaged since it was read: kept aside before this table's write replaces it.
        var words = new KeptFile.Words { Tag = "records", Unreadable = InMemory, Kept = static () => " and kept the runs that still read", NotMoved = InMemory };
        if (KeptFile.SetAside(FilePath!, damage, words, _report) is null) _holdWrites = true;
    }

    // Recorded rows were new to the session that took them in, so they go in as they are.
    private void TakeIn(List<RecordEntry>[] tables, Action<string>? heard, bool recorded)
    {
        for (int m = 0; m < 2; m++)
            foreach (var e in tables[m])
            {
                if (!recorded && _tables[m].Contains(e)) continue;
                Insert(_tables[m], e);
                heard?.Invoke(AppendRow(new StringBuilder(), m, e, null).ToString());
            }
    }

    private void Save()
    {
        if (FilePath is null || _holdWrites) return;
        string? error = KeptFile.WriteAtomic(FilePath, Serialize());
        if (error is not null && !_lastWriteFailed) _report($"records: could not save '{FilePath}' ({error}); the table is kept for this session");
        _lastWriteFailed = error is not null;
    }
}
