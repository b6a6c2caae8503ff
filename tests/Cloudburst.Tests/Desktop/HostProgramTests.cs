/*
 * Runs the desktop program's entry points inside the test process and checks exit codes, messages
 * and the files left behind. It covers refused command lines, the writing of sound files, the plan
 * that turns options into a game and its preferences, headless runs, and the time limit on
 * clean-up. Many tests swap Console.Error for a writer and put it back in a finally block. That
 * stream is shared by the whole process, so the classes that do this are in one xUnit collection,
 * whose tests do not run side by side.
 */
using Cloudburst.Desktop;
using Cloudburst.Desktop.Window;

namespace Cloudburst.Tests.Desktop;

/// <summary>The program refuses bad input before any window opens (these never reach Raylib).</summary>
[Collection(ConsoleAndEnvironment.Name)]
public class HostProgramTests
{
    private static (int Code, string Err) Run(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            // The tuple is evaluated from left to right, so the text is read after Main has
            // returned and holds everything it wrote.
            return (Program.Main(args), err.ToString());
        }
        finally
        {
            Console.SetError(old);
        }
    }

    [Fact]
    public void A_bad_option_stops_with_code_2_naming_it()
    {
        var (code, err) = Run("--frames", "ten");
        Assert.Equal(2, code);
        Assert.Contains("--frames 'ten' is not a frame count", err);
    }

    /// <summary>
    /// 0 and 101 lie just outside the range on either side. The headless run of 5 frames would end
    /// by itself if a level were wrongly accepted, so a failure cannot hang the test.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("101")]
    [InlineData("ten")]
    [InlineData("-3")]
    public void A_start_level_outside_1_to_100_stops_with_code_2(string level)
    {
        var (code, err) = Run("--level", level, "--headless", "--frames", "5");
        Assert.Equal(2, code);
        Assert.Contains($"--level '{level}' is not a level (a whole number from 1 to 100)", err);
    }

    [Fact]
    public void A_start_level_reaches_the_game_of_the_run()
    {
        var o = CommandLine.Parse(new[] { "--level", "40", "--headless", "--frames", "1" }).Options!;
        Assert.Equal(40, o.Level);
        // The plan is built by hand from the parsed options, which follows the level into the
        // session without going through Main.
        var plan = new RunPlan { Options = o, Seed = 1, Script = Array.Empty<Cloudburst.Game.Harness.ScriptEvent>(), Settings = DesktopSettings.Defaults };
        using var game = plan.StartGame(plan.NewServices());
        Assert.Equal(40, game.Session.StartOptions.StartLevel);
        // The same option is refused together with --gallery.
        Assert.False(CommandLine.Parse(new[] { "--level", "5", "--gallery" }).Ok);
    }

    [Fact]
    public void A_malformed_script_line_stops_with_code_2_naming_the_line()
    {
        string path = Path.Combine(Path.GetTempPath(), $"cloudburst-script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "# a run\n10 press PressedButtonClassic\n20 tap 5 5\n");
        try
        {
            var (code, err) = Run("--script", path, "--headless");
            Assert.Equal(2, code);
            Assert.Contains($"{path}:3: unknown event 'tap'", err);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_script_stops_with_code_2()
    {
        var (code, err) = Run("--script", "/no/such/script.txt", "--headless");
        Assert.Equal(2, code);
        Assert.Contains("--script '/no/such/script.txt' cannot be read", err);
    }
}

[Collection(ConsoleAndEnvironment.Name)]
public class WriteSoundsTests
{
    [Fact]
    public void Every_effect_and_music_loop_is_written_as_a_wav_file_to_measure_outside_the_game()
    {
        // This line checks that the option is read. The sounds themselves go to a temporary folder
        // through a direct call, so "out" is not written to.
        var o = CommandLine.Parse(new[] { "--write-sounds", "out" }).Options!;
        Assert.Equal("out", o.WriteSounds);
        string dir = Path.Combine(Path.GetTempPath(), "cloudburst-wav-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.WriteSounds(dir));
            var names = Directory.GetFiles(dir, "*.wav").Select(f => Path.GetFileNameWithoutExtension(f)!).ToHashSet();
            // The check goes one way: every named effect and loop needs a file, but an extra file
            // would not fail it.
            foreach (var name in Cloudburst.Game.Content.GameSounds.Names.Concat(Cloudburst.Game.Content.GameMusic.Names)) Assert.Contains(name, names);
            var coin = File.ReadAllBytes(Path.Combine(dir, "sfx_coin.wav"));
            // A wav file begins with the letters RIFF, so the first four bytes show that the file
            // has that container and is not empty.
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(coin, 0, 4));
        }
        finally
        {
            // WriteSounds makes the folder itself, so it may be missing here if the call failed
            // early.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

[Collection(ConsoleAndEnvironment.Name)]
public class RunPlanTests
{
    /// <summary>
    /// An empty line is handled apart because splitting it would give one empty argument instead of
    /// none. The script file named in a line is not read: a frame above 0 puts in a single "up"
    /// event at that frame, which is enough to give the script an end.
    /// </summary>
    private static RunPlan Plan(string line, int scriptLastFrame = 0)
    {
        var o = CommandLine.Parse(line.Length == 0 ? Array.Empty<string>() : line.Split(' ')).Options!;
        var script = scriptLastFrame > 0
            ? new[] { new Cloudburst.Game.Harness.ScriptEvent(scriptLastFrame, "up", Array.Empty<string>(), 1) }
            : Array.Empty<Cloudburst.Game.Harness.ScriptEvent>();
        return new RunPlan { Options = o, Seed = 1, Script = script, Settings = DesktopSettings.Defaults };
    }

    [Theory]
    [InlineData("", true)]                               // an ordinary game keeps the player's records
    [InlineData("--script s.txt", false)]                // scripted runs repeat exactly: memory only
    [InlineData("--headless --frames 5", false)]
    [InlineData("--gallery", false)]
    [InlineData("--script s.txt --prefs p.txt", false)]  // the named file, not the player's
    public void Only_an_ordinary_windowed_game_uses_the_players_preferences_file(string line, bool players)
    {
        string? path = Plan(line).PreferencesPath;
        // For the other rows the path may be null or some other file; what matters is that it is
        // not the player's.
        Assert.Equal(players, path is not null && path.EndsWith(Path.Combine("cloudburst", "preferences.txt")));
        if (line.Contains("--prefs")) Assert.Equal("p.txt", path);
    }

    [Theory]
    [InlineData("xdg", "home", "xdg/cloudburst")]         // a folder not made yet is made
    [InlineData("rel/xdg", "home", "home/.config/cloudburst")] // a relative XDG_CONFIG_HOME is ignored
    [InlineData(null, "home", "home/.config/cloudburst")] // a fresh home without ~/.config
    [InlineData(null, null, null)]                        // no home at all: said plainly
    [InlineData(null, "file/home", null)]                 // the folder cannot be made
    public void The_players_preferences_folder_is_made_when_missing(string? xdg, string? home, string? expected)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        using var dir = new Cloudburst.Tests.Platform.TempFolder();
        // An ordinary file named "file" makes a home of "file/home" impossible, since no folder
        // can be created beneath a file.
        File.WriteAllText(dir.File("file"), "");
        // Names are placed inside the temporary folder, except null and those that start with
        // "rel/", which must reach the plan unchanged to be tested as missing or relative.
        string? Abs(string? p) => p is null || p.StartsWith("rel/") ? p : dir.File(p);
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Abs(xdg), ["HOME"] = Abs(home) };
        // The plan asks this lookup for its variables, so the real environment of the process is
        // left alone.
        var plan = new RunPlan { Options = Plan("").Options, Seed = 1, Script = [], Settings = DesktopSettings.Defaults, Environment = k => env.GetValueOrDefault(k) };

        string? path = plan.PreparePreferences(out string? problem);
        if (expected is null)
        {
            Assert.Null(path);
            Assert.NotNull(problem);
            // Saving is impossible: said once, on standard error and in the debug log.
            var err = new StringWriter();
            var old = Console.Error;
            Console.SetError(err);
            try
            {
                using var memoryGame = plan.StartGame(plan.NewServices());
                memoryGame.World.Services.Preferences.SetInt("ScoreClassic", 12);
                memoryGame.World.Services.Preferences.Save();
                // Assert.Single fails on a second line as well as on none, both in the trace here
                // and on standard error below.
                Assert.Single(memoryGame.Trace, l => l.Contains("kept in memory for this session only"));
            }
            finally { Console.SetError(old); }
            Assert.Contains("kept in memory for this session only", Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            return;
        }
        Assert.Null(problem);
        Assert.Equal(Path.Combine(dir.File(expected), "preferences.txt"), path);
        // The new folder is open to its owner alone, mode 700.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir.File(expected)));
        using var game = plan.StartGame(plan.NewServices());
        game.World.Services.Preferences.SetInt("ScoreClassic", 12);
        // The window's game writes on the store's own thread; a closing game waits for it.
        game.World.Services.Preferences.Flush();
        Assert.Contains("ScoreClassic = int:12", File.ReadAllText(path!));
    }

    /// <summary>
    /// A frame count wins over the script: with a last event at 240 and --frames 99, the run ends
    /// at 99.
    /// </summary>
    [Theory]
    [InlineData("--frames 30", 0, 30)]
    [InlineData("--headless --script s.txt", 240, 240)]       // a headless script ends with its last event
    [InlineData("--headless --script s.txt --frames 99", 240, 99)]
    [InlineData("--script s.txt", 240, null)]                 // a window stays open after its script
    [InlineData("", 0, null)]
    public void A_run_ends_after_its_frames_or_a_headless_script(string line, int scriptLast, int? end) =>
        Assert.Equal(end, Plan(line, scriptLast).EndFrame);

    [Fact]
    public void Thousands_of_refused_events_in_a_frame_are_all_reported_in_it_and_delay_nothing()
    {
        // The 1500 refused events come before a screenshot due in the same frame. If refusals used
        // up a frame or a limit, "one" would be taken later than frame 1.
        string text = string.Concat(Enumerable.Repeat("1 press NoSuchControl\n", 1500)) + "1 screenshot one\n2 screenshot two\n";
        var runner = new Cloudburst.Game.Harness.ScriptRunner(Cloudburst.Game.Harness.ScriptFile.Parse(text, "s"));
        using var game = Cloudburst.Game.Harness.HeadlessGame.Start(new Cloudburst.Game.Harness.HeadlessOptions { SkipLoading = true });
        var shots = new List<(int, string)>();
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            // Events are applied before the step, so the frame noted for a shot is the one the
            // script asked for. Three rounds are enough to reach frame 2.
            for (int frame = 0; frame < 3; frame++)
            {
                ScriptSteps.ApplyDue(runner, game, name => shots.Add((game.Frame, name)));
                game.Step();
            }
        }
        finally { Console.SetError(old); }
        Assert.Equal(new[] { (1, "one"), (2, "two") }, shots);
        var reports = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1500, reports.Length);
        Assert.All(reports, r => Assert.Contains("frame 1: there is no control named 'NoSuchControl'", r));
    }

    [Fact]
    public void A_start_up_that_fails_ends_a_headless_run_non_zero_with_its_message()
    {
        var data = Cloudburst.Tests.Game.WavesFixture.Rows();
        // One row of otherwise good wave data gets a typePath of 7. Registering the table under
        // the resource name makes the game load it in place of its own, and the message must lead
        // back to row 42.
        data.list[42] = new Cloudburst.Game.Waves.EnemyInfo(0, 2, false, 0.5f, 5f, 7, 3);
        var plan = Plan("--headless --frames 600");
        var services = plan.NewServices();
        services.Resources.Register(Cloudburst.Game.Waves.WaveData.ResourceName, () => data);
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try { code = HeadlessRunner.Run(plan, services); }
        finally { Console.SetError(old); }
        Assert.Equal(Program.StartFailed, code);
        Assert.Contains("the game could not start", err.ToString());
        Assert.Contains("row 42 (right side, level 43): typePath = 7", err.ToString());
        // A plain plan through the same runner returns 0, so the failure above comes from the
        // damaged row.
        Assert.Equal(0, HeadlessRunner.Run(Plan("--headless --frames 60")));
    }

    [Fact]
    public void A_headless_run_skips_screenshots_and_says_so()
    {
        string path = Path.Combine(Path.GetTempPath(), $"cloudburst-shot-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "3 screenshot a.png\n5 screenshot b.png\n");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            // No --frames is given: the headless run ends with the script's last event at frame 5.
            // Skipping both screenshots still counts as success.
            Assert.Equal(0, Program.Main(new[] { "--headless", "--script", path, "--seed", "4" }));
        }
        finally
        {
            Console.SetError(old);
            File.Delete(path);
        }
        Assert.Contains("2 screenshot events were skipped", err.ToString());
        // The script names a relative file, which would have landed in the current folder.
        Assert.False(File.Exists("a.png"));
    }
}

/// <summary>
/// These checks measure elapsed time, so the class is in a collection of its own kind and not with
/// the console tests.
/// </summary>
[Collection(MeasuredAlone.Name)]
public class CloseDeadlineTests
{
    [Fact]
    public void A_clean_up_that_hangs_is_not_waited_for_past_its_deadline_and_one_that_ends_is()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using var release = new ManualResetEventSlim();
        // The action would wait up to 5 seconds but has 100 ms, so Run gives up and returns false.
        Assert.False(Deadline.Run(() => release.Wait(5000), TimeSpan.FromMilliseconds(100)));
        // The lower bound allows for a slightly early timer. The upper one is far below 5 seconds,
        // which shows that the action was not waited for, and leaves room for a slow machine.
        Assert.InRange(sw.ElapsedMilliseconds, 90, 1000);
        // Setting the event lets the abandoned action end now instead of waiting out its 5
        // seconds.
        release.Set();
        bool ran = false;
        // An action that ends in time gives true, and its effect can be seen as soon as Run
        // returns.
        Assert.True(Deadline.Run(() => ran = true, TimeSpan.FromSeconds(5)));
        Assert.True(ran);
        // The sound device's deadline keeps a close request's answer well inside half a second.
        Assert.True(WindowHost.SoundCloseDeadline <= TimeSpan.FromMilliseconds(250));
    }
}
