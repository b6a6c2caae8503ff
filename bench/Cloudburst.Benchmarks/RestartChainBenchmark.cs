using System.Diagnostics;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Replays;

namespace Cloudburst.Benchmarks;

/// <summary>
/// A player who restarts from the pause panel over and over, never going back to the menu: one
/// Classic run from the menu, then restarts (20 unless a count is given), each after a minute of
/// steering. Figures: the last restart's replay size and the catch-up before its first shown
/// frame (median, min and max of several rounds), and how many of the kept runs verify.
/// </summary>
public sealed class RestartChainBenchmark : IBenchmark
{
    public string Name => "restart-chain";

    private const int Rounds = 3, RunFrames = 3600;

    public void Run(string[] args)
    {
        int restarts = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20;
        var runs = new List<RecordedRun>();
        using (var game = HeadlessGame.Start(new HeadlessOptions { Seed = 9 }))
        {
            var recorder = ReplayRecorder.Attach(game);
            recorder.RunEnded += runs.Add;
            game.Step(20);
            game.Press("PressedButtonClassic");
            game.Step(200);
            for (int r = 0; r <= restarts; r++)
            {
                game.PointerDown(270f, 800f);
                for (int f = 0; f < RunFrames; f++)
                {
                    if (f % 4 == 0) game.PointerMove(270f + 170f * MathF.Sin((f + r * 97) / 45f), 760f - 80f * MathF.Cos(f / 70f));
                    game.Step();
                }
                game.PointerUp();
                game.Step();
                if (r == restarts) break;
                if (!game.IsControlShown("RestartBtnPausePanel"))
                {
                    if (game.IsControlShown("RestartBtnGameOverPanel")) { game.Press("RestartBtnGameOverPanel"); game.Step(3); continue; }
                    game.Key("P");
                    game.Step(20);
                }
                game.Press("RestartBtnPausePanel");
                game.Step(3);
            }
            recorder.EndSession();
        }
        var last = Replay.Parse(runs[^1].Text, "last");
        var catchUp = new List<double>();
        for (int i = 0; i < Rounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            using var player = new ReplayPlayer(last);
            player.RunTo(last.Watch);
            catchUp.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        int verified = 0;
        foreach (var run in runs)
        {
            using var player = new ReplayPlayer(Replay.Parse(run.Text, "kept"));
            player.RunTo(int.MaxValue);
            if (player.Verdict() is null) verified++;
        }
        catchUp.Sort();
        Program.Figure("restart_chain_runs", runs.Count, "runs");
        Program.Figure("restart_chain_last_run_frames", runs[^1].EndFrame - runs[^1].StartFrame, "frames");
        Program.Figure("restart_chain_last_frames_held", last.End, "frames");
        Program.Figure("restart_chain_last_unseen_frames", last.Watch, "frames");
        Program.Figure("restart_chain_last_bytes", runs[^1].Text.Length, "bytes");
        Program.Figure("restart_chain_last_catchup_ms_median", catchUp[catchUp.Count / 2], "ms");
        Program.Figure("restart_chain_last_catchup_ms_min", catchUp[0], "ms");
        Program.Figure("restart_chain_last_catchup_ms_max", catchUp[^1], "ms");
        Program.Figure("restart_chain_verified", verified, "runs");
    }
}
