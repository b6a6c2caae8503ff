using System.Diagnostics;
using System.Numerics;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Scene;
using Cloudburst.Game.Vocabulary;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.Physics;
using Cloudburst.Platform.Rendering;

namespace Cloudburst.Benchmarks;

/// <summary>
/// Enemy bullets (10,000 unless a count is given) from four shot kinds (straight, accelerating,
/// waving, homing) and 300 ship bullets in flight, meeting the ship, 30 enemies and the four screen
/// edges, which release what they touch; a feeder fires released bullets again, so the count holds
/// steady. Prints the median step time, the bytes allocated per step after warm-up, the cost per
/// bullet against a plain struct loop doing the same motion over as many bullets as are in flight
/// (the floor) and against one that also does the contact tests (the contact floor), and, for
/// another count than 10,000, the per-bullet cost against a 10,000-bullet run, measured in turn in
/// the same process round by round (min, median and max of the rounds).
/// Arguments: [enemy bullets] [warm-up steps] [measured steps] [rounds].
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
        int rounds = args.Length > 3 ? int.Parse(args[3], inv) : 5;

        // For another count: both scenes are built and warmed up in this process, then stepped in
        // turn block by block (10k, N, 10k, N ...), so that the machine's drift (tiering, the heap,
        // other work on a shared machine) falls on both sides of each ratio. Each block first
        // steps unmeasured until the other scene's frames have left the caches.
        var growth = new List<double>();
        if (count != ReferenceCount) growth = Growth(count, warmup, Math.Max(rounds, 1) * GrowthBlocksPerRound);
        var m = Measure(count, warmup, frames, quiet: false, floors: true);

        Program.Figure("step_ms", m.StepMs, "ms");
        Program.Figure("step_ms_p95", m.P95Ms, "ms");
        Program.Figure("alloc_bytes_per_step", m.AllocPerStep, "bytes");
        Program.Figure("per_bullet_ns", m.PerBulletNs, "ns");
        Program.Figure("ratio_to_floor", m.PerBulletNs / m.FloorPerBulletNs, "x");
        Program.Figure("ratio_to_contact_floor", m.PerBulletNs / m.ContactFloorPerBulletNs, "x");
        if (growth.Count > 0)
        {
            growth.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"growth per bullet against 10k over {growth.Count} interleaved blocks of {GrowthBlockFrames} steps: min {growth[0]:0.00}, median {Median(growth.ToArray()):0.00}, max {growth[^1]:0.00}"));
            Program.Figure("growth_vs_10k", Median(growth.ToArray()), "x");
            Program.Figure("growth_vs_10k_min", growth[0], "x");
            Program.Figure("growth_vs_10k_max", growth[^1], "x");
        }
        else Program.Figure("growth_vs_10k", 1, "x");
    }

    // Blocks per round of the growth measurement, and the steps measured and warmed in each.
    private const int GrowthBlocksPerRound = 4, GrowthBlockFrames = 60, GrowthRewarm = 15;

    private static List<double> Growth(int count, int warmup, int blocks)
    {
        var reference = new BulletScene(seed: 11, ReferenceCount);
        reference.Fill();
        var other = new BulletScene(seed: 11, count);
        other.Fill();
        for (int i = 0; i < warmup; i++)
        {
            reference.World.Step();
            other.World.Step();
        }
        Settle();
        var times = new double[GrowthBlockFrames];
        var growth = new List<double>(blocks);
        for (int b = 0; b < blocks; b++)
        {
            double r = Block(reference, times), o = Block(other, times);
            growth.Add(o / r);
        }
        return growth;
    }

    // The median cost per bullet in flight of a block of steps, in nanoseconds.
    private static double Block(BulletScene scene, double[] times)
    {
        for (int i = 0; i < GrowthRewarm; i++) scene.World.Step();
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.World.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return Median(times) * 1e6 / Math.Max(1, scene.Feeder.EnemyActive + scene.Feeder.ShipActive);
    }

    private static void Settle()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    private readonly record struct Result(double StepMs, double P95Ms, double AllocPerStep, double PerBulletNs, double FloorPerBulletNs, double ContactFloorPerBulletNs);

    private static Result Measure(int count, int warmup, int frames, bool quiet, bool floors)
    {
        var scene = new BulletScene(seed: 11, count);
        scene.Fill();
        for (int i = 0; i < warmup; i++) scene.World.Step();
        // Settle the heap as a loading screen would leave it, so the measurement starts from a
        // collected, compacted state rather than from the set-up's garbage.
        Settle();
        for (int i = 0; i < 60; i++) scene.World.Step();

        var times = new double[frames];
        var motion = new double[floors ? frames : 0];
        var contact = new double[floors ? frames : 0];
        var floor = floors ? new MotionFloor(scene.Feeder.EnemyActive, scene.Feeder.ShipActive) : null;
        long allocated = 0;
        int gcs = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            int gcBefore = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            scene.World.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            gcs += GC.CollectionCount(0) - gcBefore;
            if (floor is null) continue;
            // The floors' passes in turn with the steps, so that the ratios see the same machine.
            motion[i] = floor.TimeMotionMs();
            contact[i] = floor.TimeContactMs();
        }
        double stepMs = Median(times);
        int inFlight = scene.Feeder.EnemyActive + scene.Feeder.ShipActive;
        double floorMs = floors ? Median(motion) : 0, contactMs = floors ? Median(contact) : 0;
        if (!quiet)
        {
            Console.WriteLine($"bullets in flight {scene.Feeder.EnemyActive} enemy + {scene.Feeder.ShipActive} ship; " +
                              $"released and fired again per step: {scene.Feeder.Refired / (double)(warmup + frames):0.0}; " +
                              $"contacts {scene.World.Physics.ContactCount}; gen0 collections while measuring: {gcs}");
            Console.WriteLine($"floor pass over {inFlight} structs: {floorMs * 1000:0.0} us; with the contact tests: {contactMs * 1000:0.0} us");
        }
        return new Result(stepMs, Percentile(times, 0.95), allocated / (double)frames,
            stepMs * 1e6 / Math.Max(1, inFlight), floorMs * 1e6 / inFlight, contactMs * 1e6 / inFlight);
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
    private const int ShipBulletRoom = BulletsBenchmark.ShipBullets + 100;

    public readonly World World;
    public readonly BulletFeeder Feeder;

    public BulletScene(ulong seed, int enemyBullets)
    {
        World = new World(seed);
        LayerSetup.Configure(World.Physics);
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
        // The pool is filled while the scene is built, as the game fills it from its pool table
        // (with room for a whole pattern fired past the count).
        var pool = KestoObjectPool.GetInstance(World);
        pool.Prepare(enemyBullet, enemyBullets + 100);
        pool.Prepare(shipBullet, ShipBulletRoom);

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
/// The floors: the same four motions (straight, accelerating, waving, homing) applied to plain
/// structs in one array, as many as the game holds in flight, with nothing else (the motion floor);
/// and the same with what the game's contacts do for each bullet (the contact floor): an enemy
/// bullet's circle against the ship's box, a ship bullet's against each enemy's box, both against
/// the screen's bounds, and a mote that touches fired again from its emitter, as the feeder fires a
/// released bullet again. Each pass is timed on its own, so that the benchmark can run them in turn
/// with the game's steps.
/// </summary>
internal sealed class MotionFloor
{
    private struct Mote
    {
        public Vector2 Position, Direction;
        public float Speed, Accel, Angle, WaveBase, Frame;
        public int Kind;
    }

    private const float Dt = 1f / 60f;
    private const int ShipKind = 4;
    private readonly Mote[] _motion, _contact;
    private readonly Vector2 _ship = new(0f, -3.5f);
    private readonly Vector2[] _enemies = new Vector2[30];
    private readonly GameRandom _rng = new(5);
    private long _touches;
    private float _sink;

    public MotionFloor(int enemyCount, int shipCount)
    {
        _motion = Motes(enemyCount + shipCount, 0);
        _contact = Motes(enemyCount, shipCount);
        for (int i = 0; i < _enemies.Length; i++) _enemies[i] = new Vector2(-2.4f + (i % 10) * 0.53f, 2.2f + (i / 10) * 0.8f);
        for (int w = 0; w < 200; w++)
        {
            MotionPass();
            ContactPass();
        }
    }

    /// <summary>Touches seen by the contact floor so far (bullets fired again).</summary>
    public long Touches => _touches;

    private Mote[] Motes(int enemyCount, int shipCount)
    {
        var motes = new Mote[enemyCount + shipCount];
        for (int i = 0; i < motes.Length; i++)
        {
            bool ship = i >= enemyCount;
            float a = ship ? _rng.Range(-8f, 8f) : _rng.Range(0f, 360f);
            var (s, c) = MathF.SinCos(a * MathX.Deg2Rad);
            motes[i] = new Mote
            {
                Position = new Vector2(_rng.Range(-2.5f, 2.5f), _rng.Range(-4f, 4f)),
                Direction = new Vector2(-s, c),
                Speed = ship ? 9f : 0.8f, Accel = !ship && i % 4 == 1 ? -0.4f : 0f, Angle = a, WaveBase = a, Kind = ship ? ShipKind : i % 4,
            };
        }
        return motes;
    }

    public double TimeMotionMs()
    {
        long t0 = Stopwatch.GetTimestamp();
        MotionPass();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    public double TimeContactMs()
    {
        long t0 = Stopwatch.GetTimestamp();
        ContactPass();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private void MotionPass()
    {
        var motes = _motion;
        for (int i = 0; i < motes.Length; i++) Move(ref motes[i], _ship);
        _sink += motes[0].Position.X;
    }

    private void ContactPass()
    {
        // The screen's bounds (the edge colliders' inner faces) and the fixtures' half sizes.
        const float hw = 5.625f / 2f, hh = 5f, shipHalf = 0.3f, enemyHalf = 0.225f;
        var motes = _contact;
        var enemies = _enemies;
        for (int i = 0; i < motes.Length; i++)
        {
            ref var m = ref motes[i];
            Move(ref m, _ship);
            bool touched;
            if (m.Kind == ShipKind)
            {
                touched = false;
                for (int e = 0; e < enemies.Length && !touched; e++) touched = CircleInBox(m.Position, 0.08f, enemies[e], enemyHalf);
            }
            else touched = CircleInBox(m.Position, 0.06f, _ship, shipHalf);
            if (!touched && MathF.Abs(m.Position.X) <= hw && MathF.Abs(m.Position.Y) <= hh) continue;
            _touches++;
            bool ship = m.Kind == ShipKind;
            m.Position = ship ? new Vector2(_rng.Range(-0.3f, 0.3f), -3.1f) : new Vector2(-2.2f + (i % 8) * 0.63f, -0.5f + (i / 8 % 5) * 0.9f);
            m.Angle = m.WaveBase = ship ? _rng.Range(-8f, 8f) : _rng.Range(0f, 360f);
            m.Speed = ship ? 9f : 0.8f;
            SetDirection(ref m);
        }
        _sink += motes[0].Position.X;
    }

    private static void Move(ref Mote m, Vector2 target)
    {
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
                m.Angle = KestoUtil.MoveTowardsAngle(m.Angle, goal, 25f * Dt);
                SetDirection(ref m);
                break;
        }
        m.Speed += m.Accel * Dt;
        m.Position += m.Direction * (m.Speed * Dt);
    }

    private static bool CircleInBox(Vector2 c, float r, Vector2 box, float half)
    {
        float dx = MathF.Max(MathF.Abs(c.X - box.X) - half, 0f);
        float dy = MathF.Max(MathF.Abs(c.Y - box.Y) - half, 0f);
        return dx * dx + dy * dy <= r * r;
    }

    private static void SetDirection(ref Mote m)
    {
        var (s, c) = MathF.SinCos(m.Angle * MathX.Deg2Rad);
        m.Direction = new Vector2(-s, c);
    }
}
