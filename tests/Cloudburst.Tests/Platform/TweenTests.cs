/*
 * Starts tweens on a game object, steps the world a counted number of frames and checks where the
 * object, its rotation or a plain value has got to. Scene gives each test a fresh world with one
 * mover, and tweens are started, counted and killed through the world's Tweens. A tween only
 * advances inside World.Step, so nothing moves between the call that starts it and the next step.
 * The groups cover eases, moves and turns, then time, loops and completion, and last paths, where
 * Record collects the position after each frame.
 */
namespace Cloudburst.Tests.Platform;

/// <summary>
/// Sixty steps make one second at time scale 1, and the frame counts in these tests rest on that. A
/// tween of 0.5 seconds therefore ends on its thirtieth step.
/// </summary>
public class TweenTests
{
    /// <summary>
    /// The start is written as a world position before any tween exists, so it is the value the
    /// first tween sets out from.
    /// </summary>
    private static (World world, GameObject go) Scene(Vector3 start = default)
    {
        var w = new World(1);
        var go = w.Create("mover");
        go.transform.position = start;
        return (w, go);
    }

    private static float Z(GameObject go) => go.transform.eulerAngles.Z;

    // ------------------------------------------------------------------ eases

    [Theory]
    [InlineData(null, 30, 0.75f)]            // the default ease is OutQuad
    [InlineData(Ease.Linear, 30, 0.5f)]
    [InlineData(Ease.OutQuad, 30, 0.75f)]
    [InlineData(null, 15, 0.4375f)]
    [InlineData(Ease.Linear, 15, 0.25f)]
    [InlineData(Ease.InQuad, 15, 0.0625f)]
    [InlineData(Ease.InOutQuad, 15, 0.125f)]
    [InlineData(Ease.OutCubic, 15, 0.578125f)]
    [InlineData(Ease.InOutSine, 15, 0.1464466f)]
    [InlineData(Ease.InOutExpo, 15, 0.015625f)]
    [InlineData(Ease.InOutExpo, 45, 0.984375f)]
    [InlineData(Ease.OutBack, 15, 0.8174097f)]
    [InlineData(Ease.OutBack, 30, 1.0876975f)]  // overshoots past the target on the way
    public void Eases_shape_progress_and_all_end_exactly_on_the_target(Ease? ease, int frames, float expected)
    {
        var (w, go) = Scene();
        var t = w.Tweens.MoveX(go, 10f, 1f);
        // A null ease leaves the tween as it was made, which is how the default gets tested.
        if (ease is Ease e) t.SetEase(e);
        w.Step(frames);
        // The table holds eased progress and the move runs from 0 to 10. OutQuad after 15 of 60
        // frames gives 1 - 0.75 × 0.75 = 0.4375, so x is 4.375.
        Assert.Equal(expected * 10f, go.transform.position.X, 3);
        // This runs well past the end, so the exact comparison below also shows that the object
        // stays on the target, and the count shows that the finished tween is gone.
        w.Step(60);
        Assert.Equal(10f, go.transform.position.X);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    // ------------------------------------------------------------------ plain moves and turns

    [Fact]
    public void Local_and_single_axis_moves_touch_only_their_own_coordinates()
    {
        var w = new World(1);
        var parent = w.Create("parent");
        parent.transform.position = new Vector3(10, 20, 0);
        var go = w.Create("child", parent);
        go.transform.localPosition = new Vector3(1, 2, 3);

        // One tween works in local and the other in world coordinates, and both write the same
        // transform in each frame. Each must leave the other's axis as it finds it, or one of the
        // two moves would be lost.
        w.Tweens.LocalMoveY(go, 12f, 0.5f);
        w.Tweens.MoveX(go, 0f, 0.5f).SetEase(Ease.Linear);
        w.Step(30);

        // World x 0 under a parent at x 10 is local -10, and local y 12 under a parent at y 20 is
        // world 32.
        Assert.Equal(new Vector3(-10, 12, 3), go.transform.localPosition);
        Assert.Equal(new Vector3(0, 32, 3), go.transform.position);
    }

    [Theory]
    [InlineData(0f, 360f, RotateMode.FastBeyond360, 180f, 360f)]
    [InlineData(0f, 360f, RotateMode.Fast, 0f, 360f)]          // already there: no turn at all
    [InlineData(350f, 10f, RotateMode.Fast, 360f, 10f)]        // shortest way goes up through 0
    [InlineData(350f, 10f, RotateMode.FastBeyond360, 180f, 10f)] // straight numbers: the long way down
    [InlineData(10f, 350f, RotateMode.Fast, 0f, 350f)]
    [InlineData(0f, -90f, RotateMode.Fast, -45f, -90f)]
    public void Rotation_modes_choose_the_way_round(float from, float to, RotateMode mode, float halfway, float end)
    {
        var (w, go) = Scene();
        go.transform.eulerAngles = new Vector3(0, 0, from);
        w.Tweens.Rotate(go, new Vector3(0, 0, to), 1f, mode).SetEase(Ease.Linear);
        w.Step(30);
        // Fast from 350 to 10 goes up by 20 and so reads 360 halfway, while FastBeyond360 goes
        // down by 340 and reads 180.
        Assert.Equal(halfway, Z(go), 3);
        w.Step(30);
        // The end is the number asked for, not the start plus the turn: 350 to 10 the short way
        // finishes at 10 and not at 370.
        Assert.Equal(end, Z(go), 3);
    }

    [Fact]
    public void Beyond_360_spin_turns_a_full_circle_every_loop()
    {
        var (w, go) = Scene();
        w.Tweens.LocalRotate(go, new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        var seen = new List<float>();
        for (int f = 0; f < 150; f++)
        {
            w.Step();
            // Samples after frames 15, 30, 45 and so on, ten in all over two and a half loops. The
            // comparison takes them modulo 360, so a loop's last frame may read 0 or 360.
            if (f % 15 == 14) seen.Add(go.transform.localEulerAngles.Z);
        }
        // quarter turns; each loop starts again from 0
        Assert.Equal(new[] { 90f, 180f, 270f, 0f, 90f, 180f, 270f, 0f, 90f, 180f }, seen.Select(a => MathF.Round(a % 360f, 2)));
    }

    [Fact]
    public void Float_tweens_drive_any_value_and_die_with_their_owner()
    {
        var (w, go) = Scene();
        float volume = 1f;
        // The game object is only the owner here. The tween reads and writes the value through the
        // two delegates, and the owner is what Kill finds it by.
        w.Tweens.Float(go, () => volume, v => volume = v, 0f, 1f).SetEase(Ease.Linear);
        w.Step(30);
        Assert.Equal(0.5f, volume, 4);
        Assert.Equal(1, w.Tweens.Kill(go));
        w.Step(30);
        // Killing without completing leaves the value at its halfway mark instead of jumping to
        // the end.
        Assert.Equal(0.5f, volume, 4);
    }

    // ------------------------------------------------------------------ time, loops, completion

    [Fact]
    public void Tweens_stand_still_at_time_scale_zero()
    {
        var (w, go) = Scene();
        int done = 0;
        w.Tweens.MoveY(go, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        w.Step(30);
        w.Time.timeScale = 0f;
        // These 200 steps would finish the tween three times over if it counted frames instead of
        // scaled time. Once the scale is back at 1, it needs just the 30 frames it still had left.
        w.Step(200);
        Assert.Equal(0.5f, go.transform.position.Y, 4);
        Assert.Equal(0, done);
        w.Time.timeScale = 1f;
        w.Step(30);
        Assert.Equal(1f, go.transform.position.Y);
        Assert.Equal(1, done);
    }

    [Fact]
    public void OnComplete_runs_once_after_the_final_value_is_written()
    {
        var (w, go) = Scene();
        var seenAtCompletion = new List<Vector3>();
        // The callback records the position it sees, so the list proves two things at once: the
        // final value was already in place, and the callback ran a single time.
        w.Tweens.Move(go, new Vector3(3, -2, 0), 1f).OnComplete(() => seenAtCompletion.Add(go.transform.position));
        // One frame short of the full second, to catch a tween that completes early.
        w.Step(59);
        Assert.Empty(seenAtCompletion);
        w.Step();
        w.Step(120);
        Assert.Equal(new[] { new Vector3(3, -2, 0) }, seenAtCompletion);
    }

    [Fact]
    public void Endless_loops_restart_from_the_start_and_never_complete()
    {
        var (w, go) = Scene();
        int done = 0;
        w.Tweens.MoveX(go, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => done++);
        w.Step(90);
        Assert.Equal(0.5f, go.transform.position.X, 3);
        // Ten whole loops, so the object must be back at the same halfway point. Any time lost or
        // gained at a restart would add up and show here.
        w.Step(600);
        Assert.Equal(0.5f, go.transform.position.X, 3);
        Assert.Equal(0, done);
        Assert.Equal(1, w.Tweens.ActiveCount);
    }

    [Fact]
    public void A_counted_loop_plays_that_many_times_then_completes_once()
    {
        var (w, go) = Scene();
        int done = 0;
        // Three plays of 30 frames each end on frame 90, and the callback belongs to the whole
        // run, not to each play.
        w.Tweens.MoveX(go, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => done++);
        w.Step(75); // two and a half plays
        Assert.Equal(0.5f, go.transform.position.X, 3);
        Assert.Equal(0, done);
        w.Step(15);
        Assert.Equal(1f, go.transform.position.X);
        Assert.Equal(1, done);
        w.Step(60);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_every_tween_of_the_object_and_completes_only_when_asked(bool complete)
    {
        var (w, go) = Scene();
        var other = w.Create("other");
        int done = 0;
        w.Tweens.MoveX(go, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        w.Tweens.Rotate(go, new Vector3(0, 0, 90), 1f).SetEase(Ease.Linear);
        w.Tweens.MoveX(other, 1f, 1f).SetEase(Ease.Linear);
        w.Step(30);

        // The result counts only this object's two tweens. The third, on the other object, must
        // run on to its end.
        Assert.Equal(2, w.Tweens.Kill(go, complete));
        w.Step(60);

        Assert.Equal(complete ? 1f : 0.5f, go.transform.position.X, 4);
        Assert.Equal(complete ? 90f : 45f, Z(go), 3);
        Assert.Equal(complete ? 1 : 0, done);
        Assert.Equal(1f, other.transform.position.X);
        Assert.Equal(0, w.Tweens.ActiveCount);
        // With no tweens left on the object, Kill is harmless and returns 0.
        Assert.Equal(0, w.Tweens.Kill(go));
    }

    [Fact]
    public void A_destroyed_object_loses_its_tweens_without_completing_them()
    {
        var (w, go) = Scene();
        int done = 0;
        w.Tweens.MoveX(go, 1f, 1f).OnComplete(() => done++);
        w.Step(10);
        w.Destroy(go);
        w.Step(100);
        Assert.Equal(0, done);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    /// <summary>
    /// The callback runs while the world is stepping its tweens, so it removes and adds tweens in
    /// the middle of that pass. Neither may upset the pass or make it skip a tween.
    /// </summary>
    [Fact]
    public void A_completion_callback_may_kill_and_start_tweens_on_the_same_object()
    {
        var (w, go) = Scene();
        // Despite its name, this collects the height at the moment the second move completes.
        var yAtStart = new List<float>();
        w.Tweens.Rotate(go, new Vector3(0, 0, 90), 1f).SetEase(Ease.Linear);
        w.Tweens.MoveX(go, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            w.Tweens.Kill(go);
            w.Tweens.MoveY(go, 2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => yAtStart.Add(go.transform.position.Y));
        });

        w.Step(30);
        Assert.Equal(new Vector3(1, 0, 0), go.transform.position); // the new tween waits for the next frame
        // The turn has had all of its 30 steps when the callback kills it; one step fewer would
        // read 43.5.
        Assert.Equal(45f, Z(go), 3);
        // The one left is the new move along y: the move along x has finished and the turn was
        // killed.
        Assert.Equal(1, w.Tweens.ActiveCount);

        w.Step(15);
        Assert.Equal(1f, go.transform.position.Y, 4);
        Assert.Equal(45f, Z(go), 3); // the killed turn stays where it was
        w.Step(15);
        Assert.Equal(new[] { 2f }, yAtStart);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a turn "within this frame" started while paused must not linger
    public void A_zero_duration_tween_lands_on_its_end_in_the_next_frame(float timeScale)
    {
        var (w, go) = Scene();
        w.Time.timeScale = timeScale;
        int done = 0;
        // At time scale 0 no time passes and the duration is 0 as well, so elapsed time can't tell
        // that the tween is over. A zero duration has to count as finished at the first step.
        w.Tweens.LocalMove(go, new Vector3(4, 5, 0), 0f).OnComplete(() => done++);
        // Even a tween without duration writes nothing until the world steps.
        Assert.Equal(Vector3.Zero, go.transform.position);
        w.Step();
        Assert.Equal(new Vector3(4, 5, 0), go.transform.position);
        Assert.Equal(1, done);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    // ------------------------------------------------------------------ paths

    private static List<Vector3> Record(World w, GameObject go, int frames)
    {
        // Each sample is taken after its step, so the start position is not in the trail and the
        // last entry is where the final frame left the object.
        var trail = new List<Vector3>();
        for (int i = 0; i < frames; i++) { w.Step(); trail.Add(go.transform.position); }
        return trail;
    }

    [Fact]
    public void A_curved_path_passes_through_every_waypoint_and_ends_on_the_last()
    {
        var (w, go) = Scene(new Vector3(0, 5, 0));
        var waypoints = new List<Vector3> { new(2, 3, 0), new(-1, 1, 0), new(2, -2, 0), new(0, -5, 0) };
        // Kept apart from the list handed to the tween, because that list is emptied below while
        // the tween still has its whole run ahead.
        var expected = waypoints.ToArray();
        // Nullable, so a callback that never ran fails the comparison at the end instead of
        // passing for the origin.
        Vector3? atEnd = null;
        w.Tweens.Path(go, waypoints, 4f, PathType.CatmullRom, PathMode.TopDown2D)
            .SetEase(Ease.Linear).OnComplete(() => atEnd = go.transform.position);
        waypoints.Clear(); // callers reuse their lists straight away

        var trail = Record(w, go, 240);
        float step = 0f;
        // The longest move in a single frame. A waypoint usually falls between two samples, and
        // then the nearer one is at most about half such a move away.
        for (int i = 1; i < trail.Count; i++) step = MathF.Max(step, Vector3.Distance(trail[i - 1], trail[i]));
        foreach (var p in expected)
        {
            float nearest = trail.Min(q => Vector3.Distance(p, q));
            Assert.True(nearest <= step * 0.5f + 1e-3f, $"waypoint {p} missed by {nearest}");
        }
        Assert.Equal(expected[^1], atEnd);
        Assert.Equal(expected[^1], trail[^1]);
    }

    [Theory]
    [InlineData(PathType.Linear, 1e-3f)]
    [InlineData(PathType.CatmullRom, 0.02f)]
    public void Paths_are_run_at_constant_speed_however_the_waypoints_are_spaced(PathType type, float tolerance)
    {
        var (w, go) = Scene();
        // Segments of 1, 2, 1 and 2 units: a curve parameter would run twice as fast on the long ones.
        var waypoints = new[] { new Vector3(1, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 0, 0), new Vector3(6, 0, 0) };
        // Six units in three seconds is one unit every 30 frames. Sharing the time equally among
        // the four segments would put the object near 1.67 after one second, where 2 is expected.
        w.Tweens.Path(go, waypoints, 3f, type).SetEase(Ease.Linear);
        for (int half = 1; half <= 6; half++)
        {
            w.Step(30);
            Assert.Equal(half, go.transform.position.X, tolerance);
        }
    }

    [Fact]
    public void A_straight_segment_path_turns_its_corners_at_the_waypoints()
    {
        var (w, go) = Scene();
        // The legs are 3 and 4 units long, so 7 seconds make one unit a second. The corner is
        // reached after 180 frames, and 120 more lead 2 units up the second leg.
        w.Tweens.Path(go, new[] { new Vector3(3, 0, 0), new Vector3(3, 4, 0) }, 7f, PathType.Linear).SetEase(Ease.Linear);
        w.Step(180); // 3 of 7 units
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), go.transform.position) < 1e-3f);
        w.Step(120);
        Assert.True(Vector3.Distance(new Vector3(3, 2, 0), go.transform.position) < 1e-3f);
    }

    [Fact]
    public void A_waypoint_on_the_start_position_does_not_make_the_curve_back_up()
    {
        var (w, go) = Scene();
        // The first waypoint equals the start, which gives a first segment of no length. The check
        // on each frame is strict, so standing still fails just as going back does.
        w.Tweens.Path(go, new[] { Vector3.Zero, new Vector3(0, 5, 0), new Vector3(0, 10, 0) }, 1f).SetEase(Ease.Linear);
        var trail = Record(w, go, 60);
        for (int i = 1; i < trail.Count; i++) Assert.True(trail[i].Y > trail[i - 1].Y, $"frame {i} went back");
    }

    [Theory]
    [InlineData(4f, 0f, 0f)]
    [InlineData(0f, 4f, 90f)]
    [InlineData(-4f, 0f, 180f)]
    [InlineData(0f, -4f, -90f)]
    [InlineData(3f, 3f, 45f)]
    public void Top_down_paths_face_local_x_along_the_way(float dx, float dy, float angle)
    {
        // Starting away from the origin shows that the angle comes from the direction of travel
        // and not from the waypoint's own coordinates. For the step (-4, 0) the waypoint is (-3,
        // 1), which seen from the origin lies at about 162° instead of 180°.
        var (w, go) = Scene(new Vector3(1, 1, 0));
        w.Tweens.Path(go, new[] { new Vector3(1 + dx, 1 + dy, 0) }, 1f, PathType.Linear, PathMode.TopDown2D);
        w.Step(20);
        Assert.Equal(angle, Z(go), 2);
        w.Step(40); // at the end it keeps facing the way it came
        Assert.Equal(angle, Z(go), 2);
    }

    [Fact]
    public void A_top_down_curve_keeps_facing_its_direction_of_travel()
    {
        var (w, go) = Scene();
        var waypoints = new[] { new Vector3(2, 2, 0), new Vector3(4, 0, 0), new Vector3(6, 2, 0), new Vector3(3, 4, 0) };
        // The look-ahead is kept tiny so that the facing follows the curve's direction at the
        // object itself, not a chord to a point further along.
        w.Tweens.Path(go, waypoints, 2f, PathType.CatmullRom, PathMode.TopDown2D, 10).SetEase(Ease.Linear).SetLookAt(0.001f);
        var trail = new List<Vector3>();
        var facing = new List<Vector3>();
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            trail.Add(go.transform.position);
            facing.Add(go.transform.right);
        }
        // Travel at a frame is taken from the positions before and after it, so the first and last
        // frames, which lack a neighbour, are left out.
        for (int i = 1; i < trail.Count - 1; i++)
        {
            var travel = Vector3.Normalize(trail[i + 1] - trail[i - 1]);
            // A dot product of 0.995 allows the two directions to differ by a little under 6°.
            Assert.True(Vector3.Dot(travel, facing[i]) > 0.995f, $"frame {i}: facing {facing[i]} while moving {travel}");
        }
    }

    [Fact]
    public void Full_3d_paths_leave_the_rotation_alone_unless_given_a_look_ahead()
    {
        var (w, go) = Scene();
        go.transform.eulerAngles = new Vector3(0, 0, 30);
        w.Tweens.Path(go, new[] { new Vector3(0, 3, 0), new Vector3(3, 3, 0) }, 1f, PathType.Linear, PathMode.Full3D);
        w.Step(30);
        // Compared without tolerance, since a rotation nobody writes must stay exactly as it was
        // set.
        Assert.Equal(30f, Z(go));

        // A second world with the same path mode, where the look-ahead alone makes the difference:
        // going straight up must turn the object to 90°.
        var (w2, go2) = Scene();
        w2.Tweens.Path(go2, new[] { new Vector3(0, 3, 0) }, 1f, PathType.Linear, PathMode.Full3D).SetLookAt(0.01f);
        w2.Step(30);
        Assert.Equal(90f, Z(go2), 2);
    }

    [Fact]
    public void Endless_path_loops_jump_back_to_where_the_path_began()
    {
        var (w, go) = Scene(new Vector3(0, 4, 0));
        var waypoints = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0) };
        // The path begins at the object's own position, which is not among the waypoints. A loop
        // that restarted at the first waypoint would leave out the 4 units down from there and
        // never show a height of 2.5.
        w.Tweens.Path(go, waypoints, 1f, PathType.Linear).SetEase(Ease.Linear).SetLoops(-1);
        w.Step(75); // a quarter into the second loop: 1.5 of the 6 units from the first start
        Assert.True(Vector3.Distance(new Vector3(0, 2.5f, 0), go.transform.position) < 1e-3f, $"{go.transform.position}");
    }
}
