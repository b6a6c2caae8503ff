using System.Globalization;

namespace Cloudburst.Game.Game;

/// <summary>
/// How far Classic runs have reached, for practice: once a run has reached the first level of a
/// decade (11, 21, ... 91), a practice run can start there. Kept in <see cref="FileName"/> beside
/// the records (in memory when the preferences are), as one <c>reached = N</c> line. The file is
/// written only when a new decade is reached. A damaged file is reported once and moved aside;
/// what still reads is kept. Opened with <c>writeInBackground</c> (by the desktop game), its writes
/// after the first load go to a <see cref="WriterThread"/>, so that a decade reached in play costs
/// the game thread nothing; <see cref="Dispose"/> finishes them.
/// </summary>
public sealed class PracticeProgress : IDisposable
{
    public const string FileName = "practice.txt";
    public const int LevelsPerDecade = 10;

    private readonly Action<string> _report;
    private bool _holdWrites, _lastWriteFailed;
    private WriterThread? _writer;

    public string? FilePath { get; }
    public string? MovedAsidePath { get; private set; }

    /// <summary>The furthest level (1-based) a Classic run has reached, 0 before any run.</summary>
    public int Reached { get => Volatile.Read(ref _reached); private set => Volatile.Write(ref _reached, value); }
    private int _reached;

    public PracticeProgress(string? path = null, Action<string>? report = null, int reached = 0, bool writeInBackground = false)
    {
        FilePath = path is null ? null : Path.GetFullPath(path);
        _report = report ?? (_ => { });
        Reached = Math.Clamp(reached, 0, GameStartOptions.MaxStartLevel);
        if (FilePath is not null) Load();
        if (FilePath is not null && writeInBackground) _writer = new WriterThread("practice writer", Write, _report);
    }

    /// <summary>Passes on what the background writes reported since the last call.</summary>
    public void DeliverReports() => _writer?.DeliverReports();

    /// <summary>Finishes the background writes and ends their thread; later ones are made at once.</summary>
    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }

    /// <summary>The first level of the highest decade reached that a practice run can start at (11 to 91), or 0 when none.</summary>
    public int HighestStart => Reached > LevelsPerDecade ? (Reached - 1) / LevelsPerDecade * LevelsPerDecade + 1 : 0;

    /// <summary>Whether a practice run may start at <paramref name="level"/>: the first level of a decade reached, from 11 on.</summary>
    public bool CanStartAt(int level) => level > LevelsPerDecade && level % LevelsPerDecade == 1 && level <= HighestStart;

    /// <summary>A Classic run has reached <paramref name="level"/>; the file is written when that opens a new decade.</summary>
    public void Reach(int level)
    {
        if (level <= Reached) return;
        int before = HighestStart;
        Reached = Math.Min(level, GameStartOptions.MaxStartLevel);
        if (HighestStart != before) Save();
    }

    public string Serialize() =>
        "# Cloudburst practice: the furthest level a Classic run has reached\nreached = " + Reached.ToString(CultureInfo.InvariantCulture) + "\n";

    /// <summary>Reads the file's text; returns one message per line that could not be used.</summary>
    public List<string> Parse(string text)
    {
        var problems = new List<string>();
        bool seen = false;
        var rows = text.Split('\n');
        for (int i = 0; i < rows.Length; i++)
        {
            string row = rows[i].Trim();
            if (row.Length == 0 || row[0] == '#') continue;
            int eq = row.IndexOf('=');
            string key = eq < 0 ? row : row[..eq].Trim();
            string value = eq < 0 ? "" : row[(eq + 1)..].Trim();
            if (eq < 0 || key != "reached") problems.Add($"line {i + 1}: expected \"reached = N\", found '{Echo.Clip(row)}'");
            else if (seen) problems.Add($"line {i + 1}: 'reached' is given twice (the first one stands)");
            else if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > GameStartOptions.MaxStartLevel)
                problems.Add($"line {i + 1}: '{Echo.Clip(value)}' for 'reached' is not a whole number from 0 to {GameStartOptions.MaxStartLevel}");
            else
            {
                Reached = Math.Max(Reached, n);
                seen = true;
            }
        }
        return problems;
    }

    private static readonly KeptFile.Words Words = new()
    {
        Tag = "practice",
        Unreadable = "what is reached is kept in memory this session",
        Kept = static () => " and kept what could be read",
        NotMoved = "what is reached is kept in memory this session",
    };

    private void Load()
    {
        var loaded = KeptFile.Load(FilePath!, text => Parse(text), Words, _report);
        MovedAsidePath = loaded.MovedTo;
        if (loaded.HoldWrites) _holdWrites = true;
        if (loaded.MovedTo is not null) Save();
    }

    private void Save()
    {
        if (FilePath is null || _holdWrites) return;
        if (_writer is { } writer)
        {
            writer.DeliverReports();
            writer.Ask();
        }
        else Write();
    }

    private void Write()
    {
        string? error = KeptFile.WriteAtomic(FilePath!, Serialize());
        if (error is not null && !_lastWriteFailed)
        {
            string message = $"practice: could not save '{FilePath}' ({error}); what is reached is kept for this session";
            if (_writer is { IsWriting: true } writer) writer.Report(message);
            else _report(message);
        }
        _lastWriteFailed = error is not null;
    }
}
