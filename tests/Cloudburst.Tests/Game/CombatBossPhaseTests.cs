/*
 * Releases boss templates from the built game scene at chosen levels and steps the world frame by
 * frame to check their attack phases and flight loops. Scene builds the world plus a separate
 * spawner, and Release sets that spawner's level and path before spawning, so the order inside
 * Release matters. The tests then set hp directly to cross the halfway mark and read which gun
 * holders are active and shooting. The last test follows every path-flying part over many frames
 * and looks at the largest single-frame move.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Waves;
using Path = Cloudburst.Game.Waves.Path;

namespace Cloudburst.Tests.Game;

/// <summary>The authored bosses as they return in later decades, their phases and their loops.</summary>
public class CombatBossPhaseTests
{
    private static (GameSceneContext ctx, GenEnemy spawner, IReadOnlyList<GameObject?> bosses) Scene()
    {
        var ctx = new TestScene(5).BuildGameScene();
        var spawner = ctx.World.Create("Spawner", ctx.Root).AddComponent<GenEnemy>();
        return (ctx, spawner, ctx.Bosses!);
    }

    /// <summary>
    /// Level and path have to be on the spawner before the spawn, because the boss is checked
    /// straight afterwards with no step in between. The path is cleared first so that a second
    /// release does not append to the waypoints of the first.
    /// </summary>
    private static BossController Release(GenEnemy spawner, GameObject template, int level, Vector3[] path)
    {
        spawner.level = level;
        spawner.listPath.Clear();
        spawner.listPath.AddRange(path);
        return spawner.World.Pool.Spawn(template, spawner.gameObject, new Vector3(2.2f, 5.6f, 0f)).GetComponent<BossController>()!;
    }

    private static Vector3[] Circle() => new Path().waypoints13;

    /// <summary>
    /// A holder counts as firing only if it is active along with its parents and its shot control
    /// is running; the first test short-circuits, so an inactive holder gives false.
    /// </summary>
    private static bool Firing(GameObject holder) => holder.activeInHierarchy && holder.GetComponent<KestoShotCtrl>()!._Shooting;

    [Theory]
    [InlineData(9, 0, false)]
    [InlineData(39, 0, false)]
    [InlineData(49, 1, true)]
    [InlineData(89, 2, true)]
    public void A_returning_flagship_fires_more_and_gains_a_second_phase_when_half_beaten(int level, int tier, bool secondPhase)
    {
        var (ctx, spawner, bosses) = Scene();
        var boss = Release(spawner, bosses[0]!, level, Circle());
        var phases = boss.GetComponent<BossPhases>()!;
        Assert.Equal(tier, phases.tier);
        // The spiral gun gains three bullets per tier: 18 at tier 0, 21 at tier 1, 24 at tier 2.
        Assert.Equal(18 + 3 * tier, boss.gameObject.FindChild("Core")!.FindChild("SpiralGun")!.GetComponent<KestoSpiralMultiShot>()!._BulletNum);

        // 200 frames, a little over three seconds, get past the entry so that the ring is seen
        // still off in a boss that is already fighting.
        ctx.World.Step(200);
        var ring = boss.gameObject.FindChild("Core")!.FindChild("RingPhase")!;
        Assert.False(ring.activeSelf);
        // Just under half, so the threshold is crossed; at tier 0 the same loss must change
        // nothing.
        boss.hp = 0.49f * boss._Hp;
        ctx.World.Step(2);
        Assert.Equal(secondPhase, phases.inSecondPhase);
        Assert.Equal(secondPhase, Firing(ring));

        // The next life starts again in its first phase.
        boss.gameObject.Children[0].GetComponent<EnemyController>()!.HitEnemy(1e6f);
        // The pool hands back the same instance, so phase state left over from the first life
        // would show up here.
        var again = Release(spawner, bosses[0]!, level, Circle());
        Assert.Same(boss, again);
        Assert.False(again.GetComponent<BossPhases>()!.inSecondPhase);
        Assert.False(ring.activeSelf);
    }

    [Fact]
    public void The_final_boss_changes_its_whole_attack_when_half_beaten()
    {
        var (ctx, spawner, bosses) = Scene();
        var boss = Release(spawner, bosses[4]!, 99, Circle());
        var core = boss.gameObject.FindChild("Core")!;
        ctx.World.Step(200);
        Assert.True(Firing(core.FindChild("PhaseOne")!));
        Assert.False(core.FindChild("SpiralPhase")!.activeSelf);

        // Exactly half already counts as beaten for this boss.
        boss.hp = 0.5f * boss._Hp;
        ctx.World.Step(2);
        Assert.False(core.FindChild("PhaseOne")!.activeInHierarchy);
        Assert.False(core.FindChild("PhaseOneWings")!.activeInHierarchy);
        Assert.True(Firing(core.FindChild("SpiralPhase")!));
        Assert.True(Firing(core.FindChild("CurtainPhase")!));
    }

    [Theory]
    [InlineData(2, 13)]   // the serpent's chain on the circle
    [InlineData(3, 13)]   // the mothership's arms and cannons on the circle
    public void Boss_parts_fly_their_loops_round_and_round_without_a_jump(int boss, int path)
    {
        var (ctx, spawner, bosses) = Scene();
        var b = Release(spawner, bosses[boss]!, 9, path == 13 ? new Path().waypoints13 : new Path().waypoints12);
        // The guns are silenced because only the movement of the parts matters here.
        foreach (var gun in b.gameObject.GetComponentsInChildren<KestoShotCtrl>()) gun.StopShotRoutine();
        var parts = b.gameObject.GetComponentsInChildren<EnemyController>().Where(p => p.typePath == TypePath.path).ToList();
        var last = parts.Select(p => p.transform.position).ToArray();
        float worst = 0f;
        // Past the entry and the release, then two whole loops of ten seconds.
        for (int frame = 0; frame < 60 * 26; frame++)
        {
            ctx.World.Step();
            for (int i = 0; i < parts.Count; i++)
            {
                var p = parts[i].transform.position;
                // Frames up to 240 are left out of the maximum, yet last is refreshed on every
                // frame, so the first measured move is still a one-frame move.
                if (frame > 60 * 4) worst = MathF.Max(worst, Vector3.Distance(p, last[i]));
                last[i] = p;
            }
        }
        // A loop of some 12 units in 10 s moves about 0.02 a frame; a jump back to the start is units.
        Assert.True(worst < 0.2f, $"a part moved {worst:0.00} in one frame");
    }
}
