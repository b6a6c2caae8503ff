namespace Cloudburst.Platform.Host;

/// <summary>What reading a build settings file produced: the values, and what was wrong with it.</summary>
public sealed class BuildSettingsResult
{
    /// <summary>Every well-formed setting; a bad line never costs the good ones.</summary>
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
    /// <summary>Errors naming the file and the line ("build.cfg line 3: ...").</summary>
    public List<string> Errors { get; } = new();
    /// <summary>Notes that are not errors (a missing file).</summary>
    public List<string> Messages { get; } = new();
    public bool Ok => Errors.Count == 0;

    /// <summary>Writes the errors and notes to <paramref name="report"/>, one per line.</summary>
    public void ReportTo(Action<string> report)
    {
        foreach (var m in Messages) report(m);
        foreach (var e in Errors) report(e);
    }
}

/// <summary>
/// Per-build settings (the advertising game identifier, the package identifier, ...) in a
/// <c>key=value</c> file: one setting per line, spaces around key and value ignored, the value
/// running to the end of the line (it may itself contain '=' or '#'); lines starting with '#'
/// are comments. Keys are ASCII letters, digits, '_', '.' and '-'.
/// </summary>
public static class BuildSettings
{
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>Reads the file; a missing file gives an empty set plus a note, never an exception.</summary>
    public static BuildSettingsResult Load(string path)
    {
        var result = new BuildSettingsResult();
        string name = Path.GetFileName(path);
        var read = SafeFile.ReadText(path, MaxFileBytes);
        switch (read.Status)
        {
            case SafeReadStatus.Missing:
                result.Messages.Add($"build settings: no file '{path}'; using no per-build settings");
                return result;
            case SafeReadStatus.NotAFile:
            case SafeReadStatus.Unreadable:
                result.Errors.Add($"{name}: could not be read ({read.Problem})");
                return result;
        }
        if (read.OverSize)
            result.Errors.Add($"{name}: the file is {read.Size} bytes, more than a settings file should be ({MaxFileBytes}); only the lines before that size are read");
        var invalid = new HashSet<int>(read.InvalidUtf8Lines);
        for (int i = 0; i < read.Lines.Count; i++)
            if (invalid.Contains(i + 1)) result.Errors.Add($"{name} line {i + 1}: not UTF-8 text; this line is ignored");
        ParseLines(result, read.Lines, name, invalid);
        return result;
    }

    /// <summary>Parses settings text; <paramref name="fileName"/> is used in the error messages.</summary>
    public static BuildSettingsResult Parse(string text, string fileName)
    {
        var result = new BuildSettingsResult();
        ParseInto(result, text, fileName);
        return result;
    }

    private static void ParseInto(BuildSettingsResult result, string text, string fileName)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        ParseLines(result, text.ReplaceLineEndings("\n").Split('\n'), fileName, null);
    }

    private static void ParseLines(BuildSettingsResult result, IReadOnlyList<string> lines, string fileName, HashSet<int>? skip)
    {
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < lines.Count; i++)
        {
            int lineNo = i + 1;
            if (skip is not null && skip.Contains(lineNo)) continue;
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq < 0)
            {
                result.Errors.Add($"{fileName} line {lineNo}: expected key=value, found '{Clip(line)}'");
                continue;
            }
            string key = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim();
            if (key.Length == 0)
            {
                result.Errors.Add($"{fileName} line {lineNo}: the key before '=' is missing");
                continue;
            }
            if (!IsValidKey(key))
            {
                result.Errors.Add($"{fileName} line {lineNo}: '{Clip(key)}' is not a valid key (letters, digits, '_', '.', '-')");
                continue;
            }
            if (firstLine.TryGetValue(key, out int earlier))
            {
                // Which of two values was meant is unknowable; keep the first and say so.
                result.Errors.Add($"{fileName} line {lineNo}: '{Clip(key)}' is already set on line {earlier}; this line is ignored");
                continue;
            }
            firstLine[key] = lineNo;
            result.Values[key] = value;
        }
    }

    private static bool IsValidKey(string key)
    {
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '.' && c != '-') return false;
        return true;
    }

    private static string Clip(string s) => Echo.Clip(s, 60);
}
