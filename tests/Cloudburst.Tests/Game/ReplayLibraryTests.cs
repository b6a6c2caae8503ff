/*
 * Checks where replays are kept on disk, who may read them, and which ones outlive later saves.
 * The folder rule is tested as a plain function of an environment lookup, while the other tests
 * drive real files through Save, which returns the path it wrote. Folder creation, tightened
 * permissions and pruning are looked for after a save. Run times are passed in as fixed dates,
 * which makes the file names predictable.
 */
using Cloudburst.Game.Replays;

namespace Cloudburst.Tests.Game;

public class ReplayLibraryTests
{
    /// <summary>
    /// A relative or empty XDG_DATA_HOME counts as unset, and HOME then supplies .local/share. HOME
    /// must be absolute too: with "home" the answer is null, not a path under the working
    /// directory.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/ann", "/data/cloudburst/replays")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/cloudburst/replays")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/cloudburst/replays")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/cloudburst/replays")]
    [InlineData(null, null, null)]
    [InlineData(null, "home", null)]
    public void The_folder_follows_the_data_home_when_it_is_absolute(string? xdg, string? home, string? expected)
    {
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, ReplayLibrary.DefaultFolder(Env));
    }

    [Fact]
    public void Replays_are_the_players_alone_and_so_become_those_an_earlier_version_left_open()
    {
        // GetUnixFileMode throws on Windows, so there the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new Cloudburst.Tests.Platform.TempFolder();
        const UnixFileMode rw = UnixFileMode.UserRead | UnixFileMode.UserWrite, rwx = rw | UnixFileMode.UserExecute;
        var run = new RecordedRun("replay text\n", "classic", 10, false, 0, 10);
        var fresh = new ReplayLibrary(dir.File("data/cloudburst/replays"));
        string made = fresh.Save(run, new DateTime(2026, 12, 1, 10, 0, 0));
        Assert.Equal((rwx, rwx, rw), (File.GetUnixFileMode(dir.File("data/cloudburst")), File.GetUnixFileMode(fresh.Folder), File.GetUnixFileMode(made)));

        var open = new ReplayLibrary(dir.File("old"));
        Directory.CreateDirectory(open.Folder);
        // Modes are set explicitly because those of new files depend on the umask: 755 for the
        // folder and 644 for the file, both readable by others until the next save.
        File.SetUnixFileMode(open.Folder, rwx | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        string old = Path.Combine(open.Folder, "2026-11-01_10-00-00_classic_5.replay");
        File.WriteAllText(old, "x");
        File.SetUnixFileMode(old, rw | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        open.Save(run, new DateTime(2026, 12, 1, 10, 0, 0));
        Assert.Equal((rwx, rw), (File.GetUnixFileMode(open.Folder), File.GetUnixFileMode(old)));
    }

    [Fact]
    public void The_folder_is_made_when_missing_and_keeps_the_last_twenty_runs_and_every_record()
    {
        string root = Path.Combine(Path.GetTempPath(), "cb-replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            var library = new ReplayLibrary(Path.Combine(root, "cloudburst", "replays"));
            var start = new DateTime(2026, 12, 1, 10, 0, 0);
            for (int i = 0; i < 30; i++)
            {
                bool record = i is 2 or 17;
                library.Save(new RecordedRun($"run {i}", i % 2 == 0 ? "classic" : "freestyle", 100 * i, record, 0, 1), start.AddMinutes(i));
            }
            // Two runs ending in the same second both stay.
            library.Save(new RecordedRun("again", "classic", 5, false, 0, 1), start.AddMinutes(40));
            // The same second, mode and score would give the same name, so Save has to pick
            // another path instead of overwriting, and Last must return this later one.
            string twin = library.Save(new RecordedRun("twin", "classic", 5, false, 0, 1), start.AddMinutes(40));

            var names = library.Files().Select(Path.GetFileName).ToList();
            Assert.Contains("2026-12-01_10-02-00_classic_200_record.replay", names);
            Assert.Contains("2026-12-01_10-17-00_freestyle_1700_record.replay", names);
            // Records (i = 2 and 17) don't count towards the twenty. The loop's 28 ordinary runs
            // and the two at minute 40 compete, so 0, 1 and 3 to 10 go and 11 is the oldest kept.
            Assert.Equal(20, names.Count(n => !n!.Contains("_record")));
            // 30 ordinary runs in all: the ten oldest go.
            Assert.DoesNotContain("2026-12-01_10-10-00_classic_1000.replay", names);
            Assert.Contains("2026-12-01_10-11-00_freestyle_1100.replay", names);
            Assert.Equal(twin, library.Last());
            Assert.Equal("twin", File.ReadAllText(twin));
        }
        finally
        {
            // The folder is missing if the test failed before the first save; deleting it then
            // would throw and hide that failure.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
