/*
 * Tests the laser beam alone, against colliders and beside a ship, by stepping a world at 60
 * frames a second. MakeBeam builds a beam under an owner whose tag decides its side: under the
 * player tag it fires up, under the enemy tag down. With an animator the beam fires by itself and
 * a clip event lights it; without one the tests light it by hand through actvieLaser or leave it
 * dark. Contacts are read from hit points, log lines and the end of the drawn line.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;
using Cloudburst.Game.Scene;

namespace Cloudburst.Tests.Game;

public class PatternsLaserTests
{
    /// <summary>A beam under an object with the given tag; its firing animation lights it 0.5 s in.</summary>
    private static LaserBeam MakeBeam(World w, string parentTag, out GameObject parent, float rayDuration = 1f, bool animated = true)
    {
        parent = w.Create("owner");
        parent.Tag = parentTag;
        // Built as a template and copied, so the beam wakes with its setup in place, as in a scene.
        var t = w.CreateTemplate("laser");
        t.AddComponent<LineRenderer>();
        if (animated)
        {
            var clip = new AnimationClip { Name = "fire", Length = 0.6f }.AddEvent(0.5f, nameof(LaserBeam.actvieLaser));
            // Setting the StartLaser bool plays the clip, whose event at 0.5 s, 30 frames in,
            // calls the method by name to light the beam.
            t.AddComponent<Animator>().BindBool(AnimNames.StartLaser, clip);
        }
        var origin = w.Create("origin", t);
        var glow = w.Create("glow", t);
        var beam = t.AddComponent<LaserBeam>();
        beam.rayBeginPos = origin.transform;
        beam.laserGlow = glow.transform;
        beam.maxLaserSize = 6f;
        beam.rayDuration = rayDuration;
        beam.power = 0.5f;
        beam.enemyHitLayer = LayerMask.Of(Layers.Player, Layers.Enemy, Layers.Edge);
        return w.Instantiate(t, parent.transform.position, Vector3.Zero, parent).GetComponent<LaserBeam>()!;
    }

    private static float LineLength(LaserBeam b) => Vector3.Distance(b.lineRenderer!.point0, b.lineRenderer.point1);

    [Fact]
    public void A_beam_that_meets_nothing_reaches_full_length_in_a_third_of_its_lerp_time()
    {
        var w = new TestScene(1).World;
        var beam = MakeBeam(w, Tags.Player, out _, animated: false);
        Assert.False(beam.lineRenderer!.enabled);
        Assert.False(beam.laserGlow!.gameObject.activeSelf);
        beam.actvieLaser();
        w.Step(19);
        // One frame short of the goal the line must still lack more than 0.1 of its 6 units, which
        // rules out a beam that opens at full length.
        Assert.True(LineLength(beam) < 6f - 0.1f);
        w.Step(1); // 20 frames = 1/3 s of a lerp time of 1 s
        Assert.Equal(6f, LineLength(beam), 3);
        Assert.True(beam.lineRenderer.enabled);
        Assert.Equal(new Vector3(0, 6, 0), beam.lineRenderer.point1);
        Assert.True(beam.laserGlow.gameObject.activeSelf);
    }

    [Fact]
    public void Firing_re_arms_two_seconds_after_the_on_time_counted_from_when_firing_began()
    {
        var w = new TestScene(1).World;
        var beam = MakeBeam(w, Tags.Enemy, out _, rayDuration: 1f);
        var lit = new List<int>();
        var armed = new List<int>();
        // Two hundred frames take in the second arming at 181 but end before a second lighting,
        // which needs 30 more frames of animation, so lit holds the first burst alone.
        for (int frame = 1; frame <= 200; frame++)
        {
            w.Step();
            if (beam.laserOn) lit.Add(frame);
            if (beam.canFire) armed.Add(frame);
        }
        // Fired at frame 1; lit by the animation half a second later, for one second.
        Assert.Equal(31, lit.First());
        Assert.Equal(60, lit.Count);
        // Armed again 3 s after frame 1, not after the beam went out; it fires again at once.
        Assert.Equal(new[] { 181 }, armed);
        Assert.True(beam.theAnimator!.GetBool(AnimNames.StartLaser));
    }

    [Fact]
    public void An_enemy_beam_goes_out_and_retracts_while_the_ships_beam_stays_lit()
    {
        var w = new TestScene(1).World;
        var enemyBeam = MakeBeam(w, Tags.Enemy, out _, rayDuration: 1f);
        var shipBeam = MakeBeam(w, Tags.Player, out _, rayDuration: 1f);
        // By frame 100 the enemy's burst, lit from frame 31 for 60 frames, is over, and its next
        // arming at 181 is still ahead.
        w.Step(100);
        Assert.False(enemyBeam.laserOn);
        Assert.False(enemyBeam.lineRenderer!.enabled);
        Assert.False(enemyBeam.theAnimator!.GetBool(AnimNames.StartLaser));
        Assert.True(shipBeam.laserOn);
        Assert.True(shipBeam.lineRenderer!.enabled);

        // The ship's beam does not run out after rayDuration, so the test puts it out by hand and
        // allows two frames for line and glow to be hidden.
        shipBeam.Reset();
        shipBeam.laserOn = false;
        w.Step(2);
        Assert.False(shipBeam.lineRenderer.enabled);
        Assert.False(shipBeam.laserGlow!.gameObject.activeSelf);
    }

    [Fact]
    public void A_ship_standing_in_an_enemy_laser_zone_is_hurt_every_frame_even_with_the_beam_off()
    {
        var f = new ShipFixture();
        var beam = MakeBeam(f.World, Tags.Enemy, out _, animated: false);
        beam.canFire = false; // never lights
        var zone = f.World.Create("zone").AddComponent<LaserHitController>();
        float hp = f.Ship.preHP;
        f.World.Step(3);
        Assert.Equal(hp, f.Ship.preHP);
        // The flag alone brings the damage: four frames at the power of 0.5 set in MakeBeam cost 2
        // hit points.
        zone.isHit = true;
        f.World.Step(4);
        Assert.Equal(hp - 4 * 0.5f, f.Ship.preHP, 4);
        // A stopped game deals no damage, however many frames pass.
        f.World.Time.timeScale = 0f;
        f.World.Step(30);
        Assert.Equal(hp - 4 * 0.5f, f.Ship.preHP, 4);
    }

    [Fact]
    public void A_beam_without_zone_trackers_in_its_scene_still_runs()
    {
        var w = new TestScene(1).World;
        var beam = MakeBeam(w, Tags.Enemy, out _);
        w.Step(120);
        Assert.Empty(w.Log.Lines);
        // Still false at frame 120 because the beam fired at frame 1 and re-arms only at 181,
        // which shows that it did run.
        Assert.False(beam.canFire);
    }

    private static GameObject Box(World w, string name, string tag, int layer, Vector3 pos, Vector2 size)
    {
        var go = w.Create(name);
        go.Tag = tag;
        // The layer must be one of those in the beam's enemyHitLayer for the ray to meet this box.
        go.Layer = layer;
        go.transform.position = pos;
        go.AddComponent<BoxCollider2D>().size = size;
        return go;
    }

    [Fact]
    public void A_ray_that_strikes_an_edge_neither_draws_moves_particles_nor_hurts()
    {
        var f = new ShipFixture();
        f.Ship.transform.position = new Vector3(0, -3, 0);
        var beam = MakeBeam(f.World, Tags.Enemy, out var owner, animated: false);
        // Puts the edge at 0 between the beam and the ship. The ship's box is 5.75 away, within
        // the beam's reach of 6, so only the edge can shield it.
        owner.transform.position = new Vector3(0, 3, 0);
        beam.laserHitEmitter = f.World.CreateTemplate("spark");
        var edge = Box(f.World, "BottomCollider", Tags.Edge, Layers.Edge, new Vector3(0, 0, 0), new Vector2(6, 0.5f));
        var box = f.Ship.gameObject.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.5f, 0.5f);
        float hp = f.Ship.preHP;

        beam.actvieLaser();
        f.World.Step(5);
        Assert.Equal(hp, f.Ship.preHP);
        Assert.Null(beam.hitParticle);
        // Both ends of the line coincide, so nothing is drawn while the ray ends on an edge.
        Assert.Equal(beam.lineRenderer!.point0, beam.lineRenderer.point1);
        Assert.Equal(5, f.World.Log.Lines.Count(l => l == "!null"));
        Assert.DoesNotContain("hit player", f.World.Log.Lines);

        edge.SetActive(false); // now the ray reaches the ship
        f.World.Step(3);
        Assert.Equal(hp - 3 * beam.power, f.Ship.preHP, 4);
        Assert.Equal(3, f.World.Log.Lines.Count(l => l == "hit player"));
        Assert.NotNull(beam.hitParticle);
        // The line ends on the top of the ship's box, which is centred at -3 and 0.5 high.
        PatternsFixture.Near(new Vector3(0, -2.75f, 0), beam.lineRenderer.point1, 0.01f);
        PatternsFixture.Near(beam.lineRenderer.point1, beam.hitParticle!.transform.position, 0.01f);
    }

    [Fact]
    public void An_enemy_under_the_ships_beam_loses_power_every_frame_of_contact()
    {
        var w = new TestScene(1).World;
        LayerSetup.Configure(w.Physics);
        var beam = MakeBeam(w, Tags.Player, out var owner, animated: false);
        owner.transform.position = new Vector3(0, -3, 0);
        var enemyGo = Box(w, "enemy", Tags.Enemy, Layers.Enemy, new Vector3(0, 2, 0), new Vector2(0.6f, 0.6f));
        var enemy = enemyGo.AddComponent<EnemyController>();
        enemy._Hp = 100f;
        beam.power = 2.5f;
        beam.actvieLaser();
        w.Step(10);
        // Ten frames give ten hits, so contact counts from the first frame and does not wait for
        // the line to grow to full length.
        Assert.Equal(100f - 10 * 2.5f, enemy._Hp, 4);
        Assert.Equal(10, w.Log.Lines.Count(l => l == "hit enemy"));
        // The glow stretches to the struck point.
        Assert.Equal(Vector3.Distance(beam.rayBeginPos!.position, beam.lineRenderer!.point1), beam.laserGlow!.localScale.Y, 3);
        enemyGo.SetActive(false);
        w.Step(1);
        // 100 less 25, unchanged by the last frame: damage stops as soon as the ray loses its
        // target.
        Assert.Equal(75f, enemy._Hp, 4);
        Assert.Null(beam.hitParticle);
    }

    [Theory]
    [InlineData(4.6f, true)]    // on screen, just under the top edge
    [InlineData(5.4f, false)]   // above the top edge: not yet seen, not yet struck
    public void The_ships_beam_stops_at_the_top_edge_of_the_screen(float enemyY, bool struck)
    {
        var w = new TestScene(1).World;
        LayerSetup.Configure(w.Physics);
        var beam = MakeBeam(w, Tags.Player, out var owner, animated: false);
        // From -3 a length of 11 would reach 8, past both enemies, so it is reachTopY at 5 that
        // stops the ray. The boxes are 0.6 high: the one at 4.6 begins at 4.3 and is struck, the
        // one at 5.4 begins at 5.1 and is not.
        beam.maxLaserSize = 11f;
        beam.reachTopY = 5f;
        owner.transform.position = new Vector3(0, -3, 0);
        var enemyGo = Box(w, "enemy", Tags.Enemy, Layers.Enemy, new Vector3(0, enemyY, 0), new Vector2(0.6f, 0.6f));
        var enemy = enemyGo.AddComponent<EnemyController>();
        enemy._Hp = 100f;
        beam.actvieLaser();
        w.Step(40);
        Assert.Equal(struck, enemy._Hp < 100f);
        Assert.InRange(beam.lineRenderer!.point1.Y, -3f, 5f + 1e-3f);
    }
}
