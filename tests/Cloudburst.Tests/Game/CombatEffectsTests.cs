/*
 * Checks when pooled effects go back to the pool and how the camera shake moves and settles, each
 * test on a fresh CombatFixture stepped by hand. The effect tests build a template, spawn it and
 * count frames until the object turns inactive, which is how a recycle shows. The shake tests
 * start a shake through the ship or the component, then read the camera's position against its
 * rest at (0, 0, -10).
 */
using Cloudburst.Game.Enemies;

namespace Cloudburst.Tests.Game;

public class CombatEffectsTests
{
    /// <summary>
    /// Steps are counted from 1, so the result is the number of the step that switched the effect
    /// off; -1 means it outlived max.
    /// </summary>
    private static int FramesUntilRecycled(World world, GameObject effect, int max = 400)
    {
        for (int i = 1; i <= max; i++)
        {
            world.Step();
            if (!effect.activeSelf) return i;
        }
        return -1;
    }

    [Fact]
    public void A_spark_goes_back_to_the_pool_at_the_first_check_after_its_particles_die()
    {
        var f = new CombatFixture();
        var t = f.World.CreateTemplate("Spark");
        var ps = t.AddComponent<ParticleSystem>();
        ps.burstCount = 8;
        ps.duration = 0.1f;
        ps.lifeMin = ps.lifeMax = 0.35f;
        t.AddComponent<ExplosionBullet>();

        var spark = f.World.Pool.Spawn(t, f.ObjectPool, Vector3.Zero);
        // Checks fall six frames apart. Particles living 0.35 s last 21 frames, so the check at 18
        // comes too early and the one at 24 finds them gone.
        Assert.Equal(24, FramesUntilRecycled(f.World, spark)); // the fourth check, 0.4 s after the spawn

        var bare = f.World.CreateTemplate("Bare");
        bare.AddComponent<ExplosionBullet>();
        Assert.Equal(6, FramesUntilRecycled(f.World, f.World.Pool.Spawn(bare, null, Vector3.Zero)));
    }

    [Fact]
    public void A_timed_effect_lasts_its_time_in_every_life()
    {
        var f = new CombatFixture();
        var t = f.World.CreateTemplate("Blast");
        t.AddComponent<DestroyEffect>().TimeOff = 1.5f;

        var blast = f.World.Pool.Spawn(t, f.ObjectPool, Vector3.Zero);
        Assert.Equal(90, FramesUntilRecycled(f.World, blast));

        // Recycled early by someone else and reused: the new life gets its full time.
        Assert.Same(blast, f.World.Pool.Spawn(t, f.ObjectPool, Vector3.Zero));
        // The first life uses 60 of its 90 frames and 10 more pass while inactive. A timer carried
        // over would end the new life after 20 or 30 frames.
        f.World.Step(60);
        f.World.Pool.Recycle(blast);
        f.World.Step(10);
        f.World.Pool.Spawn(t, f.ObjectPool, Vector3.Zero);
        Assert.Equal(90, FramesUntilRecycled(f.World, blast));
    }

    [Fact]
    public void The_boss_explosion_leaves_when_told()
    {
        var f = new CombatFixture();
        var t = f.World.CreateTemplate("BossBoom");
        t.AddComponent<ExplosionBoss>();
        var boom = f.World.Pool.Spawn(t, f.ObjectPool, Vector3.Zero);
        // No step follows, so the recycle has to happen inside the message call.
        boom.SendMessage(nameof(ExplosionBoss.DestroyParentObject));
        Assert.False(boom.activeSelf);
    }

    [Fact]
    public void A_hit_on_the_ship_jolts_the_camera_for_a_tenth_of_a_second()
    {
        var f = new CombatFixture();
        var cam = f.Camera.transform;
        f.Shake.smoothTimeX = f.Shake.smoothTimeY = 1000f; // ease-back out of the way to see the jolts
        f.Ship.OnHit(1f);
        var before = cam.position;
        int jolts = 0;
        for (int i = 0; i < 20; i++)
        {
            f.World.Step();
            float moved = Vector2.Distance(cam.position.XY(), before.XY());
            Assert.True(moved <= 0.1001f, $"a jolt of {moved}");
            if (moved > 1e-5f) jolts++;
            before = cam.position;
        }
        // A tenth of a second is six frames at 60 per second; the range admits one more at the
        // boundary.
        Assert.InRange(jolts, 6, 7);
        Assert.Equal(-10f, cam.position.Z);
    }

    [Fact]
    public void Pausing_stops_the_shake_at_once_and_the_camera_eases_back_to_rest()
    {
        var f = new CombatFixture();
        var cam = f.Camera.transform;
        f.Shake.Shake(0.3f, 5f);
        f.World.Step(20);
        Assert.NotEqual(Vector2.Zero, cam.position.XY());

        // The negative time replaces the 5 given above, so from here no frame may take the camera
        // further out.
        f.Shake.Shake(0.1f, -1f);
        float last = cam.position.XY().Length();
        for (int i = 0; i < 60; i++)
        {
            f.World.Step();
            float now = cam.position.XY().Length();
            Assert.True(now <= last + 1e-6f, "the camera only moves back toward rest");
            last = now;
        }
        Assert.Equal(0f, cam.position.X, 3);
        Assert.Equal(0f, cam.position.Y, 3);
        Assert.Equal(-10f, cam.position.Z);
    }

    [Fact]
    public void The_camera_is_left_at_rest_when_the_ship_goes()
    {
        var f = new CombatFixture();
        f.Shake.Shake(0.3f, 5f);
        f.World.Step(10);
        // The position is compared without another step: Die itself must put the camera back, with
        // no easing.
        f.Ship.Die();
        Assert.Equal(new Vector3(0, 0, -10), f.Camera.transform.position);
    }
}
