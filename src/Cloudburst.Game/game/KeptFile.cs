using Cloudburst.Platform.Host;

namespace Cloudburst.Game.Game;

/// <summary>
/// The game's own small text files (settings, records) on top of the platform's safe file
/// helpers: reading never blocks on a FIFO or fills memory from a device, a write goes to a
/// temporary file that is flushed and renamed over the old one, and a damaged file is moved aside
/// as <c>&lt;name&gt;.corrupt-&lt;timestamp&gt;</c>, never deleted. Failures come back as messages.
/// </summary>
internal static class KeptFile
{
    public const int MaxBytes = 256 * 1024;

    /// <summary>
    /// The file's text; null with <paramref name="problem"/> null when there is no file, null with a
    /// problem when it could not be read or is not a regular file (it is then left in place).
    /// Otherwise every line that reads is in the text, and <paramref name="damage"/> names what did
    /// not: lines that are not UTF-8 (left empty, so the rest keep their numbers) and the part past <see cref="MaxBytes"/> of a file that large (the whole lines within it are kept).
    /// </summary>
    public static string? Read(string path, out string? problem, out List<string> damage)
    {
        problem = null;
        damage = new List<string>();
        var read = SafeFile.ReadText(path, MaxBytes);
        switch (read.Status)
        {
            case SafeReadStatus.Missing: return null;
            case SafeReadStatus.NotAFile:
            case SafeReadStatus.Unreadable:
                problem = read.Problem ?? "it cannot be read";
                return null;
        }
        if (read.OverSize) damage.Add($"it is {read.Size} bytes, far larger than it should be ({MaxBytes}); read up to that size");
        var lines = read.Lines.ToArray();
        foreach (int n in read.InvalidUtf8Lines)
        {
            damage.Add($"line {n}: not UTF-8 text");
            lines[n - 1] = "";
        }
        return string.Join('\n', lines);
    }

    /// <summary>A few of <paramref name="problems"/> for a message, and how many more there are.</summary>
    public static string Summary(List<string> problems) =>
        problems.Count <= 3 ? string.Join("; ", problems) : string.Join("; ", problems.Take(3)) + $"; and {problems.Count - 3} more";

    /// <summary>Moves a damaged file aside; returns where, or null (and says why in <paramref name="problem"/>) when it could not.</summary>
    public static string? MoveAside(string path, ref string? problem)
    {
        try
        {
            return SafeFile.MoveAside(path, "corrupt");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem += $"; it could not be moved aside ({e.Message})";
            return null;
        }
    }

    /// <summary>Writes the text atomically; null on success, else what went wrong.</summary>
    public static string? WriteAtomic(string path, string text)
    {
        try
        {
            SafeFile.WriteAtomic(path, text);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The file of this name beside the preferences file, or null when preferences live in memory.</summary>
    public static string? BesidePreferences(string? preferencesPath, string fileName)
    {
        if (preferencesPath is null) return null;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(preferencesPath));
        return dir is null ? null : Path.Combine(dir, fileName);
    }
}
