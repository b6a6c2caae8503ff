using System.Text;

namespace Cloudburst.Game;

/// <summary>
/// Reading and writing replay files: a read refuses anything larger than
/// <see cref="Replay.MaxFileBytes"/> or not UTF-8 text, and a write goes to a temporary file in
/// the same folder, flushed to disk, then renamed over the target, so a crash mid-write never
/// leaves half a replay under the real name.
/// </summary>
public static class ReplayFiles
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's text; throws <see cref="ReplayFormatException"/> for a file too large or not text, IOException when unreadable.</summary>
    public static string ReadText(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > Replay.MaxFileBytes)
            throw new ReplayFormatException($"{path}:1: the file is {stream.Length} bytes, larger than any replay ({Replay.MaxFileBytes} at most)");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        try
        {
            return Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFormatException($"{path}:1: the file is not text (it holds bytes that are not UTF-8)");
        }
    }

    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/> atomically, creating its folder.</summary>
    public static void WriteText(string path, string text)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(full) + ".tmp");
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Strict.GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }
}
