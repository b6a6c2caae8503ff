/*
 * Runs the desktop program from its command-line arguments to its exit code. Main parses the
 * options, then answers the one-shot requests (help, version, icon and sound export, replay
 * verification), which return before any settings are read. Otherwise it loads the replay, script
 * and settings, gathers them into one RunPlan, and hands that to a benchmark, the headless runner
 * or the window host. Results go to standard output and complaints to standard error, with 0 for
 * success and a non-zero code for bad input, a missing display or a failed run.
 */
using Cloudburst.Game.Content;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Replays;

namespace Cloudburst.Desktop.Window;

public static class Program
{
    public const int BadInput = ExitCode.BadInput;
    public const int NoDisplay = ExitCode.NoDisplay;
    public const int StartFailed = ExitCode.StartFailed;

    public static int Main(string[] args)
    {
        // The clock starts before parsing so that parsing is timed too, which is why the raw
        // arguments are searched for the flag here.
        var clock = new StartupClock(args.Contains("--timing"));
        clock.Mark("main");
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"cloudburst: {parsed.Error}");
            Console.Error.WriteLine("run 'cloudburst --help' for the options");
            return BadInput;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"cloudburst {GameVersion.Current}");
            return 0;
        }
        if (options.WriteIcons is { } iconFolder) return WriteIcons(iconFolder);
        if (options.WriteSounds is { } soundFolder) return WriteSounds(soundFolder);
        if (options.VerifyReplay is { } verify) return ReplayCommands.Verify(verify, options.Trace);
        Replay? replay = null;
        // A null replay means two things: none was asked for, which carries on, or the asked one
        // did not load, which ends the run here.
        if (options.Replay is { } watch && (replay = ReplayCommands.Load(watch)) is null) return BadInput;

        // Without a script the plan gets an empty list, not null.
        IReadOnlyList<ScriptEvent> script = Array.Empty<ScriptEvent>();
        if (options.Script is not null)
        {
            try
            {
                script = ScriptFile.Load(options.Script);
            }
            catch (ScriptFormatException e)
            {
                Console.Error.WriteLine($"cloudburst: {e.Message}");
                return BadInput;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cloudburst: --script '{options.Script}' cannot be read: {e.Message}");
                return BadInput;
            }
        }

        var problems = new List<string>();
        // Looked up beside the program, not in the working directory. Problems found while loading
        // are printed, and the run goes on.
        var settings = DesktopSettings.Load(Path.Combine(AppContext.BaseDirectory, DesktopSettings.FileName), problems);
        foreach (var p in problems) Console.Error.WriteLine($"cloudburst: {p}");

        var plan = new RunPlan
        {
            Options = options,
            Seed = options.Seed ?? (ulong)DateTime.UtcNow.Ticks,
            Script = script,
            Settings = settings,
            Replay = replay,
            Library = OrdinaryLibrary(options),
        };

        // Checked before any window is opened; a headless run needs no display and skips it. The
        // benchmarks below come after this check as well.
        if (!options.Headless && DisplayCheck.Missing() is { } missing)
        {
            Console.Error.WriteLine($"cloudburst: {missing}");
            return NoDisplay;
        }

        try
        {
            if (options.BenchDraw is int most) return DrawBench.Run(most);
            if (options.BenchQuad is int seconds) return QuadAnchor.Run(seconds);
            // The plan's two finishing steps run only once the run has returned; a benchmark
            // returns before them, and an exception skips them.
            int code = options.Headless ? HeadlessRunner.Run(plan) : new WindowHost(plan, clock).Run();
            plan.FinishRecording();
            plan.FinishChecks();
            // A failed recording turns a clean 0 into 1 but never lowers a worse code: 0 gives 1,
            // while 3 stays 3.
            return plan.RecordingFailed ? Math.Max(code, 1) : code;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"cloudburst: the run stopped on an internal fault: {e}");
            return 1;
        }
    }

    private static int WriteIcons(string folder)
    {
        // A failure part-way leaves the files already written, whose paths have been printed, and
        // returns 1.
        try
        {
            Directory.CreateDirectory(folder);
            foreach (int size in IconArt.Sizes)
            {
                string path = Path.Combine(folder, $"cloudburst-{size}.png");
                Cloudburst.Platform.Rendering.PngWriter.Write(path, IconArt.Make(size));
                Console.WriteLine(path);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cloudburst: --write-icons '{folder}': {e.Message}");
            return 1;
        }
    }

    /// <summary>Every effect and music loop as it is synthesised, to be measured or listened to outside the game.</summary>
    internal static int WriteSounds(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var clips = GameSounds.SynthesizeAll();
            // A loop whose name is already among the clips is not synthesised again, since the
            // file is named after the clip and a second one would overwrite the first.
            foreach (var name in GameMusic.Names)
                if (!clips.Exists(c => c.Name == name)) clips.Add(GameMusic.Synthesize(name));
            foreach (var clip in clips)
            {
                string path = Path.Combine(folder, clip.Name + ".wav");
                File.WriteAllBytes(path, Cloudburst.Platform.Audio.WavFile.Encode(clip));
                Console.WriteLine(path);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cloudburst: --write-sounds '{folder}': {e.Message}");
            return 1;
        }
    }

    /// <summary>The replay folder for an ordinary windowed game (see <see cref="RunPlan.Ordinary"/>), else null.</summary>
    private static ReplayLibrary? OrdinaryLibrary(HostOptions o)
    {
        if (!RunPlan.IsOrdinary(o)) return null;
        // The folder comes from environment variables; when none can be worked out, the game runs
        // without a library.
        return ReplayLibrary.DefaultFolder(Environment.GetEnvironmentVariable) is { } folder ? new ReplayLibrary(folder) : null;
    }

    /// <summary>Prints one measurement in the benchmarks' shared format.</summary>
    internal static void Figure(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"figure {name} {value:0.####} {unit}"));
}
