using System.Text;

namespace Cloudburst.Platform.Host;

/// <summary>
/// The debug log: keeps its newest <see cref="MemoryCap"/> lines in memory, can echo each line to
/// standard output as "frame TAB line", and can write a file that stops growing at
/// <see cref="FileCapBytes"/> so a line written every frame never fills a disk. The lines in memory
/// live in a ring whose room is made with the log, so that writing a line (the beam's line every
/// frame it strikes) allocates nothing.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private string[] _ring;
    private int _first, _count;
    private int _dropped;
    private StreamWriter? _file;
    private long _fileBytes;
    private bool _fileCapped;

    /// <summary>The lines kept in memory by default: minutes of a line every frame.</summary>
    public const int DefaultMemoryCap = 16_384;

    public DebugLog() => _ring = new string[DefaultMemoryCap];

    /// <summary>How many of the newest lines are kept in memory (at least 1); setting it keeps the newest that fit.</summary>
    public int MemoryCap
    {
        get => _ring.Length;
        set
        {
            int cap = Math.Max(1, value);
            if (cap == _ring.Length) return;
            var ring = new string[cap];
            int keep = Math.Min(cap, _count);
            for (int i = 0; i < keep; i++) ring[i] = _ring[(_first + _count - keep + i) % _ring.Length];
            _dropped += _count - keep;
            _ring = ring;
            _first = 0;
            _count = keep;
        }
    }

    public long FileCapBytes { get; set; } = 8 * 1024 * 1024;
    public bool EchoToStdout { get; set; }
    public TextWriter EchoWriter { get; set; } = Console.Out;
    internal Func<int>? FrameSource { get; set; }

    /// <summary>Lines kept in memory, oldest first (the lines written minus those dropped past the memory cap).</summary>
    public IReadOnlyList<string> Lines => _view ??= new LineView(this);
    public int DroppedLines => _dropped;

    private LineView? _view;

    private sealed class LineView(DebugLog log) : IReadOnlyList<string>
    {
        public string this[int index]
        {
            get
            {
                if ((uint)index >= (uint)log._count) throw new ArgumentOutOfRangeException(nameof(index));
                return log._ring[(log._first + index) % log._ring.Length];
            }
        }

        public int Count => log._count;

        public IEnumerator<string> GetEnumerator()
        {
            for (int i = 0; i < log._count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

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
        if (_count == _ring.Length)
        {
            _ring[_first] = line;
            _first = (_first + 1) % _ring.Length;
            _dropped++;
        }
        else _ring[(_first + _count++) % _ring.Length] = line;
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
