/*
 * Exercises the arena around the ship: edge boxes that clear away bullets and drops, the electric
 * hazard, and the fences that ElectricSchedule runs from cues. Some tests call OnTriggerEnter2D
 * directly to see a reaction without physics; others step the world so that timing and collisions
 * run together. Fences connects a schedule to the fixture's spawner, whose level decides which
 * cues apply. Cue times are in seconds and are turned into steps at 60 per second. The last test
 * checks the cue table alone, without a world.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Player;
using Cloudburst.Game.Scene;

namespace Cloudburst.Tests.Game;

public class CombatArenaTests
{
    /// <summary>
    /// The half screen is 2.8125 by 5. The side boxes start one unit outside it, at 3.8125, while
    /// the top and bottom ones start right at its edge; each is 4 units thick. The side boxes reach
    /// y = 6, so they meet the top and bottom boxes at x = 3.8125 and leave no gap at the corners.
    /// </summary>
    [Theory]
    [InlineData("TopCollider", -3.8125f, 3.8125f, 5f, 9f)]
    [InlineData("BottomCollider", -3.8125f, 3.8125f, -9f, -5f)]
    [InlineData("RightCollider", 3.8125f, 7.8125f, -6f, 6f)]
    [InlineData("LeftCollider", -7.8125f, -3.8125f, -6f, 6f)]
    public void The_edges_surround_a_screen_of_5_625_by_10(string name, float xMin, float xMax, float yMin, float yMax)
    {
        var f = new CombatFixture();
        var edges = f.World.Create("Edges");
        var create = edges.AddComponent<CreateEdge>();
        Assert.Equal(new Vector2(2.8125f, 5f), create.screenSize);
        var box = edges.FindChild(name)!;
        Assert.Equal(Tags.Edge, box.Tag);
        var shape = box.GetComponent<BoxCollider2D>()!;
        Assert.True(shape.isTrigger);
        shape.GetBounds(out var min, out var max);
        Assert.Equal(xMin, min.X, 4);
        Assert.Equal(xMax, max.X, 4);
        Assert.Equal(yMin, min.Y, 4);
        Assert.Equal(yMax, max.Y, 4);
    }

    [Fact]
    public void Edges_take_bullets_and_drops_out_of_play_and_ignore_the_rest()
    {
        var f = new CombatFixture();
        var edge = f.World.Create("Edges").AddComponent<CreateEdge>().topCollider!.GetComponent<EdgeController>()!;
        // The objects are created at one and the same point, so a different outcome comes from
        // what they are and not from where they stand.
        var enemyBullet = f.Bullet(1f, new Vector3(0, 5, 0));
        enemyBullet.gameObject.Tag = Tags.EnemyBullet;
        var shipBullet = f.Bullet(1f, new Vector3(0, 5, 0));
        var coin = f.World.Pool.Spawn(f.Coin, f.ObjectPool, new Vector3(0, 5, 0));
        var enemy = f.SpawnEnemy(f.EnemyTemplate(), new Vector3(0, 5, 0));

        edge.OnTriggerEnter2D(enemyBullet);
        edge.OnTriggerEnter2D(shipBullet);
        edge.OnTriggerEnter2D(coin.AddComponent<CircleCollider2D>());
        edge.OnTriggerEnter2D(enemy.gameObject.AddComponent<BoxCollider2D>());
        edge.OnTriggerEnter2D(f.Ship.gameObject.AddComponent<CircleCollider2D>());

        Assert.False(enemyBullet.gameObject.activeSelf);
        Assert.False(shipBullet.gameObject.activeSelf);
        Assert.False(coin.activeSelf);
        Assert.True(enemy.gameObject.activeSelf);
        Assert.True(f.Ship.gameObject.activeSelf);
    }

    [Fact]
    public void Electric_destroys_even_a_shielded_ship_and_swallows_ship_bullets()
    {
        var f = new CombatFixture();
        var hazard = f.World.Create("Zap").AddComponent<Electric>();
        hazard.explosionBulletPlayer = f.Spark;
        f.World.Step();

        var bullet = f.Bullet(1f, new Vector3(-1, 1, 0));
        hazard.OnTriggerEnter2D(bullet);
        Assert.False(bullet.gameObject.activeSelf);
        // The spark appears under the pool's parent object, at the place of the bullet it
        // replaces.
        Assert.Equal(new Vector3(-1, 1, 0), f.ObjectPool.FindChild("Spark")!.transform.position);
        Assert.True(f.Ship.gameObject.activeSelf);

        f.Ship.Pick(Timed.Shield);
        // Surviving this hit shows that the shield is working; without that step, the ship's
        // destruction below would prove nothing about shields.
        f.Ship.OnHit(100f);
        Assert.True(f.Ship.gameObject.activeSelf);
        hazard.OnTriggerEnter2D(f.Ship.gameObject.AddComponent<CircleCollider2D>());
        Assert.False(f.Ship.gameObject.activeSelf);
    }

    /// <summary>
    /// After the 1 s delay a cycle lasts 1.5 + 3 + 2 = 6.5 s, and the last value counts from the
    /// start of the current phase. The second warning starts at 7.5, so 7.6 is 0.1 into it. A third
    /// cycle would start at 14, where Off shows that two repeats are the end.
    /// </summary>
    [Theory]
    [InlineData(0.9f, FencePhase.Off, 0f)]
    [InlineData(1.0f, FencePhase.Warning, 0f)]
    [InlineData(2.4f, FencePhase.Warning, 1.4f)]
    [InlineData(2.5f, FencePhase.Live, 0f)]
    [InlineData(5.4f, FencePhase.Live, 2.9f)]
    [InlineData(5.6f, FencePhase.Off, 0f)]
    [InlineData(7.6f, FencePhase.Warning, 0.1f)]
    [InlineData(14f, FencePhase.Off, 0f)]
    public void A_fence_cue_waits_warns_is_live_and_repeats(float elapsed, FencePhase phase, float inPhase)
    {
        var cue = new FenceCue { level = 3, delay = 1f, warn = 1.5f, live = 3f, y = 0f, x0 = -3f, x1 = 0f, repeats = 2, gap = 2f };
        ElectricSchedule.PhaseAt(cue, elapsed, out var got, out float t);
        Assert.Equal(phase, got);
        Assert.Equal(inPhase, t, 3);
    }

    /// <summary>
    /// Builds a schedule with two fences and the game's own cue table. The caller must still set
    /// the spawner's level to one that has a cue, or no fence is due.
    /// </summary>
    private static (ElectricSchedule schedule, ElectricFence fence) Fences(CombatFixture f)
    {
        var hazards = f.World.Create("Hazards");
        var schedule = hazards.AddComponent<ElectricSchedule>();
        schedule.genEnemy = f.Spawner;
        schedule.cues.AddRange(ArenaSetup.Cues);
        var fence = ArenaSetup.Fence(f.World, hazards, "Fence", f.ObjectPool, f.Spark);
        schedule.fences.Add(fence);
        schedule.fences.Add(ArenaSetup.Fence(f.World, hazards, "Fence2", f.ObjectPool, f.Spark));
        return (schedule, fence);
    }

    [Fact]
    public void A_fence_warns_harmlessly_then_kills_the_ship_standing_in_its_way()
    {
        var f = new CombatFixture();
        var (_, fence) = Fences(f);
        var cue = ArenaSetup.Cues[0];
        // Here the contact comes from stepping the physics, so the ship needs a body and a
        // collider; it is then placed at the middle of the fence.
        f.Ship.gameObject.AddComponent<Rigidbody2D>().isKinematic = true;
        f.Ship.gameObject.AddComponent<CircleCollider2D>().radius = 0.22f;
        f.Ship.transform.position = new Vector3(0.5f * (cue.x0 + cue.x1), cue.y, 0f);
        f.Spawner.level = cue.level;

        // The checks keep clear of the exact phase changes: 2 steps before the warning, 4 steps
        // into it, 4 steps before the fence goes live and 4 steps after.
        f.World.Step((int)(cue.delay * 60) - 2);
        Assert.False(fence.gameObject.activeSelf);
        f.World.Step(6);
        Assert.Equal(FencePhase.Warning, fence.Phase);
        Assert.False(fence.zap!.activeSelf);
        f.World.Step((int)(cue.warn * 60) - 8);
        Assert.True(f.Ship.gameObject.activeSelf, "a warning never hurts");
        f.World.Step(8);
        Assert.Equal(FencePhase.Live, fence.Phase);
        Assert.False(f.Ship.gameObject.activeSelf);
        Assert.Contains("sfx_laser", ((SilentAudio)f.World.Services.Audio).Played);
    }

    [Theory]
    [InlineData("freestyle")]
    [InlineData("end of run")]
    [InlineData("spawners hidden")]
    [InlineData("boss level")]
    public void Fences_stay_dark_outside_classic_play(string why)
    {
        var f = new CombatFixture();
        var (schedule, _) = Fences(f);
        // This level has a cue, so only the case chosen below can keep the fences dark.
        f.Spawner.level = ArenaSetup.Cues[0].level;
        switch (why)
        {
            case "freestyle": f.World.Services.Preferences.SetInt(PrefKeys.Mode, Modes.Freestyle); break;
            case "end of run": Manager.Instance!.isEndGame = true; break;
            case "spawners hidden": f.Spawner.gameObject.SetActive(false); break;
            case "boss level": f.Spawner.level = 9; break;
        }
        // At 60 steps per second this covers 15 seconds, checked after each step so that even a
        // brief flash fails.
        for (int i = 0; i < 900; i++)
        {
            f.World.Step();
            Assert.All(schedule.fences, fc => Assert.False(fc.gameObject.activeSelf));
        }
    }

    [Fact]
    public void No_fence_cue_falls_in_a_boss_level_and_every_one_leaves_a_way_round()
    {
        // The ship's centre keeps half a unit inside the sides (the tighter of the control modes).
        const float reach = 2.8125f - 0.5f;
        foreach (var cue in ArenaSetup.Cues)
        {
            // Levels count from zero, so a remainder of 9 marks the tenth, twentieth and so on,
            // the boss levels.
            Assert.NotEqual(9, cue.level % 10);
            Assert.InRange(cue.warn, 1.2f, 2f);
            // Takes the wider of the gaps left and right of the fence, less the ship's hit radius.
            // With a reach of 2.3125, a fence from -3 to 0 leaves -0.6875 on the left and 2.3125
            // on the right, so the right side counts.
            float room = MathF.Max(cue.x0 + reach, reach - cue.x1) - ShipTuning.HitRadius;
            Assert.True(room >= 0.5f, $"level {cue.level + 1}: the widest way round leaves {room}");
        }
        // A level never asks for more fences than are built.
        Assert.All(ArenaSetup.Cues.GroupBy(c => c.level), g => Assert.True(g.Count() <= ArenaSetup.FenceCount));
    }
}
