/*
 * Checks the ship's health, movement, pickups, magnet and finger following in a small world built
 * by ShipFixture. Movement and timers run through queued input and World.Step, while hits and
 * pickups call OnHit or OnTriggerEnter2D directly, so no physics contact has to be arranged. Each
 * test makes its own fixture and shares no ship with another. Pixel figures assume a 540 by 960
 * screen showing ten world units in height, which makes 96 pixels a unit, with pointer y growing
 * downward.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Player;
using Cloudburst.Game.Scene;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

/// <summary>A world with a camera, a spawner tagged "GenEnemy" and a ship, without the rest of the scene.</summary>
internal sealed class ShipFixture : TestScene
{
    public readonly PlaneController Ship;
    public readonly GenEnemy Spawner;

    /// <summary>
    /// Preferences are written before the ship exists, so its start already sees the wanted mode
    /// and control scheme. Once the constructor returns, the ship has been started and one frame
    /// has run, so tests read a settled position.
    /// </summary>
    public ShipFixture(int mode = Modes.Classic, int move = Modes.MoveTouch) : base(7)
    {
        LayerSetup.Configure(World.Physics);
        var prefs = World.Services.Preferences;
        prefs.SetInt(PrefKeys.Mode, mode);
        prefs.SetInt(PrefKeys.Move, move);
        var cam = World.Create("Main Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        World.MainCamera = cam.AddComponent<Camera>();
        var gen = World.Create("GenEnemy_Right");
        gen.Tag = Tags.GenEnemy;
        Spawner = gen.AddComponent<GenEnemy>();
        var born = World.Create("PointBorn");
        born.transform.position = new Vector3(0, -3, 0);
        var area = World.Create("PlayArea");
        var box = area.AddComponent<BoxCollider>();
        // As large as the visible area. Direct mode needs this shape under the camera ray; with
        // the object switched off the ship does not follow the finger.
        box.size = new Vector3(5.625f, 10f, 1f);
        var shipGo = World.Create("Ship");
        shipGo.Tag = Tags.Player;
        shipGo.Layer = Layers.Player;
        // Kept inactive while it is put together, so the birth point and the ShakeCamera are in
        // place before it goes live. Nothing here switches it on again; the fixture leaves that to
        // the ship's own start.
        shipGo.SetActive(false);
        Ship = shipGo.AddComponent<PlaneController>();
        Ship.pointBornPlayer = born;
        shipGo.AddComponent<ShakeCamera>();
        Ship.OnStart();
        World.Step();
    }

    public Vector3 ShipPos => Ship.transform.position;

    /// <summary>Top-left screen pixel of a world point.</summary>
    public Vector2 PixelOf(Vector2 world)
    {
        var s = World.MainCamera!.WorldToScreenPoint(new Vector3(world, 0));
        // The camera counts y from the bottom and the pointer from the top, so y is flipped: the
        // world point (0, -3) lies 192 pixels above the bottom edge and becomes (270, 768).
        return new Vector2(s.X, World.Screen.height - s.Y);
    }
}

public class ShipLifecycleTests
{
    [Theory]
    [InlineData(Modes.Classic, 10)]
    [InlineData(Modes.Freestyle, 1)]
    public void Hits_of_power_one_destroy_the_ship_after_the_mode_hit_points(int mode, int hits)
    {
        var f = new ShipFixture(mode);
        // Stops one hit short of the end: Classic takes nine and keeps one point, Freestyle runs
        // the loop zero times and falls to the single hit below.
        for (int i = 0; i < hits - 1; i++) f.Ship.OnHit(1f);
        Assert.True(f.Ship.gameObject.activeSelf);
        f.Ship.OnHit(1f);
        Assert.False(f.Ship.gameObject.activeSelf);
        Assert.Equal(0f, f.Ship.preHP);
    }

    [Fact]
    public void A_destroyed_ship_is_not_hit_or_destroyed_again()
    {
        // Freestyle gives one hit point, so the first hit already destroys the ship; the second
        // hit and the direct Die must then change nothing.
        var f = new ShipFixture(Modes.Freestyle);
        var explosion = f.World.CreateTemplate("Boom");
        f.Ship._ExplosionPrefab = explosion;
        f.Ship.OnHit(1f);
        f.Ship.OnHit(1f);
        f.Ship.Die();
        Assert.Equal(0f, f.Ship.preHP);
        // The template is also called "Boom", so a count of one relies on templates staying out of
        // World.Roots as well as on a single explosion.
        Assert.Single(f.World.Roots, r => r.Name == "Boom");
    }

    [Fact]
    public void Shield_drops_hits_without_animation_or_shake()
    {
        var f = new ShipFixture();
        f.Ship.isShield = true;
        f.Ship.OnHit(5f);
        Assert.Equal(10f, f.Ship.preHP);
        // A timer below zero means that no shake is running, so the shield must return before the
        // hit feedback starts.
        Assert.True(f.Ship.GetComponent<ShakeCamera>()!.shakeTimer < 0);
    }

    [Theory]
    [InlineData(14, 1f, 9f)]
    [InlineData(15, 1f, 8f)]
    [InlineData(30, 1f, 7f)]
    public void Enemy_bullets_gain_a_point_of_power_every_fifteen_levels(int level, float power, float expectedHp)
    {
        var f = new ShipFixture();
        // The bonus comes from the spawner's level by whole division by 15: level 14 adds 0 and
        // costs 1 point, level 15 adds 1 and costs 2, level 30 adds 2 and costs 3, each from a
        // full 10.
        f.Spawner.level = level;
        var bullet = f.World.Create("bullet");
        bullet.Tag = Tags.EnemyBullet;
        bullet.AddComponent<BulletController>()._Power = power;
        var col = bullet.AddComponent<CircleCollider2D>();
        f.Ship.OnTriggerEnter2D(col);
        Assert.Equal(expectedHp, f.Ship.preHP);
        Assert.False(bullet.activeSelf);
    }

    [Fact]
    public void Ramming_an_enemy_of_25_hit_points_costs_3_5_and_the_enemy_loses_10()
    {
        var f = new ShipFixture();
        var enemyGo = f.World.Create("enemy");
        enemyGo.Tag = Tags.Enemy;
        var enemy = enemyGo.AddComponent<EnemyController>();
        enemy._Hp = 25f;
        // One trigger call settles both sides: the ship goes from 10 to 6.5 and the enemy from 25
        // to 15, so the enemy survives the collision.
        f.Ship.OnTriggerEnter2D(enemyGo.AddComponent<BoxCollider2D>());
        Assert.Equal(6.5f, f.Ship.preHP, 4);
        Assert.Equal(15f, enemy._Hp);
    }

    [Fact]
    public void Revive_keeps_the_score_and_restores_health()
    {
        var f = new ShipFixture();
        f.Ship.coin = 340;
        f.Ship.lv = 3;
        f.Ship.OnHit(4f);
        // The flag decides whether health returns: with false the 6 points left after the hit stay
        // as they are, with true they go back to 10. The ship ends at the fixture's PointBorn.
        f.Ship.HoiSinh(false);
        Assert.Equal(6f, f.Ship.preHP);
        f.Ship.HoiSinh(true);
        Assert.Equal(340, f.Ship.coin);
        Assert.Equal(10f, f.Ship.preHP);
        Assert.Equal(new Vector3(0, -3, 0), f.ShipPos);
    }
}

public class ShipMovementTests
{
    [Fact]
    public void Touch_mode_never_moves_on_the_press_frame_then_copies_the_displacement()
    {
        var f = new ShipFixture(move: Modes.MoveTouch);
        var start = f.ShipPos;
        var game = new Vector2(270, 700);
        // The press frame only records where the finger is. Later movement is the difference from
        // there, so a ship never jumps to the finger.
        f.World.Input.QueuePointer(true, game);
        f.World.Step();
        Assert.Equal(start, f.ShipPos);
        // At 96 pixels a unit this is 1 to the right and 0.5 up; the negative pixel y means
        // upward.
        f.World.Input.QueuePointer(true, game + new Vector2(96, -48)); // +1 world unit right, +0.5 up
        f.World.Step();
        Assert.Equal(start.X + 1f, f.ShipPos.X, 4);
        Assert.Equal(start.Y + 0.5f, f.ShipPos.Y, 4);
    }

    [Fact]
    public void Touch_mode_drag_does_not_move_the_ship_while_paused_nor_jump_on_resume()
    {
        var f = new ShipFixture(move: Modes.MoveTouch);
        var game = new Vector2(270, 700);
        f.World.Input.QueuePointer(true, game);
        f.World.Step();
        f.World.Input.QueuePointer(true, game + new Vector2(96, 0));
        f.World.Step();
        var beforePause = f.ShipPos;

        f.World.Time.timeScale = 0f;
        // Frames still run at time scale 0, so the pointer's new place is taken in while the ship
        // holds still.
        f.World.Input.QueuePointer(true, game + new Vector2(-96, -96)); // dragged to safety while paused
        f.World.Step(3);
        Assert.Equal(beforePause, f.ShipPos);

        f.World.Time.timeScale = 1f;
        // The first running frame must take the finger's present place as the new origin. Measured
        // from the last place before the pause, the ship would leap two units left and one up.
        f.World.Step();                                                // the held drag begins again here
        Assert.Equal(beforePause, f.ShipPos);
        f.World.Input.QueuePointer(true, game + new Vector2(-96 + 48, -96));
        f.World.Step();
        Assert.Equal(beforePause.X + 0.5f, f.ShipPos.X, 4);
        Assert.Equal(beforePause.Y, f.ShipPos.Y, 4);
    }

    [Theory]
    [InlineData(-2000f, 0f, -2.3125f, null)]
    [InlineData(2000f, 0f, 2.3125f, null)]
    [InlineData(0f, 5000f, null, -4.25f)]
    [InlineData(0f, -5000f, null, 4.0f)]
    public void Touch_mode_clamps_to_its_bounds(float dxPixels, float dyPixels, float? expectX, float? expectY)
    {
        // 2000 pixels are about 21 units and 5000 about 52, so either drag would carry the ship
        // far off the screen in one frame without the clamp. The top and bottom limits are not
        // symmetric.
        var f = new ShipFixture(move: Modes.MoveTouch);
        var game = new Vector2(270, 700);
        f.World.Input.QueuePointer(true, game);
        f.World.Step();
        f.World.Input.QueuePointer(true, game + new Vector2(dxPixels, dyPixels));
        f.World.Step();
        if (expectX is float x) Assert.Equal(x, f.ShipPos.X, 4);
        if (expectY is float y) Assert.Equal(y, f.ShipPos.Y, 4);
    }

    [Fact]
    public void A_pressed_ui_element_freezes_movement()
    {
        var f = new ShipFixture(move: Modes.MoveTouch);
        var canvas = f.World.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var btn = f.World.Create("Button", canvas);
        // Covers the whole screen, so the press lands on it wherever it falls. The later drag of
        // 100 pixels would otherwise move the ship by about one unit.
        btn.AddComponent<UiButton>().size = new Vector2(540, 960);
        var start = f.ShipPos;
        f.World.Input.QueuePointer(true, new Vector2(270, 700));
        f.World.Step();
        f.World.Input.QueuePointer(true, new Vector2(370, 600));
        f.World.Step(3);
        Assert.Equal(start, f.ShipPos);
    }

    [Theory]
    [InlineData(Modes.MoveTouch)]
    [InlineData(2)]
    public void Other_move_values_or_end_of_game_leave_the_ship_still(int move)
    {
        var f = new ShipFixture(move: Modes.MoveTouch);
        // Changed after the ship has started, so the ship must read the preference while running.
        // The value 2 names neither control mode and has to mean no movement.
        f.World.Services.Preferences.SetInt(PrefKeys.Move, move);
        var man = f.World.Create("Manager").AddComponent<Manager>();
        // The data splits in two here: MoveTouch tests a valid mode with the game ended, 2 tests
        // an unknown mode with the game still on.
        man.isEndGame = move == Modes.MoveTouch;
        var start = f.ShipPos;
        f.World.Input.QueuePointer(true, new Vector2(270, 700));
        f.World.Step();
        f.World.Input.QueuePointer(true, new Vector2(370, 600));
        f.World.Step(2);
        Assert.Equal(start, f.ShipPos);
    }
}

public class PowerUpTests
{
    /// <summary>
    /// The id is set on the template before spawning, so the pooled copy already carries it when it
    /// is touched.
    /// </summary>
    private static Item MakeItem(ShipFixture f, int id)
    {
        var t = f.World.CreateTemplate("item");
        t.Tag = Tags.Item;
        t.AddComponent<Item>().id = id;
        return f.World.Pool.Spawn(t, null, Vector3.Zero).GetComponent<Item>()!;
    }

    /// <summary>
    /// Plays the contact by hand, so the pickup takes effect at once without a Step. Each call adds
    /// another collider to the ship.
    /// </summary>
    private static void Touch(ShipFixture f, Item item) =>
        item.OnTriggerEnter2D(f.Ship.gameObject.AddComponent<CircleCollider2D>());

    /// <summary>
    /// Id 12 stands for an item that gives no coins: it must still be consumed.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(4, 200)]
    [InlineData(12, 0)]
    public void Coins_add_their_value_and_every_item_is_consumed(int id, int coins)
    {
        var f = new ShipFixture();
        var item = MakeItem(f, id);
        Touch(f, item);
        Assert.Equal(coins, f.Ship.coin);
        Assert.False(item.gameObject.activeSelf);
    }

    [Fact]
    public void Items_ignore_objects_that_are_not_the_ship()
    {
        var f = new ShipFixture();
        var item = MakeItem(f, 0);
        var other = f.World.Create("rock");
        item.OnTriggerEnter2D(other.AddComponent<BoxCollider2D>());
        Assert.True(item.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Each_power_up_sets_its_flag(int id)
    {
        var f = new ShipFixture();
        var boom = f.World.Create("boom");
        boom.SetActive(false);
        f.Ship.boomItem = boom;
        // Leaves 7 of 10 points, so that the health item has something to restore; otherwise case
        // 1 would pass without doing anything.
        f.Ship.OnHit(3f);
        Touch(f, MakeItem(f, id));
        switch (id)
        {
            case 1: Assert.Equal(10f, f.Ship.preHP); break;
            case 2: Assert.True(f.Ship.isShield && f.Ship.isShieldCountDown); break;
            case 3: Assert.Equal(2, f.Ship.lv); break;
            case 5: Assert.True(f.Ship.isAim && f.Ship.isAimCountDown); break;
            case 6: Assert.True(f.Ship.isDantoaCountDown); break;
            case 7: Assert.True(boom.activeSelf); break;
            case 8: Assert.True(f.Ship.isLaserCountDown); break;
            case 9: Assert.True(f.Ship.isMagnetCountDown); break;
        }
    }

    [Fact]
    public void Shot_level_stops_at_three()
    {
        var f = new ShipFixture();
        // Starts at level 1: the pickups give 2, 3, 3 and 3.
        for (int i = 0; i < 4; i++) Touch(f, MakeItem(f, 3));
        Assert.Equal(3, f.Ship.lv);
    }

    [Fact]
    public void Countdowns_stand_still_while_paused_and_restart_on_a_second_pickup()
    {
        var f = new ShipFixture();
        // One second is 60 frames, so the first 30 use half of it. The 600 paused frames would be
        // ten seconds if the countdown ran on real frames.
        f.Ship.AimtimeItemActive = 1f;
        Touch(f, MakeItem(f, 5));
        f.World.Step(30);
        f.World.Time.timeScale = 0f;
        f.World.Step(600);
        Assert.True(f.Ship.isAim);
        f.World.Time.timeScale = 1f;
        Touch(f, MakeItem(f, 5)); // restarts from full
        // Without the restart 30 + 45 = 75 frames would have passed the limit of 60. With it 15
        // frames remain, and the 20 below run them out.
        f.World.Step(45);
        Assert.True(f.Ship.isAim);
        f.World.Step(20);
        Assert.False(f.Ship.isAim);
        Assert.False(f.Ship.isAimCountDown);
    }
}

public class MagnetTests
{
    /// <summary>
    /// Sets the magnet's fields directly instead of touching an item, with a 1000 second duration
    /// so that it cannot run out during a test. The ship's circle is what reach is measured
    /// against.
    /// </summary>
    private static (ShipFixture f, Item item) Setup(float distance, bool magnet)
    {
        var f = new ShipFixture();
        var shape = f.Ship.gameObject.AddComponent<CircleCollider2D>();
        shape.radius = 0.22f;
        f.Ship.isMagnetCountDown = magnet;
        f.Ship.MagnetstartTime = 0f;
        f.Ship.MagnettimeItemActive = 1000f;
        var t = f.World.CreateTemplate("coin");
        t.AddComponent<Item>().id = 0;
        var item = f.World.Pool.Spawn(t, null, f.ShipPos + new Vector3(distance, 0, 0)).GetComponent<Item>()!;
        return (f, item);
    }

    [Fact]
    public void Without_the_magnet_a_near_item_stays_put()
    {
        var (f, item) = Setup(0.5f, magnet: false);
        var before = item.transform.position;
        f.World.Step(5);
        Assert.Equal(before, item.transform.position);
    }

    [Fact]
    public void With_the_magnet_a_near_item_approaches_at_ten_units_a_second_and_lands()
    {
        var (f, item) = Setup(0.5f, magnet: true);
        f.World.Step();
        // Ten units a second is 0.1667 a frame, so the gap goes 0.5, 0.333, 0.167, 0. The three
        // frames below include one spare after landing, which shows that the item neither
        // overshoots nor drifts.
        Assert.Equal(0.5f - 10f / 60f, item.transform.position.X - f.ShipPos.X, 3);
        f.World.Step(3);
        Assert.Equal(f.ShipPos.X, item.transform.position.X, 4);
    }

    [Fact]
    public void An_item_beyond_reach_of_every_ship_shape_is_not_pulled()
    {
        var (f, item) = Setup(1.5f, magnet: true);
        var before = item.transform.position;
        f.World.Step(5);
        Assert.Equal(before, item.transform.position);
    }
}

public class DirectModeTests
{
    /// <summary>
    /// The settings are changed on a ship that has already started. It aims 1.2 units above the
    /// finger, and speed times frame time is the fraction of the gap closed in a frame.
    /// </summary>
    private static ShipFixture Direct(int speed)
    {
        var f = new ShipFixture(move: Modes.MoveDirect);
        f.Ship.speedMove = speed;
        f.Ship.distanceToHand = 1.2f;
        return f;
    }

    /// <summary>
    /// The finger is clamped first and the 1.2 added afterwards. Near the top, y 4.9 is cut to 5 -
    /// 2 = 3 and ends at 4.2; the other order would end at 3. Sideways the limit is 2.8125 - 0.25 =
    /// 2.5625, wider than in touch mode.
    /// </summary>
    [Theory]
    [InlineData(270f, 960f, 0f, -5f + 1.2f)]    // finger on the bottom edge
    [InlineData(270f, 10f, 0f, 5f - 2f + 1.2f)]  // finger near the top
    [InlineData(0f, 500f, -2.5625f, null)]      // finger at the left edge: 0.25 inside
    [InlineData(539f, 500f, 2.5625f, null)]
    public void A_fast_follow_lands_on_the_clamped_point_above_the_finger(float px, float py, float expectX, float? expectY)
    {
        var f = Direct(speed: 60); // 60 × 1/60 s ≥ 1: lands in one frame
        f.World.Input.QueuePointer(true, new System.Numerics.Vector2(px, py));
        f.World.Step();
        Assert.Equal(expectX, f.ShipPos.X, 3);
        if (expectY is float y) Assert.Equal(y, f.ShipPos.Y, 3);
    }

    [Fact]
    public void A_slow_follow_closes_its_fraction_of_the_distance_each_frame()
    {
        var f = Direct(speed: 6); // 6/60 = a tenth per frame
        var start = f.ShipPos;
        // ScreenToWorldPoint takes y from the bottom, hence 960 - 700. The target comes out near
        // (1, -1.09), and the first frame closes a tenth of the gap on both axes.
        var target = f.World.MainCamera!.ScreenToWorldPoint(new Vector3(270 + 96, 960 - 700, 0)).XY() + new Vector2(0, 1.2f);
        f.World.Input.QueuePointer(true, new Vector2(270 + 96, 700));
        f.World.Step();
        Assert.Equal(start.X + (target.X - start.X) * 0.1f, f.ShipPos.X, 4);
        Assert.Equal(start.Y + (target.Y - start.Y) * 0.1f, f.ShipPos.Y, 4);
    }

    [Fact]
    public void Without_a_shape_under_the_camera_ray_the_ship_stays()
    {
        var f = Direct(speed: 60);
        f.World.FindByName("PlayArea")!.SetActive(false);
        var start = f.ShipPos;
        f.World.Input.QueuePointer(true, new Vector2(100, 300));
        f.World.Step(3);
        Assert.Equal(start, f.ShipPos);
    }
}
