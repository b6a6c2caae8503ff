using System.Diagnostics;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Platform.Core;

namespace Cloudburst.Benchmarks;

/// <summary>
/// What copying the content's templates costs: the loading screen's work of filling the pools
/// (every template of the pool table copied ahead as many times as the table gives), done again
/// in a loaded game, several rounds. The anchor, in turn with each round, copies as many plain
/// objects of a dozen fields by hand, each noted in a map by reference as the copier notes what it
/// copied: work that does not depend on the copier. Figures: time per round of each (median, min,
/// max), their ratio, and the bytes and objects copied per template copy.
/// </summary>
public sealed class CopiesBenchmark : IBenchmark
{
    public string Name => "copies";

    private const int Rounds = 15;

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : Rounds;
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
        if (!game.StepUntil(() => game.IsControlShown("PressedButtonFreestyle"), 1000)) throw new InvalidOperationException("the main menu never came up");
        var world = game.World;
        var table = PoolSetup.Table();
        var work = new List<(GameObject Template, int Count)>();
        int objects = 0, copies = 0;
        foreach (var t in world.Templates)
        {
            if (t.IsDestroyed || !table.TryGetValue(t.Name, out int n)) continue;
            work.Add((t, n));
            objects += n * CountObjects(t);
            copies += n;
        }

        var copyMs = new List<double>();
        var anchorMs = new List<double>();
        var ratios = new List<double>();
        double bytesPerCopy = 0;
        for (int r = -1; r < rounds; r++) // round -1 warms both up
        {
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            foreach (var (t, n) in work) world.MakeAhead(t, world.ReadyCopiesOf(t) + n);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            GC.Collect();
            t0 = Stopwatch.GetTimestamp();
            Anchor(objects);
            double anchor = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (r < 0) continue;
            copyMs.Add(ms);
            anchorMs.Add(anchor);
            ratios.Add(ms / anchor);
            bytesPerCopy = bytes / (double)copies;
        }
        Program.Figure("copies_per_round", copies, "copies");
        Program.Figure("copies_objects_per_round", objects, "objects");
        Report("copies_round_ms", copyMs, "ms");
        Report("copies_anchor_ms", anchorMs, "ms");
        Report("copies_ratio_to_anchor", ratios, "ratio");
        Program.Figure("copies_alloc_bytes_per_copy", bytesPerCopy, "bytes");
    }

    // Objects, transforms and components of a tree: what a copy of it makes at the least.
    private static int CountObjects(GameObject go)
    {
        int n = 2 + go.Components.Count;
        foreach (var c in go.Children) n += CountObjects(c);
        return n;
    }

    private sealed class Plain
    {
        public int A, B = 1, C = 2, D = 3;
        public float E = 1, F = 2, G = 3, H = 4;
        public object? I = "i", J = "j", K = "k", L = "l";
        public Plain Copy() => (Plain)MemberwiseClone();
    }

    private static Plain? _kept;

    private static void Anchor(int objects)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var src = new Plain();
        for (int i = 0; i < objects; i++)
        {
            var c = src.Copy();
            c.A = i;
            map[c] = src;
            if ((i & 63) == 63) map.Clear();
            _kept = c;
        }
    }

    private static void Report(string name, List<double> v, string unit)
    {
        var s = v.OrderBy(x => x).ToList();
        Program.Figure(name + "_median", s[s.Count / 2], unit);
        Program.Figure(name + "_min", s[0], unit);
        Program.Figure(name + "_max", s[^1], unit);
    }
}
