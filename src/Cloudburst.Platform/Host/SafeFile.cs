using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Cloudburst.Platform.Host;

/// <summary>How a <see cref="SafeFile.ReadText"/> went.</summary>
public enum SafeReadStatus
{
    /// <summary>The file was read (see <see cref="SafeText.OverSize"/> for one cut at the size cap).</summary>
    Read,
    /// <summary>There is no such file.</summary>
    Missing,
    /// <summary>Something is there, but not a regular file (a folder, a FIFO, a device, a socket); it was not opened.</summary>
    NotAFile,
    /// <summary>The file exists and could not be read (permissions, an I/O error).</summary>
    Unreadable,
}

/// <summary>A small text file as read by <see cref="SafeFile.ReadText"/>: its lines, and what was odd about it.</summary>
public sealed class SafeText
{
    public SafeReadStatus Status { get; init; }
    /// <summary>Why it was not read, in words ("it is a FIFO, not a regular file"), for <see cref="SafeReadStatus.NotAFile"/> and <see cref="SafeReadStatus.Unreadable"/>.</summary>
    public string? Problem { get; init; }
    /// <summary>The lines without their endings (LF, CRLF and CR all end a line) and without a leading byte-order mark.</summary>
    public IReadOnlyList<string> Lines { get; init; } = Array.Empty<string>();
    /// <summary>True when the last line ended with a line break (or the file is empty): a writer that always ends its lines was not cut off.</summary>
    public bool EndsWithNewline { get; init; } = true;
    /// <summary>True when the file was larger than the cap: <see cref="Lines"/> then hold the whole lines before the cap.</summary>
    public bool OverSize { get; init; }
    /// <summary>The file's size in bytes as found.</summary>
    public long Size { get; init; }
    /// <summary>1-based numbers of the lines that held bytes that are not UTF-8 (decoded with U+FFFD in their place).</summary>
    public IReadOnlyList<int> InvalidUtf8Lines { get; init; } = Array.Empty<int>();
}

/// <summary>
/// A regular file read one line at a time (any line ending, a leading byte-order mark dropped),
/// never more than its cap: memory holds one buffer and the current line, whatever the file's size.
/// </summary>
public sealed class SafeLines : IDisposable
{
    private readonly SafeFileHandle? _handle;
    private readonly long _maxBytes;
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _start, _end;
    private long _offset;
    private bool _eof, _first = true, _pendingCr;
    private byte[] _line = new byte[256];
    private static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);

    internal SafeLines(SafeReadStatus status, string? problem, SafeFileHandle? handle, long size, long maxBytes)
    {
        Status = status;
        Problem = problem;
        _handle = handle;
        Size = size;
        _maxBytes = maxBytes;
    }

    public SafeReadStatus Status { get; }
    public string? Problem { get; }
    /// <summary>The file's size as found when it was opened.</summary>
    public long Size { get; }
    /// <summary>Set once more than the cap has been read (the file grew past it while being read).</summary>
    public bool OverSize { get; private set; }
    /// <summary>The number of the line the last <see cref="Next"/> gave (1-based).</summary>
    public int LineNumber { get; private set; }

    /// <summary>The next line, or false at the end (or at the cap); <paramref name="valid"/> is false for a line that is not UTF-8 (its text then has U+FFFD in place of the bad bytes).</summary>
    public bool Next(out string line, out bool valid)
    {
        line = "";
        valid = true;
        if (_handle is null) return false;
        int length = 0;
        bool any = false;
        while (true)
        {
            if (_start == _end && !Fill())
            {
                if (!any) return false;
                break;
            }
            if (_pendingCr)
            {
                _pendingCr = false;
                if (_buffer[_start] == (byte)'\n') { _start++; continue; }
            }
            int stop = _buffer.AsSpan(_start, _end - _start).IndexOfAny((byte)'\n', (byte)'\r');
            int take = stop < 0 ? _end - _start : stop;
            if (length + take > _line.Length) Array.Resize(ref _line, Math.Max(_line.Length * 2, length + take));
            _buffer.AsSpan(_start, take).CopyTo(_line.AsSpan(length));
            length += take;
            any = true;
            _start += take;
            if (stop < 0) continue;
            _pendingCr = _buffer[_start] == (byte)'\r';
            _start++;
            break;
        }
        var span = _line.AsSpan(0, length);
        if (_first)
        {
            _first = false;
            if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) span = span[3..];
        }
        LineNumber++;
        try { line = Strict.GetString(span); }
        catch (DecoderFallbackException)
        {
            valid = false;
            line = Encoding.UTF8.GetString(span);
        }
        return true;
    }

    private bool Fill()
    {
        if (_eof) return false;
        long room = _maxBytes - _offset;
        if (room <= 0)
        {
            // One byte more tells a file that has grown past the cap from one that ends there.
            Span<byte> probe = stackalloc byte[1];
            if (RandomAccess.Read(_handle!, probe, _offset) > 0) OverSize = true;
            _eof = true;
            return false;
        }
        int n = RandomAccess.Read(_handle!, _buffer.AsSpan(0, (int)Math.Min(_buffer.Length, room)), _offset);
        if (n <= 0)
        {
            _eof = true;
            return false;
        }
        _offset += n;
        _start = 0;
        _end = n;
        return true;
    }

    public void Dispose() => _handle?.Dispose();
}

/// <summary>A lasting reason not to write a file: it is read-only, or the name holds something that is not a regular file.</summary>
public sealed class FileRefusedException(string message) : IOException(message);

/// <summary>
/// Safe reading and writing of the small text files the game keeps (preferences, settings,
/// scripts). Reading never blocks and never reads more than a cap: only regular files are
/// opened, the type is checked before opening and again on the open handle, and the open is
/// non-blocking, so a FIFO, a device such as /dev/zero or a folder in the file's place is
/// reported instead of hanging or filling memory. Writing is atomic and goes through links.
/// </summary>
public static partial class SafeFile
{
    /// <summary>The usual cap for a small text file.</summary>
    public const int DefaultMaxBytes = 1024 * 1024;

    /// <summary>Reads a regular file of at most <paramref name="maxBytes"/> into lines, without blocking; anything else is reported, never thrown.</summary>
    public static SafeText ReadText(string path, int maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        try
        {
            var (status, problem, bytes, size) = NativeCalls ? ReadLinux(path, maxBytes) : ReadManaged(path, maxBytes);
            if (status != SafeReadStatus.Read) return new SafeText { Status = status, Problem = problem, Size = size };
            return Decode(bytes!, size, maxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new SafeText { Status = SafeReadStatus.Unreadable, Problem = ex.Message };
        }
    }

    /// <summary>
    /// Writes <paramref name="text"/> as UTF-8 atomically (a temporary file beside the real target,
    /// flushed, renamed over it), through links, keeping an existing file's mode (a new file is
    /// readable by its owner only); throws <see cref="FileRefusedException"/> for a read-only file or
    /// a non-file, <see cref="IOException"/> for other failures, and never leaves its temporary file
    /// behind. The temporary file has a random name and is made new and exclusively, so nothing put
    /// in its place beforehand (a FIFO, a link to another file) is ever opened or followed.
    /// </summary>
    public static void WriteAtomic(string path, string text)
    {
        string target = ResolveLinks(path);
        var kind = KindOf(target);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new FileRefusedException($"'{target}' is {Describe(kind)}, not a regular file; nothing was written");
        if (kind == FileKind.Regular && IsReadOnly(target))
            throw new FileRefusedException($"'{target}' is read-only; it was left as it is");
        string dir = Path.GetDirectoryName(target) ?? ".";
        CreateFolder(dir);
        RemoveStaleTemporaries(target);
        string temp = TemporaryName(target);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                // Encoded a piece at a time: a long replay makes no byte copy of itself.
                using (var w = new StreamWriter(fs, new UTF8Encoding(false), 16 * 1024, leaveOpen: true)) w.Write(text);
                fs.Flush(flushToDisk: true);
            }
            if (FailBeforeRename?.Invoke(target) is { } fault) throw fault;
            if (kind == FileKind.Regular && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, File.GetUnixFileMode(target));
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            // Only a file this call made is removed: the exclusive create failing means it made none.
            if (File.Exists(temp) && !IsLink(temp)) try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>For tests: a failure (a full disk, a kill) to raise once the temporary file is written, before it replaces the target.</summary>
    internal static Func<string, Exception?>? FailBeforeRename;

    /// <summary>Makes a folder and its missing parents, each new one readable by its owner only.</summary>
    public static void CreateFolder(string folder)
    {
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // Parent first, each one made with the mode (the runtime gives it to the last one only).
        if (Path.GetDirectoryName(Path.GetFullPath(folder)) is { } parent) CreateFolder(parent);
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>The prefix of every temporary file <see cref="WriteAtomic"/> makes for <paramref name="target"/>.</summary>
    internal static string TemporaryPrefix(string target) => Path.Combine(Path.GetDirectoryName(target) ?? ".", "." + Path.GetFileName(target) + ".");

    private static string TemporaryName(string target) =>
        TemporaryPrefix(target) + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)) + ".tmp";

    /// <summary>How old a temporary file must be before it counts as left behind by a writer that was stopped.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    // A writer killed mid-write leaves its temporary file; earlier versions used "<target>.tmp".
    // Such a file is removed only when it is a regular file of this user (never a link, a FIFO or
    // another user's file), and a random-named one only once it is old enough not to be another
    // running copy's write in progress.
    private static void RemoveStaleTemporaries(string target)
    {
        try
        {
            RemoveIfOurs(target + ".tmp", TimeSpan.Zero);
            string prefix = TemporaryPrefix(target);
            string? dir = Path.GetDirectoryName(prefix);
            if (dir is null) return;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(prefix) + "*.tmp"))
                RemoveIfOurs(f, StaleAfter);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void RemoveIfOurs(string path, TimeSpan olderThan)
    {
        if (!OwnRegularFile(path, out DateTime modified)) return;
        if (DateTime.UtcNow - modified < olderThan) return;
        File.Delete(path);
    }

    /// <summary>True when <paramref name="path"/> itself (not a link's target) is a regular file owned by this user.</summary>
    public static bool IsOwnRegularFile(string path) => OwnRegularFile(path, out _);

    /// <summary>As <see cref="IsOwnRegularFile"/>, with the file's last write time.</summary>
    internal static bool OwnRegularFile(string path, out DateTime modifiedUtc)
    {
        modifiedUtc = default;
        if (NativeCalls)
        {
            if (Native.statx(Native.AtFdCwd, path, Native.AtSymlinkNoFollow, Native.StatxType | Native.StatxUid | Native.StatxMtime, out var st) != 0) return false;
            if (KindOfMode(st.Mode) != FileKind.Regular || st.Uid != Native.geteuid()) return false;
            modifiedUtc = DateTime.UnixEpoch.AddSeconds(st.MtimeSeconds);
            return true;
        }
        var info = new FileInfo(path);
        if (!info.Exists || info.LinkTarget is not null) return false;
        modifiedUtc = info.LastWriteTimeUtc;
        return true;
    }

    /// <summary>Holds a lock (a <c>.lock</c> file beside the real target) so that read-merge-write by two running copies happens one after the other; waits up to <paramref name="wait"/>, then throws <see cref="IOException"/>.</summary>
    public static IDisposable Lock(string path, TimeSpan? wait = null) => Lock(path, out _, wait);

    /// <summary>
    /// As <see cref="Lock(string, TimeSpan?)"/>; but when something that is not a regular file sits
    /// at the lock's name (a folder, a FIFO, a link, a device), it is left alone, no lock is held,
    /// and <paramref name="problem"/> says so, so that the caller can report it and save anyway.
    /// </summary>
    public static IDisposable Lock(string path, out string? problem, TimeSpan? wait = null)
    {
        problem = null;
        string lockPath = ResolveLinks(path) + ".lock";
        CreateFolder(Path.GetDirectoryName(lockPath) ?? "");
        var until = DateTime.UtcNow + (wait ?? TimeSpan.FromSeconds(2));
        if (NativeCalls) return LockLinux(lockPath, until, out problem);
        while (true)
        {
            if (Directory.Exists(lockPath) || IsLink(lockPath))
            {
                problem = $"'{lockPath}' is {(IsLink(lockPath) ? "a link" : "a folder")}, not a lock file; it was left alone and the file is saved without the lock";
                return NoLock.Instance;
            }
            try
            {
                // FileShare.None is an exclusive advisory lock held while the stream is open.
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < until && File.Exists(lockPath))
            {
                Thread.Sleep(5);
            }
        }
    }

    private static IDisposable LockLinux(string lockPath, DateTime until, out string? problem)
    {
        problem = null;
        // Never follows a link and never blocks on a FIFO; what is opened is checked before it is locked.
        int fd = Native.open(lockPath, Native.ORdWr | Native.OCreat | Native.ONoFollow | Native.ONonBlock | Native.ONoCtty | Native.OCloExec, 0x180);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string? what = errno switch
            {
                Native.ELOOP => "a link",
                Native.EISDIR => "a folder",
                Native.ENXIO or Native.ENODEV => "a socket or device",
                _ => null,
            };
            if (what is null) throw new IOException($"'{lockPath}' cannot be opened (error {errno})");
            problem = $"'{lockPath}' is {what}, not a lock file; it was left alone and the file is saved without the lock";
            return NoLock.Instance;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Native.statx(fd, "", Native.AtEmptyPath, Native.StatxType, out var st) != 0 || KindOfMode(st.Mode) != FileKind.Regular)
        {
            handle.Dispose();
            problem = $"'{lockPath}' is {Describe(KindOfMode(st.Mode))}, not a lock file; it was left alone and the file is saved without the lock";
            return NoLock.Instance;
        }
        while (Native.flock(fd, Native.LockEx | Native.LockNb) != 0)
        {
            if (DateTime.UtcNow >= until)
            {
                handle.Dispose();
                throw new IOException($"'{lockPath}' is held by another copy of the game");
            }
            Thread.Sleep(5);
        }
        return handle;
    }

    private sealed class NoLock : IDisposable
    {
        public static readonly NoLock Instance = new();
        public void Dispose() { }
    }

    /// <summary>Moves a damaged file aside as <c>&lt;file&gt;.&lt;tag&gt;-&lt;UTC time&gt;</c> (beside the real target of a link), never over an earlier copy; returns the new name.</summary>
    public static string MoveAside(string path, string tag)
    {
        string target = ResolveLinks(path);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{target}.{tag}-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside) || IsLink(aside); n++) aside = $"{target}.{tag}-{stamp}-{n}";
        File.Move(target, aside, overwrite: false);
        return aside;
    }

    /// <summary>The file a chain of symbolic links ends at (which may not exist yet), or the path itself when it is no link.</summary>
    public static string ResolveLinks(string path)
    {
        string current = Path.GetFullPath(path);
        for (int hops = 0; hops < 40; hops++)
        {
            string? next = new FileInfo(current).LinkTarget;
            if (next is null) return current;
            current = Path.GetFullPath(next, Path.GetDirectoryName(current) ?? "/");
        }
        throw new IOException($"'{path}' is a chain of more than 40 links");
    }

    /// <summary>True when the regular file at <paramref name="path"/> may not be written (no owner write bit, or the open for writing is refused).</summary>
    public static bool IsReadOnly(string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0) return true;
        if (OperatingSystem.IsWindows() && new FileInfo(path).IsReadOnly) return true;
        try
        {
            // Opening for writing without truncating changes nothing; it asks the system itself.
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            return false;
        }
        catch (UnauthorizedAccessException) { return true; }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private enum FileKind { Missing, Regular, Folder, Fifo, CharDevice, BlockDevice, Socket, Other }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.CharDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "not a file",
    };

    // The system calls are used on Linux when the C library has them (glibc 2.28 and later, musl 1.2.5).
    private static bool NativeCalls => OperatingSystem.IsLinux() && NativeAvailable.Value;

    private static readonly Lazy<bool> NativeAvailable = new(() =>
    {
        try
        {
            return Native.statx(Native.AtFdCwd, "/", 0, Native.StatxType, out _) == 0 || Marshal.GetLastPInvokeError() != Native.ENOSYS;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    });

    private static FileKind KindOf(string path)
    {
        if (NativeCalls)
        {
            int r = Native.statx(Native.AtFdCwd, path, 0, Native.StatxType, out var st);
            if (r == 0) return KindOfMode(st.Mode);
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Native.ENOENT or Native.ENOTDIR) return FileKind.Missing;
            if (errno != Native.ENOSYS) throw new IOException($"'{path}' cannot be examined (error {errno})");
        }
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    private static FileKind KindOfMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0x1000 => FileKind.Fifo,
        0x2000 => FileKind.CharDevice,
        0x6000 => FileKind.BlockDevice,
        0xC000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    private static (SafeReadStatus, string?, byte[]?, long) ReadLinux(string path, int maxBytes)
    {
        var (status, problem, handle, size) = OpenLinux(path);
        if (handle is null) return (status, problem, null, size);
        using (handle) return (SafeReadStatus.Read, null, ReadBounded(handle, maxBytes), size);
    }

    private static (SafeReadStatus, string?, SafeFileHandle?, long) OpenLinux(string path)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing) return (SafeReadStatus.Missing, null, null, 0);
        if (kind != FileKind.Regular) return (SafeReadStatus.NotAFile, $"it is {Describe(kind)}, not a regular file", null, 0);
        // Non-blocking, so that a FIFO put in its place since the check cannot hang the open.
        int fd = Native.open(path, Native.ORdOnly | Native.ONonBlock | Native.ONoCtty | Native.OCloExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Native.ENOENT or Native.ENOTDIR) return (SafeReadStatus.Missing, null, null, 0);
            return (SafeReadStatus.Unreadable, errno == Native.EACCES ? "permission denied" : $"it cannot be opened (error {errno})", null, 0);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Native.statx(fd, "", Native.AtEmptyPath, Native.StatxType | Native.StatxSize, out var st) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            return (SafeReadStatus.Unreadable, $"it cannot be examined (error {errno})", null, 0);
        }
        kind = KindOfMode(st.Mode);
        if (kind != FileKind.Regular)
        {
            handle.Dispose();
            return (SafeReadStatus.NotAFile, $"it is {Describe(kind)}, not a regular file", null, 0);
        }
        return (SafeReadStatus.Read, null, handle, (long)st.Size);
    }

    /// <summary>
    /// Opens a regular file for reading line by line, without blocking, as <see cref="ReadText"/>
    /// does; the caller checks <see cref="SafeLines.Status"/> and <see cref="SafeLines.Size"/>
    /// (before reading anything) and disposes it.
    /// </summary>
    public static SafeLines OpenLines(string path, long maxBytes)
    {
        try
        {
            if (NativeCalls)
            {
                var (status, problem, handle, size) = OpenLinux(path);
                return new SafeLines(status, problem, handle, size, maxBytes);
            }
            if (Directory.Exists(path)) return new SafeLines(SafeReadStatus.NotAFile, "it is a folder, not a regular file", null, 0, maxBytes);
            if (!File.Exists(path)) return new SafeLines(SafeReadStatus.Missing, null, null, 0, maxBytes);
            var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new SafeLines(SafeReadStatus.Read, null, h, RandomAccess.GetLength(h), maxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new SafeLines(SafeReadStatus.Unreadable, ex.Message, null, 0, maxBytes);
        }
    }

    private static (SafeReadStatus, string?, byte[]?, long) ReadManaged(string path, int maxBytes)
    {
        if (Directory.Exists(path)) return (SafeReadStatus.NotAFile, "it is a folder, not a regular file", null, 0);
        if (!File.Exists(path)) return (SafeReadStatus.Missing, null, null, 0);
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return (SafeReadStatus.Read, null, ReadBounded(handle, maxBytes), RandomAccess.GetLength(handle));
    }

    // Reads at most maxBytes + 1 bytes (the one extra tells an over-size file), whatever the size said.
    private static byte[] ReadBounded(SafeFileHandle handle, int maxBytes)
    {
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        int filled = 0;
        while (filled < maxBytes + 1)
        {
            if (filled == buffer.Length) Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            int n = RandomAccess.Read(handle, buffer.AsSpan(filled), filled);
            if (n <= 0) break;
            filled += n;
        }
        Array.Resize(ref buffer, filled);
        return buffer;
    }

    private static SafeText Decode(byte[] bytes, long size, int maxBytes)
    {
        bool overSize = bytes.Length > maxBytes;
        int end = overSize ? maxBytes : bytes.Length;
        int start = end >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        var lenient = new UTF8Encoding(false, throwOnInvalidBytes: false);
        var lines = new List<string>();
        var invalid = new List<int>();
        bool endsWithNewline = true;
        int lineStart = start;
        for (int i = start; i <= end; i++)
        {
            bool atEnd = i == end;
            if (!atEnd && bytes[i] != (byte)'\n' && bytes[i] != (byte)'\r') continue;
            if (atEnd && lineStart == end) break;
            // An over-size file's last piece was cut by the cap, not by its writer: it is dropped.
            if (atEnd && overSize) break;
            var span = bytes.AsSpan(lineStart, i - lineStart);
            string line;
            try { line = strict.GetString(span); }
            catch (DecoderFallbackException)
            {
                line = lenient.GetString(span);
                invalid.Add(lines.Count + 1);
            }
            lines.Add(line);
            if (atEnd) { endsWithNewline = false; break; }
            if (bytes[i] == (byte)'\r' && i + 1 < end && bytes[i + 1] == (byte)'\n') i++;
            lineStart = i + 1;
        }
        return new SafeText
        {
            Status = SafeReadStatus.Read,
            Lines = lines,
            EndsWithNewline = endsWithNewline,
            OverSize = overSize,
            Size = Math.Max(size, bytes.Length),
            InvalidUtf8Lines = invalid,
        };
    }

    private static partial class Native
    {
        public const int AtFdCwd = -100;
        public const int AtEmptyPath = 0x1000;
        public const uint StatxType = 0x1;
        public const uint StatxSize = 0x200;
        public const uint StatxUid = 0x8;
        public const uint StatxMtime = 0x40;
        public const int AtSymlinkNoFollow = 0x100;
        public const int ORdOnly = 0;
        public const int ORdWr = 2;
        public const int OCreat = 0x40;
        // O_NOFOLLOW is one of the few flags whose value differs between architectures.
        public static readonly int ONoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
        public const int LockEx = 2;
        public const int LockNb = 4;
        public const int ENXIO = 6;
        public const int ENODEV = 19;
        public const int EISDIR = 21;
        public const int ELOOP = 40;
        public const int ONoCtty = 0x100;
        public const int ONonBlock = 0x800;
        public const int OCloExec = 0x80000;
        public const int ENOENT = 2;
        public const int EACCES = 13;
        public const int ENOTDIR = 20;
        public const int ENOSYS = 38;

        // The kernel's statx layout is the same on every Linux architecture.
        [StructLayout(LayoutKind.Explicit, Size = 256)]
        public struct Statx
        {
            [FieldOffset(0)] public uint Mask;
            [FieldOffset(20)] public uint Uid;
            [FieldOffset(28)] public ushort Mode;
            [FieldOffset(40)] public ulong Size;
            [FieldOffset(112)] public long MtimeSeconds;
        }

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int statx(int dirfd, string path, int flags, uint mask, out Statx buffer);

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags, int mode);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int flock(int fd, int operation);

        [LibraryImport("libc")]
        public static partial uint geteuid();
    }
}
