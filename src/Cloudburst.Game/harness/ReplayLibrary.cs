using System.Globalization;

namespace Cloudburst.Game;

/// <summary>
/// The folder of automatically kept replays: <c>$XDG_DATA_HOME/cloudburst/replays</c> when that
/// variable is set to an absolute path, else <c>~/.local/share/cloudburst/replays</c>. Files are
/// named by date, mode and score (<c>2026-12-23_17-40-05_classic_12340.replay</c>, with
/// <c>_record</c> before the extension for a run that set a record); the newest
/// <see cref="Keep"/> ordinary runs are kept, and every record-setting run.
/// </summary>
public sealed class ReplayLibrary
{
    public const int Keep = 20;
    public const string Extension = ".replay";
    private const string RecordMark = "_record";

    public string Folder { get; }

    public ReplayLibrary(string folder) => Folder = folder;

    /// <summary>The default folder from the environment; null when there is no home to put it in.</summary>
    public static string? DefaultFolder(Func<string, string?> environment)
    {
        string? data = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
        {
            string? home = environment("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
            data = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(data, "cloudburst", "replays");
    }

    /// <summary>The file name of a run; <paramref name="copy"/> above 1 tells apart runs that ended in the same second.</summary>
    public static string FileName(DateTime when, string mode, int score, bool record, int copy = 1) =>
        string.Create(CultureInfo.InvariantCulture, $"{when:yyyy-MM-dd_HH-mm-ss}_{mode}_{score}{(record ? RecordMark : "")}{(copy > 1 ? $"_{copy}" : "")}{Extension}");

    /// <summary>Saves a run (creating the folder), then drops the oldest ordinary runs past <see cref="Keep"/>. Returns the file's path.</summary>
    public string Save(RecordedRun run, DateTime when)
    {
        string path = Path.Combine(Folder, FileName(when, run.Mode, run.Score, run.Record));
        // Two runs ending within one second keep both.
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(Folder, FileName(when, run.Mode, run.Score, run.Record, n));
        ReplayFiles.WriteText(path, run.Text);
        Prune();
        return path;
    }

    /// <summary>Replays in the folder, oldest first (names sort by date).</summary>
    public List<string> Files()
    {
        if (!Directory.Exists(Folder)) return new List<string>();
        var files = Directory.GetFiles(Folder, "*" + Extension).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>The newest kept replay, or null.</summary>
    public string? Last() => Files() is { Count: > 0 } f ? f[^1] : null;

    private void Prune()
    {
        var ordinary = Files().Where(f => !Path.GetFileNameWithoutExtension(f).Contains(RecordMark, StringComparison.Ordinal)).ToList();
        for (int i = 0; i < ordinary.Count - Keep; i++)
        {
            try { File.Delete(ordinary[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
