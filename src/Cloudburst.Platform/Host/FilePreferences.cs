using System.Globalization;
using System.Text;

namespace Cloudburst.Platform.Host;

/// <summary>
/// Preferences kept in a small text file, one <c>key = int:5</c> or <c>key = float:0.4</c> line
/// per key, so a player can read (and, carefully, edit) it.
///
/// Every change is written at once, atomically (<see cref="SafeFile.WriteAtomic"/>): a crash
/// mid-save leaves the previous file whole. A store opened with <c>writeInBackground</c> (the
/// desktop game's) does its writes on a <see cref="WriterThread"/> of its own, so that a change or
/// a save in play allocates nothing on the game thread and never waits for the disk; its
/// <see cref="Flush"/> (when the game closes) waits until every change is on disk. A linked file
/// is written through its link, and a read-only file is never written (that is said once; changes
/// stay in memory). Just before each
/// write the file is read again under a lock, and for the record keys the larger of the value on
/// disk and the one in memory is kept, so two running copies never lose each other's records.
///
/// The file is read with <see cref="SafeFile.ReadText"/> (regular files up to 1 MB, any line
/// ending, a byte-order mark allowed). A file with lines that do not parse, bytes that are not
/// UTF-8, a key set twice, a last line without its newline (the writer always ends its lines, so
/// that line may have been cut short) or more than 1 MB is reported once, naming the file and the
/// lines; the original is kept aside as <c>&lt;name&gt;.corrupt-&lt;timestamp&gt;</c> (never over an
/// earlier copy), and the store keeps every line that still parses. A key set twice keeps the
/// larger value for a record key and the later one otherwise. Failures to write are reported,
/// never thrown: the game plays on with the values in memory.
///
/// Each key holds one value of one type; reading it as the other type yields 0, like an absent key.
/// A float that is not a finite number, or a value the owner's <see cref="PreferenceCheck"/>
/// refuses (a type or range the game never writes), is reported like a damaged line and treated
/// as missing, so it never reaches the game or anything it records.
/// </summary>
/// <summary>Says why a stored value is not one the game can use (wrong type, out of range), or null when it is.</summary>
public delegate string? PreferenceCheck(string key, bool isFloat, int intValue, float floatValue);

public sealed class FilePreferences : IPreferences, IDisposable
{
    /// <summary>No sane preferences file comes near this; anything larger is treated as damaged.</summary>
    public const int MaxFileBytes = 1024 * 1024;
    public const int MaxKeyLength = 128;

    private const string IntPrefix = "int:";
    private const string FloatPrefix = "float:";

    // Room for every key the game keeps, so that storing a new one in play allocates nothing; the
    // file lists them sorted, which is done when the text is made.
    private readonly Dictionary<string, Entry> _values = new(KeyRoom, StringComparer.Ordinal);
    private const int KeyRoom = 64;
    private readonly HashSet<string> _recordKeys;
    private readonly Action<string> _report;
    private readonly PreferenceCheck? _check;
    private readonly object _gate = new();
    private bool _lastWriteFailed;
    private bool _lockReported;
    // Set when the file on disk could not be read or moved aside: writing would destroy it.
    private volatile bool _holdWrites;
    // Null when every write is made by the call that changes or saves (and once the store is disposed).
    private WriterThread? _writer;

    private readonly record struct Entry(bool IsFloat, int Int, float Float);

    /// <summary>The file this store reads and writes.</summary>
    public string FilePath { get; }

    /// <summary>False when the file on disk could not be read or moved aside; it is then left untouched and changes stay in memory.</summary>
    public bool WritesToDisk => !_holdWrites;

    /// <summary>Where a damaged file was moved on load, or null when the file was sound.</summary>
    public string? MovedAsidePath { get => Volatile.Read(ref _movedAside); private set => Volatile.Write(ref _movedAside, value); }
    private string? _movedAside;

    /// <summary>Opens the store in the user's configuration folder (see <see cref="DefaultPath"/>).</summary>
    public FilePreferences(Action<string>? report = null) : this(DefaultPath(), report) { }

    /// <summary>Opens the store at <paramref name="path"/>; problems go to <paramref name="log"/>.</summary>
    public FilePreferences(string path, DebugLog log, IEnumerable<string>? recordKeys = null) : this(path, log.Write, recordKeys) { }

    /// <summary>
    /// Opens the store at <paramref name="path"/> (tests, portable installs, a command-line
    /// override). <paramref name="recordKeys"/> are the integer keys that hold best scores: a
    /// duplicate or a save by another copy of the game never makes them smaller.
    /// <paramref name="check"/> refuses values the game cannot use; they are treated as missing.
    /// <paramref name="writeInBackground"/> hands the writes after the first load to a thread of the
    /// store's own (<see cref="WriterThread"/>); its reports are then passed on by the next change,
    /// save, <see cref="DeliverReports"/> or <see cref="Flush"/>.
    /// </summary>
    public FilePreferences(string path, Action<string>? report = null, IEnumerable<string>? recordKeys = null, PreferenceCheck? check = null, bool writeInBackground = false)
    {
        _check = check;
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        _report = report ?? (_ => { });
        _recordKeys = new HashSet<string>(recordKeys ?? Array.Empty<string>(), StringComparer.Ordinal);
        Load();
        if (writeInBackground) _writer = new WriterThread("preferences writer", WriteFile, _report);
    }

    /// <summary>The file's name in the configuration folder.</summary>
    public const string FileName = "preferences.txt";

    /// <summary>
    /// The usual per-user place, <see cref="FileName"/> in the <see cref="ConfigFolder"/> (which
    /// may not exist yet); the working folder when there is no home folder.
    /// </summary>
    public static string DefaultPath() => Path.Combine(ConfigFolder.Locate(out _) ?? ".", FileName);

    /// <summary>True for names the file format can hold: ASCII letters, digits, '_' and '.'.</summary>
    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) return false;
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '.') return false;
        return true;
    }

    private static void CheckKey(string key)
    {
        if (!IsValidKey(key))
            throw new ArgumentException(
                $"preference key '{key}' is not allowed: use 1 to {MaxKeyLength} ASCII letters, digits, '_' or '.'", nameof(key));
    }

    public int GetInt(string key)
    {
        CheckKey(key);
        lock (_gate) return _values.TryGetValue(key, out var e) && !e.IsFloat ? e.Int : 0;
    }

    public float GetFloat(string key)
    {
        CheckKey(key);
        lock (_gate) return _values.TryGetValue(key, out var e) && e.IsFloat ? e.Float : 0f;
    }

    public bool HasKey(string key)
    {
        CheckKey(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, new Entry(false, value, 0f));

    public void SetFloat(string key, float value) => Set(key, new Entry(true, 0, value));

    private void Set(string key, Entry entry)
    {
        CheckKey(key);
        var writer = _writer;
        writer?.DeliverReports();
        lock (_gate)
        {
            // A slider dragged over the same value must not rewrite the file every frame.
            if (_values.TryGetValue(key, out var old) && SameValue(old, entry)) return;
            _values[key] = entry;
            if (writer is null) WriteFile();
        }
        writer?.Ask();
    }

    private static bool SameValue(Entry a, Entry b) =>
        a.IsFloat == b.IsFloat && a.Int == b.Int && BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float);

    /// <summary>Writes the current values (they are also written after every change); a background store asks its thread for the write.</summary>
    public void Save()
    {
        if (_writer is { } writer)
        {
            writer.DeliverReports();
            writer.Ask();
            return;
        }
        lock (_gate) WriteFile();
    }

    /// <summary>Waits until every change and save so far is on disk (a background store's; the others write at once), then passes on what the writes reported.</summary>
    public void Flush() => _writer?.Flush(WriterThread.ExitWait);

    /// <summary>Passes on what a background store's writes reported since the last call (nothing to do, and nothing allocated, when there is nothing).</summary>
    public void DeliverReports() => _writer?.DeliverReports();

    /// <summary>Finishes a background store's writes and ends its thread; later changes are written at once.</summary>
    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }

    // From a write: at once for a store that writes in the caller's thread, held for the caller's thread otherwise.
    private void Say(string message)
    {
        if (_writer is { IsWriting: true } writer) writer.Report(message);
        else _report(message);
    }

    /// <summary>The file's text for the current values.</summary>
    public string Serialize()
    {
        lock (_gate)
        {
            var sb = new StringBuilder();
            sb.Append("# Cloudburst preferences: one \"key = int:N\" or \"key = float:X\" per line.\n");
            var keys = new List<string>(_values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var e = _values[key];
                sb.Append(key).Append(" = ");
                if (e.IsFloat) sb.Append(FloatPrefix).Append(e.Float.ToString("R", CultureInfo.InvariantCulture));
                else sb.Append(IntPrefix).Append(e.Int.ToString(CultureInfo.InvariantCulture));
                sb.Append('\n');
            }
            return sb.ToString();
        }
    }

    // On a background store's thread, the read of the other copies' records and the write happen
    // outside the values' lock, which is taken only to merge the records in and to make the text.
    private void WriteFile()
    {
        if (_holdWrites) return;
        try
        {
            using (SafeFile.Lock(FilePath, out string? lockProblem))
            {
                if (lockProblem is not null && !_lockReported)
                {
                    _lockReported = true;
                    Say($"preferences: {lockProblem}");
                }
                // Another copy of the game may have saved since: its records count too.
                var onDisk = SafeFile.ReadText(FilePath, MaxFileBytes);
                if (onDisk.Status == SafeReadStatus.Read)
                {
                    var (values, problems) = Parse(onDisk);
                    if (problems.Count > 0 && !KeepAside(Summary(problems), values.Count)) return;
                    lock (_gate)
                        foreach (var (key, e) in values)
                            if (_recordKeys.Contains(key) && !e.IsFloat && (!_values.TryGetValue(key, out var mine) || mine.IsFloat || mine.Int < e.Int))
                                _values[key] = e;
                }
                SafeFile.WriteAtomic(FilePath, Serialize());
            }
            if (_lastWriteFailed) Say($"preferences: saved to '{FilePath}' again");
            _lastWriteFailed = false;
        }
        catch (FileRefusedException ex)
        {
            Say($"preferences: {ex.Message}; changes are kept in memory for this session");
            _holdWrites = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // Report the first failure of a run of failures, not every slider step.
            if (!_lastWriteFailed)
                Say($"preferences: could not save '{FilePath}' ({ex.Message}); changes are kept in memory for this session");
            _lastWriteFailed = true;
        }
    }

    private void Load()
    {
        var read = SafeFile.ReadText(FilePath, MaxFileBytes);
        switch (read.Status)
        {
            case SafeReadStatus.Missing:
                return;
            case SafeReadStatus.NotAFile:
            case SafeReadStatus.Unreadable:
                // Perhaps fine (permissions, a locked file) or not ours at all: leave it where it is.
                _report($"preferences: could not read '{FilePath}' ({read.Problem}); starting from defaults and leaving it untouched this session");
                _holdWrites = true;
                return;
        }
        var (values, problems) = Parse(read);
        foreach (var (key, e) in values) _values[key] = e;
        if (problems.Count == 0) return;
        if (KeepAside(Summary(problems), values.Count) && _values.Count > 0)
        {
            // Write the salvaged values now so a crash before the next change does not lose them too.
            WriteFile();
        }
    }

    private static string Summary(List<string> problems) =>
        problems.Count <= 3 ? string.Join("; ", problems) : string.Join("; ", problems.GetRange(0, 3)) + $"; and {problems.Count - 3} more";

    /// <summary>Every value that still parses, and one message per fault (naming its line).</summary>
    private (Dictionary<string, Entry> Values, List<string> Problems) Parse(SafeText read)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        var duplicateAt = new Dictionary<string, int>(StringComparer.Ordinal);
        var problems = new List<string>();
        if (read.OverSize)
            problems.Add($"it is {read.Size} bytes, larger than any preferences file should be ({MaxFileBytes}); read up to that size");
        var invalid = new HashSet<int>(read.InvalidUtf8Lines);
        var lines = read.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            int lineNo = i + 1;
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (invalid.Contains(lineNo))
            {
                problems.Add($"line {lineNo}: not UTF-8 text");
                continue;
            }
            if (i == lines.Count - 1 && !read.EndsWithNewline && !read.OverSize)
            {
                // The writer ends every line; a last line without its newline may be a number cut short.
                problems.Add($"line {lineNo}: '{Clip(line)}' has no line end, so it may have been cut short; not loaded");
                continue;
            }
            string? problem = ParseLine(line, out string key, out Entry entry);
            if (problem is null && _check?.Invoke(key, entry.IsFloat, entry.Int, entry.Float) is { } refused)
                problem = $"{refused}; treated as missing";
            if (problem is not null)
            {
                problems.Add($"line {lineNo}: {problem}");
                continue;
            }
            if (firstLine.TryGetValue(key, out int earlier) && values.TryGetValue(key, out var before))
            {
                bool record = _recordKeys.Contains(key) && !before.IsFloat && !entry.IsFloat;
                if (record && before.Int >= entry.Int) entry = before;
                // One message per key, however often it repeats; it tells the final choice.
                string said = record
                    ? $"line {lineNo}: '{key}' is also set on line {earlier}; kept the larger record {entry.Int}"
                    : $"line {lineNo}: '{key}' is also set on line {earlier}; kept the later value";
                if (duplicateAt.TryGetValue(key, out int at)) problems[at] = said;
                else
                {
                    duplicateAt[key] = problems.Count;
                    problems.Add(said);
                }
            }
            else firstLine[key] = lineNo;
            values[key] = entry;
        }
        return (values, problems);
    }

    /// <summary>Keeps a damaged file aside and says so; false (writes held) when it could not be, so it is never written over.</summary>
    private bool KeepAside(string why, int readable)
    {
        string? aside = null;
        string? failure = null;
        try
        {
            // Moving a read-only file aside and writing a fresh one would end its being read-only.
            if (SafeFile.IsReadOnly(SafeFile.ResolveLinks(FilePath))) failure = "it is read-only";
            else aside = SafeFile.MoveAside(FilePath, "corrupt");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failure = ex.Message;
        }
        if (aside is null)
        {
            string kept = readable > 0 ? $"using the {readable} readable value(s)" : "starting from defaults";
            Say($"preferences: '{FilePath}' is damaged ({why}) and was not moved aside ({failure}); {kept} and leaving the file untouched this session");
            _holdWrites = true;
            return false;
        }
        MovedAsidePath = aside;
        string salvaged = readable > 0 ? $"kept the {readable} readable value(s)" : "starting from defaults";
        Say($"preferences: '{FilePath}' is damaged ({why}); moved it to '{aside}', {salvaged}");
        return true;
    }

    private static string? ParseLine(string line, out string key, out Entry entry)
    {
        key = "";
        entry = default;
        int eq = line.IndexOf('=');
        if (eq < 0) return $"expected \"key = int:N\" or \"key = float:X\", found '{Clip(line)}'";
        key = line[..eq].Trim();
        string value = line[(eq + 1)..].Trim();
        if (!IsValidKey(key)) return $"'{Clip(key)}' is not a valid key";
        if (value.StartsWith(IntPrefix, StringComparison.Ordinal))
        {
            if (!int.TryParse(value.AsSpan(IntPrefix.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                return $"'{Clip(value)}' is not a whole number for '{key}'";
            entry = new Entry(false, n, 0f);
            return null;
        }
        if (value.StartsWith(FloatPrefix, StringComparison.Ordinal))
        {
            if (!float.TryParse(value.AsSpan(FloatPrefix.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                return $"'{Clip(value)}' is not a number for '{key}'";
            if (!float.IsFinite(f)) return $"'{Clip(value)}' for '{key}' is not a finite number; treated as missing";
            entry = new Entry(true, 0, f);
            return null;
        }
        return $"value '{Clip(value)}' of '{key}' must start with \"int:\" or \"float:\"";
    }

    private static string Clip(string s) => Echo.Clip(s, 40);
}
