using System.Diagnostics;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Player;
using Cloudburst.Game.Vocabulary;
using Cloudburst.Game.Waves;

namespace Cloudburst.Benchmarks;

/// <summary>
/// A whole Classic run of the game's wave data with nobody shooting: both spawners releasing,
/// enemies flying their paths, formations, dives, levels meeting and advancing, to the win.
/// Reports the median and worst frame time, the mean allocation per frame and the share of
/// frames that allocate nothing (a release, a firing or a level change may allocate; flying must not).
/// Arguments: [seed].
/// </summary>
public sealed class WavesBenchmark : IBenchmark
{
    public string Name => "waves";

    public void Run(string[] args)
    {
        ulong seed = args.Length > 0 ? ulong.Parse(args[0]) : 3;
        using var game = HeadlessGame.Start(new HeadlessOptions { SkipLoading = true, Seed = seed });
        var spawners = game.World.FindObjectsOfType<GenEnemy>(includeInactive: true);
        foreach (var s in spawners.OrderByDescending(s => s.transform.position.X)) s.gameObject.SetActive(true);
        var manager = game.World.FindObjectOfType<Manager>()!;
        // Something for the aimed shots to aim at, where the ship would be, that nothing can hit.
        var target = game.World.Create("AimTarget");
        target.Tag = Tags.Player;
        target.transform.position = ShipTuning.BirthPoint;

        game.Step(600); // the first levels fill the pools and the tween engine
        var times = new List<double>(100_000);
        long bytes = 0;
        int quiet = 0, frames = 0;
        var sw = new Stopwatch();
        while (!manager.isEndGame && frames < 200_000)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            game.Step();
            sw.Stop();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += used;
            if (used == 0) quiet++;
            times.Add(sw.Elapsed.TotalMilliseconds);
            frames++;
        }
        times.Sort();
        Program.Figure("frames", frames, "frames");
        Program.Figure("step_ms_median", times[times.Count / 2], "ms");
        Program.Figure("step_ms_p99", times[(int)(times.Count * 0.99)], "ms");
        Program.Figure("alloc_bytes_per_frame", (double)bytes / frames, "bytes");
        Program.Figure("frames_without_alloc", 100.0 * quiet / frames, "%");
        Program.Figure("log_lines", game.World.Log.Lines.Count + game.World.Log.DroppedLines, "lines");
    }
}
