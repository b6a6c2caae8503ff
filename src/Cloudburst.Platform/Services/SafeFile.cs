using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Cloudburst.Platform;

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

    /// <summary>Writes <paramref name="text"/> as UTF-8 atomically (temporary file beside the real target, flushed, renamed over it), through links, keeping the file's mode; throws <see cref="FileRefusedException"/> for a read-only file or a non-file, <see cref="IOException"/> for other failures, and never leaves its temporary file behind.</summary>
    public static void WriteAtomic(string path, string text)
    {
        string target = ResolveLinks(path);
        var kind = KindOf(target);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new FileRefusedException($"'{target}' is {Describe(kind)}, not a regular file; nothing was written");
        if (kind == FileKind.Regular && IsReadOnly(target))
            throw new FileRefusedException($"'{target}' is read-only; it was left as it is");
        string? dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = target + ".tmp";
        try
        {
            byte[] bytes = new UTF8Encoding(false).GetBytes(text);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            if (kind == FileKind.Regular && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, File.GetUnixFileMode(target));
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Holds a lock (a <c>.lock</c> file beside the real target) so that read-merge-write by two running copies happens one after the other; waits up to <paramref name="wait"/>, then throws <see cref="IOException"/>.</summary>
    public static IDisposable Lock(string path, TimeSpan? wait = null)
    {
        string lockPath = ResolveLinks(path) + ".lock";
        string? dir = Path.GetDirectoryName(lockPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var until = DateTime.UtcNow + (wait ?? TimeSpan.FromSeconds(2));
        while (true)
        {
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
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Native.statx(fd, "", Native.AtEmptyPath, Native.StatxType | Native.StatxSize, out var st) != 0)
            return (SafeReadStatus.Unreadable, $"it cannot be examined (error {Marshal.GetLastPInvokeError()})", null, 0);
        kind = KindOfMode(st.Mode);
        if (kind != FileKind.Regular) return (SafeReadStatus.NotAFile, $"it is {Describe(kind)}, not a regular file", null, 0);
        return (SafeReadStatus.Read, null, ReadBounded(handle, maxBytes), (long)st.Size);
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
        public const int ORdOnly = 0;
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
            [FieldOffset(28)] public ushort Mode;
            [FieldOffset(40)] public ulong Size;
        }

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int statx(int dirfd, string path, int flags, uint mask, out Statx buffer);

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags);
    }
}
