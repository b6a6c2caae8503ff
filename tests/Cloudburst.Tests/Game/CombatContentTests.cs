/*
 * Tests the authored combat content as the built game scene wires it: effects, coins, boss
 * templates, pictures and the ship's death. Scene builds a seeded world, with the art loaded first
 * when a test needs sprites, and EnemyOf makes a minimal enemy that uses the scene's own drop and
 * explosion templates. The tests spawn from those templates, step the world, and then check what
 * is active under the object pool, which sounds were played, and how the templates are set up.
 */
using Cloudburst.Game.Content;
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Player;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

/// <summary>The authored combat content inside the real game scene.</summary>
public class CombatContentTests
{
    private static GameSceneContext Scene(ulong seed = 11, bool art = false)
    {
        var scene = new TestScene(seed);
        // Art is loaded before the scene is built, so that the templates can find their sprites
        // while they are being made. Tests that never look at a picture skip the load.
        if (art) GameArt.LoadInto(scene.World.Assets);
        return scene.BuildGameScene();
    }

    /// <summary>
    /// Builds an enemy that stands still, with no path and no movement, so its drops start from a
    /// known point. Loot and explosions come from the scene's templates, which means the real coins
    /// are tested and not a copy.
    /// </summary>
    private static GameObject EnemyOf(GameSceneContext ctx, int coins)
    {
        var t = ctx.World.CreateTemplate("TestEnemy");
        t.Tag = Tags.Enemy;
        var e = t.AddComponent<EnemyController>();
        e.maxHp = 1f;
        e.canMove = false;
        e.typePath = TypePath.none;
        e.countCoin = coins;
        e.coin = ctx.Templates.Coin;
        e.explosion = ctx.Templates.Explosion;
        e.explosionBulletPlayer = ctx.Templates.ExplosionBulletPlayer;
        e.Item = ctx.Templates.EnemyDrops;
        return t;
    }

    [Fact]
    public void Every_effect_gives_itself_back_to_the_pool_and_sounds()
    {
        var ctx = Scene();
        var t = ctx.Templates;
        var effects = new[] { t.ExplosionBulletPlayer!, t.Explosion!, t.ExplosionBoss!, t.BombExplosion! };
        var spawned = effects.Select(e => ctx.World.Pool.Spawn(e, ctx.ObjectPool, new Vector3(0, 1, 0))).ToList();
        // Two checks in time: after 3 frames each effect must still be showing, and after about
        // three more seconds each must have switched itself off, since nothing here recycles them.
        ctx.World.Step(3);
        Assert.All(spawned, s => Assert.True(s.activeSelf));
        ctx.World.Step(180);
        Assert.All(spawned, s => Assert.False(s.activeSelf, s.Name + " is still in play"));
        // The silent audio service records the names of the sounds it is asked to play, which lets
        // the test check them without any output.
        var played = ((SilentAudio)ctx.World.Services.Audio).Played;
        Assert.Contains("sfx_hit", played);
        Assert.Contains("sfx_explode_small", played);
        Assert.Contains("sfx_explode_big", played);
    }

    [Fact]
    public void Coins_are_thrown_up_a_little_tumble_and_fall_out_through_the_bottom()
    {
        var ctx = Scene();
        var world = ctx.World;
        var enemy = world.Pool.Spawn(EnemyOf(ctx, 6), ctx.Root, new Vector3(0, 1, 0)).GetComponent<EnemyController>()!;
        enemy._Hp = 1f;
        enemy.HitEnemy(1f);
        // An id of 0 marks coins; other drops from the same death share the object pool and are
        // filtered out.
        var coins = ctx.ObjectPool.GetComponentsInChildren<Item>().Where(i => i.id == 0).ToList();
        Assert.Equal(6, coins.Count);
        // Starts at the drop height, so a coin that only falls would show a rise of 0 and fail the
        // range below.
        var peak = coins.ToDictionary(c => c, c => c.transform.position.Y);
        var turned = new HashSet<Item>();
        for (int frame = 0; frame < 300; frame++)
        {
            world.Step();
            foreach (var c in coins)
            {
                // A coin that is back in the pool is no longer flying, so its position and angle
                // are not sampled.
                if (!c.gameObject.activeSelf) continue;
                peak[c] = MathF.Max(peak[c], c.transform.position.Y);
                if (MathF.Abs(c.transform.eulerAngles.Z) > 1f) turned.Add(c);
            }
        }
        // The enemy died at Y = 1, so peak minus 1 is the height gained: between 0.4 and 1.6 units
        // for each of the six coins.
        Assert.All(coins, c => Assert.InRange(peak[c] - 1f, 0.4f, 1.6f));
        Assert.Equal(6, turned.Count);
        // The bottom edge takes them out of play.
        Assert.All(coins, c => Assert.False(c.gameObject.activeSelf));
    }

    [Fact]
    public void The_five_bosses_are_built_from_hittable_parts_and_move_in_their_own_ways()
    {
        var ctx = Scene();
        var bosses = ctx.Bosses!;
        Assert.Equal(EnemyTemplates.BossCount, bosses.Count);
        // Both spawners release them from their boss slots.
        foreach (var spawner in new[] { ctx.SpawnerLeft!, ctx.SpawnerRight! })
            for (int i = 0; i < EnemyTemplates.BossCount; i++) Assert.Same(bosses[i], spawner.enemy[EnemyTemplates.BossIndex(i + 1)]);
        var b = bosses.Select(x => x!.GetComponent<BossController>()!).ToList();
        // The movement settings separate two kinds: a speedMove above 0 loops the waypoints
        // (bosses 0, 1 and 4), and 0 makes the boss stand while its parts do the flying (bosses 2
        // and 3). Only boss 1 is required to rotate and to carry the Boss2 tag.
        Assert.True(b[0].isMove && b[0].speedMove > 0f && !b[0].isRotate);
        Assert.True(b[1].isMove && b[1].speedMove > 0f && b[1].isRotate && b[1].gameObject.CompareTag(Tags.Boss2));
        Assert.True(b[2].isMove && b[2].speedMove == 0f);
        Assert.True(b[3].isMove && b[3].speedMove == 0f);
        Assert.True(b[4].isMove && b[4].speedMove > 0f);
        Assert.All(b, x => Assert.NotNull(x.GetComponent<BossPhases>()));
        foreach (var boss in b)
        {
            Assert.NotNull(boss.explosion);
            Assert.NotNull(boss.coin);
            Assert.NotNull(boss.item);
            // Inactive children are included because the templates are inspected without being
            // spawned.
            var parts = boss.gameObject.GetComponentsInChildren<EnemyController>(true);
            Assert.True(parts.Count >= 3, boss.name);
            Assert.All(parts, p =>
            {
                // Each part needs this whole set to be hittable: the flag that sends its damage to
                // the boss, the enemy tag and layer, and a trigger collider on a kinematic body
                // that takes contacts without being pushed.
                Assert.True(p.isChildOfBoss);
                Assert.Equal(Tags.Enemy, p.tag);
                Assert.Equal(Layers.Enemy, p.gameObject.Layer);
                Assert.True(p.GetComponent<CircleCollider2D>()!.isTrigger);
                Assert.True(p.GetComponent<Rigidbody2D>()!.isKinematic);
                Assert.Same(ctx.Templates.ExplosionBulletPlayer, p.explosionBulletPlayer);
            });
        }
    }

    [Fact]
    public void A_ship_bullet_that_flies_into_a_boss_part_hurts_the_boss()
    {
        var ctx = Scene();
        var world = ctx.World;
        var bosses = ctx.Bosses!;
        var spawner = world.Create("Spawner", ctx.Root).AddComponent<GenEnemy>();
        spawner.listPath.AddRange(new[] { new Vector3(0, 3, 0), new Vector3(2, 1, 0), new Vector3(-2, 1, 0) });
        var boss = world.Pool.Spawn(bosses[0]!, spawner.gameObject, Vector3.Zero).GetComponent<BossController>()!;
        // Lets the entry flight finish, so the boss is in place before its hit points are read and
        // the bullet is put on it.
        world.Step(150);
        float before = boss.hp;

        var bullet = world.Create("ShipBullet");
        bullet.Tag = Tags.PlayerBullet;
        bullet.Layer = Layers.PlayerBullet;
        // The bullet is placed on the boss and left to the physics step, so tags, layers and
        // colliders are tested along with the damage; no handler is called by hand.
        bullet.transform.position = boss.transform.position;
        bullet.AddComponent<Rigidbody2D>().isKinematic = true;
        bullet.AddComponent<CircleCollider2D>().radius = 0.1f;
        bullet.AddComponent<BulletController>()._Power = 3f;
        world.Step(2);

        // A single contact costs exactly the bullet's power, even though the bullet may overlap
        // several parts, and the bullet is switched off afterwards.
        Assert.Equal(before - 3f, boss.hp);
        Assert.False(bullet.activeSelf);
    }

    [Fact]
    public void Every_picture_the_combat_content_names_is_in_the_art()
    {
        var ctx = Scene(art: true);
        var roots = new List<GameObject>
        {
            ctx.Templates.Explosion!, ctx.Templates.ExplosionBulletPlayer!, ctx.Templates.ExplosionBoss!,
            ctx.Templates.ShipExplosion!, ctx.Templates.BombExplosion!, ctx.Templates.Coin!,
            ctx.World.FindByName("Hazards")!, ctx.World.FindByName("BossBarCanvas")!,
            ctx.Templates.ShipExplosion!.GetComponent<SpawnEffectOnEnable>()!.effect!,
        };
        roots.AddRange(ctx.Bosses!.Select(b => b!));
        // Counts each picture checked, so the test cannot pass on empty roots: more than 40 have
        // to be found.
        int pictures = 0;
        foreach (var root in roots)
        {
            // Inactive children are searched as well, since parts such as later boss phases start
            // switched off.
            foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(true)) { Assert.NotNull(r.sprite); pictures++; }
            foreach (var p in root.GetComponentsInChildren<ParticleSystem>(true)) { Assert.NotNull(p.sprite); pictures++; }
            foreach (var l in root.GetComponentsInChildren<LineRenderer>(true)) { Assert.NotNull(l.sprite); pictures++; }
            foreach (var i in root.GetComponentsInChildren<UiImage>(true)) { Assert.NotNull(i.sprite); pictures++; }
        }
        Assert.True(pictures > 40);
        Assert.Equal(3, ctx.Templates.Coin!.GetComponent<Item>()!.coin.Length);
    }

    [Fact]
    public void The_ship_going_up_ends_the_run_and_leaves_its_blast_behind_the_panel()
    {
        var ctx = Scene();
        var world = ctx.World;
        var ship = ctx.Player!;
        // The run has to be started before the death, as the end of the run is what is being
        // checked.
        ship.OnStart();
        ship.transform.position = new Vector3(1f, -3f, 0f);
        world.Step();
        ship.Die();
        world.Step();
        Assert.True(Manager.Instance!.isEndGame);
        var blast = ctx.ObjectPool.FindChild("ShipBlast");
        Assert.NotNull(blast);
        Assert.True(blast!.activeSelf);
        // The blast must stay where the ship died, under the object pool and not under the ship,
        // so it goes on showing after the ship is gone.
        Assert.Equal(new Vector3(1f, -3f, 0f), blast.transform.position);
        Assert.Null(world.FindByName("ShipExplosion"));
        Assert.Contains("sfx_explode_big", ((SilentAudio)world.Services.Audio).Played);
    }
}
