using System.Diagnostics;
using Cloudburst.Game;

namespace Cloudburst.Benchmarks;

/// <summary>
/// Start-up through the loading screen (cold, in this process), and the cost of a frame on the
/// main menu and during play with the HUD up: median time and bytes allocated per frame, over all
/// frames and over the steady ones (frames in which no pool made a new object, routine record or
/// pattern wait: pools that grow to the first waves' peaks are counted apart, as growth frames);
/// then every frame of a 20-level Classic run played by the balance bot (the ship invulnerable) and
/// of ten minutes of Freestyle, growth frames included.
/// </summary>
public sealed class ScreensBenchmark : IBenchmark
{
    public string Name => "screens";

    public void Run(string[] args)
    {
        var sw = Stopwatch.StartNew();
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
        // The unattended ship would die within the play window; it is hit as usual but loses nothing.
        GameStartOptions.For(game.World).Invulnerable = true;
        Program.Figure("loading_scene_built_ms", sw.Elapsed.TotalMilliseconds, "ms");
        game.Step();
        Program.Figure("loading_first_frame_ms", sw.Elapsed.TotalMilliseconds, "ms");
        int frames = 1;
        while (UIManager.Instance is not { } ui || !ui.mainPanel.activeInHierarchy)
        {
            game.Step();
            if (++frames > 1000) throw new InvalidOperationException("the main menu never came up");
        }
        game.Step();
        Program.Figure("menu_ready_ms", sw.Elapsed.TotalMilliseconds, "ms");
        Program.Figure("loading_frames", frames + 1, "frames");

        Measure(game, "menu", 600);
        game.Press("PressedButtonClassic");
        game.Step(200);
        Measure(game, "play", 600);
        if (UIManager.Instance?.playPanel.activeInHierarchy != true) Console.WriteLine("note: the run left play during the measurement");

        // Back to the menu, then whole runs with every frame counted, growth frames included.
        game.Key("P");
        game.Step(5);
        game.Press("PressedButtonHomePausePanel");
        game.Step(60);
        var classic = new RunCount();
        var bot = new BotPilot(game, levels: ClassicLevels);
        while (!bot.Done && game.Frame < 2_000_000)
        {
            bot.Step();
            classic.Step(game);
        }
        Console.WriteLine($"classic run: {classic.Frames} frames to level {(UIManager.Instance?.genEnemy_Left?.level ?? 0) + 1}; {classic.Report()}");
        Program.Figure("run_alloc_bytes_per_frame", classic.PerFrame, "bytes");
        Program.Figure("run_alloc_frames", classic.AllocatingFrames, "frames");
        Program.Figure("run_frames", classic.Frames, "frames");

        game.StepUntil(() => game.IsControlShown("PressedButtonFreestyle"), 600);
        game.Press("PressedButtonFreestyle");
        var free = new RunCount();
        for (int i = 0; i < FreestyleFrames; i++) free.Step(game);
        if (UIManager.Instance?.playPanel.activeInHierarchy != true) Console.WriteLine("note: the Freestyle run left play");
        Console.WriteLine($"freestyle run: {free.Frames} frames; {free.Report()}");
        Program.Figure("freestyle_alloc_bytes_per_frame", free.PerFrame, "bytes");
        Program.Figure("freestyle_alloc_frames", free.AllocatingFrames, "frames");
    }

    /// <summary>Levels of the Classic run whose every frame is counted.</summary>
    public const int ClassicLevels = 20;
    /// <summary>Ten minutes of Freestyle.</summary>
    public const int FreestyleFrames = 36_000;

    /// <summary>Bytes allocated by every frame of a run (the frame's step alone, not the harness's input).</summary>
    private sealed class RunCount
    {
        public long Bytes, Frames, AllocatingFrames, Largest;
        private readonly List<(long frame, long bytes)> _first = new();

        public double PerFrame => Frames > 0 ? Bytes / (double)Frames : 0;

        public void Step(HeadlessGame game)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - b0;
            Frames++;
            if (used == 0) return;
            Bytes += used;
            AllocatingFrames++;
            Largest = Math.Max(Largest, used);
            if (_first.Count < 12) _first.Add((game.Frame, used));
        }

        public string Report() =>
            $"{Bytes} bytes in {AllocatingFrames} frames (largest {Largest}); first: {string.Join(", ", _first.Select(f => $"{f.frame}:{f.bytes}"))}";
    }

    /// <summary>Objects, routine records and pattern waits made so far: a frame that makes any grows a pool.</summary>
    private static int Made(Cloudburst.Platform.World world) =>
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
