using System.Diagnostics;
using Cloudburst.Desktop.Window;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Patterns;

namespace Cloudburst.Benchmarks;

/// <summary>
/// Start-up through the loading screen (cold, in this process), and the cost of a frame on the
/// main menu and during play with the HUD up: median time and bytes allocated per frame, over all
/// frames and over the steady ones (frames in which no pool made a new object, routine record or
/// pattern wait: pools that grow to the first waves' peaks are counted apart, as growth frames);
/// then every frame of a 20-level Classic run played by the balance bot (the ship invulnerable) and
/// of ten minutes of Freestyle, growth frames included, each in a fresh game (the Classic run
/// twice: the second with the desktop's own files, the preferences saved at the mode press and
/// written on their own thread, as the window's game keeps them); with --window those
/// frames are drawn and presented as the host does it and whole frames are timed too.
/// </summary>
public sealed class ScreensBenchmark : IBenchmark
{
    public string Name => "screens";

    public void Run(string[] args)
    {
        var sw = Stopwatch.StartNew();
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
        // The unattended ship would die within the play window; it is hit as usual but loses nothing.
        GameSession.Of(game.World).StartOptions.Invulnerable = true;
        Program.Figure("loading_scene_built_ms", sw.Elapsed.TotalMilliseconds, "ms");
        game.Step();
        Program.Figure("loading_first_frame_ms", sw.Elapsed.TotalMilliseconds, "ms");
        int frames = 1;
        var loadingFrames = new List<string>();
        while (UIManager.Instance is not { } ui || !ui.mainPanel.activeInHierarchy)
        {
            long t0 = Stopwatch.GetTimestamp();
            game.Step();
            loadingFrames.Add($"{Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0}");
            if (++frames > 1000) throw new InvalidOperationException("the main menu never came up");
        }
        Console.WriteLine($"loading frames (ms each, cold): {string.Join(" ", loadingFrames)}");
        game.Step();
        Program.Figure("menu_ready_ms", sw.Elapsed.TotalMilliseconds, "ms");
        Program.Figure("loading_frames", frames + 1, "frames");

        Measure(game, "menu", 600);
        game.Press("PressedButtonClassic");
        game.Step(200);
        Measure(game, "play", 600);
        if (UIManager.Instance?.playPanel.activeInHierarchy != true) Console.WriteLine("note: the run left play during the measurement");

        game.Dispose();

        // Whole runs, each in a game of its own from its loading screen, with every frame counted
        // (growth frames included); with --window each frame is also drawn and presented as the
        // host does it, and the whole frame (simulation, drawing, present) is timed.
        using var window = args.Contains("--window") ? BenchWindow.TryOpen(out string? problem) ?? throw new InvalidOperationException($"no window: {problem}") : null;
        var classic = new RunCount(window);
        using (var run = ReadyAtMenu())
        {
            var bot = new BotPilot(run, levels: ClassicLevels);
            while (!bot.Done && run.Frame < 2_000_000)
            {
                bot.Step();
                classic.Step(run);
            }
            Console.WriteLine($"classic run: {classic.Frames} frames to level {(UIManager.Instance?.genEnemy_Left?.level ?? 0) + 1}; {classic.Report()}");
        }
        if (TypeTestEntries() is { } entries) Program.Figure("type_test_table_entries", entries, "entries");
        Program.Figure("run_alloc_bytes_per_frame", classic.PerFrame, "bytes");
        Program.Figure("run_alloc_frames", classic.AllocatingFrames, "frames");
        Program.Figure("run_frames", classic.Frames, "frames");
        classic.Times("run");
        classic.Drawing("run");

        // The same run with the desktop's own files (preferences written on their own thread, the
        // settings, the records and the practice progress beside them) in a fresh folder: the mode
        // press saves the preferences, and every frame from it on is counted.
        string folder = Path.Combine(Path.GetTempPath(), "cloudburst-screens-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var filed = new RunCount(window);
        try
        {
            using (var run = ReadyAtMenu(new HeadlessOptions { Seed = 1, PreferencesPath = Path.Combine(folder, "preferences.txt"), PreferencesInBackground = true }))
            {
                var bot = new BotPilot(run, levels: ClassicLevels);
                while (!bot.Done && run.Frame < 2_000_000)
                {
                    bot.Step();
                    filed.Step(run);
                }
                Console.WriteLine($"classic run with the desktop's files: {filed.Frames} frames; {filed.Report()}");
            }
            Console.WriteLine($"preferences written: {string.Join(" | ", File.ReadAllLines(Path.Combine(folder, "preferences.txt")).Skip(1))}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        Program.Figure("file_store_run_alloc_bytes_per_frame", filed.PerFrame, "bytes");
        Program.Figure("file_store_run_alloc_frames", filed.AllocatingFrames, "frames");

        var free = new RunCount(window);
        using (var run = ReadyAtMenu())
        {
            run.Press("PressedButtonFreestyle");
            for (int i = 0; i < FreestyleFrames; i++) free.Step(run);
            if (UIManager.Instance?.playPanel.activeInHierarchy != true) Console.WriteLine("note: the Freestyle run left play");
            Console.WriteLine($"freestyle run: {free.Frames} frames; {free.Report()}");
        }
        Program.Figure("freestyle_alloc_bytes_per_frame", free.PerFrame, "bytes");
        Program.Figure("freestyle_alloc_frames", free.AllocatingFrames, "frames");
        free.Times("freestyle");
        free.Drawing("freestyle");
    }

    /// <summary>
    /// Entries in the runtime's table of type-test answers (full at 4,096: the scene fills it while
    /// loading, so that its doubling never lands in a frame of play), or null on a runtime that keeps
    /// it elsewhere. Each entry is six ints, after one entry of the table's own.
    /// </summary>
    private static int? TypeTestEntries() =>
        typeof(object).Assembly.GetType("System.Runtime.CompilerServices.CastHelpers")
            ?.GetField("s_table", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)
            ?.GetValue(null) is int[] table ? table.Length / 6 - 1 : null;

    /// <summary>A fresh game (the ship invulnerable) stepped through its loading screen to the main menu.</summary>
    private static HeadlessGame ReadyAtMenu(HeadlessOptions? options = null)
    {
        var game = HeadlessGame.Start(options ?? new HeadlessOptions { Seed = 1 });
        GameSession.Of(game.World).StartOptions.Invulnerable = true;
        if (!game.StepUntil(() => game.IsControlShown("PressedButtonFreestyle"), 1000)) throw new InvalidOperationException("the main menu never came up");
        return game;
    }

    /// <summary>Levels of the Classic run whose every frame is counted.</summary>
    public const int ClassicLevels = 20;
    /// <summary>Ten minutes of Freestyle.</summary>
    public const int FreestyleFrames = 36_000;

    /// <summary>
    /// Bytes allocated by every frame of a run (the frame's step alone, not the harness's input nor
    /// the drawing), and with a window each whole frame's time: the step, then drawing and present.
    /// </summary>
    private sealed class RunCount(BenchWindow? window)
    {
        public long Bytes, Frames, AllocatingFrames, Largest, GrowthFrames, GrowthBytes;
        /// <summary>With a window: what drawing allocated after the game's first drawn frame.</summary>
        public long DrawBytes, DrawAllocatingFrames;
        private readonly List<(long frame, long bytes)> _first = new(), _firstDrawing = new(12);

        /// <summary>With a window, prints what drawing allocated per frame after the first.</summary>
        public void Drawing(string what)
        {
            if (window is null) return;
            Program.Figure(what + "_draw_alloc_bytes_per_frame", Frames > 1 ? DrawBytes / (double)(Frames - 1) : 0, "bytes");
            Program.Figure(what + "_draw_alloc_frames", DrawAllocatingFrames, "frames");
            if (_firstDrawing.Count > 0) Console.WriteLine($"{what}: drawing allocated in frames {string.Join(", ", _firstDrawing.Select(f => $"{f.frame}:{f.bytes}"))}");
        }
        private readonly List<double> _step = new(), _whole = new();

        /// <summary>Prints the frame-time figures: the simulation's step, and with a window the whole frame.</summary>
        public void Times(string what)
        {
            if (_step.Count == 0) return;
            _step.Sort();
            Program.Figure(what + "_step_ms", _step[_step.Count / 2], "ms");
            Program.Figure(what + "_step_ms_p99", _step[(int)(_step.Count * 0.99)], "ms");
            if (_whole.Count == 0) return;
            _whole.Sort();
            Program.Figure(what + "_whole_frame_ms", _whole[_whole.Count / 2], "ms");
            Program.Figure(what + "_whole_frame_ms_p99", _whole[(int)(_whole.Count * 0.99)], "ms");
        }

        public double PerFrame => Frames > 0 ? Bytes / (double)Frames : 0;

        public void Step(HeadlessGame game)
        {
            var w = game.World;
            int objects = w.ObjectsMade, routines = w.Scheduler.RoutinesMade, waits = KestoUtil.PatternWaitsMade(w);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            game.Step();
            double step = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - b0;
            // Room made ahead, so that the lists never grow inside a counted frame's step.
            if (_step.Count == _step.Capacity) _step.Capacity = Math.Max(1024, _step.Count * 2);
            _step.Add(step);
            if (window is not null)
            {
                if (_whole.Count == _whole.Capacity) _whole.Capacity = Math.Max(1024, _whole.Count * 2);
                long d0 = GC.GetAllocatedBytesForCurrentThread();
                double drawn = window.Draw(game.World);
                long drawBytes = GC.GetAllocatedBytesForCurrentThread() - d0;
                _whole.Add(step + drawn);
                // The game's first drawn frame builds the atlas; every later one is a steady frame.
                if (Frames > 0 && drawBytes > 0)
                {
                    DrawBytes += drawBytes;
                    DrawAllocatingFrames++;
                    if (_firstDrawing.Count < 12) _firstDrawing.Add((game.Frame, drawBytes));
                }
            }
            Frames++;
            if (used == 0) return;
            Bytes += used;
            AllocatingFrames++;
            // Each allocating frame is put down to the first of these it made: objects, routine
            // records, pattern waits; else to other garbage.
            int kind = w.ObjectsMade != objects ? 0 : w.Scheduler.RoutinesMade != routines ? 1 : KestoUtil.PatternWaitsMade(w) != waits ? 2 : 3;
            _kindFrames[kind]++;
            _kindBytes[kind] += used;
            if (kind < 3)
            {
                GrowthFrames++;
                GrowthBytes += used;
            }
            Largest = Math.Max(Largest, used);
            if (_first.Count < 12) _first.Add((game.Frame, used));
        }

        private readonly long[] _kindFrames = new long[4], _kindBytes = new long[4];

        public string Report() =>
            $"{Bytes} bytes in {AllocatingFrames} frames (largest {Largest}): objects made {_kindBytes[0]} B in {_kindFrames[0]} frames, " +
            $"routine records {_kindBytes[1]} B in {_kindFrames[1]}, pattern waits {_kindBytes[2]} B in {_kindFrames[2]}, other {_kindBytes[3]} B in {_kindFrames[3]}; " +
            $"first: {string.Join(", ", _first.Select(f => $"{f.frame}:{f.bytes}"))}";
    }

    /// <summary>Objects, routine records and pattern waits made so far: a frame that makes any grows a pool.</summary>
    private static int Made(Cloudburst.Platform.Core.World world) =>
        world.ObjectsMade + world.Scheduler.RoutinesMade + KestoUtil.PatternWaitsMade(world);

    private static void Measure(HeadlessGame game, string what, int frames)
    {
        game.Step(120);
        var times = new double[frames];
        long bytes = 0, steadyBytes = 0;
        int growth = 0;
        for (int i = 0; i < frames; i++)
        {
            int made = Made(game.World);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            game.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - b0;
            bytes += used;
            if (Made(game.World) != made) growth++;
            else steadyBytes += used;
        }
        Array.Sort(times);
        Program.Figure(what + "_frame_ms", times[frames / 2], "ms");
        Program.Figure(what + "_alloc_bytes_per_frame", bytes / (double)frames, "bytes");
        Program.Figure(what + "_alloc_bytes_per_steady_frame", frames > growth ? steadyBytes / (double)(frames - growth) : 0, "bytes");
        Program.Figure(what + "_growth_frames", growth, "frames");
    }
}
