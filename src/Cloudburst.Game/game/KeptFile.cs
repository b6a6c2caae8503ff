using System.Globalization;
using System.Text;

namespace Cloudburst.Game;

/// <summary>
/// Reading and writing the game's own small text files (settings, records) so that nothing is
/// lost: a write goes to a temporary file in the same folder, is flushed to the disk and renamed
/// over the old file; a damaged file is moved aside as <c>&lt;name&gt;.corrupt-&lt;timestamp&gt;</c>,
/// never deleted. Failures are returned as messages, never thrown.
/// </summary>
internal static class KeptFile
{
    public const int MaxBytes = 256 * 1024;

    /// <summary>
    /// The file's text; null with <paramref name="problem"/> null when there is no file, null with a
    /// problem when it could not be read (it is then left in place) or was not text (it is then
    /// moved aside, and <paramref name="movedTo"/> says where).
    /// </summary>
    public static string? Read(string path, out string? problem, out string? movedTo)
    {
        problem = null;
        movedTo = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxBytes)
            {
                problem = $"it is {info.Length} bytes, far larger than it should be";
                movedTo = MoveAside(path, ref problem);
                return null;
            }
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(File.ReadAllBytes(path));
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not UTF-8 text";
            movedTo = MoveAside(path, ref problem);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Moves a damaged file aside; returns where, or null (and says why in <paramref name="problem"/>) when it could not.</summary>
    public static string? MoveAside(string path, ref string? problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return target;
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
        string temp = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] bytes = new UTF8Encoding(false).GetBytes(text);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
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
