/*
 * Runs the scene's real bosses one at a time and watches what their weapons do: when they open
 * fire, how the paint gun fills its picture, and how the mothership's laser hurts the ship. Every
 * test builds an Arena, which owns the world, a spawner that releases nothing by itself, and a
 * started ship. Release then puts one boss in play on a given path, and the test steps the world
 * while sampling bullets, the beam or the ship's hit points.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

/// <summary>The bosses' guns and the mothership's laser, in the real game scene.</summary>
public class CombatBossWeaponsTests
{
    /// <summary>
    /// Owns the scene for one test. The fixed seed passed to the base makes each run start from the
    /// same random state.
    /// </summary>
    private sealed class Arena : TestScene
    {
        public readonly GameSceneContext Ctx;
        public readonly GenEnemy Spawner;
        public readonly PlaneController Ship;
        public readonly IReadOnlyList<GameObject?> Bosses;

        public Arena() : base(21)
        {
            Ctx = BuildGameScene();
            Bosses = Ctx.Bosses!;
            var go = World.Create("QuietSpawner", Ctx.Root);
            // The object stays inactive until its GenEnemy is disabled, so the spawner is never
            // active and enabled at the same time. Bosses then enter only through Release, which
            // still uses the object as parent, position and path source.
            go.SetActive(false);
            go.transform.position = new Vector3(2.2f, 5.6f, 0f);
            Spawner = go.AddComponent<GenEnemy>();
            Spawner.enabled = false;
            go.SetActive(true);
            Ship = Ctx.Player!;
            Ship.OnStart();
        }


        public BossController Release(int index, params Vector3[] path)
        {
            Spawner.listPath.Clear();
            Spawner.listPath.AddRange(path);
            return World.Pool.Spawn(Bosses[index]!, Spawner.gameObject, Spawner.transform.position).GetComponent<BossController>()!;
        }

        public int EnemyBulletsInFlight()
        {
            var list = new List<GameObject>();
            World.FindAllWithTag(Tags.EnemyBullet, list);
            return list.Count;
        }
    }

    /// <summary>
    /// A flat sweep at Y = 3.5 that ends where it begins, so a looping boss can repeat it without a
    /// jump.
    /// </summary>
    private static readonly Vector3[] Sweep = { new(2, 3.5f, 0), new(0, 3.5f, 0), new(-2, 3.5f, 0), new(0, 3.5f, 0), new(2, 3.5f, 0) };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_boss_holds_its_fire_a_moment_then_shoots(int index)
    {
        var a = new Arena();
        a.Ship.isShield = true; // the test watches the bullets, not the ship
        a.Release(index, Sweep);
        // One second of silence is required first; after that the boss has up to 360 more frames
        // to produce a bullet, and the loop ends at the first one.
        a.World.Step(60);
        Assert.Equal(0, a.EnemyBulletsInFlight());
        bool fired = false;
        for (int i = 0; i < 360 && !fired; i++)
        {
            a.World.Step();
            fired = a.EnemyBulletsInFlight() > 0;
        }
        Assert.True(fired);
    }

    [Fact]
    public void The_fortress_paints_its_picture_in_bullets()
    {
        var a = new Arena();
        a.Ship.isShield = true;
        var boss = a.Release(1, Sweep);
        var paint = boss.GetComponentInChildren<KestoPaintShot>()!;
        // Lines of the picture that begin with # are skipped, and each * in the others is one
        // bullet, so the target follows the picture if it is redrawn.
        int cells = BossWeapons.SkullPicture.Split('\n').Where(l => !l.StartsWith('#')).Sum(l => l.Count(c => c == '*'));
        var star = paint._BulletPrefab!;
        int most = 0;
        for (int i = 0; i < 60 * 5; i++)
        {
            a.World.Step();
            // The peak over five seconds is kept because the number can differ from frame to
            // frame.
            most = Math.Max(most, KestoObjectPool.GetInstance(a.World).GetPooledObjectCount(star));
        }
        Assert.True(most >= cells, $"{most} star bullets for a picture of {cells} cells");
    }

    [Fact]
    public void The_mothership_laser_hurts_a_ship_in_its_path_only_while_lit_and_never_once_the_boss_is_gone()
    {
        var a = new Arena();
        var boss = a.Release(3, Sweep);
        var beam = boss.GetComponentInChildren<LaserBeam>()!;
        // Only the beam is watched: the guns are silenced.
        foreach (var gun in boss.gameObject.GetComponentsInChildren<KestoShotCtrl>()) gun.StopShotRoutine();
        a.World.Step(150); // the entry flight: the mothership stands at the top centre
        a.Ship.transform.position = new Vector3(0f, -2f, 0f);
        // Enough hit points for the ship to outlast eight seconds of burning, so the loss can be
        // summed up at the end.
        a.Ship.HPmax = a.Ship.preHP = 1000f;

        float lastHp = a.Ship.preHP;
        int litFrames = 0, hurtWhileDark = 0;
        for (int i = 0; i < 60 * 8; i++)
        {
            a.World.Step();
            bool hurt = a.Ship.preHP < lastHp;
            lastHp = a.Ship.preHP;
            if (beam.laserOn) litFrames++;
            else if (hurt && beam.lineRenderer!.enabled == false) hurtWhileDark++;
        }
        Assert.True(litFrames > 60, "the beam lights on its cycle");
        // One source alone could take at most LaserPower per lit frame, so a greater loss shows
        // that a second one is hurting the ship too.
        Assert.True(a.Ship.preHP < 1000f - litFrames * BossWeapons.LaserPower, "ray and zones both burn");
        Assert.Equal(0, hurtWhileDark);

        // Killed while the ship stands in the beam: nothing keeps hurting it afterwards.
        a.Ship.isShield = false;
        // Waits for the next lit spell, up to 400 frames, then gives the beam five frames to reach
        // the ship so that a hit flag is set before the kill.
        for (int i = 0; i < 400 && !beam.laserOn; i++) a.World.Step();
        a.World.Step(5);
        Assert.True(LaserHitController._instance!.isHit || LaserHitController1._instance!.isHit);
        boss.hp = 0.5f;
        boss.GetComponentInChildren<EnemyController>()!.HitEnemy(1f);
        Assert.False(boss.gameObject.activeSelf);
        // The hit flags live on shared instances outside the beam, so the boss's death has to
        // clear them; a flag left set would go on marking the ship as hit.
        Assert.False(LaserHitController._instance!.isHit);
        Assert.False(LaserHitController1._instance!.isHit);
    }

    [Fact]
    public void With_nothing_in_its_way_the_laser_burns_down_the_whole_screen()
    {
        var a = new Arena();
        var boss = a.Release(3, Sweep);
        foreach (var gun in boss.gameObject.GetComponentsInChildren<KestoShotCtrl>()) gun.StopShotRoutine();
        // Two units to the side of the beam, so the ship neither stops the ray nor takes damage.
        a.Ship.transform.position = new Vector3(2f, -3f, 0f);
        var beam = boss.GetComponentInChildren<LaserBeam>()!;
        a.World.Step(150);
        for (int i = 0; i < 400 && !beam.laserOn; i++) a.World.Step();
        a.World.Step(30);
        Assert.True(beam.laserOn);
        Assert.True(beam.lineRenderer!.enabled);
        // Point 1 is the far end of the line; below -5 means it ran past the ship's height to the
        // bottom of the screen.
        Assert.True(beam.lineRenderer.GetPosition(1).Y < -5f, $"the beam ends at {beam.lineRenderer.GetPosition(1).Y}");
        Assert.Equal(a.Ship.HPmax, a.Ship.preHP);
    }
}
