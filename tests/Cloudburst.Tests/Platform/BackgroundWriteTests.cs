namespace Cloudburst.Tests.Platform;

/// <summary>Stores that write on a thread of their own: the same files, nothing allocated by the caller, nothing lost at the close.</summary>
[Collection(ConsoleAndEnvironment.Name)]
public class BackgroundWriteTests
{
    private static readonly string[] Records = { "ScoreClassic" };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_store_writes_the_same_file_whether_it_writes_at_once_or_on_its_thread(bool background)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        File.WriteAllText(path, "ScoreClassic = int:10\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var lines = new List<string>();
        using (var p = new FilePreferences(path, lines.Add, Records, writeInBackground: background))
        {
            p.SetInt("Mode", 1);
            p.SetFloat("Audio", 0.25f);
            // Another running copy wins a record meanwhile: the next write keeps it.
            new FilePreferences(path, recordKeys: Records).SetInt("ScoreClassic", 900);
            p.SetInt("ScoreClassic", 120);
            p.SetInt("Move", 0);
            p.Save();
            p.Flush();
            Assert.Equal(900, p.GetInt("ScoreClassic"));
        }
        Assert.Empty(lines);
        Assert.Equal(
            "# Cloudburst preferences: one \"key = int:N\" or \"key = float:X\" per line.\n" +
            "Audio = float:0.25\nMode = int:1\nMove = int:0\nScoreClassic = int:900\n",
            File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // No temporary file or lock is left but the lock's own file.
        Assert.Equal(new[] { "prefs.txt", "prefs.txt.lock" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Changes_and_saves_allocate_nothing_on_the_callers_thread_and_the_last_values_land()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        using var p = new FilePreferences(path, recordKeys: Records, writeInBackground: true);
        // The first change of each kind, and one new key, before counting.
        p.SetInt("Mode", 1);
        p.SetFloat("Audio", 0.5f);
        p.Save();
        p.Flush();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            p.SetInt("Mode", i % 2);
            p.Save();
            if (i % 50 == 0) p.SetFloat("Audio", i / 300f);
            p.DeliverReports();
        }
        p.SetInt("Move", 1); // a key the file did not have yet
        p.SetInt("ScoreClassic", 4321);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        p.Flush();

        Assert.Equal(0, allocated);
        var read = new FilePreferences(path, recordKeys: Records);
        Assert.Equal(1, read.GetInt("Mode"));
        Assert.Equal(250 / 300f, read.GetFloat("Audio"));
        Assert.Equal(1, read.GetInt("Move"));
        Assert.Equal(4321, read.GetInt("ScoreClassic"));
    }

    [Fact]
    public void A_close_in_the_middle_of_a_save_waits_for_it_and_then_writes_the_newest_values()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        var lines = new List<string>();
        var p = new FilePreferences(path, lines.Add, Records, writeInBackground: true);
        // Another copy holds the file's lock for a while: the store's write waits inside it.
        var held = SafeFile.Lock(path);
        var release = new Thread(() =>
        {
            Thread.Sleep(200);
            held.Dispose();
        });
        p.SetInt("Mode", 1);
        release.Start();
        Thread.Sleep(50);
        p.SetInt("Mode", 0);
        p.SetInt("ScoreClassic", 77);
        // The window closes now: the closing game saves once more and waits for the store.
        p.Save();
        p.Flush();
        Assert.Empty(lines);
        var read = new FilePreferences(path, recordKeys: Records);
        Assert.Equal(0, read.GetInt("Mode"));
        Assert.Equal(77, read.GetInt("ScoreClassic"));
        release.Join();
        // Once the game is done with it (disposed), the store writes at once.
        p.Dispose();
        p.SetInt("Mode", 1);
        Assert.Equal(1, new FilePreferences(path).GetInt("Mode"));
    }

    [Fact]
    public void What_a_write_on_the_thread_reports_is_said_on_the_callers_thread_once()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        var heard = new List<(string Line, int Thread)>();
        using var p = new FilePreferences(path, m => heard.Add((m, Environment.CurrentManagedThreadId)), Records, writeInBackground: true);
        p.SetInt("Mode", 1);
        p.Flush();
        // Another program leaves a damaged file: the next write keeps it aside and says so.
        File.WriteAllText(path, "ScoreClassic = int:300\nnot a line\n");
        p.SetInt("Mode", 0);
        p.Flush();
        p.SetInt("Mode", 1);
        p.Flush();

        var (line, thread) = Assert.Single(heard);
        Assert.Contains("is damaged", line);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.StartsWith(path + ".corrupt-", p.MovedAsidePath);
        Assert.Equal(300, new FilePreferences(path, recordKeys: Records).GetInt("ScoreClassic"));
    }

    [Fact]
    public void A_decade_reached_in_play_is_written_on_the_thread_and_costs_the_game_nothing()
    {
        using var dir = new TempFolder();
        string path = dir.File("practice.txt");
        var progress = new PracticeProgress(path, writeInBackground: true);
        progress.Reach(11);
        progress.DeliverReports();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int level = 12; level <= 31; level++) progress.Reach(level);
        progress.DeliverReports();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        progress.Dispose();

        Assert.Equal(0, allocated);
        Assert.Equal(31, new PracticeProgress(path).Reached);
    }
}
