using System.Diagnostics;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Replays;

namespace Cloudburst.Benchmarks;

/// <summary>
/// What recording a replay costs in steady play: the same seeded Classic run with the pointer
/// moving every frame (the heaviest input a player gives), played once bare (the anchor) and once
/// recorded, several times each. Figures: bytes allocated per frame by each and their difference,
/// median time per frame of each with min and max and the ratio, and the replay's size per minute.
/// </summary>
public sealed class ReplayBenchmark : IBenchmark
{
    public string Name => "replay";

    private const int Warmup = 900, Frames = 3600, Rounds = 5;

    public void Run(string[] args)
    {
        var bare = new List<(double Ms, double Bytes)>();
        var recorded = new List<(double Ms, double Bytes)>();
        int body = 0;
        for (int r = 0; r < Rounds; r++)
        {
            bare.Add(Play(record: false, out _));
            recorded.Add(Play(record: true, out body));
        }
        Report("replay_bare", bare);
        Report("replay_recorded", recorded);
        Program.Figure("replay_record_alloc_bytes_per_frame", Median(recorded.Select(x => x.Bytes)) - Median(bare.Select(x => x.Bytes)), "bytes");
        Program.Figure("replay_record_time_ratio", Median(recorded.Select(x => x.Ms)) / Median(bare.Select(x => x.Ms)), "ratio");
        // The body holds the warm-up too; a minute is 3600 frames.
        Program.Figure("replay_bytes_per_minute_pointer_every_frame", body / ((Warmup + Frames + 200) / 3600.0), "bytes");
    }

    private static (double Ms, double Bytes) Play(bool record, out int bodyLength)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 21, SkipLoading = true });
        var recorder = record ? ReplayRecorder.Attach(game) : null;
        game.Press("PressedButtonClassic");
        game.Step(200);
        // The ship must stay in play for the whole measurement: a probe's ship that cannot fall.
        var ship = UIManager.Instance!.player!;
        ship.HPmax = ship.preHP = 1e9f;
        game.PointerDown(270, 800);
        int f = 0;
        void Frame()
        {
            // A slow weave across the bottom of the screen, a new position every frame.
            game.PointerMove(270 + 200 * MathF.Sin(f * 0.02f), 800 + 60 * MathF.Sin(f * 0.031f));
            game.Step();
            f++;
        }
        for (int i = 0; i < Warmup; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++) Frame();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Frames;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        bodyLength = recorder?.BodyLength ?? 0;
        if (!UIManager.Instance!.playPanel.activeInHierarchy) throw new InvalidOperationException("play ended during the measurement");
        return (ms, bytes);
    }

    private static void Report(string name, List<(double Ms, double Bytes)> runs)
    {
        var ms = runs.Select(x => x.Ms).ToList();
        Program.Figure(name + "_frame_ms_median", Median(ms), "ms");
        Program.Figure(name + "_frame_ms_min", ms.Min(), "ms");
        Program.Figure(name + "_frame_ms_max", ms.Max(), "ms");
        Program.Figure(name + "_alloc_bytes_per_frame", Median(runs.Select(x => x.Bytes)), "bytes");
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v[v.Count / 2];
    }
}
