using System.Globalization;
using System.Text;

namespace Cloudburst.Platform;

/// <summary>
/// Preferences kept in a small text file, one <c>key = int:5</c> or <c>key = float:0.4</c> line
/// per key, so a player can read (and, carefully, edit) it.
///
/// Every change is written at once, atomically: the new contents go to a temporary file in the
/// same folder, are flushed to the disk, and the temporary file is renamed over the old one. A
/// crash mid-save therefore leaves the previous file whole (plus a stale temporary file that is
/// ignored and overwritten by the next save).
///
/// A file that cannot be read, or that holds lines that do not parse, is reported once, moved
/// aside as <c>&lt;name&gt;.corrupt-&lt;timestamp&gt;</c> (never deleted), and the store starts from
/// whatever lines were still readable (nothing, for an unreadable file). Failures to write are
/// reported, never thrown: the game plays on with the values in memory.
///
/// Each key holds one value of one type; reading it as the other type yields 0, like an absent key.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    /// <summary>No sane preferences file comes near this; anything larger is treated as damaged.</summary>
    public const int MaxFileBytes = 1024 * 1024;
    public const int MaxKeyLength = 128;

    private const string IntPrefix = "int:";
    private const string FloatPrefix = "float:";

    private readonly SortedDictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _report;
    private readonly object _gate = new();
    private bool _lastWriteFailed;
    // Set when the file on disk could not be read or moved aside: writing would destroy it.
    private bool _holdWrites;

    private readonly record struct Entry(bool IsFloat, int Int, float Float);

    /// <summary>The file this store reads and writes.</summary>
    public string FilePath { get; }

    /// <summary>False when the file on disk could not be read or moved aside; it is then left untouched and changes stay in memory.</summary>
    public bool WritesToDisk => !_holdWrites;

    /// <summary>Where a damaged file was moved on load, or null when the file was sound.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Opens the store in the user's configuration folder (see <see cref="DefaultPath"/>).</summary>
    public FilePreferences(Action<string>? report = null) : this(DefaultPath(), report) { }

    /// <summary>Opens the store at <paramref name="path"/>; problems go to <paramref name="log"/>.</summary>
    public FilePreferences(string path, DebugLog log) : this(path, log.Write) { }

    /// <summary>Opens the store at <paramref name="path"/> (tests, portable installs, a command-line override).</summary>
    public FilePreferences(string path, Action<string>? report = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        _report = report ?? (_ => { });
        Load();
    }

    /// <summary>
    /// The usual per-user place: on Linux <c>$XDG_CONFIG_HOME/cloudburst/preferences.txt</c>, else
    /// <c>~/.config/cloudburst/</c>; on macOS <c>~/Library/Application Support/Cloudburst/</c>; on
    /// Windows the roaming application-data folder.
    /// </summary>
    public static string DefaultPath()
    {
        const string fileName = "preferences.txt";
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Cloudburst", fileName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Cloudburst", fileName);
        // A relative XDG_CONFIG_HOME is invalid by the base-directory rules and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string configRoot = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
        return Path.Combine(configRoot, "cloudburst", fileName);
    }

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
        lock (_gate)
        {
            // A slider dragged over the same value must not rewrite the file every frame.
            if (_values.TryGetValue(key, out var old) && SameValue(old, entry)) return;
            _values[key] = entry;
            WriteFile();
        }
    }

    private static bool SameValue(Entry a, Entry b) =>
        a.IsFloat == b.IsFloat && a.Int == b.Int && BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float);

    /// <summary>Writes the current values (they are also written after every change).</summary>
    public void Save()
    {
        lock (_gate) WriteFile();
    }

    /// <summary>The file's text for the current values.</summary>
    public string Serialize()
    {
        lock (_gate)
        {
            var sb = new StringBuilder();
            sb.Append("# Cloudburst preferences: one \"key = int:N\" or \"key = float:X\" per line.\n");
            foreach (var (key, e) in _values)
            {
                sb.Append(key).Append(" = ");
                if (e.IsFloat) sb.Append(FloatPrefix).Append(e.Float.ToString("R", CultureInfo.InvariantCulture));
                else sb.Append(IntPrefix).Append(e.Int.ToString(CultureInfo.InvariantCulture));
                sb.Append('\n');
            }
            return sb.ToString();
        }
    }

    private string TempPath => FilePath + ".tmp";

    private void WriteFile()
    {
        if (_holdWrites) return;
        string text = Serialize();
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] bytes = new UTF8Encoding(false).GetBytes(text);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            if (_lastWriteFailed) _report($"preferences: saved to '{FilePath}' again");
            _lastWriteFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // Report the first failure of a run of failures, not every slider step.
            if (!_lastWriteFailed)
                _report($"preferences: could not save '{FilePath}' ({ex.Message}); changes are kept in memory for this session");
            _lastWriteFailed = true;
        }
    }

    private void Load()
    {
        string text;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                MoveAside($"it is {info.Length} bytes, larger than any preferences file should be", salvaged: false);
                return;
            }
            byte[] bytes = File.ReadAllBytes(FilePath);
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            MoveAside("it is not UTF-8 text", salvaged: false);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // Unreadable but perhaps fine (permissions, a locked file): leave it where it is.
            _report($"preferences: could not read '{FilePath}' ({ex.Message}); starting from defaults and leaving the file untouched this session");
            _holdWrites = true;
            return;
        }

        var problems = new List<string>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            string? problem = ParseLine(line, out string key, out Entry entry);
            if (problem is not null) problems.Add($"line {i + 1}: {problem}");
            else _values[key] = entry;
        }
        if (problems.Count > 0)
        {
            string detail = problems.Count <= 3 ? string.Join("; ", problems) : string.Join("; ", problems.GetRange(0, 3)) + $"; and {problems.Count - 3} more";
            MoveAside(detail, salvaged: true);
        }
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
            entry = new Entry(true, 0, f);
            return null;
        }
        return $"value '{Clip(value)}' of '{key}' must start with \"int:\" or \"float:\"";
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private void MoveAside(string why, bool salvaged)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            MovedAsidePath = target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Could not keep a copy: keep the damaged file in place and do not write over it.
            _report($"preferences: '{FilePath}' is damaged ({why}) and could not be moved aside ({ex.Message}); starting from defaults and leaving the file untouched this session");
            _values.Clear();
            _holdWrites = true;
            return;
        }
        string kept = salvaged && _values.Count > 0 ? $"kept the {_values.Count} readable value(s)" : "starting from defaults";
        _report($"preferences: '{FilePath}' is damaged ({why}); moved it to '{target}', {kept}");
        // Write the salvaged values now so a crash before the next change does not lose them too.
        if (_values.Count > 0) WriteFile();
    }
}
