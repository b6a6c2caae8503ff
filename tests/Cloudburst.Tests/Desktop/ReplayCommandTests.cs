/*
 * Tests the replay commands mostly through the program's own entry point, run in this process with
 * both console streams captured, and judges them by exit code and message. A typical test writes
 * an input script, records a headless run from it, then verifies the file as it is or after
 * editing its text. Others build a RunPlan directly, to see which games record their runs and
 * where they are kept. Files go to a temporary folder that the constructor makes and Dispose
 * deletes.
 */
using Cloudburst.Desktop;
using Cloudburst.Desktop.Window;

namespace Cloudburst.Tests.Desktop;

/// <summary>--record, --verify-replay and --version from the command line, with their exit codes.</summary>
public class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each its own
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cb-replay-cmd-" + Guid.NewGuid().ToString("N"));

    public ReplayCommandTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Runs the program with the console redirected and puts the old streams back even if it
    /// throws.
    /// </summary>
    internal static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var err = new StringWriter();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(err);
        try
        {
            // Tuple parts are evaluated left to right, so Main has finished before the two texts
            // are read.
            return (Program.Main(args), output.ToString(), err.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void A_headless_scripted_run_records_a_replay_that_verifies_and_an_edited_one_exits_1_and_a_broken_one_2()
    {
        string script = Path.Combine(_dir, "s.txt");
        // Each line is a frame, an action and its arguments: start a classic run, hold the pointer
        // from frame 260, move it at 420 and let go at 700, inside the 800 frames recorded.
        File.WriteAllText(script, "20 press PressedButtonClassic\n260 down 270 800\n420 move 150 780\n700 up\n");
        string replay = Path.Combine(_dir, "run.replay");
        var (code, _, err) = Run("--headless", "--seed", "9", "--frames", "800", "--script", script, "--record", replay);
        Assert.True(code == 0, err);

        (code, var output, err) = Run("--verify-replay", replay);
        Assert.True(code == 0, err);
        Assert.Contains("checksums match over 800 frames (classic", output);

        string text = File.ReadAllText(replay);
        // Moves the pointer one pixel further at frame 420. The mismatch is reported at 600, so
        // the frame named is where a checksum differed, not where the input was changed.
        File.WriteAllText(replay, text.Replace("420 move 150 780", "420 move 150 781"));
        (code, output, err) = Run("--verify-replay", replay);
        Assert.Equal(1, code);
        Assert.Contains("diverged at frame 600", output);
        Assert.Contains("diverged at frame 600", err);

        // Starts again from the unedited text, so the format number is the only thing wrong. Code
        // 2 means the replay could not be used; code 1 means it ran and differed.
        File.WriteAllText(replay, text.Replace("cloudburst-replay 1", "cloudburst-replay 0"));
        (code, _, err) = Run("--verify-replay", replay);
        Assert.Equal(2, code);
        Assert.Contains("run.replay:1: this replay is in format 0, older", err);

        (code, _, err) = Run("--verify-replay", Path.Combine(_dir, "missing.replay"));
        Assert.Equal(2, code);
        Assert.Contains("cannot be read", err);
    }

    [Fact]
    public void A_replay_file_too_large_or_not_text_is_refused_before_reading_it()
    {
        string binary = Path.Combine(_dir, "b.replay");
        // The byte 0xff cannot occur in UTF-8, so decoding fails on the first line.
        File.WriteAllBytes(binary, new byte[] { 0x63, 0xff, 0xfe, 0x00 });
        var (code, _, err) = Run("--verify-replay", binary);
        Assert.Equal(2, code);
        Assert.Contains("b.replay:1: the line is not text", err);

        string huge = Path.Combine(_dir, "h.replay");
        // SetLength gives the file its size, one byte over the limit, without writing contents.
        // The using closes it before the program opens it.
        using (var f = File.Create(huge)) f.SetLength(Cloudburst.Game.Replays.Replay.MaxFileBytes + 1);
        (code, _, err) = Run("--replay", huge);
        Assert.Equal(2, code);
        Assert.Contains("larger than any replay", err);
    }

    [Theory]
    [InlineData("--verify-replay r --seed 3", "--verify-replay takes everything from the replay")]
    [InlineData("--replay r --script s", "--replay takes the seed, input and settings from the replay")]
    [InlineData("--replay r --headless --frames 3", "use --verify-replay")]
    [InlineData("--record r --gallery", "the gallery is not one")]
    [InlineData("--record", "--record needs a value")]
    [InlineData("--record r --invulnerable --headless --frames 3", "--record cannot be given with --invulnerable")]
    public void Replay_options_that_cannot_go_together_stop_with_code_2(string line, string message)
    {
        // The lone --record row becomes a single argument with no value after it. Code 2 is also
        // given for a replay that cannot be read, so the message is needed to show that the
        // options were refused.
        var (code, _, err) = Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void A_game_with_the_invulnerable_ship_keeps_no_replay_of_its_runs()
    {
        var options = new HostOptions { Invulnerable = true };
        Assert.False(RunPlan.IsOrdinary(options));
        // A library is supplied on purpose: the recorder must stay null because of the option, not
        // for want of somewhere to keep the run.
        var plan = new RunPlan
        {
            Options = options, Seed = 5, Script = Array.Empty<Cloudburst.Game.Harness.ScriptEvent>(), Settings = DesktopSettings.Defaults,
            Library = new Cloudburst.Game.Replays.ReplayLibrary(Path.Combine(_dir, "replays")), Environment = _ => null,
        };
        using var game = plan.StartGame(plan.NewServices());
        Assert.Null(plan.Recorder);
    }

    [Fact]
    public void The_headless_bot_ends_at_the_win()
    {
        // Level 100 cleared shows the win panel; the bot goes home from it and the run ends.
        var (code, output, err) = Run("--headless", "--bot", "100", "--level", "100", "--invulnerable", "--seed", "3");
        Assert.True(code == 0, err);
        // The run starts at level 100 and must report 101, which shows that the level was cleared
        // before the bot left.
        Assert.Matches(@"bot: left the run at frame \d+, level 101,", output);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("-v")]
    public void Version_prints_the_game_version(string option)
    {
        var (code, output, _) = Run(option);
        Assert.Equal(0, code);
        Assert.Equal($"cloudburst {Cloudburst.Game.Game.GameVersion.Current}", output.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+$", Cloudburst.Game.Game.GameVersion.Current);
    }

    [Fact]
    public void An_ordinary_game_keeps_each_run_in_the_library_and_watching_one_writes_no_preferences()
    {
        string config = Path.Combine(_dir, "config");
        var library = new Cloudburst.Game.Replays.ReplayLibrary(Path.Combine(_dir, "data", "cloudburst", "replays"));
        // XDG_CONFIG_HOME points into the test's folder, so this game's preferences are written
        // there and not in the user's own.
        var plan = new RunPlan
        {
            Options = new HostOptions(), Seed = 5, Script = Array.Empty<Cloudburst.Game.Harness.ScriptEvent>(), Settings = DesktopSettings.Defaults,
            Library = library, Environment = n => n == "XDG_CONFIG_HOME" ? config : null,
        };
        Assert.True(plan.Ordinary);
        var game = plan.StartGame(plan.NewServices());
        Assert.True(game.StepUntil(() => game.IsControlShown("PressedButtonClassic"), 600));
        game.Press("PressedButtonClassic");
        game.Step(400);
        game.PointerDown(270, 800);
        game.PointerMove(150, 760);
        game.Step(300);
        game.PointerUp();
        game.Key("P");
        game.Step(5);
        // Leaving through the pause panel ends the classic run, which gives the first kept file;
        // the Freestyle run started next gives the second.
        game.Press("PressedButtonHomePausePanel");
        game.Step(60);
        game.Press("PressedButtonFreestyle");
        game.Step(400);
        // The window closes in the middle of the Freestyle run: it is kept too.
        plan.FinishRecording();
        // Disposed only after FinishRecording, which closes the run still being played.
        game.Dispose();

        var kept = library.Files().Select(Path.GetFileName).ToList();
        Assert.Equal(2, kept.Count);
        // The name holds date, time, mode and a number, with _record as an optional ending. The
        // classic run, played first, is expected first in the list.
        Assert.Matches(@"^\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d_classic_\d+(_record)?\.replay$", kept[0]);
        Assert.Contains(kept, k => k!.Contains("_freestyle_"));
        Assert.Equal(plan.Kept[^1], plan.LastKept());

        string prefs = Path.Combine(config, "cloudburst", "preferences.txt");
        var before = File.ReadAllText(prefs);
        // The write time is compared as well as the text, because rewriting the same contents
        // would change only the time.
        var stamp = File.GetLastWriteTimeUtc(prefs);
        foreach (var file in library.Files())
        {
            var (code, _, err) = Run("--verify-replay", file);
            Assert.True(code == 0, err);
        }
        Assert.Equal(before, File.ReadAllText(prefs));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(prefs));
    }

    [Fact]
    public void Verifying_on_a_game_that_cannot_start_names_the_start_up_failure_and_exits_4()
    {
        string script = Path.Combine(_dir, "s.txt"), replay = Path.Combine(_dir, "run.replay");
        File.WriteAllText(script, "20 press PressedButtonClassic\n260 down 270 800\n");
        // Recorded with the normal wave data, so the replay itself is good and the failure below
        // comes from the altered row.
        Assert.Equal(0, Run("--headless", "--seed", "9", "--frames", "400", "--script", script, "--record", replay).Code);
        var data = Cloudburst.Tests.Game.WavesFixture.Rows();
        data.list[42] = new Cloudburst.Game.Waves.EnemyInfo(0, 2, false, 0.5f, 5f, 7, 3);
        var services = new Cloudburst.Platform.Host.Services();
        // Must be registered before Verify starts a game, which then loads these rows in place of
        // the usual ones.
        services.Resources.Register(Cloudburst.Game.Waves.WaveData.ResourceName, () => data);
        var output = new StringWriter();
        var err = new StringWriter();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(err);
        int code;
        // Called directly because Main takes only arguments and could not be handed these
        // services.
        try { code = ReplayCommands.Verify(replay, false, services); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
        Assert.Equal(Program.StartFailed, code);
        Assert.Contains("the game could not start", err.ToString());
        Assert.Contains("row 42", err.ToString());
        // Searches both streams: a game that never started must not be reported as a replay that
        // differs.
        Assert.DoesNotContain("diverged", output.ToString() + err.ToString());
    }
}
