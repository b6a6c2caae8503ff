using System.Diagnostics;
using Cloudburst.Game;

namespace Cloudburst.Benchmarks;

/// <summary>
/// Start-up through the loading screen (cold, in this process), and the cost of a frame on the
/// main menu and during play with the HUD up: median time and bytes allocated per frame, over all
/// frames and over the steady ones (frames in which no pool made a new object, routine record or
/// pattern wait: pools that grow to the first waves' peaks are counted apart, as growth frames).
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
