using System.Globalization;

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
    /// $HOME is put in is ignored, as the base-directory rules ask.
    /// </summary>
    public static string Resolve(Func<string, string?> env, string home, Func<string, string?> readFile)
    {
        string? fromEnv = env("XDG_PICTURES_DIR");
        if (Usable(fromEnv, home) is { } e) return e;
        string? config = env("XDG_CONFIG_HOME");
        string configRoot = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
        string? dirs = readFile(Path.Combine(configRoot, "user-dirs.dirs"));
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
        return Path.Combine(home, "Pictures");
    }

    private static string? Usable(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        string v = value.Replace("$HOME", home, StringComparison.Ordinal);
        return Path.IsPathRooted(v) ? v : null;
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

    /// <summary>The real folder of this user.</summary>
    public static string ForThisUser() => Resolve(Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        p => { try { return File.Exists(p) ? File.ReadAllText(p) : null; } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; } });
}
