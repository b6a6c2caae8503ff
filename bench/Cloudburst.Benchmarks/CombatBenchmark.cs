using System.Diagnostics;
using System.Numerics;
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;
using Cloudburst.Game.Scene;
using Cloudburst.Game.Vocabulary;
using Cloudburst.Game.Waves;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.Physics;

namespace Cloudburst.Benchmarks;

/// <summary>
/// Steady combat churn in the real game scene: every frame ship bullets strike enemies, each hit
/// spawns a spark, enemies die with their explosion, drop roll and coins, and the coins fly out
/// through the bottom edge; a boss takes hits on its parts and fires its patterns. Reports
/// allocation and time per frame once the pools hold enough copies, with the boss's guns firing
/// and then silent. Arguments: [kills per frame] [warm-up frames].
/// </summary>
public sealed class CombatBenchmark : IBenchmark
{
    public string Name => "combat";

    public void Run(string[] args)
    {
        int killsPerFrame = args.Length > 0 ? int.Parse(args[0]) : 2;
        int warm = args.Length > 1 ? int.Parse(args[1]) : 1200;
        const int frames = 3000;

        GameStatics.ResetAll();
        var world = new World(5);
        var ctx = GameScene.Build(world);

        var enemyTemplate = world.CreateTemplate("BenchEnemy");
        enemyTemplate.Tag = Tags.Enemy;
        var e = enemyTemplate.AddComponent<EnemyController>();
        e.maxHp = 2f;
        e.point = 10;
        e.countCoin = 3;
        e.canMove = false;
        e.typePath = TypePath.none;
        e.coin = ctx.Templates.Coin;
        e.explosion = ctx.Templates.Explosion;
        e.explosionBulletPlayer = ctx.Templates.ExplosionBulletPlayer;
        e.Item = ctx.Templates.EnemyDrops;

        // A spawner that only hands out its fields (its own wave routine stays off).
        var fieldGo = world.Create("Field", ctx.Root);
        fieldGo.SetActive(false);
        var field = fieldGo.AddComponent<GenEnemy>();
        field.enabled = false;
        fieldGo.SetActive(true);
        var bosses = ctx.Bosses!;
        field.listPath.AddRange(new[] { new Vector3(0, 3, 0), new Vector3(2, 1, 0), new Vector3(-2, 1, 0) });
        // The aimed guns need something to aim at; without it each firing logs that it has no target.
        var standIn = world.Create("ShipStandIn", ctx.Root);
        standIn.Tag = Tags.Player;
        standIn.transform.position = new Vector3(0f, -3.5f, 0f);
        var boss = world.Pool.Spawn(bosses[0]!, field.gameObject, Vector3.Zero).GetComponent<BossController>()!;
        var bossPart = boss.gameObject.Children[0].GetComponent<EnemyController>()!;

        var bullets = new Collider2D[2 * killsPerFrame + 1];
        for (int i = 0; i < bullets.Length; i++)
        {
            var b = world.Create("Bullet" + i);
            b.Tag = Tags.PlayerBullet;
            b.AddComponent<BulletController>()._Power = 1f;
            bullets[i] = b.AddComponent<CircleCollider2D>();
            b.SetActive(false);
        }

        void Fire(Collider2D bullet, EnemyController target, Vector3 at)
        {
            bullet.transform.position = at;
            bullet.gameObject.SetActive(true);
            target.OnTriggerEnter2D(bullet);
        }

        void Frame(int f)
        {
            for (int k = 0; k < killsPerFrame; k++)
            {
                var at = new Vector3(-2f + ((f * 3 + k * 7) % 40) * 0.1f, 1f + (k % 3) * 0.6f, 0f);
                var enemy = world.Pool.Spawn(enemyTemplate, field.gameObject, at).GetComponent<EnemyController>()!;
                enemy._Hp = 2f;
                Fire(bullets[2 * k], enemy, at + new Vector3(0f, -0.2f, 0f));
                Fire(bullets[2 * k + 1], enemy, at + new Vector3(0f, -0.1f, 0f));
            }
            // The boss soaks hits on its core without dying.
            boss.hp = boss._Hp;
            Fire(bullets[^1], bossPart, bossPart.transform.position + new Vector3(0f, -0.3f, 0f));
            world.Step();
        }

        for (int f = 0; f < warm; f++) Frame(f);

        int Copies()
        {
            int n = 0;
            foreach (var t in new[] { ctx.Templates.Coin!, ctx.Templates.Explosion!, ctx.Templates.ExplosionBulletPlayer!, enemyTemplate })
                n += world.Pool.CountOf(t);
            foreach (var t in ctx.Templates.EnemyDrops) n += world.Pool.CountOf(t);
            foreach (var list in KestoObjectPool.GetInstance(world)._PooledGoDic.Values) n += list.Count;
            // Routine records and pattern waits are pooled too: a new peak of firings at once makes more.
            return n + world.Scheduler.RoutinesMade + KestoUtil.PatternWaitsMade(world);
        }

        // Frames in which a pool had to make a new copy (a new peak of drops or bullets in flight)
        // are counted apart: the figure that matters is what a frame costs when nothing grows.
        (double bytes, int growth, double us, int gcs) Measure(int from)
        {
            long steadyBytes = 0;
            int steadyFrames = 0;
            int gcBefore = GC.CollectionCount(0);
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                int copies = Copies();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                Frame(from + f);
                long used = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (Copies() != copies) continue;
                steadyBytes += used;
                steadyFrames++;
            }
            sw.Stop();
            return (steadyFrames > 0 ? (double)steadyBytes / steadyFrames : 0, frames - steadyFrames,
                sw.Elapsed.TotalMilliseconds * 1000.0 / frames, GC.CollectionCount(0) - gcBefore);
        }

        var firing = Measure(warm);
        // The same churn with the boss's guns silent: what the combat code itself costs.
        foreach (var gun in boss.gameObject.GetComponentsInChildren<KestoShotCtrl>()) gun.StopShotRoutine();
        for (int f = 0; f < 600; f++) Frame(warm + frames + f);
        var silent = Measure(warm + frames + 600);

        Program.Figure("combat_kills_per_second", killsPerFrame * 60, "kills");
        Program.Figure("combat_frame_time", firing.us, "us");
        Program.Figure("combat_alloc_per_steady_frame", firing.bytes, "bytes");
        Program.Figure("combat_growth_frames", firing.growth, "frames");
        Program.Figure("combat_gen0_collections", firing.gcs, "count");
        Program.Figure("combat_silent_guns_frame_time", silent.us, "us");
        Program.Figure("combat_silent_guns_alloc_per_steady_frame", silent.bytes, "bytes");
        Program.Figure("combat_pooled_copies", Copies(), "objects");
    }
}
