using System.Diagnostics;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Replays;

namespace Cloudburst.Benchmarks;

/// <summary>
/// What watching a run at the end of a long play session costs: a headless session of random
/// input (500,000 frames unless a count is given), then its last run kept in format 2, watched
/// from its own replay (which begins where the run, or its stretch of restarts, began) and, as
/// every kept replay was before, from the whole session's (format 1) run unseen to the point
/// watching began (its run's start less the start effect's lead). Figures: the run's length, the two replays' sizes, and the catch-up time of each
/// (median, min and max of several rounds) and their ratio; the same for the session's last
/// restarted run; and how many of every run the session kept verify, by where each began.
/// A second number is the seed (5 unless given).
/// </summary>
public sealed class RunReplayBenchmark : IBenchmark
{
    public string Name => "run-replay";

    private const int Rounds = 3;

    public void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 500_000;
        ulong seed = args.Length > 1 ? ulong.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
        RecordedRun? last = null, lastRestart = null;
        var kept = new List<RecordedRun>();
        string whole;
        using (var game = HeadlessGame.Start(new HeadlessOptions { Seed = seed }))
        {
            var recorder = ReplayRecorder.Attach(game);
            recorder.RunEnded += r =>
            {
                kept.Add(r);
                if (!r.Text.StartsWith("cloudburst-replay 2\n", StringComparison.Ordinal)) return;
                last = r;
                if (IsRestart(r)) lastRestart = r;
            };
            var monkey = new Monkey(game, seed);
            for (int f = 0; f < frames; f++)
            {
                monkey.Act();
                game.Step();
            }
            whole = recorder.EndSession();
        }
        if (last is null) throw new InvalidOperationException("no run was kept in format 2");
        var own = Replay.Parse(last.Text, "own");
        var session = Replay.Parse(whole, "whole");
        var after = new List<double>();
        var before = new List<double>();
        for (int i = 0; i < Rounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            using (var player = new ReplayPlayer(own))
            {
                player.RunTo(own.Watch);
                after.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                player.RunTo(int.MaxValue);
                if (player.Verdict() is { } v) throw new InvalidOperationException(v);
            }
            t0 = Stopwatch.GetTimestamp();
            using (var player = new ReplayPlayer(session))
            {
                player.RunTo(last.StartFrame - ReplayRecorder.WatchLead);
                before.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        Program.Figure("run_replay_session_frames", frames, "frames");
        Program.Figure("run_replay_run_seconds", (last.EndFrame - last.StartFrame) / 60.0, "s");
        Program.Figure("run_replay_own_unseen_frames", own.Watch, "frames");
        Program.Figure("run_replay_own_bytes", last.Text.Length, "bytes");
        Program.Figure("run_replay_session_bytes", whole.Length, "bytes");
        Report("run_replay_catchup_own", after);
        Report("run_replay_catchup_session", before);
        Program.Figure("run_replay_catchup_ratio", Median(before) / Median(after), "ratio");

        if (lastRestart is not null)
        {
            var restart = Replay.Parse(lastRestart.Text, "restart");
            var catchUp = new List<double>();
            for (int i = 0; i < Rounds; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                using var player = new ReplayPlayer(restart);
                player.RunTo(restart.Watch);
                catchUp.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            Program.Figure("run_replay_restart_seconds", (lastRestart.EndFrame - lastRestart.StartFrame) / 60.0, "s");
            Program.Figure("run_replay_restart_frames_held", restart.End, "frames");
            Program.Figure("run_replay_restart_unseen_frames", restart.Watch, "frames");
            Program.Figure("run_replay_restart_bytes", lastRestart.Text.Length, "bytes");
            Report("run_replay_restart_catchup", catchUp);
        }

        // Every run the session kept, played back in a world of its own.
        var counts = new SortedDictionary<string, (int Verified, int Diverged)>(StringComparer.Ordinal);
        foreach (var run in kept)
        {
            var replay = Replay.Parse(run.Text, "kept");
            string from = replay.Format == Replay.SessionFormat ? "session" : IsRestart(run) ? "restart_" + PanelOf(run.Text) : "menu";
            using var player = new ReplayPlayer(replay);
            player.RunTo(int.MaxValue);
            var (ok, bad) = counts.GetValueOrDefault(from);
            counts[from] = player.Verdict() is null ? (ok + 1, bad) : (ok, bad + 1);
        }
        foreach (var (from, (ok, bad)) in counts)
        {
            Program.Figure($"run_replay_kept_{from}_verified", ok, "runs");
            Program.Figure($"run_replay_kept_{from}_diverged", bad, "runs");
        }
    }

    // A restart's replay says so in its entry; one of a build that kept a restart from its stretch's entry is watched from past its start.
    private static bool IsRestart(RecordedRun r) =>
        r.Text.Contains("\nentry restart\n", StringComparison.Ordinal)
        || (r.Text.StartsWith("cloudburst-replay 2\n", StringComparison.Ordinal) && Replay.Parse(r.Text, "kept").Watch > 0);

    private static string PanelOf(string text)
    {
        int at = text.IndexOf("\npanel ", StringComparison.Ordinal);
        return at < 0 ? "stretch" : text[(at + 7)..text.IndexOf('\n', at + 1)];
    }

    private static void Report(string name, List<double> ms)
    {
        Program.Figure(name + "_ms_median", Median(ms), "ms");
        Program.Figure(name + "_ms_min", ms.Min(), "ms");
        Program.Figure(name + "_ms_max", ms.Max(), "ms");
    }

    private static double Median(List<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v[v.Count / 2];
    }
}
