/*
 * Checks the base of the bullet patterns: angle helpers, pooled waits, bullet flight, the object
 * pool and the singletons kept per world. The flight and pool tests build a PatternsFixture, fire
 * a shot or take a copy from the pool, step a counted number of frames and compare the outcome.
 * Sixty frames make one second, so expected positions follow from plain motion formulas, with some
 * tolerance for the frame steps. Bullets age and move by a pattern clock, the fixture's Timer,
 * which can be paused while the world goes on stepping.
 */
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;

namespace Cloudburst.Tests.Game;

public class PatternsUtilTests
{
    /// <summary>
    /// Index 0 gives the base itself, odd indexes add and even ones subtract, and the distance
    /// grows by one gap every second index. Index 5 with a gap of 15 gives 3 * 15 = 45, and index 6
    /// gives -45. A negative gap swaps the sides: index 3 from 180 with -10 gives 180 - 20 = 160.
    /// </summary>
    [Theory]
    [InlineData(0, 90f, 10f, 90f)]
    [InlineData(1, 90f, 10f, 100f)]
    [InlineData(2, 90f, 10f, 80f)]
    [InlineData(3, 90f, 10f, 110f)]
    [InlineData(4, 90f, 10f, 70f)]
    [InlineData(5, 0f, 15f, 45f)]
    [InlineData(6, 0f, 15f, -45f)]
    [InlineData(3, 180f, -10f, 160f)]
    public void Shifted_angle_alternates_either_side_of_the_base(int wayIndex, float baseAngle, float between, float expected)
    {
        Assert.Equal(expected, KestoUtil.GetShiftedAngle(wayIndex, baseAngle, between), 4);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]     // straight above
    [InlineData(1f, 0f, -90f)]   // to the right
    [InlineData(-1f, 0f, -270f)] // to the left: 90 brought into [0, 360] first, then negated
    [InlineData(0f, -1f, -180f)] // below
    public void Angle_between_two_positions_points_the_up_axis_at_the_target(float dx, float dy, float expected)
    {
        var w = new TestScene(1).World;
        var from = w.Create("from");
        from.transform.position = new Vector3(2, 3, 0);
        var to = w.Create("to");
        to.transform.position = new Vector3(2 + dx, 3 + dy, 0);
        float a = KestoUtil.GetAngleFromTwoPosition(from.transform, to.transform, AXIS.X_AND_Y);
        Assert.Equal(expected, a, 3);
        // Used as a z rotation the up axis really faces the target.
        var up = MathX.Rotate(Vector2.UnitY, a);
        // The row for the left expects -270, which is the same turn as 90, so the direction itself
        // is compared as well as the number.
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(dx, dy)), up) < 1e-4f);
        // A missing target gives angle 0 instead of throwing.
        Assert.Equal(0f, KestoUtil.GetAngleFromTwoPosition(from.transform, null, AXIS.X_AND_Y));
    }

    /// <summary>
    /// Measured counterclockwise from the x axis, unlike the angles above, which turn the up axis.
    /// The direction runs from the second argument to the first, so (0, -1) seen from the origin is
    /// -90.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, -90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(1f, -1f, -45f)]
    public void TinhGoc_is_the_signed_angle_from_the_x_axis(float x, float y, float expected)
    {
        Assert.Equal(expected, KestoBullet.TinhGoc(new Vector3(x, y, 0), Vector3.Zero), 3);
    }

    /// <summary>
    /// Counts only the waits that ran to their end: a coroutine cut short never reaches the
    /// increment.
    /// </summary>
    private sealed class PatternWaiter : Component
    {
        public int ends;
        public System.Collections.IEnumerator Wait(float seconds)
        {
            yield return KestoUtil.WaitForSeconds(World, seconds);
            ends++;
        }
    }

    [Fact]
    public void A_pattern_wait_cut_short_by_its_object_going_away_goes_back_to_the_pool()
    {
        var w = new TestScene(1).World;
        var go = w.Create("gun");
        var gun = go.AddComponent<PatternWaiter>();
        w.Step();
        // Hidden in the middle of a long wait, again and again: the one wait made serves every time.
        for (int i = 0; i < 5; i++)
        {
            go.SetActive(true);
            gun.StartCoroutine(gun.Wait(10f));
            w.Step(3);
            // Hiding the object ends its coroutine some three frames into a wait of 10 s. The wait
            // must go back to the pool on this path too, or each round would make a new one.
            go.SetActive(false);
            w.Step();
        }
        Assert.Equal(1, KestoUtil.PatternWaitsMade(w));
        // One that runs to its end goes back once, not twice.
        go.SetActive(true);
        // Two waits at the same time need two objects: the one from the loop is used again and one
        // more is made, so the count rises from 1 to 2. A wait of 0.1 s lasts about 6 frames, well
        // within the 20 stepped.
        gun.StartCoroutine(gun.Wait(0.1f));
        gun.StartCoroutine(gun.Wait(0.1f));
        w.Step(20);
        Assert.Equal(2, gun.ends);
        Assert.Equal(2, KestoUtil.PatternWaitsMade(w));
        // The second pair must be served by the same two waits, each coroutine with one of its
        // own, so the count stays at 2 while both still reach their end.
        gun.StartCoroutine(gun.Wait(0.1f));
        gun.StartCoroutine(gun.Wait(0.1f));
        w.Step(20);
        Assert.Equal(4, gun.ends);
        Assert.Equal(2, KestoUtil.PatternWaitsMade(w));
    }
}

public class PatternsBulletTests
{
    /// <summary>
    /// Angle 0 flies up and positive angles turn counterclockwise, so 90 flies towards -x. Each row
    /// covers 2 * 0.5 = 1 unit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, 1f, 0f)]
    public void A_bullet_travels_along_its_up_axis(float angle, float x, float y)
    {
        var f = new PatternsFixture();
        var b = f.ShootOne(speed: 2f, angle: angle);
        f.World.Step(30); // half a second at 2 units per second
        PatternsFixture.Near(new Vector3(x, y, 0), b.transform.position);
    }

    [Fact]
    public void Negative_acceleration_slows_the_bullet_and_then_reverses_it()
    {
        var f = new PatternsFixture();
        // The speed is 5 - 2t and the height 5t - t². At 2.5 s that gives speed 0 and height 12.5
        // - 6.25 = 6.25; at 5 s it gives speed -5 and height 0.
        var b = f.ShootOne(speed: 5f, angle: 0f, accelSpeed: -2f);
        f.World.Step(150); // 2.5 s: speed has fallen to 0 at the top of its climb
        Assert.Equal(0f, b.Speed, 2);
        Assert.Equal(6.25f, b.transform.position.Y, 1);
        f.World.Step(150); // as long again: back where it started, now flying down
        Assert.Equal(-5f, b.Speed, 2);
        Assert.InRange(b.transform.position.Y, -0.1f, 0.1f); // frame steps leave a few hundredths
    }

    [Fact]
    public void A_bullet_stands_still_inside_its_pause_window_and_keeps_its_speed()
    {
        var f = new PatternsFixture();
        // The pause runs from 1 s to 2 s, which is frames 60 to 120. The first reading is at frame
        // 61 and the second at 119, both inside it. By frame 124 the bullet has moved again at
        // about 1.5 units per second, roughly 0.1 units, so 0.05 is a safe lower bound.
        var b = f.ShootOne(speed: 1f, angle: 0f, accelSpeed: 0.5f, pause: true, pauseTime: 1f, resumeTime: 2f);
        f.World.Step(61);
        float atPause = b.transform.position.Y;
        float speedAtPause = b.Speed;
        f.World.Step(58);
        Assert.Equal(atPause, b.transform.position.Y, 5);
        Assert.Equal(speedAtPause, b.Speed, 5);
        f.World.Step(5);
        Assert.True(b.transform.position.Y > atPause + 0.05f);
    }

    [Fact]
    public void A_paused_pattern_clock_freezes_movement_turning_and_age()
    {
        var f = new PatternsFixture();
        var b = f.ShootOne(speed: 3f, angle: 0f, accelTurn: 90f);
        f.World.Step(10);
        var pos = b.transform.position;
        float rot = b.transform.eulerAngles.Z;
        float age = b.TimeCount;
        // Only the pattern clock stops here. The world still steps 120 frames, so position,
        // rotation and age can be compared exactly, without tolerance.
        f.Timer.Pause();
        f.World.Step(120);
        Assert.Equal(pos, b.transform.position);
        Assert.Equal(rot, b.transform.eulerAngles.Z);
        Assert.Equal(age, b.TimeCount);
        f.Timer.Resume();
        f.World.Step(2);
        Assert.NotEqual(pos, b.transform.position);
    }

    [Fact]
    public void Steady_turning_curves_the_path()
    {
        var f = new PatternsFixture();
        var b = f.ShootOne(speed: 1f, angle: 0f, accelTurn: 90f);
        f.World.Step(60);
        Assert.Equal(90f, b.transform.eulerAngles.Z, 1);
        // A quarter circle of radius 2/pi, turning left.
        float r = 2f / MathF.PI;
        // The radius is the speed over the turn rate, 1 / (pi/2) = 0.637. The centre lies that far
        // to the left of the start, so after a quarter turn the bullet is at (-r, r).
        PatternsFixture.Near(new Vector3(-r, r, 0), b.transform.position, 0.03f);
    }

    [Fact]
    public void A_homing_bullet_turns_towards_its_target_at_its_turn_rate()
    {
        var f = new PatternsFixture();
        var target = f.World.Create("target");
        target.transform.position = new Vector3(5, 0, 0); // to the right: heading -90
        // The speed is tiny so that the bullet hardly leaves the origin, about 0.03 units in 3 s,
        // and the heading to the target stays at -90 while it turns.
        var shot = f.AddShot<KestoLinearShot>(s => { s._BulletNum = 1; s._BulletSpeed = 0.01f; s._Angle = 0f; });
        var b = shot.GetBullet(Vector3.Zero, Vector3.Zero)!;
        shot.ShotBullet(b, 0.01f, 0f, homing: true, homingTarget: target.transform, homingAngleSpeed: 30f);
        f.World.Step(60);
        // One second at 30 degrees per second turns it to -30, which Norm reads as 330. Two more
        // seconds complete the 90 degrees, and it ends at 270.
        Assert.Equal(-30f, PatternsFixture.Norm(b.transform.eulerAngles.Z) - 360f, 1);
        f.World.Step(120);
        Assert.Equal(270f, PatternsFixture.Norm(b.transform.eulerAngles.Z), 1);
    }

    [Fact]
    public void Ship_bullets_fly_straight_at_an_enemy_while_aim_is_on()
    {
        var f = new PatternsFixture();
        var shipGo = f.World.Create("ship");
        var ship = shipGo.AddComponent<PlaneController>();
        shipGo.SetActive(false); // only its aim flag matters here
        ship.isAim = true;
        var template = KestoBulletFactory.CreateTemplate(f.World, "pbullet", playerBullet: true);
        var shot = f.AddShot<KestoLinearShot>(s => { s._BulletPrefab = template; s._BulletNum = 1; s._BulletSpeed = 1f; s._Angle = 0f; });
        shot.Shot();
        var b = f.Flying().Single();
        f.World.Step(30);
        // No enemy yet: the pattern rules.
        PatternsFixture.Near(new Vector3(0, 0.5f, 0), b.transform.position);

        var enemy = f.World.Create("enemy");
        enemy.Tag = Tags.Enemy;
        // Placed level with the bullet, which has climbed to 0.5, so the aimed flight is purely
        // sideways and y must not change.
        enemy.transform.position = new Vector3(10, 0.5f, 0);
        f.World.Step(60);
        // In these 60 frames the bullet covers 7.5 of the 10 units, where the pattern's own speed
        // would have taken it 1 unit.
        PatternsFixture.Near(new Vector3(7.5f, 0.5f, 0), b.transform.position, 0.01f);
        // It faces the enemy: its up axis points along +x.
        Assert.Equal(270f, PatternsFixture.Norm(b.transform.eulerAngles.Z), 2);
        // The aimed flight must not leave a tween running in the world.
        Assert.Equal(0, f.World.Tweens.ActiveCount);

        // With aim off, the bullet keeps the heading it had and flies on to the right, instead of
        // returning to its first path.
        ship.isAim = false;
        f.World.Step(1);
        Assert.True(b.transform.position.X > 7.5f);
    }

    [Fact]
    public void A_released_bullet_comes_back_as_the_same_object_at_the_new_place()
    {
        var f = new PatternsFixture();
        var pool = f.Pool;
        var first = pool.GetGameObject(f.Template, new Vector3(1, 2, 0), Vector3.Zero)!;
        pool.ReleaseGameObject(first);
        Assert.False(first.activeSelf);
        // Releasing hides the object and moves it back to the origin, so the next take has to set
        // its place and rotation anew.
        Assert.Equal(Vector3.Zero, first.transform.position);
        var again = pool.GetGameObject(f.Template, new Vector3(-3, 4, 0), new Vector3(0, 0, 45))!;
        Assert.Same(first, again);
        Assert.True(again.activeSelf);
        Assert.Equal(new Vector3(-3, 4, 0), again.transform.position);
        Assert.Equal(45f, again.transform.eulerAngles.Z);
        Assert.Same(pool.gameObject, again.Parent);
        // Counts the copies that are out: the one object taken again, not two takes.
        Assert.Equal(1, pool.GetActivePooledObjectCount());
        // A forced copy is a new object; a destroyed one is forgotten.
        var forced = pool.GetGameObject(f.Template, Vector3.Zero, Vector3.Zero, forceInstantiate: true)!;
        Assert.NotSame(first, forced);
        f.World.Destroy(first);
        // The step lets the destruction finish before the pool is asked again. Of the two copies
        // only the forced one is left, so it is the one handed out and the count is 1.
        f.World.Step();
        pool.ReleaseGameObject(forced);
        Assert.Same(forced, pool.GetGameObject(f.Template, Vector3.Zero, Vector3.Zero));
        Assert.Equal(1, pool.GetPooledObjectCount(f.Template));
    }

    [Fact]
    public void The_waiting_order_before_this_frames_takes_puts_the_copies_still_out_back_where_they_were_taken()
    {
        var f = new PatternsFixture();
        var pool = f.Pool;
        var copies = Enumerable.Range(0, 5).Select(_ => pool.GetGameObject(f.Template, Vector3.Zero, Vector3.Zero)!).ToList();
        // The copy released last is handed out first. After this order the next take gives copy 1,
        // and the ones waiting are 2, 0, 4, 3 with 3 on top.
        foreach (int i in new[] { 2, 0, 4, 3, 1 }) pool.ReleaseGameObject(copies[i]);
        // Taken in an earlier frame and still out: it stays out.
        Assert.Same(copies[1], pool.GetGameObject(f.Template, Vector3.Zero, Vector3.Zero));
        // The step closes the frame in which copy 1 was taken, so that take no longer counts as
        // one of this frame's.
        f.World.Step();
        var before = Orders(pool.WaitingOrders());
        Assert.Equal(new[] { "5: 2 0 4 3" }, before);

        // Handed out, one of them released and handed out again, one handed out and back already.
        var take = () => pool.GetGameObject(f.Template, Vector3.Zero, Vector3.Zero)!;
        // The takes run down the stack: 3, then 4, which goes back and out again, then 0, and last
        // 2, which is returned at once. Only 2 is left waiting, yet the order from before the
        // frame must still read 2 0 4 3, with copy 4 listed once.
        Assert.Same(copies[3], take());
        var twice = take();
        pool.ReleaseGameObject(twice);
        Assert.Same(twice, take());
        Assert.Same(copies[0], take());
        pool.ReleaseGameObject(take());
        Assert.Equal(new[] { "5: 2" }, Orders(pool.WaitingOrders()));
        Assert.Equal(before, Orders(pool.WaitingOrdersBeforeFrameTakes()));

        // The next frame took nothing yet: the order is the pool's own.
        f.World.Step();
        Assert.Equal(new[] { "5: 2" }, Orders(pool.WaitingOrdersBeforeFrameTakes()));

        // Writes each template as its number of copies and the waiting indexes, so a failure shows
        // the whole order in one line.
        static List<string> Orders(List<(string Template, int Copies, int[] Waiting)> orders) =>
            orders.Select(o => $"{o.Copies}: {string.Join(' ', o.Waiting)}").ToList();
    }

    [Fact]
    public void Bullets_are_released_after_their_lifetime_in_pattern_time()
    {
        var f = new PatternsFixture();
        var shot = f.AddShot<KestoCircleShot>(s => { s._BulletNum = 4; s._UseAutoRelease = true; s._AutoReleaseTime = 1f; });
        shot.Shot();
        f.World.Step(30);
        f.Timer.Pause();
        f.World.Step(200);
        Assert.Equal(4, f.Pool.GetActivePooledObjectCount());
        f.Timer.Resume();
        // 30 frames before the pause and 29 after it make 59, one short of the 1 s lifetime. The
        // 200 frames while the clock stood still do not count, and the next frame releases all
        // four.
        f.World.Step(29);
        Assert.Equal(4, f.Pool.GetActivePooledObjectCount());
        f.World.Step(1);
        Assert.Equal(0, f.Pool.GetActivePooledObjectCount());
    }

    [Fact]
    public void A_bullet_released_early_and_fired_again_keeps_its_new_lifetime()
    {
        var f = new PatternsFixture();
        var shot = f.AddShot<KestoLinearShot>(s => { s._BulletNum = 1; s._UseAutoRelease = true; s._AutoReleaseTime = 1f; });
        shot.Shot();
        var b = f.Flying().Single();
        f.World.Step(40);
        f.Pool.ReleaseGameObject(b.gameObject); // a hit takes it early
        shot.Shot();
        // The pool must return the same object, as only then could the countdown of the first shot
        // reach the second one.
        Assert.Same(b, f.Flying().Single());
        // The first countdown would end at frame 60, which is 20 frames into the second life. At
        // frame 80 the bullet must still fly, and at frame 100 its own 60 frames are over.
        f.World.Step(40); // the old countdown would have ended here
        Assert.True(b.gameObject.activeSelf);
        f.World.Step(20);
        Assert.False(b.gameObject.activeSelf);
    }

    [Fact]
    public void Initial_pooling_leaves_ready_inactive_bullets_in_the_pool()
    {
        var f = new PatternsFixture();
        var holder = f.World.CreateTemplate("shooter");
        var shot = holder.AddComponent<KestoCircleShot>();
        shot._BulletPrefab = f.Template;
        shot._BulletNum = 6;
        shot._InitialPooling = true;
        // The shot is set up on the template beforehand, because the pooling happens while the
        // copy is being made: no step follows, and six bullets, one for each of _BulletNum, are
        // already waiting.
        f.World.Instantiate(holder, Vector3.Zero);
        Assert.Equal(6, f.Pool.GetPooledObjectCount(f.Template));
        Assert.Equal(0, f.Pool.GetActivePooledObjectCount());
    }
}

public class PatternsSingletonTests
{
    [Fact]
    public void Each_world_has_its_own_singletons_and_a_second_one_removes_itself()
    {
        var a = new TestScene(1).World;
        var b = new TestScene(2).World;
        // Asking for an instance makes one if the world has none, named after its type; asking the
        // same world again returns it.
        var poolA = KestoObjectPool.GetInstance(a);
        var poolB = KestoObjectPool.GetInstance(b);
        Assert.NotSame(poolA, poolB);
        Assert.Same(poolA, KestoObjectPool.GetInstance(a));
        Assert.Equal("KestoObjectPool", poolA.gameObject.Name);

        var extra = a.Create("another pool").AddComponent<KestoObjectPool>();
        a.Step();
        // The extra one destroys its whole object by the end of the step, while the first stays
        // the instance.
        Assert.True(extra.gameObject.IsDestroyed);
        Assert.Same(poolA, KestoObjectPool.GetInstance(a));
    }

    [Fact]
    public void A_singleton_already_in_the_scene_is_found_before_one_is_made()
    {
        var w = new TestScene(1).World;
        var placed = w.Create("Timer holder").AddComponent<KestoTimer>();
        Assert.Same(placed, KestoTimer.GetInstance(w));
        // The placed timer has another object name, so finding nothing named KestoTimer shows that
        // no second one was made.
        Assert.Null(w.FindByName("KestoTimer"));
    }
}
