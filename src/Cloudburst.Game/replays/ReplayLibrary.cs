namespace Cloudburst.Game.Replays;

/// <summary>
/// The folder of automatically kept replays: <c>$XDG_DATA_HOME/cloudburst/replays</c> when that
/// variable is set to an absolute path, else <c>~/.local/share/cloudburst/replays</c>. Files are
/// named by date, mode and score (<c>2026-12-23_17-40-05_classic_12340.replay</c>, with
/// <c>_record</c> before the extension for a run that set a record); the newest
/// <see cref="Keep"/> ordinary runs are kept, every record-setting run, and every run a row of the
/// records table names.
/// </summary>
public sealed class ReplayLibrary
{
    public const int Keep = 20;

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

    /// <summary>The path of the kept replay of that name, or null when the name is not a replay's or no such file is kept.</summary>
    public string? Find(string name)
    {
        if (!ReplayNames.IsFileName(name)) return null;
        string path = Path.Combine(Folder, name);
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Saves a run (creating the folder) under the name the records table gave it, else one made
    /// from the date, then drops the oldest ordinary runs past <see cref="Keep"/>, sparing those
    /// <paramref name="linked"/> says a records row names. Returns the file's path.
    /// </summary>
    public string Save(RecordedRun run, DateTime when, Func<string, bool>? linked = null)
    {
        string path;
        if (run.FileName is { } given && ReplayNames.IsFileName(given) && !File.Exists(Path.Combine(Folder, given)))
            path = Path.Combine(Folder, given);
        else
        {
            path = Path.Combine(Folder, ReplayNames.FileName(when, run.Mode, run.Score, run.Record));
            // Two runs ending within one second keep both.
            for (int n = 2; File.Exists(path); n++)
                path = Path.Combine(Folder, ReplayNames.FileName(when, run.Mode, run.Score, run.Record, n));
        }
        ReplayFiles.WriteText(path, run.Text);
        Prune(linked);
        KeepPrivate();
        return path;
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // A replay carries the player's preferences and records table: the folder and its replays are
    // the player's alone (0700 and 0600), also those an earlier version left open to others.
    private void KeepPrivate()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((File.GetUnixFileMode(Folder) & others) != 0) File.SetUnixFileMode(Folder, OwnerOnly | UnixFileMode.UserExecute);
            foreach (var f in Files())
                if (Cloudburst.Platform.Host.SafeFile.IsOwnRegularFile(f) && (File.GetUnixFileMode(f) & others) != 0)
                    File.SetUnixFileMode(f, File.GetUnixFileMode(f) & ~others);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Replays in the folder, oldest first (names sort by date).</summary>
    public List<string> Files()
    {
        if (!Directory.Exists(Folder)) return new List<string>();
        var files = Directory.GetFiles(Folder, "*" + ReplayNames.Extension).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>The newest kept replay, or null.</summary>
    public string? Last() => Files() is { Count: > 0 } f ? f[^1] : null;

    private void Prune(Func<string, bool>? linked)
    {
        var ordinary = Files().Where(f => !Path.GetFileNameWithoutExtension(f).Contains(ReplayNames.RecordMark, StringComparison.Ordinal)
            && linked?.Invoke(Path.GetFileName(f)) != true).ToList();
        for (int i = 0; i < ordinary.Count - Keep; i++)
        {
            try { File.Delete(ordinary[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
