namespace Cloudburst.Game.Replays;

/// <summary>
/// Reading and writing replay files through the platform's safe file helpers: a read opens only a
/// regular file of at most <see cref="Replay.MaxFileBytes"/> and refuses one that is not UTF-8
/// text; a write is atomic, so a crash mid-write never leaves half a replay under the real name.
/// </summary>
public static class ReplayFiles
{
    /// <summary>The file's text; throws <see cref="ReplayFormatException"/> for a file too large or not text, IOException when it cannot be read.</summary>
    public static string ReadText(string path)
    {
        var read = SafeFile.ReadText(path, Replay.MaxFileBytes);
        switch (read.Status)
        {
            case SafeReadStatus.Read:
                if (read.OverSize)
                    throw new ReplayFormatException($"{path}:1: the file is {read.Size} bytes, larger than any replay ({Replay.MaxFileBytes} at most)", "it is too large");
                if (read.InvalidUtf8Lines.Count > 0)
                    throw new ReplayFormatException($"{path}:{read.InvalidUtf8Lines[0]}: the line is not text (it holds bytes that are not UTF-8)", "it is not text");
                return string.Join('\n', read.Lines);
            case SafeReadStatus.Missing:
                throw new FileNotFoundException("there is no such file", path);
            default:
                throw new IOException(read.Problem);
        }
    }

    /// <summary>
    /// Opens a replay for reading as a stream: only a regular file, without blocking, and one
    /// larger than <see cref="Replay.MaxFileBytes"/> is refused from its size before a byte is read.
    /// </summary>
    public static SafeLines OpenLines(string path)
    {
        var file = SafeFile.OpenLines(path, Replay.MaxFileBytes);
        switch (file.Status)
        {
            case SafeReadStatus.Read:
                if (file.Size > Replay.MaxFileBytes)
                {
                    file.Dispose();
                    throw new ReplayFormatException($"{path}:1: the file is {file.Size} bytes, larger than any replay ({Replay.MaxFileBytes} at most)", "it is too large");
                }
                return file;
            case SafeReadStatus.Missing:
                throw new FileNotFoundException("there is no such file", path);
            default:
                throw new IOException(file.Problem);
        }
    }

    /// <summary>The file's lines one by one; a line that is not UTF-8, or a file grown past the cap while read, throws <see cref="ReplayFormatException"/>.</summary>
    public static IEnumerable<string> Lines(SafeLines file, string path)
    {
        while (file.Next(out string line, out bool valid))
        {
            if (!valid) throw new ReplayFormatException($"{path}:{file.LineNumber}: the line is not text (it holds bytes that are not UTF-8)", "it is not text");
            yield return line;
        }
        if (file.OverSize)
            throw new ReplayFormatException($"{path}:1: the file grew past {Replay.MaxFileBytes} bytes while it was read, larger than any replay", "it is too large");
    }

    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/> atomically, creating its folder.</summary>
    public static void WriteText(string path, string text) => SafeFile.WriteAtomic(path, text);
}
