/*
 * Checks 2D contacts, body movement and shape queries, plus a simple 3D box raycast. Most tests
 * place objects with the Shape helper, step the World, and compare the lines that Recorder or
 * Releaser components wrote, or the shapes that a query returned. For large random scenes,
 * ShouldTouch and ScanOverlaps work out the expected answer by testing shapes directly, and the
 * physics must agree with them. Objects are created in a known order because events and query
 * results are expected lowest id first.
 */
namespace Cloudburst.Tests.Platform;

public class PhysicsTests
{
    /// <summary>Writes "frame enter|exit self other" lines into a shared log.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Tests replace this with one list shared by several recorders, so a contact between two
        /// recorded objects adds two lines, and their order shows which side was told first.
        /// </summary>
        public List<string> log = new();
        public override void OnTriggerEnter2D(Collider2D other) => log.Add($"{Time.frameCount} enter {name} {other.gameObject.name}");
        public override void OnTriggerExit2D(Collider2D other) => log.Add($"{Time.frameCount} exit {name} {other.gameObject.name}");
    }

    /// <summary>Releases whatever touches it, as an enemy does with a bullet.</summary>
    private sealed class Releaser : Component
    {
        public List<string> log = new();
        public override void OnTriggerEnter2D(Collider2D other)
        {
            log.Add($"{name} took {other.gameObject.name}");
            // Hides the other object in the middle of event delivery, so pairs still waiting in
            // the same step can lose one of their shapes.
            other.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Public because the public theory methods take it as a parameter, and C# does not allow a
    /// parameter type less accessible than its method.
    /// </summary>
    public enum BodyKind { None, Kinematic, Dynamic, KinematicOnParent }

    private static GameObject Shape(World w, string name, Vector2 pos, bool trigger = true, BodyKind body = BodyKind.None,
        float radius = 0f, Vector2? size = null, int layer = 0, List<string>? log = null)
    {
        GameObject holder = w.Create(name);
        GameObject go = holder;
        // The body goes on a parent object and the shape on a child with the plain name, so events
        // still show the name the test asked for. The child has no offset and so sits where the
        // parent is placed.
        if (body == BodyKind.KinematicOnParent)
        {
            holder.Name = name + "-body";
            go = w.Create(name, holder);
        }
        holder.transform.position = pos.WithZ();
        go.Layer = layer;
        holder.Layer = layer;
        // A positive radius makes a circle and size is then ignored; otherwise the shape is a box,
        // one unit square unless a size is given.
        if (radius > 0f)
        {
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = radius;
            c.isTrigger = trigger;
        }
        else
        {
            var b = go.AddComponent<BoxCollider2D>();
            b.size = size ?? Vector2.One;
            b.isTrigger = trigger;
        }
        if (body != BodyKind.None)
        {
            var rb = holder.AddComponent<Rigidbody2D>();
            rb.isKinematic = body != BodyKind.Dynamic;
            // Without this a dynamic body would fall during the steps and change what it overlaps.
            rb.gravityScale = 0f;
        }
        if (log is not null) go.AddComponent<Recorder>().log = log;
        // This is the object that holds the collider. For KinematicOnParent the body is on its
        // parent, so asking this object for a Rigidbody2D finds none.
        return go;
    }

    // ------------------------------------------------------------------ begin and end

    public enum Ending { Separate, Deactivate, DisableShape, Destroy }

    /// <summary>
    /// The change is made after frame 3, so the end is reported in frame 4. Only a separation is
    /// reported to both sides; a bullet that was hidden, destroyed or had its shape switched off
    /// hears nothing. A destroyed bullet still takes part in frame 4, and its end follows in frame
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(Ending.Separate, new[] { "4 exit target bullet", "4 exit bullet target" })]
    [InlineData(Ending.Deactivate, new[] { "4 exit target bullet" })]
    [InlineData(Ending.DisableShape, new[] { "4 exit target bullet" })]
    [InlineData(Ending.Destroy, new[] { "5 exit target bullet" })]   // destruction lands at the end of frame 4
    public void Begin_fires_once_and_end_reaches_the_side_still_active(Ending ending, string[] endLines)
    {
        var w = new World(1);
        var log = new List<string>();
        Shape(w, "target", Vector2.Zero, log: log);
        // The box's edge is at 0.5 and the bullet's centre at 0.7, a gap of 0.2 against a radius
        // of 0.25, so they overlap from the first step.
        var bullet = Shape(w, "bullet", new Vector2(0.7f, 0f), body: BodyKind.Kinematic, radius: 0.25f, log: log);

        w.Step(3);
        // Three steps of unbroken overlap give one begin for each side, both in frame 1.
        Assert.Equal(new[] { "1 enter target bullet", "1 enter bullet target" }, log);
        log.Clear();

        switch (ending)
        {
            case Ending.Separate: bullet.transform.position = new Vector3(3f, 0f, 0f); break;
            case Ending.Deactivate: bullet.SetActive(false); break;
            case Ending.DisableShape: bullet.GetComponent<Collider2D>()!.enabled = false; break;
            case Ending.Destroy: w.Destroy(bullet); break;
        }
        w.Step(3);
        Assert.Equal(endLines, log);
        Assert.Equal(0, w.Physics.ContactCount);
    }

    [Fact]
    public void A_shape_switched_off_and_on_between_steps_starts_a_fresh_contact()
    {
        var w = new World(1);
        var log = new List<string>();
        Shape(w, "target", Vector2.Zero, log: log);
        var bullet = Shape(w, "bullet", Vector2.Zero, body: BodyKind.Kinematic, radius: 0.25f, log: log);
        w.Step();
        log.Clear();

        // Released and fired again from the pool within one frame, at the same spot.
        bullet.SetActive(false);
        bullet.SetActive(true);
        w.Step();

        // The shapes overlap at both steps, yet the old contact must end before the new one
        // begins. The bullet gets no exit because being hidden ended the contact on its side.
        Assert.Equal(new[] { "2 exit target bullet", "2 enter target bullet", "2 enter bullet target" }, log);
    }

    /// <summary>Keeps the set of shapes its object is touching, from the begin and end events alone.</summary>
    private sealed class Toucher : Component
    {
        public readonly HashSet<Collider2D> touching = new();
        /// <summary>
        /// Add returns false when the shape is already in the set, so a repeated begin fails here
        /// at once. The exit handler uses Remove in the same way to catch an end that had no begin.
        /// </summary>
        public override void OnTriggerEnter2D(Collider2D other) => Assert.True(touching.Add(other), $"{name}: second begin with {other.gameObject.name}");
        public override void OnTriggerExit2D(Collider2D other) => Assert.True(touching.Remove(other), $"{name}: end without begin with {other.gameObject.name}");
        /// <summary>
        /// A hidden object gets no exit events, so it has to forget its contacts itself or the next
        /// begin would look like a repeat.
        /// </summary>
        public override void OnDisable() => touching.Clear();
    }

    [Fact]
    public void Shapes_coming_and_going_in_any_order_keep_events_counts_and_queries_exact()
    {
        // A pool's churn: shapes switched off, on, off-and-on within a frame, disabled, destroyed,
        // made anew, moved and moved between layers, in a shuffled order every frame.
        var w = new World(5);
        var rnd = new GameRandom(9);
        // ShouldTouch has this same rule written into it, so the two must be changed together.
        w.Physics.SetLayerCollision(1, 1, false);
        var all = new List<GameObject>();
        GameObject Make()
        {
            int i = all.Count;
            var go = Shape(w, "s" + i, new Vector2(rnd.Range(-3f, 3f), rnd.Range(-3f, 3f)),
                body: i % 3 == 0 ? BodyKind.None : BodyKind.Kinematic,
                radius: i % 2 == 0 ? rnd.Range(0.1f, 0.8f) : 0f, size: new Vector2(rnd.Range(0.2f, 1.5f), rnd.Range(0.2f, 1.5f)),
                layer: i % 4 == 0 ? 1 : 2);
            go.AddComponent<Toucher>();
            all.Add(go);
            return go;
        }
        for (int i = 0; i < 60; i++) Make();

        var buffer = new Collider2D[256];
        for (int frame = 0; frame < 200; frame++)
        {
            for (int k = 0; k < 12; k++)
            {
                var go = all[rnd.Range(0, all.Count)];
                // Destroyed objects stay in the list, so that a shape's place in it keeps matching
                // its age.
                if (go.IsDestroyed) continue;
                switch (rnd.Range(0, 8))
                {
                    case 0: go.SetActive(!go.activeSelf); break;
                    case 1: go.SetActive(false); go.SetActive(true); break;
                    case 2:
                        // A switched-off shape's object hears no end for its contacts.
                        var c = go.GetComponent<Collider2D>()!;
                        c.enabled = !c.enabled;
                        // Switching off the collider leaves the object active, so OnDisable does
                        // not run and the set has to be cleared by hand.
                        if (!c.enabled) go.GetComponent<Toucher>()!.touching.Clear();
                        break;
                    case 3:
                        // Only one such draw in three goes on to destroy, which keeps enough
                        // shapes in play. Half of those are hidden first, so both routes out are
                        // covered.
                        if (rnd.Range(0, 3) != 0) break;
                        if (rnd.Range(0, 2) == 0) go.SetActive(false);
                        w.Destroy(go);
                        break;
                    case 4: Make(); break;
                    case 5: go.Layer = go.Layer == 1 ? 2 : 1; break;
                    default: go.transform.position = new Vector3(rnd.Range(-3f, 3f), rnd.Range(-3f, 3f), 0f); break;
                }
            }
            // Shapes destroyed this frame are still in play at its step; their ends come with the next one.
            var inPlay = all.Where(g => !g.IsDestroyed && g.activeInHierarchy && g.GetComponent<Collider2D>()!.enabled).ToList();
            // Now and then a paused frame: no physics step, but shapes still come and go.
            bool paused = frame % 9 == 4;
            w.Time.timeScale = paused ? 0f : 1f;
            w.Step();

            var live = inPlay.Where(g => !g.IsDestroyed).ToList();
            // Checked on paused frames too: the count must follow shapes that come and go even
            // when no physics step runs.
            Assert.Equal(live.Count, w.Physics.ShapeCount);

            // A query over the whole field finds every live shape exactly once, oldest first.
            int found = w.Physics.OverlapCircleAll(Vector2.Zero, 20f, LayerMask.Everything, buffer);
            // Objects are added to the list as they are made, so list order is also id order. The
            // circle's radius of 20 reaches well past positions that stay within 3 of the centre
            // on each axis.
            Assert.Equal(live.Select(g => g.Name), buffer.Take(found).Select(c => c.gameObject.Name));

            // Contacts are brought up to date only by a physics step, so after a paused frame they
            // may rightly lag behind the shapes.
            if (paused) continue;
            int pairs = 0;
            foreach (var a in inPlay)
            {
                var expected = inPlay.Where(b => b != a && ShouldTouch(a, b)).Select(b => b.GetComponent<Collider2D>()!).ToHashSet();
                // Counted before destroyed objects are skipped, because their contacts last until
                // the next step. Each pair is met once from either side, which is why the total is
                // halved at the end.
                pairs += expected.Count;
                if (a.IsDestroyed) continue;
                var touching = a.GetComponent<Toucher>()!.touching;
                Assert.True(expected.SetEquals(touching), $"frame {frame}: {a.Name} touches the wrong shapes: expected {string.Join(",", expected.Select(x => x.gameObject.Name))} got {string.Join(",", touching.Select(x => x.gameObject.Name))}");
            }
            Assert.Equal(pairs / 2, w.Physics.ContactCount);
        }
    }

    // ------------------------------------------------------------------ which pairs report

    [Theory]
    [InlineData(true, BodyKind.None, false, BodyKind.None, true, false)]          // static trigger vs static shape
    [InlineData(true, BodyKind.None, true, BodyKind.None, true, false)]           // two static triggers
    [InlineData(true, BodyKind.Kinematic, true, BodyKind.None, true, true)]       // kinematic bullet vs static edge
    [InlineData(false, BodyKind.Kinematic, false, BodyKind.None, true, false)]    // no trigger at all
    [InlineData(false, BodyKind.Dynamic, true, BodyKind.None, true, true)]        // solid dynamic body into a trigger zone
    [InlineData(true, BodyKind.KinematicOnParent, false, BodyKind.None, true, true)] // body on an ancestor counts
    [InlineData(true, BodyKind.Kinematic, true, BodyKind.Kinematic, false, false)]   // layers set not to collide
    public void A_pair_reports_only_with_colliding_layers_a_trigger_and_a_body(
        bool triggerA, BodyKind bodyA, bool triggerB, BodyKind bodyB, bool layersCollide, bool expectEvents)
    {
        var w = new World(1);
        var log = new List<string>();
        // The circle's centre lies exactly on the left edge of the box at x = 0, so the two
        // overlap in each row and only the rules on layers, triggers and bodies decide the result.
        Shape(w, "a", Vector2.Zero, triggerA, bodyA, radius: 0.3f, layer: 3, log: log);
        Shape(w, "b", new Vector2(0.5f, 0f), triggerB, bodyB, layer: 4, log: log);
        // The layers are given here as 4, 3 and read back below as 3, 4, which shows that their
        // order does not matter.
        w.Physics.SetLayerCollision(4, 3, layersCollide);

        w.Step(2);

        // Two steps with one begin for each side make two lines; a repeated begin in the second
        // step would make more.
        Assert.Equal(expectEvents ? 2 : 0, log.Count);
        Assert.Equal(layersCollide, w.Physics.GetLayerCollision(3, 4));
    }

    [Fact]
    public void Shapes_of_one_body_do_not_touch_each_other_but_a_layer_can_touch_itself()
    {
        var w = new World(1);
        var log = new List<string>();
        var boss = Shape(w, "boss", Vector2.Zero, body: BodyKind.Kinematic, log: log);
        // The part lies right on top of the boss but belongs to the boss's body, so that pair must
        // stay silent. The other shape's left edge is at 0.4, inside both of them, and gives two
        // events with each.
        var part = w.Create("part", boss);
        part.AddComponent<BoxCollider2D>();
        part.AddComponent<Recorder>().log = log;
        Shape(w, "other", new Vector2(0.9f, 0f), body: BodyKind.Kinematic, log: log);

        w.Step();

        Assert.Equal(new[] { "1 enter boss other", "1 enter other boss", "1 enter part other", "1 enter other part" }, log);
    }

    [Fact]
    public void A_callback_that_releases_a_shape_stops_its_later_pairs_that_step()
    {
        var w = new World(1);
        var log = new List<string>();
        var first = Shape(w, "enemy1", Vector2.Zero, body: BodyKind.Kinematic, layer: 1);
        var second = Shape(w, "enemy2", new Vector2(0.6f, 0f), body: BodyKind.Kinematic, layer: 1);
        first.AddComponent<Releaser>().log = log;
        second.AddComponent<Releaser>().log = log;
        var bullet = Shape(w, "bullet", new Vector2(0.3f, 0f), body: BodyKind.Kinematic, radius: 0.1f, layer: 2);
        // The enemies overlap each other, from 0.1 to 0.5, so without this they would release one
        // another instead of the bullet.
        w.Physics.SetLayerCollision(1, 1, false);

        w.Step(3);

        // The bullet, spanning 0.2 to 0.4, lies inside both enemies. The pair with enemy1 comes
        // first and hides it, so the pair with enemy2 must be dropped although it overlapped when
        // the step began.
        Assert.Equal(new[] { "enemy1 took bullet" }, log);
        Assert.False(bullet.activeSelf);
        Assert.Equal(0, w.Physics.ContactCount);
    }

    // ------------------------------------------------------------------ bodies

    [Fact]
    public void A_pushed_item_rises_for_one_step_of_force_then_falls_and_spins_down()
    {
        var w = new World(1);
        var item = w.Create("item");
        var rb = item.AddComponent<Rigidbody2D>();
        rb.mass = 2f;
        rb.angularDrag = 0f;
        item.AddComponent<CircleCollider2D>();
        float dt = 1f / 60f, g = -9.81f;

        rb.AddForce(new Vector2(-4f, 32f), ForceMode2D.Force);
        rb.AddTorque(4.5f);
        w.Step();

        // Acceleration is force over mass, (-4, 32) / 2 = (-2, 16), with gravity added to Y: (16 -
        // 9.81) / 60 gives about 0.103 units per second after one step.
        var v1 = new Vector2(-2f * dt, (16f + g) * dt);
        Assert.Equal(v1.X, rb.velocity.X, 5);
        Assert.Equal(v1.Y, rb.velocity.Y, 5);
        // The position moves by the new velocity, not the one from before the step, so it has
        // already changed after the first step.
        Assert.Equal(v1.Y * dt, item.transform.position.Y, 6);
        // Torque over inertia is in radians per second squared, while angularVelocity is in
        // degrees per second, hence the conversion.
        float spin = 4.5f / rb.inertia * MathX.Rad2Deg * dt;
        Assert.Equal(spin, rb.angularVelocity, 3);
        Assert.Equal(spin * dt, item.transform.eulerAngles.Z, 4);

        // The force worked for one step only; from here on gravity alone changes the speed.
        w.Step(59);
        float expectedY = 0f;
        // Adds up the same step-by-step movement as the body makes: step k moves by the first
        // speed plus k steps of gravity. The smooth formula for a fall would give a slightly
        // different height.
        for (int k = 0; k < 60; k++) expectedY += (v1.Y + k * g * dt) * dt;
        Assert.Equal(v1.Y + 59 * g * dt, rb.velocity.Y, 4);
        Assert.Equal(expectedY, item.transform.position.Y, 3);
        Assert.Equal(60 * v1.X * dt, item.transform.position.X, 4);
        Assert.True(rb.velocity.Y < 0f);
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_and_forces_and_move_only_by_their_velocity()
    {
        var w = new World(1);
        var go = w.Create("bullet");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.isKinematic = true;
        rb.AddForce(new Vector2(100f, 100f));
        w.Step(10);
        // Ten steps with gravity and a pushed force pending must leave a kinematic body exactly
        // where it was.
        Assert.Equal(Vector3.Zero, go.transform.position);

        rb.velocity = new Vector2(0f, 6f);
        w.Step(30);
        // Six units per second for 30 steps of 1/60 s is 3 units.
        Assert.Equal(3f, go.transform.position.Y, 4);
    }

    [Fact]
    public void Drag_slows_a_dynamic_body_and_a_paused_clock_freezes_it()
    {
        var w = new World(1);
        var go = w.Create("item");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        rb.drag = 2f;
        rb.velocity = new Vector2(6f, 0f);
        w.Step(60);
        // Smooth decay over one second would leave 6 * e^-2, about 0.81. The wide range leaves
        // room for the error of stepping.
        Assert.InRange(rb.velocity.X, 0.5f, 1.5f);

        var at = go.transform.position;
        w.Time.timeScale = 0f;
        w.Step(30);
        // The body still has speed here, so an unchanged position shows that the clock stopped it
        // and not the drag.
        Assert.Equal(at, go.transform.position);
    }

    // ------------------------------------------------------------------ queries

    [Theory]
    [InlineData(1.4f, 0f, 1.0f, 1 << 8, "ship")]      // 0.9 from the box's edge
    [InlineData(1.6f, 0f, 1.0f, 1 << 8, null)]        // 1.1 away
    [InlineData(0f, 0f, 1.0f, 1 << 9, null)]          // right place, wrong layer
    [InlineData(2.2f, 0f, 0.4f, LayerMask.Everything, "orb")]
    [InlineData(1.5f, 0f, 1.2f, LayerMask.Everything, "ship")] // both touch: the lower id wins
    [InlineData(0f, 0f, -1f, LayerMask.Everything, null)]
    public void OverlapCircle_honours_radius_and_mask(float x, float y, float radius, int mask, string? expected)
    {
        var w = new World(1);
        Shape(w, "ship", Vector2.Zero, layer: 8);
        Shape(w, "orb", new Vector2(3f, 0f), radius: 0.5f, layer: 9);
        // Covers 1 to 2 on the ship's layer, so it would turn the second row, at x = 1.6, into a
        // hit if hidden shapes were counted.
        Shape(w, "hidden", new Vector2(1.5f, 0f), layer: 8).SetActive(false);

        var hit = w.Physics.OverlapCircle(new Vector2(x, y), radius, mask);

        Assert.Equal(expected, hit?.gameObject.Name);
    }

    [Fact]
    public void OverlapCircleAll_fills_the_buffer_lowest_id_first()
    {
        var w = new World(1);
        // The first shape made is the farthest right, at 4, and the last is at 0, so ids run
        // against position and a result sorted by place would fail.
        for (int i = 0; i < 5; i++) Shape(w, "s" + i, new Vector2(4 - i, 0f), radius: 0.5f);

        var big = new Collider2D[8];
        Assert.Equal(5, w.Physics.OverlapCircleAll(new Vector2(2f, 0f), 3f, LayerMask.Everything, big));
        Assert.Equal(new[] { "s0", "s1", "s2", "s3", "s4" }, big.Take(5).Select(c => c.gameObject.Name));

        var small = new Collider2D[2];
        Assert.Equal(2, w.Physics.OverlapCircleAll(new Vector2(2f, 0f), 3f, LayerMask.Everything, small));
        // With too little room the lowest ids are kept, not the nearest: s2 sits right at the
        // query's centre but is left out. The returned count is the number written, not the number
        // found.
        Assert.Equal(new[] { "s0", "s1" }, small.Select(c => c.gameObject.Name));
    }

    /// <summary>
    /// The boxes begin at 1 and 2.5 and the circle at 5.5. A ray from 0 therefore strikes low after
    /// 1.0 or, with layer 5 masked out, box after 2.5. A ray starting inside a shape reports it at
    /// distance 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 10f, LayerMask.Everything, "low", 1.0f)]      // nearest first
    [InlineData(0f, 1f, 10f, ~(1 << 5), "box", 2.5f)]                  // nearest masked out
    [InlineData(0f, 1f, 2f, ~(1 << 5), null, 0f)]                      // too short
    [InlineData(3f, 1f, 10f, LayerMask.Everything, "box", 0f)]         // starts inside
    [InlineData(4.5f, 1f, 10f, LayerMask.Everything, "orb", 1.0f)]     // circle, front face
    [InlineData(0f, -1f, 10f, LayerMask.Everything, null, 0f)]         // pointing away
    public void Raycast_strikes_the_nearest_shape_on_the_masked_layers(float originY, float dirY, float distance, int mask,
        string? expected, float expectedDistance)
    {
        var w = new World(1);
        Shape(w, "low", new Vector2(0f, 1.5f), layer: 5);
        Shape(w, "box", new Vector2(0f, 3f), layer: 6);
        Shape(w, "orb", new Vector2(0f, 6f), radius: 0.5f, layer: 7);

        // The direction has length 3 on purpose: the reach and the reported distance must be in
        // world units, not multiples of this vector.
        var hit = w.Physics.Raycast(new Vector2(0f, originY), new Vector2(0f, dirY * 3f), distance, mask);

        Assert.Equal(expected, hit.collider?.gameObject.Name);
        Assert.Equal(expected is not null, hit.hit);
        // On a miss only the missing collider and the hit flag are checked, as there is no strike
        // to measure.
        if (expected is null) return;
        Assert.Equal(expectedDistance, hit.distance, 4);
        Assert.Equal(originY + expectedDistance, hit.point.Y, 4);
    }

    [Theory]
    [InlineData(1f, 2f, float.PositiveInfinity, true, true)]
    [InlineData(3f, 0f, float.PositiveInfinity, true, false)]  // beside the box
    [InlineData(0f, 0f, 5f, true, false)]                       // box begins 9.5 away
    [InlineData(0f, 0f, 10f, false, false)]                     // box's object hidden
    public void Raycast3D_hits_only_enabled_boxes_in_reach(float x, float y, float maxDistance, bool active, bool expected)
    {
        var w = new World(1);
        var area = w.Create("area");
        // Scale stretches the unit box to reach from -1 to 1 in X and from -2 to 2 in Y. The first
        // row's ray, at (1, 2), runs exactly along its corner edge and must count as a hit.
        area.transform.localScale = new Vector3(2f, 4f, 1f);
        var box = area.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 1f, 1f);
        area.SetActive(active);

        // The direction has length 2. Measured in its own length the box would be 4.75 away,
        // within the reach of 5 in the third row, so that row fails if the direction is not
        // normalised.
        var ray = new Ray(new Vector3(x, y, -10f), new Vector3(0f, 0f, 2f));

        Assert.Equal(expected, w.Physics.Raycast3D(ray, maxDistance));
    }

    // ------------------------------------------------------------------ broad phase and repeatability

    /// <summary>Names of the shapes a plain scan finds overlapping the circle, lowest id first.</summary>
    private static string[] ScanOverlaps(IEnumerable<GameObject> shapes, Vector2 point, float radius, int mask) =>
        shapes.Where(go => go.activeInHierarchy && (mask & (1 << go.Layer)) != 0)
            .Select(go => go.GetComponent<Collider2D>()!)
            .Where(c =>
            {
                // Two circles overlap when their centres are no farther apart than the sum of
                // their radii; touching exactly counts.
                if (c is CircleCollider2D circle)
                    return Vector2.Distance(circle.WorldCenter(out float r), point) <= r + radius;
                c.GetBounds(out var min, out var max);
                // Clamping the point to the box gives the box's nearest point. A point inside is
                // its own nearest point, at distance 0.
                return Vector2.Distance(Vector2.Clamp(point, min, max), point) <= radius;
            })
            .Select(c => c.gameObject.Name).ToArray();

    [Fact]
    public void Queries_through_the_grid_find_what_a_scan_finds_after_shapes_move_change_or_come_and_go()
    {
        var w = new World(3);
        var rnd = new GameRandom(5);
        var shapes = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            // Wide boxes cover many cells and must still come back once.
            var size = i % 50 == 0 ? new Vector2(9f, 0.4f) : new Vector2(rnd.Range(0.1f, 1f), rnd.Range(0.1f, 1f));
            shapes.Add(Shape(w, "s" + i, new Vector2(rnd.Range(-5f, 5f), rnd.Range(-5f, 5f)),
                radius: i % 2 == 0 ? rnd.Range(0.05f, 0.5f) : 0f, size: size, layer: i % 7 == 0 ? 3 : 2));
        }
        // Drawn once and used again after each change, so differences between rounds come from the
        // shapes and not from new query points.
        var probes = Enumerable.Range(0, 60).Select(_ => (new Vector2(rnd.Range(-6f, 6f), rnd.Range(-6f, 6f)), rnd.Range(0f, 2f))).ToList();
        var buffer = new Collider2D[400];

        void AllQueriesMatchTheScan(string when)
        {
            foreach (var (point, radius) in probes)
            {
                foreach (int mask in new[] { 1 << 2, 1 << 3, LayerMask.Everything })
                {
                    var expected = ScanOverlaps(shapes, point, radius, mask);
                    int n = w.Physics.OverlapCircleAll(point, radius, mask, buffer);
                    Assert.True(expected.SequenceEqual(buffer.Take(n).Select(c => c.gameObject.Name)), $"{when}: all at {point} r {radius}");
                    // The single query must give the first entry of the full list, or null when
                    // the list is empty.
                    Assert.Equal(expected.FirstOrDefault(), w.Physics.OverlapCircle(point, radius, mask)?.gameObject.Name);
                }
            }
        }

        w.Step();
        AllQueriesMatchTheScan("right after a step");
        var rays = probes.Select(p => w.Physics.Raycast(p.Item1, new Vector2(1f, p.Item2 - 1f), 4f, 1 << 2)).ToList();
        // Any transform written makes the queries scan whole layers: the rays must strike the same.
        shapes[1].transform.position = shapes[1].transform.position;
        for (int i = 0; i < probes.Count; i++)
        {
            var again = w.Physics.Raycast(probes[i].Item1, new Vector2(1f, probes[i].Item2 - 1f), 4f, 1 << 2);
            Assert.Equal(rays[i].collider, again.collider);
            // Compared exactly, without a tolerance: both ways of searching have to do the same
            // arithmetic on the same shape.
            Assert.Equal(rays[i].distance, again.distance);
        }

        // Between steps: shapes moved, switched off, made, resized and moved to another layer.
        for (int i = 0; i < 300; i += 9) shapes[i].transform.position = new Vector3(rnd.Range(-5f, 5f), rnd.Range(-5f, 5f), 0f);
        AllQueriesMatchTheScan("after moves");
        // Each further step lets the physics take in the last change, so the next kind of change
        // has to be noticed by itself.
        w.Step();
        for (int i = 4; i < 300; i += 11) shapes[i].SetActive(false);
        // Added at the end of the list, where their newer ids belong, so the scan still returns
        // names lowest id first.
        for (int i = 0; i < 20; i++) shapes.Add(Shape(w, "new" + i, new Vector2(rnd.Range(-5f, 5f), rnd.Range(-5f, 5f)), radius: 0.3f, layer: 2));
        AllQueriesMatchTheScan("after shapes came and went");
        w.Step();
        // Shape 2 is a circle, as even numbers are. Its radius goes from at most 0.5 to 3, so it
        // now reaches far beyond the area it covered at the last step.
        shapes[2].GetComponent<CircleCollider2D>()!.radius = 3f;
        AllQueriesMatchTheScan("after a resize");
        w.Step();
        shapes[3].Layer = 3;
        AllQueriesMatchTheScan("after a layer change");
    }

    /// <summary>
    /// Layer 1 gets every fifth shape, 80 of 400, in the first row, and only the 7 multiples of 60
    /// in the second.
    /// </summary>
    [Theory]
    [InlineData(5)]   // both layers large: each is looked up in a grid
    [InlineData(60)]  // a handful on layer 1: tested outright by layer 2
    public void The_grid_finds_exactly_the_pairs_a_direct_test_finds(int layerOneEvery)
    {
        var w = new World(7);
        var log = new List<string>();
        var shapes = new List<GameObject>();
        var rnd = new GameRandom(11);
        for (int i = 0; i < 400; i++)
        {
            var pos = new Vector2(rnd.Range(-6f, 6f), rnd.Range(-6f, 6f));
            bool circle = i % 2 == 0;
            // A few wide boxes on layer 1 cover far more cells than a bullet does.
            var size = i % 37 == 0 ? new Vector2(70f, 0.5f) : new Vector2(rnd.Range(0.1f, 1.5f), rnd.Range(0.1f, 1.5f));
            var go = Shape(w, "s" + i, pos, trigger: i % 3 != 0, body: i % 4 == 0 ? BodyKind.None : BodyKind.Kinematic,
                radius: circle ? rnd.Range(0.05f, 0.6f) : 0f, size: size, layer: i % layerOneEvery == 0 ? 1 : 2, log: log);
            shapes.Add(go);
        }
        w.Physics.SetLayerCollision(1, 1, false);

        w.Step();

        int expected = 0;
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
                if (ShouldTouch(shapes[i], shapes[j])) expected++;
        // Guards against an empty test: with few or no overlapping pairs the counts below would
        // prove little.
        Assert.True(expected > 50);
        // Each shape has a Recorder and there is a single step, so a pair adds one begin for each
        // side and no ends.
        Assert.Equal(expected * 2, log.Count);
        Assert.Equal(expected, w.Physics.ContactCount);
    }

    [Fact]
    public void A_few_shapes_against_many_count_touching_faces_and_leave_out_shapes_not_at_a_number()
    {
        // A box from -1 to 1 on a layer of a few (tested outright by the bullets' layer), and bullets
        // of radius 0.5 right against its faces, a hair off them, in the gap off a corner and not at
        // a number; a box not at a number on the few's layer moves the bullets' layer down in the step.
        var w = new World(3);
        var log = new List<string>();
        Shape(w, "lost box", new Vector2(float.NaN, 0f), layer: 1, log: log);
        Shape(w, "box", Vector2.Zero, size: new Vector2(2f, 2f), layer: 1, log: log);
        var bullets = new (string Name, Vector2 At, bool Touches)[]
        {
            ("right", new Vector2(1.5f, 0f), true),
            ("left", new Vector2(-1.5f, 0.9f), true),
            ("off right", new Vector2(MathF.BitIncrement(1.5f), 0f), false),
            ("lost", new Vector2(0f, float.NaN), false),
            ("top", new Vector2(-1f, 1.5f), true),
            ("bottom", new Vector2(0.3f, -1.5f), true),
            ("off bottom", new Vector2(0f, MathF.BitDecrement(-1.5f)), false),
            ("off corner", new Vector2(1.4f, 1.4f), false),
            ("inside", new Vector2(0.2f, 0.1f), true),
        };
        foreach (var b in bullets) Shape(w, b.Name, b.At, body: BodyKind.Kinematic, radius: 0.5f, layer: 2, log: log);
        w.Physics.SetLayerCollision(2, 2, false);

        w.Step();

        // Keeps only the box's side of each contact. The rest of the line after the prefix is the
        // bullet's name, which may itself contain a space.
        var touched = log.Where(l => l.StartsWith("1 enter box ", StringComparison.Ordinal)).Select(l => l["1 enter box ".Length..]);
        Assert.Equal(bullets.Where(b => b.Touches).Select(b => b.Name).Order(), touched.Order());
        // Right, left, top, bottom and inside. A contact with either shape placed at NaN would
        // raise this count.
        Assert.Equal(5, w.Physics.ContactCount);
    }

    private static bool ShouldTouch(GameObject a, GameObject b)
    {
        // Works out directly whether two shapes should be in contact. It does not look at whether
        // they are active or enabled, so callers filter for that first. It also looks for a body
        // only on the object itself, which fits callers that use the None and Kinematic kinds but
        // would miss a body on a parent.
        var ca = a.GetComponent<Collider2D>()!;
        var cb = b.GetComponent<Collider2D>()!;
        if (a.Layer == 1 && b.Layer == 1) return false;
        if (!ca.isTrigger && !cb.isTrigger) return false;
        if (a.GetComponent<Rigidbody2D>() is null && b.GetComponent<Rigidbody2D>() is null) return false;
        if (ca is CircleCollider2D p && cb is CircleCollider2D q)
        {
            var pc = p.WorldCenter(out float pr);
            var qc = q.WorldCenter(out float qr);
            return Vector2.Distance(pc, qc) <= pr + qr;
        }
        if (ca is CircleCollider2D c1) return CircleBox(c1, cb);
        if (cb is CircleCollider2D c2) return CircleBox(c2, ca);
        ca.GetBounds(out var amin, out var amax);
        cb.GetBounds(out var bmin, out var bmax);
        // Two boxes overlap only if their ranges meet on both axes; equal edges count as touching,
        // as they do for circles.
        return amin.X <= bmax.X && bmin.X <= amax.X && amin.Y <= bmax.Y && bmin.Y <= amax.Y;
    }

    private static bool CircleBox(CircleCollider2D c, Collider2D box)
    {
        var centre = c.WorldCenter(out float r);
        box.GetBounds(out var min, out var max);
        // The nearest point of the box to the circle's centre must lie within the radius; a centre
        // inside the box gives distance 0.
        return Vector2.Distance(Vector2.Clamp(centre, min, max), centre) <= r;
    }

    private sealed class Drifter : Component
    {
        public Vector2 velocity;
        /// <summary>
        /// Moves the transform itself instead of giving the body a velocity, so the physics has to
        /// pick up positions written by game code.
        /// </summary>
        public override void Update() => transform.position += (velocity * Time.deltaTime).WithZ();
    }

    private static List<string> RunVolley(ulong seed)
    {
        var w = new World(seed);
        var log = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // Six unit boxes centred from -2.5 to 2.5 form an unbroken row from -3 to 3, the same
            // width the bullets are fired from.
            var target = Shape(w, "target" + i, new Vector2(-2.5f + i, 2f), body: BodyKind.Kinematic, layer: 1);
            target.AddComponent<Releaser>().log = log;
        }
        var template = w.CreateTemplate("bullet");
        template.Layer = 2;
        template.AddComponent<CircleCollider2D>().radius = 0.1f;
        template.AddComponent<Rigidbody2D>().isKinematic = true;
        template.AddComponent<Drifter>();
        w.Physics.SetLayerCollision(1, 1, false);
        // Bullets may overlap one another freely, so the log holds only what the targets took.
        w.Physics.SetLayerCollision(2, 2, false);

        for (int frame = 0; frame < 120; frame++)
        {
            for (int k = 0; k < 3; k++)
            {
                // Position and speed come from the world's own seeded source, always in the same
                // order, so the seed alone decides the volley.
                var b = w.Pool.Spawn(template, null, new Vector3(w.Random.Range(-3f, 3f), -1f, 0f));
                b.GetComponent<Drifter>()!.velocity = new Vector2(w.Random.Range(-1f, 1f), 8f);
                // A copy may come back from the pool under an old name. A name made of frame and
                // shot keeps each log line tied to one shot.
                b.Name = $"bullet{frame}.{k}";
            }
            w.Step();
        }
        return log;
    }

    [Fact]
    public void Two_runs_with_the_same_seed_report_the_same_events()
    {
        var first = RunVolley(42);
        var second = RunVolley(42);
        // Two empty logs would also be equal, so enough hits are required before the comparison
        // means anything.
        Assert.True(first.Count > 100);
        Assert.Equal(first, second);
        Assert.NotEqual(first, RunVolley(43));
    }

    [Fact]
    public void A_shape_on_a_layer_out_of_range_is_treated_as_layer_0_with_one_warning()
    {
        var w = new World(1);
        var log = new List<string>();
        Shape(w, "odd", Vector2.Zero, body: BodyKind.Kinematic, layer: 40, log: log);
        Shape(w, "plain", Vector2.Zero, log: log);
        // Must be ignored apart from its warning. If 99 were also read as layer 0, this would stop
        // layer 0 from touching itself and the pair below would never report.
        w.Physics.SetLayerCollision(0, 99, false);

        w.Step(3);

        // One begin for each side shows that the shape on layer 40 met the one on layer 0. Three
        // steps must still give only one warning about it.
        Assert.Equal(2, log.Count);
        Assert.Single(w.Log.Lines, l => l.Contains("layer 40"));
        Assert.Single(w.Log.Lines, l => l.Contains("99"));
    }
}
