/*
 * Times whole world steps with thousands of moving trigger circles, then two kinds of physics
 * query on the scene those steps leave behind. Run limits collisions to one layer pair, lays
 * targets in a grid, scatters bullets at random and steps the world unmeasured before the counted
 * frames. During a step, Mover.Update shifts a bullet and HitCounter tallies the trigger entries
 * on a target. Run reads those tallies before and after the measured loop, so only entries from
 * measured frames reach the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.Physics;

namespace Cloudburst.Benchmarks;

/// <summary>
/// A screen full of bullets: small kinematic trigger circles on a bullet layer, each moved every
/// frame by its own component and bouncing inside the screen, against a few dozen box targets with
/// kinematic bodies on a target layer; only bullet ↔ target pairs collide. Reports the median time
/// of a whole frame (updates plus the physics step) and the bytes allocated per frame once warm.
/// Arguments: [bullets] [targets] [measured frames].
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";

    private const int BulletLayer = 8;
    private const int TargetLayer = 9;

    private sealed class Mover : Component
    {
        public Vector2 velocity;

        public override void Update()
        {
            var p = transform.localPosition;
            float dt = Time.deltaTime;
            float x = p.X + velocity.X * dt, y = p.Y + velocity.Y * dt;
            // Only the velocity turns; the position keeps its overshoot, and the next step of
            // equal length takes it back. From x 2.75 at speed 6 with a dt of 0.02, x becomes
            // 2.87, the velocity flips to -6, and the next x is 2.75.
            if (x < -2.8f || x > 2.8f) velocity.X = -velocity.X;
            if (y < -5f || y > 5f) velocity.Y = -velocity.Y;
            transform.localPosition = new Vector3(x, y, 0f);
        }
    }

    /// <summary>
    /// Added to targets but not to bullets, so a beginning bullet-target pair is counted from one
    /// side.
    /// </summary>
    private sealed class HitCounter : Component
    {
        public int enters, exits;
        public override void OnTriggerEnter2D(Collider2D other) => enters++;
        public override void OnTriggerExit2D(Collider2D other) => exits++;
    }

    public void Run(string[] args)
    {
        int bullets = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int targets = args.Length > 1 ? int.Parse(args[1]) : 50;
        int frames = args.Length > 2 ? int.Parse(args[2]) : 1000;
        const int warm = 300;

        var world = new World(3);
        var physics = world.Physics;
        for (int l = 0; l < 32; l++)
        {
            physics.SetLayerCollision(BulletLayer, l, false);
            physics.SetLayerCollision(TargetLayer, l, false);
        }
        // Must follow the loop, which also switches this very pair off when l reaches the other
        // layer.
        physics.SetLayerCollision(BulletLayer, TargetLayer, true);

        var r = world.Random;
        var counters = new HitCounter[targets];
        for (int i = 0; i < targets; i++)
        {
            var t = world.Create("target" + i);
            t.Layer = TargetLayer;
            // Ten columns per row, with integer division choosing the row: target 23 lands at x
            // -0.85, y 2.6.
            t.transform.position = new Vector3(-2.5f + (i % 10) * 0.55f, 1f + (i / 10) * 0.8f, 0f);
            t.AddComponent<BoxCollider2D>().size = new Vector2(0.45f, 0.35f);
            t.AddComponent<Rigidbody2D>().isKinematic = true;
            counters[i] = t.AddComponent<HitCounter>();
        }

        var pool = world.Create("bullets");
        for (int i = 0; i < bullets; i++)
        {
            var b = world.Create("bullet", pool);
            b.Layer = BulletLayer;
            b.transform.localPosition = new Vector3(r.Range(-2.8f, 2.8f), r.Range(-5f, 5f), 0f);
            b.AddComponent<CircleCollider2D>().radius = 0.06f;
            b.AddComponent<Rigidbody2D>().isKinematic = true;
            float angle = r.Range(0f, 360f) * MathX.Deg2Rad;
            float speed = r.Range(2f, 8f);
            // The cosine and sine form a unit vector, so the drawn speed is the length of the
            // velocity.
            b.AddComponent<Mover>().velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        }

        world.Step(warm);

        var samples = new double[frames];
        int enteredBefore = 0;
        for (int i = 0; i < targets; i++) enteredBefore += counters[i].enters;
        long contacts = 0;
        int gcBefore = GC.CollectionCount(0);
        // Read after the samples array exists, so that array is not charged to the steps. It
        // covers this thread only, while the collection count is for the whole process.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step();
            samples[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            contacts += physics.ContactCount;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int gcs = GC.CollectionCount(0) - gcBefore;
        // Starting from the negated warm-up total leaves the difference: 1200 before and 4200
        // after give 3000.
        int entered = -enteredBefore;
        for (int i = 0; i < targets; i++) entered += counters[i].enters;

        // Queries scan the registered shapes; the layer mask is the first thing looked at.
        const int queries = 2000;
        // Shared by both query loops, so the message below appears only when neither kind hits a
        // target.
        int found = 0;
        long q0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < queries; i++)
            if (physics.OverlapCircle(new Vector2(-2.5f + (i % 10) * 0.55f, 1f), 1f, 1 << TargetLayer) is not null) found++;
        double overlapUs = Stopwatch.GetElapsedTime(q0).TotalMilliseconds * 1000.0 / queries;
        q0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < queries; i++)
            if (physics.Raycast(new Vector2(-2.5f + (i % 10) * 0.55f, -4f), Vector2.UnitY, 10f, 1 << TargetLayer).hit) found++;
        double rayUs = Stopwatch.GetElapsedTime(q0).TotalMilliseconds * 1000.0 / queries;
        if (found == 0) Console.WriteLine("queries found nothing");

        // Ascending order makes the indexes percentiles: with 1000 frames, 500 is the median and
        // 950 the 95th. At least one frame is needed, since an empty array has no element to read.
        Array.Sort(samples);
        Program.Figure("step_ms", samples[frames / 2], "ms");
        Program.Figure("step_ms_p95", samples[frames * 95 / 100], "ms");
        Program.Figure("alloc_bytes_per_step", (double)allocated / frames, "bytes");
        Program.Figure("gen0_collections", gcs, "count");
        Program.Figure("contacts_per_step", (double)contacts / frames, "pairs");
        Program.Figure("begins_per_step", (double)entered / frames, "events");
        Program.Figure("overlap_circle_us", overlapUs, "us");
        Program.Figure("raycast_us", rayUs, "us");
    }
}
