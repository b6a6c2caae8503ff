/*
 * Holds the default game to its rules for steering, Freestyle damage, bosses and drops by running
 * the built scene and comparing positions, counts and ids. The steering and Freestyle tests go
 * through ScreenGame: Playing stores the move mode, starts a run, and the test feeds pointer
 * events frame by frame. The boss and item tests skip the menus, build the game scene directly and
 * spawn or inspect the templates in its context.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

/// <summary>
/// The rules of play as the default game plays them: fresh settings, fresh preferences, the real
/// scene and its own content. A feature that changes one of these by default fails here; such a
/// change belongs behind a setting that is off, and the tests below keep the default.
/// </summary>
public class DefaultRulesTests
{
    /// <summary>
    /// Pointer positions are given in screen pixels and ship positions in world units; dividing by
    /// this turns one into the other.
    /// </summary>
    private const float PixelsPerUnit = 96f;

    /// <summary>
    /// The move mode is a stored preference, so it is written before the game is built on these
    /// services and the run begins.
    /// </summary>
    private static ScreenGame Playing(int move, string mode = "PressedButtonClassic", PlaySettings? settings = null)
    {
        var services = new Services();
        services.Preferences.SetInt(PrefKeys.Move, move);
        var s = new ScreenGame(services, settings: settings);
        s.StartRun(mode);
        return s;
    }

    [Fact]
    public void Fresh_settings_leave_every_rule_changing_switch_off()
    {
        var fresh = new PlaySettings();
        Assert.False(fresh.SteerWithoutHolding);
        Assert.False(fresh.AssistReviveShield);
        Assert.False(fresh.AssistBombClearsBullets);
    }

    // ---------------------------------------------------------------- steering

    [Theory]
    [InlineData(Modes.MoveDirect)]
    [InlineData(Modes.MoveTouch)]
    public void A_pointer_moving_over_the_game_without_a_press_never_steers(int move)
    {
        using var s = Playing(move);
        var start = s.Ship.transform.position;
        for (int i = 0; i < 60; i++)
        {
            // The pointer wanders from (200, 700) to (377, 582), and the exact comparison below
            // fails on the smallest drift.
            s.Game.PointerMove(200 + 3 * i, 700 - 2 * i);
            s.Step();
        }
        Assert.Equal(start, s.Ship.transform.position);
    }

    [Fact]
    public void Touch_mode_the_press_frame_only_anchors_then_the_ship_copies_the_pointers_displacement()
    {
        using var s = Playing(Modes.MoveTouch);
        // Pressed far from the ship: the drag is anchored there and the ship stays put.
        var moved = PressThenDragRight(s, 120, 300);
        // Let go: the next press is a new drag, anchored again.
        s.Game.PointerUp();
        // The release gets a frame of its own, so the next press counts as a new one. With the old
        // anchor kept, going from x 168 to 400 would throw the ship about 2.4 units sideways.
        s.Step();
        s.Game.PointerDown(400, 800);
        s.Step();
        Assert.Equal(moved, s.Ship.transform.position);
    }

    [Fact]
    public void Direct_mode_a_held_pointer_pulls_the_ship_by_one_follow_step_toward_a_point_above_it()
    {
        using var s = Playing(Modes.MoveDirect);
        var start = s.Ship.transform.position.XY();
        var cam = s.World.MainCamera!;
        // The screen's centre: its world point is the camera's position.
        s.Game.PointerDown(270, 480);
        s.Step();
        var target = new Vector2(cam.transform.position.X, cam.transform.position.Y + s.Ship.distanceToHand);
        // One frame closes the fraction speedMove / 60 of the gap: a speed of 6, say, would cover
        // a tenth of it.
        var expected = Vector2.Lerp(start, target, s.Ship.speedMove / 60f);
        var now = s.Ship.transform.position.XY();
        Assert.Equal(expected.X, now.X, 3);
        Assert.Equal(expected.Y, now.Y, 3);
    }

    [Fact]
    public void With_steering_without_holding_on_a_press_at_a_new_place_begins_a_fresh_drag_without_a_jump()
    {
        using var s = Playing(Modes.MoveTouch, settings: new PlaySettings { SteerWithoutHolding = true });
        // Hovering first gives steering an earlier pointer position to follow. The press then
        // lands 210 pixels to the left, over two units, and the ship must not copy that jump.
        s.Game.PointerMove(270, 700);
        s.Step(3);
        // A touch lands elsewhere: the pointer is there and pressed in the same frame.
        PressThenDragRight(s, 60, 250);
    }

    /// <summary>
    /// Presses at (x, y): the ship must not move in that frame; then drags 48 pixels right: the
    /// ship must move exactly as far (half a unit) and no further. Returns where it ends.
    /// </summary>
    private static Vector3 PressThenDragRight(ScreenGame s, float x, float y)
    {
        var start = s.Ship.transform.position;
        s.Game.PointerDown(x, y);
        s.Step();
        // Compared exactly, since the press frame may not move the ship at all; the drag below is
        // compared to four places because it goes through float arithmetic.
        Assert.Equal(start, s.Ship.transform.position);
        s.Game.PointerMove(x + 48, y);
        s.Step();
        var moved = s.Ship.transform.position;
        Assert.Equal(start.X + 48 / PixelsPerUnit, moved.X, 4);
        Assert.Equal(start.Y, moved.Y, 4);
        return moved;
    }

    // ---------------------------------------------------------------- Freestyle: one hit

    private static IEnumerable<GameObject> BulletsOf(GameObject template)
    {
        // Inactive shots are included because a template's parts need not be active. Shots without
        // a prefab are skipped, and a prefab used by several shots comes out several times, so the
        // caller removes duplicates.
        foreach (var shot in template.GetComponentsInChildren<KestoBaseShot>(includeInactive: true))
            if (shot._BulletPrefab is { } b) yield return b;
    }

    [Fact]
    public void Every_bullet_a_Freestyle_ship_can_meet_takes_its_single_hit_point()
    {
        using var s = Playing(Modes.MoveTouch, "PressedButtonFreestyle");
        // The ship has one hit point, so a bullet of power 0.5 would leave it alive and break the
        // one-hit rule.
        Assert.Equal(1f, s.Ship.HPmax);
        var spawners = s.World.FindObjectsOfType<GenEnemy>(includeInactive: true);
        var bullets = spawners.SelectMany(g => g.enemyFreestyle).SelectMany(BulletsOf).Distinct().ToList();
        Assert.NotEmpty(bullets);
        Assert.All(bullets, b => Assert.True(b.GetComponent<BulletController>()!._Power >= 1f, $"{b.name} deals less than one hit point"));

        // One of them on the ship ends the run.
        var pool = KestoObjectPool.GetInstance(s.World);
        // The bullet is placed right on the ship, and the two steps give physics time to report
        // the contact and the game to react.
        pool.GetGameObject(bullets[0], s.Ship.transform.position, Vector3.Zero);
        s.Step(2);
        Assert.False(s.Ship.gameObject.activeSelf);
        Assert.True(Manager.Instance!.isEndGame);
    }

    // ---------------------------------------------------------------- bosses

    private static readonly Vector3[] GivenPath = { new(1.5f, 2f, 0f), new(-1.5f, 2.5f, 0f), new(0f, 3f, 0f) };

    private static (GameSceneContext ctx, GenEnemy spawner) BossScene()
    {
        // The waypoints are added before any boss is spawned, because a boss copies the list as it
        // comes to life.
        var ctx = new TestScene(5).BuildGameScene();
        var spawner = ctx.World.Create("Spawner", ctx.Root).AddComponent<GenEnemy>();
        spawner.listPath.AddRange(GivenPath);
        return (ctx, spawner);
    }

    public static TheoryData<int> BossSlots()
    {
        var slots = new TheoryData<int>();
        // Slots count from 1 and the Bosses array from 0, hence the slot - 1 in the test.
        for (int n = 1; n <= EnemyTemplates.BossCount; n++) slots.Add(n);
        return slots;
    }

    [Theory]
    [MemberData(nameof(BossSlots))]
    public void A_boss_flies_a_copy_of_its_spawners_path_and_without_a_loop_stands_at_the_stand_point(int slot)
    {
        var (ctx, spawner) = BossScene();
        var template = ctx.Bosses![slot - 1]!;
        var boss = ctx.World.Pool.Spawn(template, spawner.gameObject, new Vector3(2.2f, 5.6f, 0f)).GetComponent<BossController>()!;
        Assert.Equal(GivenPath, boss.path);
        Assert.NotSame(spawner.listPath, boss.path);
        // A boss that does not move has no flight to check, so for it the test ends with the path.
        if (!boss.isMove) return;
        // A positive speed means the boss loops, and it heads for the first waypoint, (1.5, 2).
        // Otherwise it heads for the stand point at (0, 4.25).
        var end = boss.speedMove > 0f ? GivenPath[0] : new Vector3(0f, 4.25f, 0f);
        Assert.Equal(end, boss.savePos);
        // The boss has already left its spawn point at (2.2, 5.6) for the middle of the screen,
        // before any step is run.
        Assert.Equal(new Vector3(0f, 0.5f * boss.height + 0.5f, 0f), boss.transform.position);
        // In these 2.5 seconds the entry flight must be over, and a looping boss must not yet have
        // moved on from its first waypoint.
        ctx.World.Step(150);
        Assert.Equal(end.X, boss.transform.position.X, 3);
        Assert.Equal(end.Y, boss.transform.position.Y, 3);
    }

    [Fact]
    public void The_last_bosss_death_leaves_its_bullets_flying_and_drops_its_item_coins_and_score()
    {
        var (ctx, spawner) = BossScene();
        var world = ctx.World;
        var ship = PlaneController.Instance!;
        var boss = world.Pool.Spawn(ctx.Bosses![0]!, spawner.gameObject, new Vector3(2.2f, 5.6f, 0f)).GetComponent<BossController>()!;
        var live = new List<GameObject>();
        // The list is shared between calls and cleared first, so bullets are not counted twice.
        // Other enemy bullets are left out by asking for BossBullet.
        int Flying()
        {
            live.Clear();
            world.FindAllWithTag(Tags.EnemyBullet, live);
            return live.Count(b => b.activeInHierarchy && b.GetComponent<BossBullet>() is not null);
        }
        // Waits up to 12 seconds for eight bullets, so that "none removed" is tested on a real
        // number of them.
        Assert.True(StepUntil(world, () => Flying() >= 8, 60 * 12), "the boss never fired");
        int flying = Flying();
        int score = ship.coin;
        int itemId = boss.item!.GetComponent<Item>()!.id;
        // Items and coins are counted before the death and compared as differences, so drops
        // already lying in the scene do not matter.
        int items = world.FindObjectsOfType<Item>().Count(i => i.id == itemId);
        int coinId = boss.coin!.GetComponent<Item>()!.id;
        int coins = world.FindObjectsOfType<Item>().Count(i => i.id == coinId);

        // One part takes far more damage than it can have, which brings the whole boss down. No
        // step follows, so bullets cannot expire and the changes counted below come from the death
        // alone.
        boss.gameObject.GetComponentInChildren<EnemyController>()!.HitEnemy(1e6f);

        Assert.False(boss.gameObject.activeSelf);
        Assert.Equal(flying, Flying());
        Assert.Equal(items + 1, world.FindObjectsOfType<Item>().Count(i => i.id == itemId));
        Assert.Equal(coins + boss.countCoin, world.FindObjectsOfType<Item>().Count(i => i.id == coinId));
        Assert.Equal(score + boss.point, ship.coin);
    }

    /// <summary>
    /// The condition is tested before each step and once more after the last, so an event in the
    /// final frame still counts; with zero frames it is tested once.
    /// </summary>
    private static bool StepUntil(World world, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            world.Step();
        }
        return done();
    }

    // ---------------------------------------------------------------- items

    [Fact]
    public void Every_item_of_the_item_table_is_dropped_by_some_template_of_the_scene()
    {
        var ctx = new TestScene(5).BuildGameScene();
        // The set drops duplicates and sorts, so it can be compared directly with 0 to 9 in order.
        var ids = new SortedSet<int>();
        // Empty slots and objects without an Item add nothing.
        void Add(GameObject? t) { if (t?.GetComponent<Item>() is { } i) ids.Add(i.id); }
        foreach (var spawner in new[] { ctx.SpawnerLeft!, ctx.SpawnerRight! })
            foreach (var template in spawner.enemy.Concat(spawner.enemyFreestyle))
            {
                foreach (var e in template.GetComponentsInChildren<EnemyController>(includeInactive: true))
                {
                    Add(e.coin);
                    foreach (var item in e.Item) Add(item);
                }
                // A boss's own item and coin sit on its root, apart from the drops of its parts
                // gathered above.
                if (template.GetComponent<BossController>() is { } boss)
                {
                    Add(boss.item);
                    Add(boss.coin);
                }
            }
        // Fails both ways: on an id that no template drops, and on a dropped id outside 0 to 9.
        Assert.Equal(Enumerable.Range(0, 10), ids);
    }
}
