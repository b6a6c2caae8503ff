using System.Diagnostics;
using System.Text;

namespace Cloudburst.Tests.Platform;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's folders. The initializer
    /// runs before the constructor body, so the path is set when the folder is created. This
    /// property hides System.IO.Path inside the class, hence the full names.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cloudburst-tests-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    /// <summary>
    /// Only joins the name to the folder and creates nothing. A name may include a subfolder, such
    /// as "dotfiles/prefs.txt", but the caller has to create that subfolder before writing there.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // An IOException during clean-up, which includes a folder that is already gone, must not
        // turn a passing test into a failing one. Other exception types still surface.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Shares its collection with the address-opener tests because one test here changes
/// XDG_CONFIG_HOME for the whole process.
/// </summary>
[Collection(ConsoleAndEnvironment.Name)]
public class FilePreferencesTests
{
    [Fact]
    public void Values_survive_a_second_instance_and_absent_keys_read_zero()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        var a = new FilePreferences(path);
        // Nothing has been written yet, so these reads also cover opening a path where no file
        // exists.
        Assert.Equal(0, a.GetInt("ScoreClassic"));
        Assert.Equal(0f, a.GetFloat("Audio"));
        Assert.False(a.HasKey("Audio"));
        a.SetInt("ScoreClassic", 1234);
        a.SetInt("Mode", -1);
        a.SetFloat("Audio", 0.4f);
        // A very small value checks the text form of floats. It is compared without tolerance
        // below, so the written digits must restore exactly the same float.
        a.SetFloat("tiny", 1e-7f);

        var lines = new List<string>();
        // Save is not called on the first instance, so the new one sees the values only if each
        // set wrote the file by itself.
        var b = new FilePreferences(path, lines.Add);
        Assert.Empty(lines);
        Assert.Equal(1234, b.GetInt("ScoreClassic"));
        Assert.Equal(-1, b.GetInt("Mode"));
        Assert.Equal(0.4f, b.GetFloat("Audio"));
        Assert.Equal(1e-7f, b.GetFloat("tiny"));
        Assert.True(b.HasKey("Audio"));
        Assert.Equal(0, b.GetInt("Move"));
        // The file is for people too.
        Assert.Contains("ScoreClassic = int:1234", File.ReadAllText(path));
    }

    [Fact]
    public void A_key_read_as_the_other_type_reads_zero_and_a_set_replaces_the_type()
    {
        using var dir = new TempFolder();
        var p = new FilePreferences(dir.File("p.txt"));
        p.SetFloat("Audio", 0.5f);
        Assert.Equal(0, p.GetInt("Audio"));
        p.SetInt("Audio", 3);
        Assert.Equal(0f, p.GetFloat("Audio"));
        // The replaced type has to hold on disk as well: a new instance finds the integer, not the
        // earlier float.
        Assert.Equal(3, new FilePreferences(dir.File("p.txt")).GetInt("Audio"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a b")]
    [InlineData("a=b")]
    [InlineData("line\nbreak")]
    [InlineData("#comment")]
    [InlineData("naïve")]
    public void Keys_that_could_break_the_file_are_refused(string key)
    {
        using var dir = new TempFolder();
        var p = new FilePreferences(dir.File("p.txt"));
        Assert.Throws<ArgumentException>(() => p.SetInt(key, 1));
        // Reading with a bad key throws too, so a mistyped key does not pass for an absent one
        // that reads zero.
        Assert.Throws<ArgumentException>(() => p.GetFloat(key));
        // One character over the limit is the shortest key refused for its length alone.
        Assert.Throws<ArgumentException>(() => p.SetInt(new string('k', FilePreferences.MaxKeyLength + 1), 1));
        p.SetInt("Score_2.best", 1); // the allowed alphabet
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_cut_off_save_does_not_disturb_the_previous_values()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        new FilePreferences(path).SetInt("ScoreClassic", 50);
        // The leftover holds a well-formed but different score. Had loading picked it up, the next
        // assertion would read 9 instead of 50.
        File.WriteAllText(path + ".tmp", "ScoreClassic = int:9"); // the crash came mid-write

        var lines = new List<string>();
        var p = new FilePreferences(path, lines.Add);
        Assert.Equal(50, p.GetInt("ScoreClassic"));
        Assert.Empty(lines);
        // Saving again must work with the old temporary file in the way, and must carry the
        // earlier score along with the new key.
        p.SetInt("Mode", 1);
        Assert.Equal(50, new FilePreferences(path).GetInt("ScoreClassic"));
        Assert.Equal(1, new FilePreferences(path).GetInt("Mode"));
    }

    /// <summary>
    /// Each row has one unreadable line and one good score of 77. The bad line is a cut type name,
    /// a non-number, a key with a space, plain garbage, or 99999999999, which exceeds the int
    /// maximum of 2147483647. The row with garbage first shows that reading goes on after a bad
    /// line.
    /// </summary>
    [Theory]
    [InlineData("ScoreClassic = int:77\nMode = in", "line 2")]
    [InlineData("ScoreClassic = int:77\nAudio = float:abc\n", "line 2")]
    [InlineData("ScoreClassic = int:77\nbad key = int:1\n", "line 2")]
    [InlineData("garbage\nScoreClassic = int:77\n", "line 1")]
    [InlineData("ScoreClassic = int:77\nMode = int:99999999999\n", "line 2")]
    public void A_damaged_file_is_moved_aside_reported_once_and_its_readable_values_kept(string contents, string where)
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        File.WriteAllText(path, contents);
        var lines = new List<string>();
        var p = new FilePreferences(path, lines.Add);

        var line = Assert.Single(lines);
        Assert.Contains(where, line);
        Assert.Contains("prefs.txt", line);
        Assert.Equal(77, p.GetInt("ScoreClassic"));
        Assert.NotNull(p.MovedAsidePath);
        // Only the start of the name is checked, because the rest varies so that several damaged
        // files can sit side by side.
        Assert.StartsWith(path + ".corrupt-", p.MovedAsidePath);
        Assert.Equal(contents, File.ReadAllText(p.MovedAsidePath!)); // kept exactly as found

        // The salvaged values are already back on disk, and the next launch is quiet.
        var again = new List<string>();
        Assert.Equal(77, new FilePreferences(path, again.Add).GetInt("ScoreClassic"));
        Assert.Empty(again);
    }

    [Fact]
    public void A_file_that_is_not_text_starts_from_defaults_and_is_kept_aside()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        byte[] junk = { 0xFF, 0xFE, 0x00, 0xC3, 0x28, 0x80 };
        File.WriteAllBytes(path, junk);
        var lines = new List<string>();
        var p = new FilePreferences(path, lines.Add);
        Assert.Single(lines);
        Assert.Contains("not UTF-8", lines[0]);
        Assert.False(p.HasKey("Mode"));
        Assert.Equal(junk, File.ReadAllBytes(p.MovedAsidePath!));
        // No value could be salvaged, so nothing is written back and the path stays empty until
        // the first set. When some lines are readable, the file is rewritten at once instead.
        Assert.False(File.Exists(path));
        p.SetInt("Mode", 1);
        Assert.Equal(1, new FilePreferences(path).GetInt("Mode"));
        // A second damage on the same second gets its own name rather than overwriting the first.
        File.WriteAllBytes(path, junk);
        // Opened without a report callback, which is optional: the damage is still moved aside.
        var q = new FilePreferences(path);
        Assert.NotEqual(p.MovedAsidePath, q.MovedAsidePath);
        Assert.True(File.Exists(p.MovedAsidePath!));
    }

    [Fact]
    public void Comments_and_blank_lines_and_crlf_are_fine()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        // Covers spaces before the key, around the equals sign and after the value, along with
        // Windows line ends. None of them may count as damage, since that would move a hand-edited
        // file aside.
        File.WriteAllText(path, "# hand edited\r\n\r\n  Audio   =   float:0.25  \r\nMove=int:1\r\n");
        var lines = new List<string>();
        var p = new FilePreferences(path, lines.Add);
        Assert.Empty(lines);
        Assert.Equal(0.25f, p.GetFloat("Audio"));
        Assert.Equal(1, p.GetInt("Move"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_values_stay_in_memory()
    {
        using var dir = new TempFolder();
        // The store's folder path runs through a plain file, so it can never be created.
        string blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var lines = new List<string>();
        var p = new FilePreferences(Path.Combine(blocker, "prefs.txt"), lines.Add);
        p.SetInt("Mode", 1);
        p.SetFloat("Audio", 0.3f);
        // Two sets and this explicit save each meet the same obstacle, yet only one report is
        // expected, so a full session does not repeat the message.
        p.Save();
        Assert.Single(lines);
        Assert.Contains("could not save", lines[0]);
        Assert.Equal(1, p.GetInt("Mode"));
        Assert.Equal(0.3f, p.GetFloat("Audio"));
    }

    /// <summary>
    /// Keys treated as records: when two values compete, the larger one wins. For other keys the
    /// later line wins. The same rule decides between a value in memory and one that another
    /// instance has written to the file.
    /// </summary>
    private static readonly string[] Records = { "ScoreClassic", "ScoreFreeStyle" };

    /// <summary>
    /// A null last argument means the file counts as undamaged: nothing is reported or moved. In
    /// the cut row the final line has no line end, so "int:60" might be the start of 6044. It is
    /// not believed, and the record reads 0 rather than a wrong 60.
    /// </summary>
    [Theory]
    [InlineData("ScoreClassic = int:6044\rMode = int:1\r", 6044, 1, null)]                       // CR-only line ends
    [InlineData("\uFEFFScoreClassic = int:6044\nMode = int:1\n", 6044, 1, null)]                 // a byte-order mark
    [InlineData("ScoreClassic = int:6044\nScoreClassic = int:5\nMode = int:1\n", 6044, 1, "line 2")] // the larger record
    [InlineData("ScoreClassic = int:5\nScoreClassic = int:6044\nScoreClassic = int:7\nMode = int:1\n", 6044, 1, "record 6044")]
    [InlineData("ScoreClassic = int:6044\nMode = int:1\nMode = int:0\n", 6044, 0, "line 3")]       // other keys: the later
    [InlineData("Mode = int:1\nScoreClassic = int:60", 0, 1, "line 2")]                             // cut mid-write
    [InlineData("ScoreClassic = int:6044\nAudio = float:0.\u00ff5\nMode = int:1\n", 6044, 1, "line 2")]
    public void Line_ends_marks_duplicates_and_cut_lines_never_cost_a_readable_record(string text, int record, int mode, string? where)
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        File.WriteAllText(path, text);
        var lines = new List<string>();
        var p = new FilePreferences(path, lines.Add, Records);
        Assert.Equal(record, p.GetInt("ScoreClassic"));
        Assert.Equal(mode, p.GetInt("Mode"));
        if (where is null)
        {
            Assert.Empty(lines);
            Assert.Null(p.MovedAsidePath);
            return;
        }
        var line = Assert.Single(lines);
        Assert.Contains(where, line);
        Assert.Contains(path, line);
        Assert.Equal(text, File.ReadAllText(p.MovedAsidePath!));
        // Reopening shows that the file left in place holds the surviving record, so the rescue
        // does not depend on the copy that was moved aside.
        Assert.Equal(record, new FilePreferences(path, recordKeys: Records).GetInt("ScoreClassic"));
    }

    [Fact]
    public void Bytes_that_are_not_text_or_an_over_size_file_keep_every_line_that_still_reads()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        var bytes = new List<byte>(Encoding.ASCII.GetBytes("ScoreClassic = int:6044\n"));
        bytes.AddRange(new byte[] { 0xFF, 0xFE, (byte)'\n' });
        bytes.AddRange(Encoding.ASCII.GetBytes("ScoreFreeStyle = int:120\n# "));
        bytes.AddRange(Enumerable.Repeat((byte)'x', FilePreferences.MaxFileBytes));
        File.WriteAllBytes(path, bytes.ToArray());

        var lines = new List<string>();
        var p = new FilePreferences(path, lines.Add, Records);
        Assert.Equal(6044, p.GetInt("ScoreClassic"));
        Assert.Equal(120, p.GetInt("ScoreFreeStyle"));
        // Two separate problems are found but they share one report line, which has to mention
        // both.
        var line = Assert.Single(lines);
        Assert.Contains("line 2: not UTF-8", line);
        Assert.Contains("larger than", line);
        // The copy set aside must hold all the bytes, including those beyond the size limit.
        Assert.Equal(bytes.ToArray(), File.ReadAllBytes(p.MovedAsidePath!));
    }

    [Fact]
    public void A_record_won_in_one_running_copy_survives_the_stale_save_of_another()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        new FilePreferences(path, recordKeys: Records).SetInt("ScoreClassic", 5);
        var first = new FilePreferences(path, recordKeys: Records);
        var second = new FilePreferences(path, recordKeys: Records);
        first.SetInt("ScoreClassic", 6044);
        // The second instance loaded 5 and has not seen 6044. Saving its own memory as it stands
        // would put the record back to 5, so the save has to take the larger value from the file,
        // and afterwards this instance reads 6044 as well.
        second.SetInt("Mode", 1);
        second.Save();
        Assert.Equal(6044, second.GetInt("ScoreClassic"));
        var later = new FilePreferences(path, recordKeys: Records);
        Assert.Equal(6044, later.GetInt("ScoreClassic"));
        Assert.Equal(1, later.GetInt("Mode"));
    }

    [Fact]
    public void A_read_only_file_stays_as_it_is_and_that_is_said_once()
    {
        // Returning early makes the test pass without checking anything on Windows, where Unix
        // file modes are not supported.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        File.WriteAllText(path, "Mode = int:1\n");
        // No write bit for anyone. On Unix a file like this can still be replaced by renaming
        // another over it if the folder is writable, so the test checks both the contents and the
        // mode afterwards.
        var mode = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(path, mode);
        var lines = new List<string>();
        var p = new FilePreferences(path, lines.Add, Records);
        p.SetInt("ScoreClassic", 70);
        p.SetFloat("Audio", 0.5f);
        p.Save();
        Assert.Equal(70, p.GetInt("ScoreClassic"));
        Assert.Contains("read-only", Assert.Single(lines));
        Assert.Equal("Mode = int:1\n", File.ReadAllText(path));
        Assert.Equal(mode, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_linked_file_is_written_through_its_link_even_when_it_was_damaged()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("dotfiles"));
        string real = dir.File("dotfiles/prefs.txt");
        string link = dir.File("prefs.txt");
        // Starts out damaged, so the constructor already has to move the file aside and write the
        // salvaged record back before any set.
        File.WriteAllText(real, "ScoreClassic = int:40\ngarbage\n");
        File.CreateSymbolicLink(link, real);
        var p = new FilePreferences(link, recordKeys: Records);
        // The damaged copy lands beside the real file, not beside the link.
        Assert.StartsWith(real + ".corrupt-", p.MovedAsidePath);
        p.SetInt("Mode", 1);
        // LinkTarget is null for an ordinary file, so this fails if a save replaced the link
        // instead of writing to the file it points to.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Contains("Mode = int:1", File.ReadAllText(real));
        Assert.Equal(40, new FilePreferences(link, recordKeys: Records).GetInt("ScoreClassic"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("zero")]
    public void Something_else_in_the_files_place_is_reported_left_alone_and_never_blocks(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string path = dir.File("prefs.txt");
        OddFiles.Make(kind, path);
        var lines = new List<string>();
        // Opening a FIFO for reading normally waits until a writer appears, so the constructor has
        // to come back without waiting on whatever occupies the path.
        var p = OddFiles.Quick(() => new FilePreferences(path, lines.Add, Records));
        p.SetInt("Mode", 1);
        p.Save();
        Assert.Equal(1, p.GetInt("Mode"));
        Assert.Contains("not a regular file", Assert.Single(lines));
        // The odd entry is still the only one in the folder: no temporary file was left and
        // nothing was moved aside.
        Assert.Equal(new[] { "prefs.txt" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Default_place_follows_the_configuration_folder_variable()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so its old value, possibly null for unset, is
        // restored in the finally block even if an assertion fails.
        string? old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/some/where");
            Assert.Equal("/some/where/cloudburst/preferences.txt", FilePreferences.DefaultPath());
            // A relative value is passed over and the path falls back to the .config folder.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/is/ignored");
            Assert.EndsWith("/.config/cloudburst/preferences.txt", FilePreferences.DefaultPath());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old); }
    }
}

/// <summary>
/// Covers how steps are spread over ticks, how progress is counted and when the scene is activated.
/// Completed steps share the first 0.9 of progress by weight, and the remainder comes only with a
/// successful activation.
/// </summary>
public class SceneLoaderTests
{
    /// <summary>
    /// Builds a loader whose steps write their names into the given list in the order they run.
    /// Activation is handed out as a delegate because an out bool would be fixed at false before
    /// activation could happen.
    /// </summary>
    private static SceneLoader Make(List<string> ran, out Func<bool> activated, int steps = 4)
    {
        // Each step "takes" 5 ms on this clock, so an 8 ms budget fits two steps per tick.
        double now = 0;
        var list = new List<LoadStep>();
        for (int i = 0; i < steps; i++)
        {
            // A for loop has a single variable that all its lambdas would share. Without this
            // copy, each of four steps would record "step4", the value of i after the loop.
            int n = i;
            list.Add(LoadStep.MainThread("step" + n, 1f, () => { now += 5; ran.Add("step" + n); }));
        }
        bool act = false;
        activated = () => act;
        return new SceneLoader(list, () => { act = true; ran.Add("activate"); }, clockMs: () => now);
    }

    [Fact]
    public void Progress_holds_at_exactly_point_nine_until_activation_is_allowed()
    {
        var ran = new List<string>();
        var loader = Make(ran, out var activated);
        var seen = new List<float>();
        // Four steps need only two ticks, so the remaining eight show that progress stays put
        // while activation is not allowed.
        for (int frame = 0; frame < 10; frame++)
        {
            loader.Tick();
            seen.Add(loader.progress);
            Assert.False(loader.isDone);
        }
        Assert.Equal(0.9f, loader.progress);
        // Compared without tolerance on purpose: summing weights could end a rounding error away
        // from 0.9f, and a caller testing for that exact value would then miss it.
        Assert.True(loader.progress == 0.9f);
        Assert.False(activated());
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.True(seen[0] < 0.9f);

        loader.allowSceneActivation = true;
        loader.Tick();
        Assert.True(loader.isDone);
        Assert.Equal(1f, loader.progress);
        Assert.True(activated());
        // Another tick after completion must not activate the scene a second time, which the next
        // assertion counts.
        loader.Tick();
        Assert.Single(ran, s => s == "activate");
        Assert.Equal(new[] { "step0", "step1", "step2", "step3", "activate" }, ran);
    }

    [Fact]
    public void The_frame_budget_spreads_steps_over_frames()
    {
        var ran = new List<string>();
        var loader = Make(ran, out _);
        loader.Tick();
        // The clock reads 5 after the first step, which is under 8, so another one starts. It then
        // reads 10, and the tick ends with two steps done.
        Assert.Equal(2, ran.Count);
        // Two of four equal weights give 0.9 × 2/4 = 0.45. A tolerance is fine here, as only the
        // end value has to be exact.
        Assert.Equal(0.45f, loader.progress, 4);
        loader.Tick();
        Assert.Equal(4, ran.Count);
        Assert.Equal(0.9f, loader.progress);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(1000)]
    public void Progress_never_shows_point_nine_before_every_step_has_run(int steps)
    {
        var list = new List<LoadStep>();
        int done = 0;
        for (int i = 0; i < steps; i++) list.Add(LoadStep.MainThread("s", 1f, () => done++));
        // The clock stands still and the budget is zero, so a tick must still run at least one
        // step or the loop below would not end.
        var loader = new SceneLoader(list, () => { }, clockMs: () => 0) { FrameBudgetMs = 0 };
        while (done < steps)
        {
            loader.Tick();
            // The tightest case is 999 of 1000 steps, where 0.9 × 0.999 = 0.8991. Rounding that up
            // to 0.9 would announce a finished load too early.
            if (done < steps) Assert.True(loader.progress < 0.9f, $"progress {loader.progress} with {done} of {steps}");
        }
        Assert.Equal(0.9f, loader.progress);
    }

    [Fact]
    public void Main_thread_steps_wait_for_worker_steps_listed_before_them()
    {
        // Holds the worker step until the test lets it go, so the waiting state can be observed
        // reliably. The wait inside the step gives up after five seconds, so a failed test does
        // not leave the worker blocked for good.
        var gate = new ManualResetEventSlim(false);
        int mainThread = Environment.CurrentManagedThreadId;
        int workerThread = 0;
        string? workerResult = null;
        string? seenByMain = null;
        var steps = new[]
        {
            LoadStep.Worker("synthesise", 3f, () => { gate.Wait(5000); workerThread = Environment.CurrentManagedThreadId; workerResult = "sounds"; }),
            LoadStep.MainThread("build", 1f, () => seenByMain = workerResult),
        };
        var loader = new SceneLoader(steps, () => { });
        loader.Tick();
        loader.Tick();
        // The main thread was free during two ticks, yet the second step has not run, because the
        // worker step listed before it is unfinished. Running it would have handed it a result
        // that does not exist yet.
        Assert.Null(seenByMain);
        Assert.Equal(0f, loader.progress);
        gate.Set();
        // Without this wait the next tick could come before the worker has finished, and the
        // result would depend on timing.
        loader.WaitForWorkers(TimeSpan.FromSeconds(5));
        loader.Tick();
        Assert.Equal("sounds", seenByMain);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(0.9f, loader.progress);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_step_is_reported_once_and_the_load_never_completes(bool onWorker)
    {
        var report = new List<string>();
        bool later = false;
        Action boom = () => throw new InvalidDataException("art file 'ship.txt' line 4 is cut short");
        var steps = new[]
        {
            onWorker ? LoadStep.Worker("art", 1f, boom) : LoadStep.MainThread("art", 1f, boom),
            LoadStep.MainThread("scene", 1f, () => later = true),
        };
        // Activation is allowed from the start, so only the failure itself can keep the load from
        // completing.
        var loader = new SceneLoader(steps, () => { }, report.Add) { allowSceneActivation = true };
        loader.Tick();
        // A worker step may still be running after the first tick. Waiting here lets the later
        // ticks see its exception, and five of them show that the report is not repeated.
        loader.WaitForWorkers(TimeSpan.FromSeconds(5));
        for (int i = 0; i < 5; i++) loader.Tick();
        Assert.True(loader.HasFailed);
        Assert.Contains("'art'", loader.Error);
        Assert.Contains("line 4 is cut short", loader.Error);
        Assert.IsType<InvalidDataException>(loader.ErrorException);
        Assert.Single(report);
        Assert.False(later);
        Assert.False(loader.isDone);
        Assert.True(loader.progress < 0.9f);
    }

    [Fact]
    public void A_failing_activation_is_an_error_not_done()
    {
        var report = new List<string>();
        // With no steps, one tick is enough to reach 0.9, which leaves activation as the only
        // thing that can fail.
        var loader = new SceneLoader(Array.Empty<LoadStep>(), () => throw new InvalidOperationException("no camera"), report.Add);
        loader.Tick();
        Assert.Equal(0.9f, loader.progress);
        loader.allowSceneActivation = true;
        loader.Tick();
        Assert.False(loader.isDone);
        Assert.Contains("activation", loader.Error);
        Assert.Single(report);
    }

    [Fact]
    public void Negative_weights_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => LoadStep.MainThread("x", -1f, () => { }));
        // NaN is not less than zero in a comparison, so a plain check for negative weights would
        // let it through and spoil each sum it enters.
        Assert.Throws<ArgumentOutOfRangeException>(() => LoadStep.Worker("x", float.NaN, () => { }));
    }
}

/// <summary>
/// Time passes only through Tick, and the tests count sixtieths of a second. Show results arrive
/// through the callback, and the tests check both how often it is called and on which thread.
/// </summary>
public class StandInAdServiceTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Returns a service that is past its warm-up. Two seconds are 120 ticks, and one more covers
    /// rounding in the summed floats. A break lasts five seconds, or 300 ticks.
    /// </summary>
    private static StandInAdService Ready(List<string>? log = null)
    {
        var ads = new StandInAdService(log is null ? null : log.Add, warmUpSeconds: 2f, breakSeconds: 5f);
        ads.Initialize("1234567");
        for (int i = 0; i < 121; i++) ads.Tick(Dt);
        return ads;
    }

    [Fact]
    public void Ready_only_after_the_warm_up_on_unscaled_ticks()
    {
        var ads = new StandInAdService();
        Assert.True(ads.isSupported);
        Assert.False(ads.IsReady());
        ads.Initialize("1234567");
        Assert.True(ads.isInitialized);
        Assert.Equal("1234567", ads.GameId);
        // With the default warm-up, 110 ticks (about 1.83 s) are too few and 121 (about 2.02 s)
        // are enough.
        for (int i = 0; i < 110; i++) ads.Tick(Dt);
        Assert.False(ads.IsReady());
        for (int i = 0; i < 11; i++) ads.Tick(Dt);
        Assert.True(ads.IsReady());
    }

    /// <summary>
    /// A leading space is not trimmed away, and the last row would pass char.IsDigit, which also
    /// accepts digits of other scripts.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12a4")]
    [InlineData(" 1234")]
    [InlineData("١٢٣")] // digits, but not ASCII ones
    public void A_game_identifier_that_is_not_digits_leaves_it_uninitialised_with_a_reason(string id)
    {
        var log = new List<string>();
        var ads = new StandInAdService(log.Add);
        ads.Initialize(id);
        Assert.False(ads.isInitialized);
        // More than three seconds, well beyond the warm-up, so it is the refused identifier that
        // keeps the service from becoming ready.
        for (int i = 0; i < 200; i++) ads.Tick(Dt);
        Assert.False(ads.IsReady());
        Assert.Single(log);
        Assert.Contains("identifier", log[0]);
    }

    [Fact]
    public void Watching_to_the_end_finishes_once_from_tick()
    {
        var ads = Ready();
        var results = new List<ShowResult>();
        ads.Show(null, results.Add);
        Assert.True(ads.IsShowing);
        Assert.False(ads.IsReady());
        Assert.Empty(results);
        // 299 ticks are about 4.98 of the five seconds, so the break is still running with roughly
        // one tick left. The five ticks after it carry it over the end whatever the rounding.
        for (int i = 0; i < 299; i++) ads.Tick(Dt);
        Assert.Empty(results);
        Assert.True(ads.SecondsLeft > 0f && ads.SecondsLeft < 0.1f);
        for (int i = 0; i < 5; i++) ads.Tick(Dt);
        ads.Skip();
        ads.Fail();
        Assert.Equal(new[] { ShowResult.Finished }, results);
        Assert.False(ads.IsShowing);
        // Ready again straight after a break, without another warm-up.
        Assert.True(ads.IsReady());
    }

    [Theory]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    [InlineData(ShowResult.Finished)]
    public void Ending_a_break_early_delivers_that_result_once(ShowResult how)
    {
        var ads = Ready();
        var results = new List<ShowResult>();
        ads.Show("rewardedVideo", results.Add);
        Assert.Equal("rewardedVideo", ads.Placement);
        ads.Tick(Dt);
        if (how == ShowResult.Skipped) ads.Skip();
        else if (how == ShowResult.Failed) ads.Fail();
        else ads.Finish();
        // 400 ticks are about 6.7 seconds, longer than a whole break. If the ended break were
        // still counting, a second result, Finished, would arrive here.
        for (int i = 0; i < 400; i++) ads.Tick(Dt);
        ads.Skip();
        Assert.Equal(new[] { how }, results);
        Assert.Equal(how, ads.LastResult);
    }

    [Fact]
    public void A_show_that_cannot_start_fails_at_the_next_tick_not_inside_show()
    {
        var log = new List<string>();
        var ads = new StandInAdService(log.Add);
        var results = new List<ShowResult>();
        ads.Show(null, results.Add);
        Assert.Empty(results);
        // The callback waits for a tick, so a caller can finish its own work after Show before it
        // has to handle the failure.
        ads.Tick(Dt);
        Assert.Equal(new[] { ShowResult.Failed }, results);
        Assert.Contains("not initialised", log[0]);

        // A second request while a break runs fails; the running one carries on.
        var running = Ready();
        var first = new List<ShowResult>();
        var second = new List<ShowResult>();
        running.Show(null, first.Add);
        running.Show(null, second.Add);
        running.Tick(Dt);
        Assert.Equal(new[] { ShowResult.Failed }, second);
        Assert.True(running.IsShowing);
        // Called on the thread that ticks, Skip delivers its result at once: the next line checks
        // it with no tick in between. From another thread the result waits for a tick.
        running.Skip();
        Assert.Equal(new[] { ShowResult.Skipped }, first);
    }

    [Fact]
    public void A_skip_from_another_thread_is_delivered_by_the_next_tick_on_the_main_thread()
    {
        var ads = Ready();
        int mainThread = Environment.CurrentManagedThreadId;
        int deliveredOn = 0;
        var results = new List<ShowResult>();
        ads.Show(null, r => { deliveredOn = Environment.CurrentManagedThreadId; results.Add(r); });
        var t = new Thread(ads.Skip);
        t.Start();
        // Once the thread has ended, Skip has surely returned, so the empty list shows that the
        // request was held over and not merely slow.
        t.Join();
        Assert.Empty(results);
        Assert.True(ads.IsShowing);
        ads.Tick(Dt);
        Assert.Equal(new[] { ShowResult.Skipped }, results);
        Assert.Equal(mainThread, deliveredOn);
    }

    [Fact]
    public void The_break_runs_while_game_time_is_stopped()
    {
        var world = new World(1);
        var ads = Ready();
        var results = new List<ShowResult>();
        world.Time.timeScale = 0f;
        ads.Show(null, results.Add);
        for (int i = 0; i < 301 && results.Count == 0; i++)
        {
            world.Step();
            // Feeds the unscaled frame time. With the scaled one, which stays at zero here, the
            // break would not advance and the loop would run out with no result.
            ads.Tick(world.Time.unscaledDeltaTime);
        }
        Assert.Equal(new[] { ShowResult.Finished }, results);
        Assert.Equal(0f, world.Time.time);
    }
}

/// <summary>
/// In the shared collection because RunHandler replaces Console.Out, which belongs to the whole
/// process.
/// </summary>
[Collection(ConsoleAndEnvironment.Name)]
public class SystemAddressOpenerTests
{
    /// <summary>
    /// The launcher only stores the start information, so no program is started and the tests can
    /// inspect exactly what would have been run.
    /// </summary>
    private static (SystemAddressOpener opener, List<ProcessStartInfo> launched, List<string> log) Make(params string[] schemes)
    {
        var launched = new List<ProcessStartInfo>();
        var log = new List<string>();
        return (new SystemAddressOpener(schemes, log.Add, launched.Add), launched, log);
    }

    [Fact]
    public void The_store_page_is_opened_without_a_shell_as_a_single_argument()
    {
        var (opener, launched, log) = Make("market", "https");
        Assert.True(opener.OpenStorePage("com.cloudburst.game_2"));
        Assert.Empty(log);
        var psi = Assert.Single(launched);
        Assert.False(psi.UseShellExecute);
        // Checks just the last argument, leaving the program and anything before it open.
        Assert.Equal("market://details?id=com.cloudburst.game_2", psi.ArgumentList[^1]);
        Assert.Equal(new[] { "market://details?id=com.cloudburst.game_2" }, opener.Opened);
    }

    /// <summary>
    /// The rows cover shell characters, an ampersand that would add a second id to the query, and
    /// dots that leave an empty name segment.
    /// </summary>
    [Theory]
    [InlineData("com.example;rm -rf ~")]
    [InlineData("com.example&id=other")]
    [InlineData("com..example")]
    [InlineData(".com.example")]
    [InlineData("com.example.")]
    [InlineData("com example")]
    [InlineData("")]
    [InlineData(null)]
    public void A_bad_package_identifier_is_refused_with_a_report(string? id)
    {
        var (opener, launched, log) = Make("market");
        Assert.False(opener.OpenStorePage(id));
        Assert.Empty(launched);
        Assert.Contains("package identifier", Assert.Single(log));
        // The static builder gives the same verdict without an opener, so both ways to a store
        // address follow one rule.
        Assert.False(SystemAddressOpener.TryBuildStoreAddress(id, out _));
    }

    [Theory]
    [InlineData("file:///etc/passwd", "scheme")]
    [InlineData("/etc/passwd", "")]
    [InlineData("javascript:alert(1)", "scheme")]
    [InlineData("http://example.com", "scheme")]
    [InlineData("https://example.com/a b", "spaces")]
    [InlineData("https://example.com/\nx", "control")]
    [InlineData("not an address", "")]
    [InlineData("", "empty")]
    public void Addresses_outside_the_allow_list_are_refused(string address, string reason)
    {
        // Allowing https does not allow http: the scheme has to match one on the list.
        var (opener, launched, log) = Make("market", "https");
        opener.Open(address);
        Assert.Empty(launched);
        Assert.Contains(reason, Assert.Single(log));
        Assert.Empty(opener.Opened);
    }

    [Fact]
    public void A_missing_handler_is_reported_not_thrown()
    {
        var log = new List<string>();
        // Throws what Process.Start throws when the program cannot be found.
        var opener = new SystemAddressOpener(new[] { "https" }, log.Add,
            _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        Assert.False(opener.TryOpen("HTTPS://example.com/page"));
        Assert.Contains("could not start", Assert.Single(log));
        // Only addresses that were really handed over are listed, so a failed start leaves no
        // entry.
        Assert.Empty(opener.Opened);
    }

    [Fact]
    public void A_burst_of_clicks_hands_over_one_address_per_two_seconds()
    {
        var launched = new List<ProcessStartInfo>();
        var log = new List<string>();
        var now = TimeSpan.FromSeconds(100);
        var opener = new SystemAddressOpener(new[] { "https" }, log.Add, launched.Add) { Clock = () => now };
        // Clicks come 50 ms apart, so the thirtieth is 1.45 seconds after the first, still inside
        // the interval. The first opens the address and the other 29 are reported.
        for (int click = 0; click < 30; click++)
        {
            opener.Open("https://example.com/rate");
            now += TimeSpan.FromMilliseconds(50);
        }
        Assert.Single(launched);
        Assert.Equal(29, log.Count(l => l.Contains("not opening 'https://example.com/rate' again so soon")));
        now += SystemAddressOpener.MinInterval;
        Assert.True(opener.TryOpen("https://example.com/rate"));
        Assert.Equal(2, launched.Count);
    }

    [Fact]
    public void A_refused_address_does_not_hold_back_the_next_good_one()
    {
        var launched = new List<ProcessStartInfo>();
        // The clock does not move, so the second call succeeds only if the refused one did not
        // start the waiting interval.
        var opener = new SystemAddressOpener(new[] { "https" }, _ => { }, launched.Add) { Clock = () => TimeSpan.Zero };
        Assert.False(opener.TryOpen("file:///etc/passwd"));
        Assert.True(opener.TryOpen("https://example.com/"));
        Assert.Single(launched);
    }

    /// <summary>Opens <paramref name="address"/> with a stand-in handler (a shell script that gets the
    /// address as its one argument) and returns the reports once it has exited, with what reached standard output.</summary>
    private static (List<string> Log, string Stdout) RunHandler(string script, string address)
    {
        var log = new List<string>();
        // No launcher is passed, so this opener starts a real process.
        var opener = new SystemAddressOpener(new[] { "https" }, log.Add)
        {
            Command = a =>
            {
                var psi = new ProcessStartInfo("/bin/sh");
                // After -c and the script, sh takes the next argument as $0 and the one after it
                // as $1. The extra "sh" fills $0 so that the address arrives as $1. Exit code 4
                // gives the wait below something to recognise as the end.
                foreach (var arg in new[] { "-c", script + "; exit 4", "sh", a }) psi.ArgumentList.Add(arg);
                return psi;
            },
        };
        var stdout = new StringWriter();
        var oldOut = Console.Out;
        Console.SetOut(stdout);
        try
        {
            Assert.True(opener.TryOpen(address), string.Join("\n", log));
            var until = DateTime.UtcNow.AddSeconds(20);
            // Reports are collected through DeliverReports, so the test keeps calling it until the
            // exit is reported or 20 seconds have passed. The loop stops at the exit report, so
            // the handler's output has to be delivered no later than that.
            while (!log.Any(l => l.Contains("exit code 4")) && DateTime.UtcNow < until)
            {
                Thread.Sleep(20);
                opener.DeliverReports();
            }
        }
        finally
        {
            Console.SetOut(oldOut);
        }
        // Turns a wait that ran out of time into a failure, before the caller looks at an
        // incomplete log.
        Assert.Contains(log, l => l.Contains("exit code 4"));
        return (log, stdout.ToString());
    }

    [Fact]
    public void The_handlers_output_is_reported_clipped_and_escaped_not_left_on_the_terminal()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        // The script produces three lines: the address it received, an error line with a terminal
        // colour code, and 5000 letters without a break. They test argument passing, escaping and
        // clipping in turn.
        var (log, stdout) = RunHandler("echo \"got $1\"; printf '\\033[31mred\\n' >&2; head -c 5000 /dev/zero | tr '\\0' x; echo",
            "https://example.com/x;echo$IFS'pwned'");
        Assert.Empty(stdout);
        // The address reached the handler whole, as one argument: nothing in it ran.
        Assert.Contains("address opener: /bin/sh: got https://example.com/x;echo$IFS'pwned'", log);
        Assert.Contains(log, l => l.EndsWith("\\u001b[31mred"));
        Assert.DoesNotContain(log, l => l.Contains('\u001b'));
        Assert.Contains(log, l => l.Contains("xxxx...") && l.Length < 300);
    }

    [Fact]
    public void A_chattering_handler_is_cut_short_with_a_count()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var (log, _) = RunHandler("i=0; while [ $i -lt 50 ]; do echo line $i; i=$((i+1)); done", "https://example.com/");
        Assert.Equal(SystemAddressOpener.MaxOutputLines, log.Count(l => l.StartsWith("address opener: /bin/sh: line ")));
        // Of 50 lines, 30 are left out, which holds only while MaxOutputLines is 20. Change this
        // text together with that constant.
        Assert.Contains("address opener: /bin/sh: ... 30 more lines of output not shown", log);
    }

    [Fact]
    public void Scheme_match_ignores_case_and_a_trailing_colon()
    {
        var (opener, launched, _) = Make("HTTPS:");
        Assert.True(opener.TryOpen("https://example.com/"));
        Assert.Single(launched);
    }
}

/// <summary>
/// Covers key=value files parsed from text and from disk. A bad line adds an error that names its
/// place, but it does not discard the lines that are good.
/// </summary>
public class BuildSettingsTests
{
    [Fact]
    public void Reads_keys_and_values_ignoring_comments_and_blank_lines()
    {
        // Mixes both kinds of line end. A value begins after the first equals sign, so it may
        // contain another, and a hash starts a comment only at the beginning of a line.
        var r = BuildSettings.Parse("# per build\n\nads.gameId = 1234567\r\npackageId=com.cloudburst.game\nmotd = a=b # not a comment\n", "build.cfg");
        Assert.True(r.Ok);
        Assert.Equal("1234567", r.Values["ads.gameId"]);
        Assert.Equal("com.cloudburst.game", r.Values["packageId"]);
        Assert.Equal("a=b # not a comment", r.Values["motd"]);
        Assert.Equal(3, r.Values.Count);
    }

    [Theory]
    [InlineData("a=1\njust words\n", "build.cfg line 2", "key=value")]
    [InlineData("a=1\n= 5\n", "build.cfg line 2", "missing")]
    [InlineData("a=1\nbad key=5\n", "build.cfg line 2", "not a valid key")]
    [InlineData("a=1\n\n# c\na=2\n", "build.cfg line 4", "line 1")]
    public void A_malformed_line_is_named_and_the_good_lines_are_kept(string text, string where, string what)
    {
        var r = BuildSettings.Parse(text, "build.cfg");
        Assert.False(r.Ok);
        var e = Assert.Single(r.Errors);
        Assert.StartsWith(where, e);
        Assert.Contains(what, e);
        Assert.Equal("1", r.Values["a"]);
    }

    [Fact]
    public void A_missing_file_gives_no_settings_and_a_note()
    {
        using var dir = new TempFolder();
        var r = BuildSettings.Load(dir.File("absent.cfg"));
        // A missing file is not an error: the result is still Ok and the note goes to Messages,
        // not to Errors.
        Assert.True(r.Ok);
        Assert.Empty(r.Values);
        Assert.Contains("absent.cfg", Assert.Single(r.Messages));
    }

    [Fact]
    public void A_file_on_disk_is_read_and_its_errors_name_it()
    {
        using var dir = new TempFolder();
        string path = dir.File("desktop.cfg");
        // The byte-order mark must not become part of the first key, or looking up "ads.gameId"
        // would fail.
        File.WriteAllText(path, "\uFEFFads.gameId=42\noops\n");
        var r = BuildSettings.Load(path);
        Assert.Equal("42", r.Values["ads.gameId"]);
        // Errors name the file without its folder.
        Assert.Equal("desktop.cfg line 2: expected key=value, found 'oops'", Assert.Single(r.Errors));
        var lines = new List<string>();
        r.ReportTo(lines.Add);
        Assert.Single(lines);
    }
}
