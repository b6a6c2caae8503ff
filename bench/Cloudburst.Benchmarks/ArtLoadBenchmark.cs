/*
 * Times a full art build once cold, then reports 20-round averages for parsing alone, generating
 * backgrounds alone and the full build. Everything runs in sequence on one stopwatch, and the cold
 * build has to stay first, since any earlier call into the same code would warm it up.
 */
using System.Diagnostics;
using Cloudburst.Game.Content;
using Cloudburst.Platform.Rendering;

namespace Cloudburst.Benchmarks;

/// <summary>Start-up cost of the art: parsing every art file and generating the backgrounds.</summary>
public sealed class ArtLoadBenchmark : IBenchmark
{
    public string Name => "art-load";

    public void Run(string[] args)
    {
        // The first round includes just-in-time compilation, as a real start-up does.
        var sw = Stopwatch.StartNew();
        var first = GameArt.Build();
        Program.Figure("art-load-first", sw.Elapsed.TotalMilliseconds, "ms");
        Program.Figure("art-sprites", first.Count, "sprites");

        sw.Restart();
        // ToList runs the reads here; left lazy, they would repeat inside every timed parsing
        // round below.
        var files = GameArt.FileNames().Select(f => (f, GameArt.ReadFile(f))).ToList();
        int count = 0;
        foreach (var (name, text) in files) count += PixelArt.Parse(text, name).Count;
        // A full build must hold the parsed sprites plus one per background, otherwise the
        // separate timings would not cover the same work.
        if (count + Backgrounds.Count != first.Count) throw new InvalidOperationException("sprite counts disagree");

        const int runs = 20;
        sw.Restart();
        for (int r = 0; r < runs; r++)
            foreach (var (name, text) in files) PixelArt.Parse(text, name);
        Program.Figure("art-parse-warm", sw.Elapsed.TotalMilliseconds / runs, "ms");

        sw.Restart();
        for (int r = 0; r < runs; r++)
            for (int i = 0; i < Backgrounds.Count; i++) Backgrounds.Generate(i);
        Program.Figure("art-backgrounds-warm", sw.Elapsed.TotalMilliseconds / runs, "ms");

        sw.Restart();
        for (int r = 0; r < runs; r++) GameArt.Build();
        Program.Figure("art-load-warm", sw.Elapsed.TotalMilliseconds / runs, "ms");
    }
}
