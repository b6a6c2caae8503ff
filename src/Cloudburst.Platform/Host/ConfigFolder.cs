namespace Cloudburst.Platform.Host;

/// <summary>
/// The game's per-user configuration folder: on Linux <c>$XDG_CONFIG_HOME/cloudburst</c> when
/// that variable holds an absolute path, else <c>$HOME/.config/cloudburst</c>; on macOS
/// <c>~/Library/Application Support/Cloudburst</c>; on Windows the roaming application-data folder.
/// The folder may not exist yet: <see cref="Create"/> makes it.
/// </summary>
public static class ConfigFolder
{
    /// <summary>The folder for these environment variables, or null with the reason when there is no home folder to put it in.</summary>
    public static string? Locate(Func<string, string?> environment, out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsWindows())
        {
            string roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (roaming.Length > 0) return Path.Combine(roaming, "Cloudburst");
            problem = "there is no application-data folder";
            return null;
        }
        // A relative XDG_CONFIG_HOME is invalid by the base-directory rules and must be ignored.
        string? xdg = environment("XDG_CONFIG_HOME");
        if (!OperatingSystem.IsMacOS() && !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "cloudburst");
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            problem = "HOME is not set to a folder, so there is no place for the game's files";
            return null;
        }
        return OperatingSystem.IsMacOS()
            ? Path.Combine(home, "Library", "Application Support", "Cloudburst")
            : Path.Combine(home, ".config", "cloudburst");
    }

    /// <summary>The folder for this process's environment (see <see cref="Locate"/>).</summary>
    public static string? Locate(out string? problem) => Locate(Environment.GetEnvironmentVariable, out problem);

    /// <summary>Makes <paramref name="folder"/> and any missing parents, readable only by the user; returns null, or what went wrong.</summary>
    public static string? Create(string folder)
    {
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot make the folder '{folder}' ({ex.Message})";
        }
    }
}
