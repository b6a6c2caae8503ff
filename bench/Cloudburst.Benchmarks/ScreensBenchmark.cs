using System.Diagnostics;
using Cloudburst.Game;

namespace Cloudburst.Benchmarks;

/// <summary>
/// Start-up through the loading screen (cold, in this process), and the cost of a frame on the
/// main menu and during play with the HUD up: median time and bytes allocated per frame.
/// </summary>
public sealed class ScreensBenchmark : IBenchmark
{
    public string Name => "screens";

    public void Run(string[] args)
    {
        var sw = Stopwatch.StartNew();
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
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
    }

    private static void Measure(HeadlessGame game, string what, int frames)
    {
        game.Step(120);
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            game.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Program.Figure(what + "_frame_ms", times[frames / 2], "ms");
        Program.Figure(what + "_alloc_bytes_per_frame", bytes / (double)frames, "bytes");
    }
}
