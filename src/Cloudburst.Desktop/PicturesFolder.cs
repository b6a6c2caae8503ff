using System.Globalization;
using Cloudburst.Platform.Host;

namespace Cloudburst.Desktop;

/// <summary>
/// Where F12 puts screenshots: the user's pictures folder (the XDG pictures directory, else
/// ~/Pictures) under Cloudburst/, one file per shot named by the local date and time.
/// </summary>
public static class PicturesFolder
{
    /// <summary>
    /// The pictures folder: $XDG_PICTURES_DIR, else the XDG_PICTURES_DIR line of user-dirs.dirs in
    /// the configuration folder, else ~/Pictures. A value that is not an absolute path after
    /// $HOME is put in is ignored, as the base-directory rules ask. With HOME unset, empty or not
    /// an absolute path, only a value that does not need it can serve; otherwise the answer is
    /// null and <paramref name="problem"/> says why: no folder is guessed.
    /// </summary>
    public static string? Resolve(Func<string, string?> env, Func<string, string?> readFile, out string? problem)
    {
        problem = null;
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) home = null;
        string? fromEnv = env("XDG_PICTURES_DIR");
        if (Usable(fromEnv, home) is { } e) return e;
        string? config = env("XDG_CONFIG_HOME");
        string? configRoot = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : home is null ? null : Path.Combine(home, ".config");
        string? dirs = configRoot is null ? null : readFile(Path.Combine(configRoot, "user-dirs.dirs"));
        if (dirs is not null)
        {
            foreach (var raw in dirs.Split('\n'))
            {
                string line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                string value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (Usable(value, home) is { } d) return d;
            }
        }
        if (home is not null) return Path.Combine(home, "Pictures");
        problem = "HOME is not set to a folder (unset, empty or not an absolute path), so there is no pictures folder to save in";
        return null;
    }

    private static string? Usable(string? value, string? home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (value.Contains("$HOME", StringComparison.Ordinal))
        {
            if (home is null) return null;
            value = value.Replace("$HOME", home, StringComparison.Ordinal);
        }
        return Path.IsPathRooted(value) ? value : null;
    }

    /// <summary>The biggest user-dirs.dirs read; the real one is a few hundred bytes.</summary>
    public const int MaxDirsFileBytes = 64 * 1024;

    /// <summary>The folder's Cloudburst/ shot folder made ready (it, and a missing pictures folder, are created); null, or what went wrong.</summary>
    public static string? Prepare(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // The game's own folder in it is for the player alone.
            SafeFile.CreateFolder(Path.Combine(folder, "Cloudburst"));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot make the screenshot folder in '{folder}': {e.Message}";
        }
    }

    /// <summary>A new file name under <paramref name="folder"/>/Cloudburst for a shot taken at <paramref name="when"/>.</summary>
    public static string NewShotPath(string folder, DateTime when, Func<string, bool> exists)
    {
        string dir = Path.Combine(folder, "Cloudburst");
        string stem = "cloudburst-" + when.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, stem + ".png");
        for (int n = 2; exists(path); n++) path = Path.Combine(dir, $"{stem}-{n}.png");
        return path;
    }

    /// <summary>The real folder of this user (null, with the reason, when there is none); user-dirs.dirs is read safely: a regular file, size-capped, never blocking.</summary>
    public static string? ForThisUser(out string? problem) => Resolve(Environment.GetEnvironmentVariable, ReadDirsFile, out problem);

    internal static string? ReadDirsFile(string path)
    {
        var read = SafeFile.ReadText(path, MaxDirsFileBytes);
        return read.Status == SafeReadStatus.Read ? string.Join('\n', read.Lines) : null;
    }
}
