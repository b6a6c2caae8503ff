/*
 * Checks damage to ordinary enemies and what a death leaves behind: score, explosion, the rolled
 * item, coins and the push given to drops. Most tests use CombatFixture to spawn an enemy, call
 * its contact or hit method directly, and then count active objects per template. The drop table
 * is tested alone first and then through a real death with a fixed roll. The last two tests cover
 * the EnemyHealth bar and the force ranges, the latter over many seeded worlds.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Player;

namespace Cloudburst.Tests.Game;

public class CombatDamageTests
{
    [Fact]
    public void Two_bullets_kill_an_enemy_of_two_hit_points_and_score_once()
    {
        var f = new CombatFixture();
        var enemy = f.SpawnEnemy(f.EnemyTemplate(maxHp: 2f, point: 50, countCoin: 0), new Vector3(0.5f, 2f, 0));

        var first = f.Bullet(1f, new Vector3(0.5f, 1.8f, 0));
        // The handler is called directly, so the result does not depend on a physics step; the
        // first bullet takes the enemy from 2 to 1 and leaves a spark where the bullet was, not at
        // the enemy's centre.
        enemy.OnTriggerEnter2D(first);
        Assert.Equal(1f, enemy._Hp);
        Assert.True(enemy.gameObject.activeSelf);
        Assert.False(first.gameObject.activeSelf);
        Assert.Equal(1, f.Active(f.Spark));
        Assert.Equal(new Vector3(0.5f, 1.8f, 0), f.ObjectPool.FindChild("Spark")!.transform.position);

        enemy.OnTriggerEnter2D(f.Bullet(1f, new Vector3(0.5f, 1.9f, 0)));
        Assert.False(enemy.gameObject.activeSelf);
        Assert.Equal(50, f.Ship.coin);
        Assert.Equal(1, f.Active(f.Explosion));

        // Anything else landing on the destroyed enemy in the same frame is spent for nothing.
        enemy.HitEnemy(10f);
        enemy.OnTriggerEnter2D(f.Bullet(1f, new Vector3(0.5f, 1.9f, 0)));
        Assert.Equal(50, f.Ship.coin);
        Assert.Equal(1, f.Active(f.Explosion));
    }

    [Fact]
    public void A_bullet_at_the_origin_is_spent_without_damage_or_spark()
    {
        var f = new CombatFixture();
        var enemy = f.SpawnEnemy(f.EnemyTemplate(maxHp: 2f), new Vector3(0, 2f, 0));
        // The power of 5 would kill an enemy of 2 hit points, so an unchanged value shows that the
        // bullet's position alone cancels the hit.
        var bullet = f.Bullet(5f, Vector3.Zero);
        enemy.OnTriggerEnter2D(bullet);
        Assert.False(bullet.gameObject.activeSelf);
        Assert.Equal(2f, enemy._Hp);
        // Counts pooled objects, active or not, so zero means that no spark was ever made.
        Assert.Equal(0, f.World.Pool.CountOf(f.Spark));
    }

    [Fact]
    public void Contacts_that_are_not_live_ship_bullets_do_nothing()
    {
        var f = new CombatFixture();
        var enemy = f.SpawnEnemy(f.EnemyTemplate(maxHp: 2f), new Vector3(0, 2f, 0));
        var enemyBullet = f.Bullet(5f, new Vector3(0, 1, 0));
        // Only the tag is changed; the power stays high enough to kill, so the tag check is what
        // protects the enemy, and the bullet flies on.
        enemyBullet.gameObject.Tag = Tags.EnemyBullet;
        enemy.OnTriggerEnter2D(enemyBullet);
        Assert.True(enemyBullet.gameObject.activeSelf);

        // A bullet already released by another enemy in the same step.
        var spent = f.Bullet(5f, new Vector3(0, 1, 0));
        spent.gameObject.SetActive(false);
        enemy.OnTriggerEnter2D(spent);
        Assert.Equal(2f, enemy._Hp);
    }

    /// <summary>
    /// Covers edges and gaps of the table. Slot -1 means no item: 10 falls in a gap between slots 1
    /// and 2, and 59 and 99 lie past the last slot, so a large part of the hundred drops nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 1)]
    [InlineData(10, -1)]
    [InlineData(15, 2)]
    [InlineData(26, 3)]
    [InlineData(34, 4)]
    [InlineData(40, 5)]
    [InlineData(48, 6)]
    [InlineData(58, 7)]
    [InlineData(59, -1)]
    [InlineData(99, -1)]
    public void The_drop_table_names_one_slot_per_hundred(int roll, int slot)
    {
        Assert.Equal(slot, Drops.ItemSlotFor(roll));
    }

    [Theory]
    [InlineData(9, 1)]
    [InlineData(10, -1)]
    [InlineData(58, 7)]
    public void A_death_drops_the_rolled_item_and_exactly_its_coins(int roll, int slot)
    {
        var f = new CombatFixture();
        var enemy = f.SpawnEnemy(f.EnemyTemplate(maxHp: 1f, countCoin: 4), new Vector3(0, 2f, 0));
        // Must come right before the kill, because the death takes the next roll to choose its
        // item.
        f.NextRollIs(roll);
        enemy.HitEnemy(1f);
        for (int i = 0; i < f.Items.Count; i++)
            Assert.Equal(i == slot ? 1 : 0, f.Active(f.Items[i]));
        Assert.Equal(4, f.Active(f.Coin));
        var coins = f.ObjectPool.GetComponentsInChildren<Item>().Where(it => it.id == 0).ToList();
        Assert.All(coins, c => Assert.Equal(new Vector3(0, 2f, 0), c.transform.position));
        // Each coin shows one of the pictures listed on the coin template, whichever was picked.
        Assert.All(coins, c => Assert.Contains(c.GetComponent<SpriteRenderer>()!.sprite, f.Coin.GetComponent<Item>()!.coin));
    }

    [Fact]
    public void The_end_of_a_flight_is_a_silent_exit()
    {
        var f = new CombatFixture();
        var enemy = f.SpawnEnemy(f.EnemyTemplate(maxHp: 3f, point: 80, countCoin: 5), new Vector3(0, -5.5f, 0));
        // A long tween is running when the enemy leaves; it has to be cancelled, or it would keep
        // moving a pooled object into its next use.
        f.World.Tweens.MoveY(enemy.gameObject, -6f, 10f);
        enemy.EnemyDie();
        Assert.False(enemy.gameObject.activeSelf);
        Assert.False(f.World.Tweens.IsTweening(enemy.gameObject));
        Assert.Equal(0, f.Ship.coin);
        Assert.Equal(0, f.World.Pool.CountOf(f.Explosion));
        Assert.Equal(0, f.World.Pool.CountOf(f.Coin));
    }

    [Fact]
    public void A_health_bar_receiver_empties_in_a_second_of_full_damage_then_leaves_an_explosion()
    {
        var f = new CombatFixture();
        var boom = f.World.CreateTemplate("Boom");
        var target = f.World.Create("Target");
        target.transform.position = new Vector3(1, 2, 0);
        var bar = f.World.Create("Bar", target);
        var health = target.AddComponent<EnemyHealth>();
        health.explosionFabs = boom;
        f.World.Step();

        int frames = 0;
        while (target.activeSelf && frames < 200)
        {
            // Damage is given once per frame and scaled by frame time, so 50 each frame empties
            // the bar in about 60 frames, one second. The limit of 200 keeps a bar that never
            // empties from hanging the test.
            health.giveDamage(50f);
            f.World.Step();
            frames++;
        }
        Assert.InRange(frames, 59, 61);
        // The bar is back at full width once the target is gone, ready for it to be used again.
        Assert.Equal(1f, bar.transform.localScale.X);
        Assert.Single(f.World.Roots, r => r.Name == "Boom" && r.transform.position == new Vector3(1, 2, 0));
    }

    /// <summary>
    /// The bounds are inclusive whole numbers: -5 to 4 gives ten sideways forces for an enemy's
    /// drop, -12 to 11 gives 24 for a boss's. The upward force is 30 to 34 for both.
    /// </summary>
    [Theory]
    [InlineData(false, -5, 4)]
    [InlineData(true, -12, 11)]
    public void A_thrown_drop_gets_one_step_of_force_in_its_ranges_then_a_spin(bool boss, int fxLow, int fxHigh)
    {
        var fx = new HashSet<int>();
        var fy = new HashSet<int>();
        // One throw per seed; 300 seeds are enough for each whole number in the ranges to turn up
        // at least once.
        for (ulong seed = 1; seed <= 300; seed++)
        {
            var world = new TestScene(seed).World;
            var drop = world.Create("drop");
            var body = drop.AddComponent<Rigidbody2D>();
            // Gravity and drag are off, so the push alone sets the velocity and it can be turned
            // back into a force.
            body.gravityScale = 0f;
            body.angularDrag = 0f;
            if (boss) Drops.PushBossDrop(world, drop);
            else Drops.PushEnemyDrop(world, drop);
            world.Step();
            // A plain force acts over one step only: speed = force / mass × step.
            var first = body.velocity;
            // Dividing by the step length undoes force × step, and rounding removes the float
            // error before the value goes into the set.
            fx.Add((int)MathF.Round(first.X / world.Time.fixedDeltaTime));
            fy.Add((int)MathF.Round(first.Y / world.Time.fixedDeltaTime));
            Assert.True(body.angularVelocity > 0f);
            world.Step();
            // An unchanged velocity after a second step shows that the force was not applied
            // again.
            Assert.Equal(first, body.velocity);
        }
        // Comparing the sorted set with the full range catches both a value outside the bounds and
        // one that never appears; for the enemy case the count is 4 - (-5) + 1 = 10.
        Assert.Equal(Enumerable.Range(fxLow, fxHigh - fxLow + 1), fx.Order());
        Assert.Equal(Enumerable.Range(30, 5), fy.Order());
    }
}
