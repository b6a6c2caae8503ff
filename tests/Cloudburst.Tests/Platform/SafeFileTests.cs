/*
 * Exercises SafeFile on real files in a temporary folder: what ReadText returns, how WriteAtomic
 * replaces a file, and how FilePreferences saves when its lock file's name is taken. OddFiles puts
 * non-regular files in the way and runs calls under a time limit, because opening a FIFO or
 * reading an endless device could otherwise hang the run. FailingWrites injects a write failure
 * through a static hook on SafeFile. Tests that need Unix modes, FIFOs or devices return at once
 * on systems where these don't apply.
 */
using System.Diagnostics;
using System.Text;

namespace Cloudburst.Tests.Platform;

/// <summary>Strange things in a file's place, made for real: a FIFO, a link to /dev/zero, a folder.</summary>
public static class OddFiles
{
    /// <summary>
    /// Runs the mkfifo command and checks its exit code, so that a failed setup is not taken for a
    /// result of the code under test.
    /// </summary>
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts the named kind of odd file at <paramref name="path"/>.</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // "link" ends up here too: tests with that case create the link themselves, as each
            // needs its own target.
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>Runs <paramref name="work"/> and fails (rather than hanging the suite) when it takes more than a few seconds.</summary>
    public static T Quick<T>(Func<T> work)
    {
        // LongRunning asks for a thread of its own, so a blocked call does not hold a pool thread.
        // The wait only gives up and cancels nothing: a stuck call stays behind on its thread. An
        // exception from the work comes out of Wait as an AggregateException.
        var task = Task.Factory.StartNew(work, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(TimeSpan.FromSeconds(5)), "the call blocked");
        return task.Result;
    }
}

/// <summary>While alive, every atomic write to <paramref name="path"/> fails as on a full disk, after its temporary file is written.</summary>
public sealed class FailingWrites : IDisposable
{
    /// <summary>
    /// The hook is shared by the whole process, so it returns null, meaning no failure, for other
    /// targets. Keep one instance alive at a time: a second replaces the first's hook, and
    /// disposing either clears it.
    /// </summary>
    public FailingWrites(string path)
    {
        string target = Path.GetFullPath(path);
        SafeFile.FailBeforeRename = t => t == target ? new IOException("No space left on device") : null;
    }

    public void Dispose() => SafeFile.FailBeforeRename = null;
}

/// <summary>
/// xUnit does not run the tests of one collection in parallel, so classes in it cannot change the
/// static FailBeforeRename hook under one another.
/// </summary>
[Collection(SafeFileFaultHook.Name)]
public class SafeFileTests
{
    /// <summary>
    /// The zero case is a link, yet the problem must name the device it leads to.
    /// </summary>
    [Theory]
    [InlineData("fifo", "FIFO")]
    [InlineData("zero", "character device")]
    [InlineData("folder", "folder")]
    public void Something_that_is_not_a_regular_file_is_refused_at_once(string kind, string named)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = dir.File("odd");
        OddFiles.Make(kind, path);
        var read = OddFiles.Quick(() => SafeFile.ReadText(path));
        Assert.Equal(SafeReadStatus.NotAFile, read.Status);
        Assert.Contains(named, read.Problem);
    }

    /// <summary>
    /// Joining with '|' makes a blank line visible as "a||b". CRLF counts as one ending, and the
    /// byte order mark does not become part of the first line. An empty file counts as ending with
    /// a newline.
    /// </summary>
    [Theory]
    [InlineData("a\nb\n", "a|b", true)]
    [InlineData("a\r\nb\r\n", "a|b", true)]
    [InlineData("a\rb\r", "a|b", true)]
    [InlineData("\uFEFFa\rb\r\nc\n", "a|b|c", true)]
    [InlineData("a\n\nb", "a||b", false)]
    [InlineData("", "", true)]
    public void Every_line_ending_and_a_byte_order_mark_read(string text, string lines, bool endsWithNewline)
    {
        using var dir = new TempFolder();
        string path = dir.File("t.txt");
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        var read = SafeFile.ReadText(path);
        Assert.Equal(SafeReadStatus.Read, read.Status);
        Assert.Equal(lines, string.Join('|', read.Lines));
        Assert.Equal(endsWithNewline, read.EndsWithNewline);
    }

    [Fact]
    public void An_over_size_file_gives_its_whole_lines_before_the_cap_and_bad_bytes_spoil_only_their_line()
    {
        using var dir = new TempFolder();
        string path = dir.File("t.txt");
        var bytes = new List<byte>(Encoding.ASCII.GetBytes("one\n"));
        bytes.AddRange(new byte[] { 0xC3, 0x28, (byte)'\n' });
        bytes.AddRange(Encoding.ASCII.GetBytes("three\nfour is cut by the cap\n"));
        File.WriteAllBytes(path, bytes.ToArray());

        // The first three lines take 4 + 3 + 6 = 13 bytes, so a cap of 16 ends three bytes into
        // the fourth, which is dropped rather than returned as "fou". Size still reports the whole
        // file, and the bad line is numbered from 1.
        var read = SafeFile.ReadText(path, maxBytes: 16);
        Assert.True(read.OverSize);
        Assert.Equal(bytes.Count, read.Size);
        Assert.Equal(3, read.Lines.Count);
        Assert.Equal("three", read.Lines[2]);
        Assert.Equal(new[] { 2 }, read.InvalidUtf8Lines);
        Assert.False(SafeFile.ReadText(path).OverSize);
    }

    [Fact]
    public void Writing_goes_through_a_link_and_keeps_the_files_mode()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        string real = dir.File("real.txt");
        string link = dir.File("link.txt");
        File.WriteAllText(real, "old\n");
        File.SetUnixFileMode(real, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.CreateSymbolicLink(link, "real.txt");

        // Renaming a temporary file onto the link's own path would turn the link into a regular
        // file, so the write has to replace the file it points to.
        SafeFile.WriteAtomic(link, "new\n");
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal("new\n", File.ReadAllText(real));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(real));
        Assert.Equal(new[] { "link.txt", "real.txt" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_read_only_file_or_a_folder_is_refused_and_nothing_is_left_behind()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        string locked = dir.File("locked.txt");
        File.WriteAllText(locked, "keep\n");
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.GroupRead);
        // On Unix a rename needs write access to the folder, not to the file it replaces, so a
        // read-only file stays intact only if the write refuses it explicitly.
        var e = Assert.Throws<FileRefusedException>(() => SafeFile.WriteAtomic(locked, "x\n"));
        Assert.Contains("read-only", e.Message);
        Assert.Equal("keep\n", File.ReadAllText(locked));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead, File.GetUnixFileMode(locked));

        string folder = dir.File("folder");
        Directory.CreateDirectory(folder);
        e = Assert.Throws<FileRefusedException>(() => SafeFile.WriteAtomic(folder, "x\n"));
        Assert.Contains("is a folder", e.Message);
        Assert.Equal(new[] { "folder", "locked.txt" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link")]
    [InlineData("folder")]
    public void Something_at_the_temporary_files_old_name_is_never_opened_or_followed(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        // A write that opened this fixed temporary name would block on the FIFO, fail on the
        // folder, or put its text into v.txt through the link.
        string path = dir.File("p.txt"), temp = path + ".tmp", victim = dir.File("v.txt");
        File.WriteAllText(victim, "victim\n");
        if (kind == "link") File.CreateSymbolicLink(temp, "v.txt");
        else OddFiles.Make(kind, temp);

        OddFiles.Quick(() => { SafeFile.WriteAtomic(path, "mine\n"); return 0; });
        Assert.Equal("mine\n", File.ReadAllText(path));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("victim\n", File.ReadAllText(victim));
        // Not ours to remove: what was there stays as it was.
        Assert.True(kind == "link" ? new FileInfo(temp).LinkTarget is not null : File.Exists(temp) || Directory.Exists(temp));
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal) && f != temp);
    }

    [Fact]
    public void A_stale_temporary_file_is_removed_only_when_it_is_our_own_regular_file_and_old()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = dir.File("p.txt");
        File.WriteAllText(path + ".tmp", "left by an earlier version\n");
        // The plain .tmp file above was written a moment ago and must still go, so age does not
        // protect it. Names of this dotted form go only when older than StaleAfter: old is dated
        // one minute beyond that, while young could belong to a write in progress.
        string old = dir.File(".p.txt.0123456789abcdef.tmp"), young = dir.File(".p.txt.fedcba9876543210.tmp");
        File.WriteAllText(old, "half");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - SafeFile.StaleAfter - TimeSpan.FromMinutes(1));
        File.WriteAllText(young, "another copy writing now");

        SafeFile.WriteAtomic(path, "x\n");
        Assert.False(File.Exists(path + ".tmp"));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(young));
    }

    [Fact]
    public void A_new_file_is_for_its_owner_only_in_a_folder_for_its_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "made", "in", "p.txt");
        SafeFile.WriteAtomic(path, "x\n");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // Both missing folder levels must be created with mode 700, not just the innermost.
        foreach (var made in new[] { dir.File("made"), Path.GetDirectoryName(path)! })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made));
    }

    [Theory]
    [InlineData("folder", "a folder")]
    [InlineData("fifo", "FIFO")]
    [InlineData("link", "a link")]
    public void Something_at_the_lock_files_name_is_reported_once_and_saving_goes_on(string kind, string named)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = dir.File("preferences.txt"), lockPath = path + ".lock";
        // The link's target does not exist, so following it to create the lock would make the file
        // "elsewhere", which is checked for below.
        if (kind == "link") File.CreateSymbolicLink(lockPath, "elsewhere");
        else OddFiles.Make(kind, lockPath);
        var said = new List<string>();
        // Two saves are needed: a single message shows that the second did not repeat the report,
        // and int:6 shows that it still reached the disk.
        var prefs = OddFiles.Quick(() =>
        {
            var p = new FilePreferences(path, said.Add);
            p.SetInt("ScoreClassic", 5);
            p.SetInt("ScoreClassic", 6);
            return p;
        });
        Assert.Contains("ScoreClassic = int:6", File.ReadAllText(path));
        Assert.Single(said);
        Assert.Contains(named, said[0]);
        Assert.False(File.Exists(dir.File("elsewhere")));
        Assert.True(prefs.WritesToDisk);
    }

    [Fact]
    public void A_long_text_is_written_without_a_copy_of_itself()
    {
        using var dir = new TempFolder();
        string text = new string('x', 4 * 1024 * 1024) + "\n";
        // A first write keeps one-time allocations out of the measurement. The counter covers only
        // the current thread, so it sees work done on the caller's thread.
        SafeFile.WriteAtomic(dir.File("warm.txt"), "warm\n");
        long before = GC.GetAllocatedBytesForCurrentThread();
        SafeFile.WriteAtomic(dir.File("long.txt"), text);
        // The text has 4,194,305 characters: a UTF-8 copy would take about 4 MiB and a UTF-16 copy
        // 8 MiB, both far above the 512 KiB allowed. Being ASCII, it also takes one byte per
        // character, so the file length must equal text.Length.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 512 * 1024, "the write copied the text");
        Assert.Equal(text.Length, new FileInfo(dir.File("long.txt")).Length);
    }
}
