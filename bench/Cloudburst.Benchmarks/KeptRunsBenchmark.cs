using System.Diagnostics;
using System.Globalization;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Replays;

namespace Cloudburst.Benchmarks;

/// <summary>
/// Whether every run a long play session keeps verifies on its own: headless sessions of random
/// input (100,000 frames each, four sessions of seeds 1 to 4, unless told otherwise),
/// every run kept as the recorder hands it over, each played back in a fresh world. Figures: runs
/// kept, kept as a run of their own (format 2), verifying and diverging, diverging runs whose whole
/// session up to their end (what the background check keeps instead) verifies, and the time one
/// check takes (min, median, max) and allocates (median, max). A diverging run's replay
/// is written to the folder given third (none by default) for a closer look.
/// Arguments: [frames per session] [sessions] [folder for diverging replays, or -] [first seed].
/// </summary>
public sealed class KeptRunsBenchmark : IBenchmark
{
    public string Name => "kept-runs";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        int sessions = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
        string? folder = args.Length > 2 && args[2] is not ("" or "-") ? args[2] : null;
        if (folder is not null) Directory.CreateDirectory(folder);
        int kept = 0, own = 0, verified = 0, diverged = 0, fallbackGood = 0;
        var checkMs = new List<double>();
        var checkBytes = new List<long>();
        int first = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1;
        for (int s = first; s < first + sessions; s++)
        {
            var runs = new List<RecordedRun>();
            using (var game = HeadlessGame.Start(new HeadlessOptions { Seed = (ulong)s }))
            {
                var recorder = ReplayRecorder.Attach(game);
                recorder.RunEnded += runs.Add;
                var monkey = new Monkey(game, (ulong)s);
                for (int f = 0; f < frames; f++)
                {
                    monkey.Act();
                    game.Step();
                }
                recorder.EndSession();
            }
            int sessionOwn = 0, sessionBad = 0;
            foreach (var run in runs)
            {
                var replay = Replay.Parse(run.Text, "run");
                if (replay.Format == Replay.FormatVersion) sessionOwn++;
                long t0 = Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
                string? verdict = Verdict(run.Text);
                checkMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                checkBytes.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
                if (verdict is not null)
                {
                    sessionBad++;
                    // What the background check keeps instead: the whole session up to the run's end.
                    if (run.WholeSession is { } whole && Verdict(whole()) is null) fallbackGood++;
                    Console.WriteLine($"# session {s}: the run of frames {run.StartFrame}-{run.EndFrame} (format {replay.Format}): {verdict}");
                    if (folder is not null)
                        File.WriteAllText(Path.Combine(folder, FormattableString.Invariant($"s{s}-{run.StartFrame}.replay")), run.Text);
                }
            }
            Console.WriteLine($"# session {s}: {runs.Count} runs kept, {sessionOwn} of their own, {runs.Count - sessionBad} verify");
            kept += runs.Count;
            own += sessionOwn;
            diverged += sessionBad;
            verified += runs.Count - sessionBad;
        }
        Program.Figure("kept_runs_frames_per_session", frames, "frames");
        Program.Figure("kept_runs_sessions", sessions, "sessions");
        Program.Figure("kept_runs", kept, "runs");
        Program.Figure("kept_runs_own", own, "runs");
        Program.Figure("kept_runs_verifying", verified, "runs");
        Program.Figure("kept_runs_diverging", diverged, "runs");
        Program.Figure("kept_runs_diverging_whole_session_verifying", fallbackGood, "runs");
        checkMs.Sort();
        Program.Figure("kept_runs_check_ms_min", checkMs[0], "ms");
        Program.Figure("kept_runs_check_ms_median", checkMs[checkMs.Count / 2], "ms");
        Program.Figure("kept_runs_check_ms_max", checkMs[^1], "ms");
        checkBytes.Sort();
        Program.Figure("kept_runs_check_alloc_mib_median", checkBytes[checkBytes.Count / 2] / 1048576.0, "MiB");
        Program.Figure("kept_runs_check_alloc_mib_max", checkBytes[^1] / 1048576.0, "MiB");
    }

    private static string? Verdict(string text)
    {
        using var player = new ReplayPlayer(Replay.Parse(text, "run"));
        player.RunTo(int.MaxValue);
        return player.Verdict();
    }
}
