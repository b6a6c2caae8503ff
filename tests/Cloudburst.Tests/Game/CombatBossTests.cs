/*
 * Checks how a boss built by CombatFixture takes damage, dies, drops its loot, moves, and shows
 * its health bar. Damage goes in through the EnemyController parts, while the hit points that
 * count sit on the BossController above them. Most tests spawn a boss on the shared Loop path, hit
 * a part or step the world, and then count active pooled objects or read the ship's coin score.
 * Pooled bosses are reused, so several tests also look at the state left after a death.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;

namespace Cloudburst.Tests.Game;

public class CombatBossTests
{
    /// <summary>
    /// A triangle with one flat side at Y = 1; the flight tests use that flat leg to tell where a
    /// boss is on its loop.
    /// </summary>
    private static readonly Vector3[] Loop = { new(0, 3, 0), new(2, 1, 0), new(-2, 1, 0) };

    [Fact]
    public void A_part_passes_its_damage_to_the_boss()
    {
        var f = new CombatFixture();
        var boss = f.SpawnBoss(f.BossTemplate(parts: 3), 0, Loop);
        var part = boss.gameObject.Children[1].GetComponent<EnemyController>()!;
        // The part gets its own value of 7 so the test can tell whose hit points fall: a hit of 5
        // takes the boss from 100 to 95 and leaves the part at 7.
        part._Hp = 7f;
        part.OnTriggerEnter2D(f.Bullet(5f, new Vector3(1, 1, 0)));
        Assert.Equal(95f, boss.hp);
        Assert.Equal(7f, part._Hp);
        Assert.True(part.gameObject.activeInHierarchy);
        Assert.Equal(0, f.Ship.coin);
    }

    /// <summary>
    /// The bonus counts full tens of the level: 9 gives none, 12 gives one quarter (125), and 25
    /// gives two (150), each added to the base of 100 and not compounded.
    /// </summary>
    [Theory]
    [InlineData(9, 100f)]
    [InlineData(12, 125f)]
    [InlineData(25, 150f)]
    public void Bosses_gain_a_quarter_of_their_hit_points_every_ten_levels_in_every_life(int level, float expected)
    {
        var f = new CombatFixture();
        var template = f.BossTemplate(maxHp: 100f, hp: 100f);
        var boss = f.SpawnBoss(template, level, Loop);
        Assert.Equal(expected, boss._Hp);
        Assert.Equal(expected, boss.hp);

        // Destroyed with some overkill, then used again: the bonus is the same, not shrunk by the leftover.
        boss.gameObject.Children[0].GetComponent<EnemyController>()!.HitEnemy(expected + 7f);
        Assert.False(boss.gameObject.activeSelf);
        var again = f.SpawnBoss(template, level, Loop);
        // Same instance from the pool, so the bonus has to be worked out from the base again;
        // scaling the already raised value would give more than expected on the second life.
        Assert.Same(boss, again);
        Assert.Equal(expected, again.hp);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_last_bosss_bullets_fly_on_unless_the_bomb_assist_bursts_them(bool assist)
    {
        var f = new CombatFixture();
        f.Session.Settings.AssistBombClearsBullets = assist;
        var ammo = KestoBulletFactory.CreateTemplate(f.World, "BossBullet_test", playerBullet: false, null, 1f, 0.1f);
        // The BossBullet component is the only difference between the two bullet templates, and
        // the burst picks its targets by it: the plain bullet must survive in both cases.
        ammo.AddComponent<BossBullet>();
        var plain = KestoBulletFactory.CreateTemplate(f.World, "EnemyBullet_test", playerBullet: false, null, 1f, 0.1f);
        var spark = f.World.CreateTemplate("spark");
        var pool = KestoObjectPool.GetInstance(f.World);
        // Three shots at separate positions, so the expected number of sparks below is 3 with the
        // assist and 0 without it.
        var bossShots = Enumerable.Range(0, 3).Select(i => pool.GetGameObject(ammo, new Vector3(i, 0, 0), Vector3.Zero)!).ToList();
        var other = pool.GetGameObject(plain, new Vector3(0, 2, 0), Vector3.Zero)!;
        // Two bosses are needed because the burst waits for the last one; the first death must
        // leave the bullets alone even with the assist on.
        var first = f.SpawnBoss(f.BossTemplate(isMove: true, speedMove: 6f), 0, Loop);
        var second = f.SpawnBoss(f.BossTemplate(isMove: true, speedMove: 6f), 0, Loop);
        first.bulletBurst = second.bulletBurst = spark;

        first.gameObject.Children[0].GetComponent<EnemyController>()!.HitEnemy(1000f);
        Assert.All(bossShots, b => Assert.True(b.activeInHierarchy));   // a boss is still fighting
        // Read after the first kill, so the final check isolates what the second kill adds, which
        // has to be the boss's own points and nothing for the burst bullets.
        int score = f.Ship.coin;
        second.gameObject.Children[0].GetComponent<EnemyController>()!.HitEnemy(1000f);
        Assert.All(bossShots, b => Assert.Equal(!assist, b.activeInHierarchy));
        Assert.True(other.activeInHierarchy);
        Assert.Equal(assist ? 3 : 0, f.Active(spark));
        Assert.Equal(score + second.point, f.Ship.coin);   // the sparks are worth nothing
    }

    [Fact]
    public void Only_the_last_boss_alive_drops_the_item()
    {
        var f = new CombatFixture();
        var first = f.SpawnBoss(f.BossTemplate(isMove: true, speedMove: 6f), 0, Loop);
        var second = f.SpawnBoss(f.BossTemplate(isMove: true, speedMove: 6f), 0, Loop);
        var item = f.Items[3];

        // With another boss still alive, the first death pays its 1000 points and five coins but
        // holds the item back.
        first.gameObject.Children[0].GetComponent<EnemyController>()!.HitEnemy(1000f);
        Assert.Equal(0, f.Active(item));
        Assert.Equal(1000, f.Ship.coin);
        Assert.Equal(5, f.Active(f.Coin));

        f.World.Step(30);
        // Taken before the hit, since the kill puts the boss back in the pool; a looping boss
        // drops the item at its own position, whichever part was struck.
        var at = second.transform.position;
        second.gameObject.Children[2].GetComponent<EnemyController>()!.HitEnemy(1000f);
        Assert.Equal(1, f.Active(item));
        Assert.Equal(at, f.ObjectPool.FindChild(item.Name)!.transform.position);
        Assert.Equal(2000, f.Ship.coin);
    }

    /// <summary>
    /// With 15 hit points the first part's hit leaves 5 and the second kills. The hits on the third
    /// and fourth parts land on a boss that is already gone and must not score, explode or drop
    /// coins again.
    /// </summary>
    [Fact]
    public void Hits_on_every_part_in_one_frame_kill_the_boss_once()
    {
        var f = new CombatFixture();
        var boss = f.SpawnBoss(f.BossTemplate(parts: 4, hp: 15f, maxHp: 15f), 0, Loop);
        // What the bomb does: ten damage to every enemy under the spawner, parts included.
        foreach (var part in f.Spawner.gameObject.GetComponentsInChildren<EnemyController>())
            part.HitEnemy(10f);
        Assert.False(boss.gameObject.activeSelf);
        Assert.Equal(1000, f.Ship.coin);
        Assert.Equal(1, f.Active(f.Explosion));
        Assert.Equal(5, f.Active(f.Coin));
    }

    /// <summary>
    /// A tenth of a second is 6 frames at 60 a second, so part i starts to move at frame 6 × (i +
    /// 1), giving 6, 12, 18, 24 and 30.
    /// </summary>
    [Fact]
    public void A_standing_boss_releases_its_parts_a_tenth_of_a_second_apart()
    {
        var f = new CombatFixture();
        var boss = f.SpawnBoss(f.BossTemplate(parts: 5), 0, Loop);
        var parts = boss.gameObject.Children;
        var startFrame = new int[5];
        int frame0 = f.World.Time.frameCount;
        for (int frame = 1; frame <= 40; frame++)
        {
            f.World.Step();
            // Zero stands for "not seen moving yet", so only the first tweening frame of each part
            // is kept.
            for (int i = 0; i < 5; i++)
                if (startFrame[i] == 0 && f.World.Tweens.IsTweening(parts[i])) startFrame[i] = f.World.Time.frameCount - frame0;
        }
        Assert.Equal(new[] { 6, 12, 18, 24, 30 }, startFrame);
        Assert.Equal(Loop, parts[0].GetComponent<EnemyController>()!.listPath);
    }

    [Fact]
    public void A_standing_boss_explodes_at_its_middle_part_kept_on_the_screen()
    {
        var f = new CombatFixture();
        var boss = f.SpawnBoss(f.BossTemplate(parts: 5), 0, Loop);
        // Child 3 decides the explosion point. Placed at (4, -6), it is off the screen, and each
        // axis is clamped on its own to give (2.5, -4.5).
        boss.gameObject.Children[3].transform.position = new Vector3(4f, -6f, 0f);
        Assert.Equal(new Vector3(2.5f, -4.5f, 0f), boss.ExplosionPos());
        boss.gameObject.Children[0].GetComponent<EnemyController>()!.HitEnemy(1000f);
        Assert.Equal(new Vector3(2.5f, -4.5f, 0f), f.Spawner.gameObject.FindChild("Explosion")!.transform.position);
        Assert.All(f.ObjectPool.GetComponentsInChildren<Item>(), i => Assert.Equal(new Vector3(2.5f, -4.5f, 0f), i.transform.position));

        // Its parts are back in place for the next use.
        Assert.All(boss.gameObject.Children, p => Assert.Equal(Vector3.Zero, p.transform.localPosition));

        // With two parts there is no child 3, so moving child 1 changes nothing and the point
        // falls back to the origin.
        var small = f.SpawnBoss(f.BossTemplate(parts: 2), 0, Loop);
        small.gameObject.Children[1].transform.position = new Vector3(1f, 1f, 0f);
        Assert.Equal(Vector3.Zero, small.ExplosionPos());
    }

    [Fact]
    public void A_looping_boss_flies_in_from_above_then_loops_its_waypoints()
    {
        var f = new CombatFixture();
        var boss = f.SpawnBoss(f.BossTemplate(isMove: true, speedMove: 6f), 0, Loop);
        Assert.Equal(new Vector3(0, 5.5f, 0), boss.transform.position);
        // savePos holds the first waypoint, the end of the entry flight, while the boss itself
        // starts at the same X above the screen.
        Assert.Equal(new Vector3(0, 3, 0), boss.savePos);
        f.World.Step(150);
        Assert.Equal(3f, boss.transform.position.Y, 3);
        Assert.Equal(0f, boss.transform.position.X, 3);
        f.World.Step(180); // three seconds into the loop: on the leg from (2, 1) to (-2, 1)
        // Y is exactly 1 only on the flat leg, so this check fixes the leg and X needs no more
        // than the range between its ends.
        Assert.Equal(1f, boss.transform.position.Y, 3);
        Assert.InRange(boss.transform.position.X, -2f, 2f);
        Assert.True(f.World.Tweens.IsTweening(boss.gameObject));
    }

    /// <summary>
    /// A speedMove of 0 is what makes the boss stand instead of loop. It reaches StandPoint after
    /// 150 frames, and its first part starts 6 frames later, the same tenth of a second as for a
    /// boss that never flew in.
    /// </summary>
    [Fact]
    public void A_boss_that_does_not_loop_flies_to_its_stand_then_releases_its_parts()
    {
        var f = new CombatFixture();
        var boss = f.SpawnBoss(f.BossTemplate(parts: 2, isMove: true, speedMove: 0f), 0, Loop);
        f.World.Step(150);
        Assert.Equal(BossController.StandPoint, boss.transform.position);
        Assert.False(f.World.Tweens.IsTweening(boss.gameObject.Children[0]));
        f.World.Step(6);
        Assert.True(f.World.Tweens.IsTweening(boss.gameObject.Children[0]));
    }

    [Fact]
    public void The_health_bar_follows_a_boss_and_hides_for_the_barless_ones()
    {
        var f = new CombatFixture();
        var canvas = f.World.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var holder = f.World.Create("BossBar", canvas);
        var barGo = f.World.Create("Fill", holder);
        barGo.AddComponent<UiImage>();
        var bar = barGo.AddComponent<HealthEnemy>();
        bar.genEnemy = f.Spawners;

        f.World.Step();
        // The bar hides by moving far off the canvas instead of being switched off, so the
        // position is what has to be checked.
        Assert.True(holder.transform.position.X > 10_000f);

        var boss = f.SpawnBoss(f.BossTemplate(isMove: true, speedMove: 6f), 0, Loop);
        f.World.Step(150);
        boss.hp = 25f;
        // Stopping time keeps the boss at the position read after the step, so bar and boss can be
        // compared exactly.
        f.World.Time.timeScale = 0f; // the bar still follows; the boss holds still to be measured
        f.World.Step();
        var b = boss.transform.position;
        // 96 canvas pixels per world unit, origin at the screen centre.
        Assert.Equal(b.X * 96f, holder.transform.position.X, 2);
        Assert.Equal((b.Y + 0.5f) * 96f, holder.transform.position.Y, 2);
        Assert.Equal(0.25f, barGo.GetComponent<UiImage>()!.fillAmount, 4);

        // A boss standing above the screen keeps its bar at the top edge.
        boss.transform.position = new Vector3(2.2f, 5.6f, 0f);
        f.World.Step();
        Assert.Equal(270f - 70f, holder.transform.position.X, 2);
        Assert.Equal(480f - 88f, holder.transform.position.Y, 2);

        f.World.Time.timeScale = 1f;
        // Recycling takes the first boss out of play without a kill, so only the Boss8-tagged one
        // is left for the bar to find.
        f.World.Pool.Recycle(boss.gameObject);
        f.SpawnBoss(f.BossTemplate(isMove: true, speedMove: 6f, tag: Tags.Boss8), 0, Loop).hp = 10f;
        f.World.Step();
        Assert.True(holder.transform.position.X > 10_000f);
        // At 10 of 100 hit points a followed boss would show 0.1; a full bar proves that this tag
        // is not tracked at all.
        Assert.Equal(1f, barGo.GetComponent<UiImage>()!.fillAmount);
    }
}
