using System.Diagnostics;
using System.Numerics;
using Cloudburst.Game;
using Cloudburst.Platform;

namespace Cloudburst.Benchmarks;

/// <summary>
/// Enemy bullets (10,000 unless a count is given) from four shot kinds (straight, accelerating,
/// waving, homing) and 300 ship bullets in flight, meeting the ship, 30 enemies and the four screen
/// edges, which release what they touch; a feeder fires released bullets again, so the count holds
/// steady. Prints the median step time, the bytes allocated per step after warm-up, the cost per
/// bullet against a plain struct loop doing the same motion over as many bullets (the floor), and,
/// for another count than 10,000, the per-bullet cost against a 10,000-bullet run in the same
/// process. Arguments: [enemy bullets] [warm-up steps] [measured steps].
/// </summary>
public sealed class BulletsBenchmark : IBenchmark
{
    public string Name => "bullets";

    public const int ReferenceCount = 10_000;
    public const int ShipBullets = 300;

    public void Run(string[] args)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int count = args.Length > 0 ? int.Parse(args[0], inv) : ReferenceCount;
        int warmup = args.Length > 1 ? int.Parse(args[1], inv) : 600;
        int frames = args.Length > 2 ? int.Parse(args[2], inv) : 600;

        double referenceNs = 0;
        if (count != ReferenceCount)
        {
            referenceNs = Measure(ReferenceCount, warmup, frames, quiet: true).PerBulletNs;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        var m = Measure(count, warmup, frames, quiet: false);
        if (count == ReferenceCount) referenceNs = m.PerBulletNs;

        Program.Figure("step_ms", m.StepMs, "ms");
        Program.Figure("step_ms_p95", m.P95Ms, "ms");
        Program.Figure("alloc_bytes_per_step", m.AllocPerStep, "bytes");
        Program.Figure("per_bullet_ns", m.PerBulletNs, "ns");
        Program.Figure("ratio_to_floor", m.PerBulletNs / m.FloorPerBulletNs, "x");
        Program.Figure("growth_vs_10k", m.PerBulletNs / referenceNs, "x");
    }

    private readonly record struct Result(double StepMs, double P95Ms, double AllocPerStep, double PerBulletNs, double FloorPerBulletNs);

    private static Result Measure(int count, int warmup, int frames, bool quiet)
    {
        var scene = new BulletScene(seed: 11, count);
        scene.Fill();
        for (int i = 0; i < warmup; i++) scene.World.Step();
        // Settle the heap as a loading screen would leave it, so the measurement starts from a
        // collected, compacted state rather than from the set-up's garbage.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        for (int i = 0; i < 60; i++) scene.World.Step();

        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.World.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int gcs = GC.CollectionCount(0) - gcBefore;
        double stepMs = Median(times);

        double floorMs = MotionFloor.MedianPassMs(count, passes: Math.Max(200, 20_000_000 / count));
        int inFlight = scene.Feeder.EnemyActive + scene.Feeder.ShipActive;
        if (!quiet)
        {
            Console.WriteLine($"bullets in flight {scene.Feeder.EnemyActive} enemy + {scene.Feeder.ShipActive} ship; " +
                              $"released and fired again per step: {scene.Feeder.Refired / (double)(warmup + frames):0.0}; " +
                              $"contacts {scene.World.Physics.ContactCount}; gen0 collections while measuring: {gcs}");
            Console.WriteLine($"floor pass over {count} structs: {floorMs * 1000:0.0} us");
        }
        return new Result(stepMs, Percentile(times, 0.95), allocated / (double)frames,
            stepMs * 1e6 / Math.Max(1, inFlight), floorMs * 1e6 / count);
    }

    private static double Median(double[] values) => Percentile(values, 0.5);

    private static double Percentile(double[] values, double p)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[Math.Min(copy.Length - 1, (int)(copy.Length * p))];
    }
}

/// <summary>The benchmark's scene: ship, enemies and edges as plain fixtures with the game's tags, shapes and layers.</summary>
internal sealed class BulletScene
{
    public readonly World World;
    public readonly BulletFeeder Feeder;

    public BulletScene(ulong seed, int enemyBullets)
    {
        GameStatics.ResetAll();
        World = new World(seed);
        Layers.Configure(World.Physics);
        var cam = World.Create("Main Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        World.MainCamera = cam.AddComponent<Camera>();

        var ship = Fixture("ship", Tags.Player, Layers.Player, new Vector3(0, -3.5f, 0), new Vector2(0.6f, 0.6f));
        for (int i = 0; i < 30; i++)
        {
            float x = -2.4f + (i % 10) * 0.53f;
            float y = 2.2f + (i / 10) * 0.8f;
            Fixture("enemy" + i, Tags.Enemy, Layers.Enemy, new Vector3(x, y, 0), new Vector2(0.45f, 0.45f));
        }
        float hw = 5.625f / 2f, hh = 5f;
        Fixture("TopCollider", Tags.Edge, Layers.Edge, new Vector3(0, hh + 0.5f, 0), new Vector2(8f, 1f));
        Fixture("BottomCollider", Tags.Edge, Layers.Edge, new Vector3(0, -hh - 0.5f, 0), new Vector2(8f, 1f));
        Fixture("RightCollider", Tags.Edge, Layers.Edge, new Vector3(hw + 0.5f, 0, 0), new Vector2(1f, 12f));
        Fixture("LeftCollider", Tags.Edge, Layers.Edge, new Vector3(-hw - 0.5f, 0, 0), new Vector2(1f, 12f));

        var enemyBullet = KestoBulletFactory.CreateTemplate(World, "ebullet_round_red", playerBullet: false, radius: 0.06f);
        var shipBullet = KestoBulletFactory.CreateTemplate(World, "pbullet_1", playerBullet: true, radius: 0.08f);

        var feederGo = World.Create("feeder");
        Feeder = feederGo.AddComponent<BulletFeeder>();
        Feeder.Target = enemyBullets;
        Feeder.Ship = ship.transform;

        // Four kinds, each on emitters spread over the upper two thirds of the screen.
        for (int i = 0; i < 40; i++)
        {
            var pos = new Vector3(-2.2f + (i % 8) * 0.63f, -0.5f + (i / 8) * 0.9f, 0);
            var go = World.Create("emitter" + i);
            go.transform.position = pos;
            KestoBaseShot shot;
            switch (i % 4)
            {
                case 0:
                    shot = go.AddComponent<KestoCircleShot>();
                    shot._BulletSpeed = 0.8f;
                    break;
                case 1:
                    shot = go.AddComponent<KestoCircleShot>();
                    shot._BulletSpeed = 1.2f;
                    shot._AccelerationSpeed = -0.4f; // slows, stops and comes back
                    break;
                case 2:
                    var wave = go.AddComponent<KestoSinWaveBulletNwayShot>();
                    wave._WayNum = 25;
                    wave._BetweenAngle = 14.4f;
                    wave._WaveRangeSize = 60f;
                    wave._WaveSpeed = 8f;
                    wave._NextLineDelay = 0f;
                    wave._BulletSpeed = 0.7f;
                    shot = wave;
                    break;
                default:
                    var homing = go.AddComponent<KestoHomingShot>();
                    homing._BetweenDelay = 0f;
                    homing._HomingAngleSpeed = 25f;
                    homing._TargetTransform = ship.transform;
                    homing._BulletSpeed = 0.9f;
                    shot = homing;
                    break;
            }
            shot._BulletPrefab = enemyBullet;
            shot._BulletNum = 25;
            Feeder.Emitters.Add(shot);
        }

        var gun = World.Create("ship gun", ship);
        gun.transform.localPosition = new Vector3(0, 0.4f, 0);
        var linear = gun.AddComponent<KestoLinearShot>();
        linear._BulletPrefab = shipBullet;
        linear._BulletSpeed = 9f;
        linear._Angle = 0f;
        Feeder.Gun = linear;
    }

    public void Fill() => Feeder.FillUp();

    private GameObject Fixture(string name, string tag, int layer, Vector3 pos, Vector2 size)
    {
        var go = World.Create(name);
        go.Tag = tag;
        go.Layer = layer;
        go.transform.position = pos;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = true;
        go.AddComponent<Rigidbody2D>().isKinematic = true;
        var r = go.AddComponent<BulletReceiver>();
        r.Releases = tag == Tags.Player ? Tags.EnemyBullet : tag == Tags.Enemy ? Tags.PlayerBullet : null;
        return go;
    }
}

/// <summary>Releases the bullets that touch its object (the ship takes enemy bullets, enemies ship bullets, edges both).</summary>
internal sealed class BulletReceiver : Component
{
    /// <summary>Tag of the bullets released here; null for every bullet.</summary>
    public string? Releases;
    private KestoObjectPool? _pool;
    private BulletFeeder? _feeder;

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.gameObject;
        bool enemy = go.CompareTag(Tags.EnemyBullet);
        bool ship = go.CompareTag(Tags.PlayerBullet);
        if (!enemy && !ship) return;
        if (Releases is not null && !go.CompareTag(Releases)) return;
        if (!go.activeSelf) return;
        (_pool ??= KestoObjectPool.GetInstance(World)).ReleaseGameObject(go);
        _feeder ??= World.FindObjectOfType<BulletFeeder>();
        if (_feeder is null) return;
        if (enemy) _feeder.EnemyActive--;
        else _feeder.ShipActive--;
    }
}

/// <summary>Keeps the bullet counts up by firing again what was released, one bullet at a time through the shot kinds' own calls.</summary>
internal sealed class BulletFeeder : Component
{
    public readonly List<KestoBaseShot> Emitters = new();
    public KestoLinearShot Gun = null!;
    public Transform Ship = null!;
    public int Target = BulletsBenchmark.ReferenceCount;
    public int EnemyActive, ShipActive;
    public long Refired;
    private int _next;

    /// <summary>Fires whole patterns until the scene holds its bullets.</summary>
    public void FillUp()
    {
        int e = 0;
        while (EnemyActive < Target)
        {
            var shot = Emitters[e++ % Emitters.Count];
            int before = KestoObjectPool.GetInstance(World).GetActivePooledObjectCount();
            shot.Shot();
            EnemyActive += KestoObjectPool.GetInstance(World).GetActivePooledObjectCount() - before;
        }
        Update();
    }

    public override void Update()
    {
        var rng = World.Random;
        while (EnemyActive < Target)
        {
            var shot = Emitters[_next];
            _next = (_next + 1) % Emitters.Count;
            var t = shot.transform;
            var b = shot.GetBullet(t.position, Vector3.Zero);
            float angle = rng.Range(0f, 360f);
            switch (shot)
            {
                case KestoSinWaveBulletNwayShot w:
                    shot.ShotBullet(b, w._BulletSpeed, angle, wave: true, waveSpeed: w._WaveSpeed, waveRangeSize: w._WaveRangeSize);
                    break;
                case KestoHomingShot h:
                    shot.ShotBullet(b, h._BulletSpeed, KestoUtil.GetAngleFromTwoPosition(t, Ship, AXIS.X_AND_Y) + rng.Range(-60f, 60f),
                        homing: true, homingTarget: Ship, homingAngleSpeed: h._HomingAngleSpeed);
                    break;
                default:
                    shot.ShotBullet(b, shot._BulletSpeed, angle);
                    break;
            }
            EnemyActive++;
            Refired++;
        }
        while (ShipActive < BulletsBenchmark.ShipBullets)
        {
            var gt = Gun.transform;
            var b = Gun.GetBullet(gt.position + new Vector3(rng.Range(-0.3f, 0.3f), rng.Range(0f, 6f), 0), Vector3.Zero);
            Gun.ShotBullet(b, Gun._BulletSpeed, rng.Range(-8f, 8f));
            ShipActive++;
            Refired++;
        }
    }
}

/// <summary>
/// The floor: the same four motions (straight, accelerating, waving, homing) applied to plain
/// structs in one array, with nothing else.
/// </summary>
internal static class MotionFloor
{
    private struct Mote
    {
        public Vector2 Position, Direction;
        public float Speed, Accel, Angle, WaveBase, Frame;
        public int Kind;
    }

    public static double MedianPassMs(int count, int passes)
    {
        var motes = new Mote[count];
        var rng = new GameRandom(5);
        for (int i = 0; i < count; i++)
        {
            float a = rng.Range(0f, 360f);
            var (s, c) = MathF.SinCos(a * MathX.Deg2Rad);
            motes[i] = new Mote
            {
                Position = new Vector2(rng.Range(-2.5f, 2.5f), rng.Range(-4f, 4f)),
                Direction = new Vector2(-s, c),
                Speed = 0.8f, Accel = i % 4 == 1 ? -0.4f : 0f, Angle = a, WaveBase = a, Kind = i % 4,
            };
        }
        var target = new Vector2(0f, -3.5f);
        const float dt = 1f / 60f;
        for (int w = 0; w < 200; w++) Pass(motes, target, dt);
        var times = new double[passes];
        float sink = 0f;
        for (int p = 0; p < passes; p++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Pass(motes, target, dt);
            times[p] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            sink += motes[p % count].Position.X;
        }
        if (float.IsNaN(sink)) Console.WriteLine("nan");
        Array.Sort(times);
        return times[passes / 2];
    }

    private static void Pass(Mote[] motes, Vector2 target, float dt)
    {
        for (int i = 0; i < motes.Length; i++)
        {
            ref var m = ref motes[i];
            switch (m.Kind)
            {
                case 2:
                    m.Angle = m.WaveBase + 30f * MathF.Sin(8f * m.Frame / 100f);
                    m.Frame += 1f;
                    SetDirection(ref m);
                    break;
                case 3:
                    var d = target - m.Position;
                    float goal = -(MathF.Atan2(d.X, d.Y) * MathX.Rad2Deg);
                    m.Angle = KestoUtil.MoveTowardsAngle(m.Angle, goal, 25f * dt);
                    SetDirection(ref m);
                    break;
            }
            m.Speed += m.Accel * dt;
            m.Position += m.Direction * (m.Speed * dt);
        }
    }

    private static void SetDirection(ref Mote m)
    {
        var (s, c) = MathF.SinCos(m.Angle * MathX.Deg2Rad);
        m.Direction = new Vector2(-s, c);
    }
}
