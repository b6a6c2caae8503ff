using System.Diagnostics;
using System.Numerics;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.Tweening;

namespace Cloudburst.Benchmarks;

/// <summary>
/// Steady tween churn as a busy wave makes it: enemies flying curved paths that start the next
/// path from their completion, spinning coins, formation moves with turns, and aimed bullets that
/// start a one-frame turn every frame. Reports allocation and time per frame once the pools have
/// grown to the peak number of tweens running at once. Arguments: [flyers] [warm-up frames].
/// </summary>
public sealed class TweenBenchmark : IBenchmark
{
    public string Name => "tweens";

    private sealed class Flyer
    {
        private readonly World _world;
        private readonly GameObject _go;
        private readonly Vector3[] _waypoints;
        private readonly Action _next;
        private int _leg;

        public Flyer(World world, int i)
        {
            _world = world;
            _go = world.Create("flyer" + i);
            _waypoints = new Vector3[6];
            _next = Next;
            Next();
        }

        private void Next()
        {
            var r = _world.Random;
            _leg++;
            if ((_leg & 1) == 0)
            {
                // formation leg: a plain move with a turn beside it
                _world.Tweens.Move(_go, new Vector3(r.Range(-2.5f, 2.5f), r.Range(-4.5f, 4.5f), 0), r.Range(0.3f, 1f)).OnComplete(_next);
                _world.Tweens.Rotate(_go, new Vector3(0, 0, -90), 0.5f);
                return;
            }
            for (int k = 0; k < _waypoints.Length; k++)
                _waypoints[k] = new Vector3(r.Range(-2.5f, 2.5f), r.Range(-4.5f, 4.5f), 0);
            _world.Tweens.Path(_go, _waypoints, r.Range(0.5f, 2f), PathType.CatmullRom, PathMode.TopDown2D, 10)
                .SetEase(Ease.Linear).SetLookAt(0.001f).OnComplete(_next);
        }
    }

    public void Run(string[] args)
    {
        int flyers = args.Length > 0 ? int.Parse(args[0]) : 300;
        int spinners = 200, bullets = 200, frames = 3000;
        int warm = args.Length > 1 ? int.Parse(args[1]) : 10000; // random durations keep setting new peaks of running tweens for a while

        var world = new World(7);
        for (int i = 0; i < flyers; i++) _ = new Flyer(world, i);
        for (int i = 0; i < spinners; i++)
            world.Tweens.Rotate(world.Create("coin"), new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        var shots = new GameObject[bullets];
        for (int i = 0; i < bullets; i++) shots[i] = world.Create("bullet");

        void Frame(int f)
        {
            for (int i = 0; i < shots.Length; i++)
                world.Tweens.LocalRotate(shots[i], new Vector3(0, 0, (f * 7 + i) % 360), world.Time.fixedDeltaTime);
            world.Step();
        }

        for (int f = 0; f < warm; f++) Frame(f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) Frame(warm + f);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Program.Figure("tweens_running", world.Tweens.ActiveCount, "tweens");
        Program.Figure("tweens_frame_time", sw.Elapsed.TotalMilliseconds * 1000.0 / frames, "us");
        Program.Figure("tweens_alloc_per_frame", (double)allocated / frames, "bytes");
        Program.Figure("tweens_gen0_collections", GC.CollectionCount(0) - gcBefore, "count");
    }
}
