using Cloudburst.Platform.Host;

namespace Cloudburst.Desktop;

/// <summary>
/// The desktop build's per-build settings: the file <c>build.settings</c> beside the program,
/// read with the engine's settings format, with the two known keys checked. A missing file, a
/// broken line or a bad value is reported, and the built-in value stands for whatever it spoiled.
/// </summary>
public static class DesktopSettings
{
    public const string FileName = "build.settings";
    public const string AdsGameId = "ads.gameId";
    public const string PackageId = "app.packageId";
    /// <summary>The store's web page, up to where the package identifier goes (opened when nothing opens the store's own address).</summary>
    public const string StoreWebPage = "app.storeWebPage";

    /// <summary>The values a build has when its file says nothing else.</summary>
    public static IReadOnlyDictionary<string, string> Defaults { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [AdsGameId] = "3417255",
        [PackageId] = "com.cloudburst.skyshooter",
        [StoreWebPage] = SystemAddressOpener.DefaultStoreWebPage,
    };

    // Plain loops rather than patterns or search sets: this file is read before the window opens,
    // and either one's first use is compiled then (the search sets' code is generic), which held
    // the window up by several milliseconds.
    private static bool IsDigit(char c) => c is >= '0' and <= '9';
    private static bool IsPackageIdChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or '_';

    private static bool AllOf(string value, Func<char, bool> allowed)
    {
        if (value.Length == 0) return false;
        foreach (char c in value)
            if (!allowed(c)) return false;
        return true;
    }

    /// <summary>Reads the settings file; <paramref name="problems"/> gets one message per fault.</summary>
    public static Dictionary<string, string> Load(string path, List<string> problems)
    {
        if (!File.Exists(path))
        {
            problems.Add($"{path}: no settings file; using the built-in values");
            return new Dictionary<string, string>(Defaults, StringComparer.Ordinal);
        }
        return Check(BuildSettings.Load(path), Path.GetFileName(path), problems);
    }

    /// <summary>Reads settings text (<paramref name="fileName"/> names it in messages).</summary>
    public static Dictionary<string, string> Parse(string text, string fileName, List<string> problems) =>
        Check(BuildSettings.Parse(text, fileName), fileName, problems);

    private static Dictionary<string, string> Check(BuildSettingsResult read, string fileName, List<string> problems)
    {
        read.ReportTo(problems.Add);
        var result = new Dictionary<string, string>(Defaults, StringComparer.Ordinal);
        foreach (var (key, value) in read.Values)
        {
            string? fault = key switch
            {
                AdsGameId when !AllOf(value, IsDigit) => $"'{Echo.Clip(value)}' is not an advertising game id (digits only)",
                PackageId when !AllOf(value, IsPackageIdChar) => $"'{Echo.Clip(value)}' is not a package id (letters, digits, dots and underscores)",
                StoreWebPage when !SystemAddressOpener.TryBuildStoreWebPage("market://details?id=a", value, out _) => $"'{Echo.Clip(value)}' is not an https address to put the package id after",
                _ => null,
            };
            if (fault is not null)
            {
                problems.Add($"{fileName}: {key}: {fault}; using {Defaults[key]}");
                continue;
            }
            if (!Defaults.ContainsKey(key)) problems.Add($"{fileName}: unknown setting '{Echo.Clip(key)}' (kept, but nothing reads it)");
            result[key] = value;
        }
        return result;
    }
}
