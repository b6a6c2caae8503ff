using System.Text.RegularExpressions;

namespace Cloudburst.Desktop;

/// <summary>
/// Per-build settings from the text file <c>build.settings</c> beside the program: one
/// <c>key=value</c> a line, <c>#</c> starting a comment. Known keys are checked; a missing file, a
/// broken line or a bad value is reported and the built-in default is used for what it spoiled.
/// </summary>
public static partial class BuildSettings
{
    public const string FileName = "build.settings";
    public const string AdsGameId = "ads.gameId";
    public const string PackageId = "app.packageId";

    /// <summary>The values a build has when its file says nothing else.</summary>
    public static IReadOnlyDictionary<string, string> Defaults { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [AdsGameId] = "3417255",
        [PackageId] = "com.cloudburst.skyshooter",
    };

    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex Digits();

    [GeneratedRegex("^[A-Za-z0-9._]+$")]
    private static partial Regex PackageChars();

    /// <summary>Reads settings text; <paramref name="problems"/> gets one message per fault, naming the file and line.</summary>
    public static Dictionary<string, string> Parse(string text, string fileName, List<string> problems)
    {
        var result = new Dictionary<string, string>(Defaults, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string where = $"{fileName}:{i + 1}";
            string line = lines[i].TrimEnd('\r');
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                problems.Add($"{where}: '{line}' is not a setting (expected key=value)");
                continue;
            }
            string key = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim();
            if (!seen.Add(key)) problems.Add($"{where}: '{key}' is set again; the later value is used");
            string? fault = key switch
            {
                AdsGameId when !Digits().IsMatch(value) => $"'{value}' is not an advertising game id (digits only)",
                PackageId when !PackageChars().IsMatch(value) => $"'{value}' is not a package id (letters, digits, dots and underscores)",
                _ => null,
            };
            if (fault is not null)
            {
                problems.Add($"{where}: {key}: {fault}; using {Defaults[key]}");
                result[key] = Defaults[key];
                continue;
            }
            if (key is not (AdsGameId or PackageId))
                problems.Add($"{where}: unknown setting '{key}' (kept, but nothing reads it)");
            result[key] = value;
        }
        return result;
    }

    /// <summary>Reads the settings file at <paramref name="path"/>; a missing or unreadable file gives the defaults.</summary>
    public static Dictionary<string, string> Load(string path, List<string> problems)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(e is FileNotFoundException or DirectoryNotFoundException
                ? $"{path}: no settings file; using the built-in values"
                : $"{path}: cannot be read ({e.Message}); using the built-in values");
            return new Dictionary<string, string>(Defaults, StringComparer.Ordinal);
        }
        return Parse(text, Path.GetFileName(path), problems);
    }
}
