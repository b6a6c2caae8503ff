using System.Text;

namespace Cloudburst.Platform.Host;

/// <summary>
/// The debug log: keeps its lines in memory (the newest <see cref="MemoryCap"/>), can echo each
/// line to standard output as "frame TAB line", and can write a file that stops growing at
/// <see cref="FileCapBytes"/> so a line written every frame never fills a disk.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly List<string> _lines = new();
    private int _dropped;
    private StreamWriter? _file;
    private long _fileBytes;
    private bool _fileCapped;

    public int MemoryCap { get; set; } = 500_000;
    public long FileCapBytes { get; set; } = 8 * 1024 * 1024;
    public bool EchoToStdout { get; set; }
    public TextWriter EchoWriter { get; set; } = Console.Out;
    internal Func<int>? FrameSource { get; set; }

    /// <summary>Lines written so far, oldest first (minus any dropped past the memory cap).</summary>
    public IReadOnlyList<string> Lines => _lines;
    public int DroppedLines => _dropped;

    /// <summary>Raised for every line (the frame number and the text).</summary>
    public event Action<int, string>? LineWritten;

    public void OpenFile(string path)
    {
        _file?.Dispose();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        _fileBytes = 0;
        _fileCapped = false;
    }

    public void Write(string line)
    {
        int frame = FrameSource?.Invoke() ?? 0;
        if (_lines.Count >= MemoryCap)
        {
            int drop = MemoryCap / 10 + 1;
            _lines.RemoveRange(0, Math.Min(drop, _lines.Count));
            _dropped += drop;
        }
        _lines.Add(line);
        if (EchoToStdout) EchoWriter.WriteLine($"{frame}\t{line}");
        if (_file is not null && !_fileCapped)
        {
            string text = $"{frame}\t{line}";
            long size = Encoding.UTF8.GetByteCount(text) + 1;
            if (_fileBytes + size > FileCapBytes)
            {
                _file.WriteLine("[log file reached its size cap; further lines are kept in memory only]");
                _fileCapped = true;
            }
            else
            {
                _file.WriteLine(text);
                _fileBytes += size;
            }
        }
        LineWritten?.Invoke(frame, line);
    }

    /// <summary>Library warnings go to the same log; the text is the warning itself.</summary>
    public void Warning(string line) => Write(line);

    public void Dispose() => _file?.Dispose();
}
