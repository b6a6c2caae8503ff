using System.Diagnostics;
using Cloudburst.Game.Content;

namespace Cloudburst.Benchmarks;

/// <summary>Start-up cost of making every sound: the first run (cold, as at a real start) and the best of several.</summary>
public sealed class SoundSynthesisBenchmark : IBenchmark
{
    public string Name => "sounds";

    public void Run(string[] args)
    {
        var sw = Stopwatch.StartNew();
        var clips = GameSounds.SynthesizeAll();
        double cold = sw.Elapsed.TotalMilliseconds;
        double best = double.MaxValue;
        for (int i = 0; i < 10; i++)
        {
            sw.Restart();
            GameSounds.SynthesizeAll();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        double seconds = 0;
        foreach (var c in clips) seconds += c.Seconds;
        Program.Figure("sounds_first_ms", cold, "ms");
        Program.Figure("sounds_best_ms", best, "ms");
        Program.Figure("sounds_audio_seconds", seconds, "s");
    }
}
