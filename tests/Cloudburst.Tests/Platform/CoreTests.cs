/*
 * Checks the basic life of objects in a World: when component callbacks run, how coroutines wait,
 * how a template is copied, when destruction lands and how the pool hands copies out again. Each
 * test builds its own World, attaches small private components that record what happens to them,
 * and advances game time by hand with Step. The place of a change relative to the Step calls is
 * therefore part of what is being tested.
 */
using System.Collections;

namespace Cloudburst.Tests.Platform;

public class CoreTests
{
    private sealed class Counter : Component
    {
        public int updates, starts, enables, disables;
        public List<string> log = new();
        public override void Start() { starts++; log.Add($"start@{Time.frameCount}"); }
        public override void Update() { updates++; }
        public override void OnEnable() => enables++;
        public override void OnDisable() => disables++;
    }

    [Fact]
    public void Start_runs_before_first_update_and_only_while_active()
    {
        var w = new World(1);
        var go = w.Create("a");
        var c = go.AddComponent<Counter>();
        go.SetActive(false);
        w.Step(2);
        Assert.Equal(0, c.starts);
        // The component was enabled once when added to an active object and is enabled again here,
        // which gives two enables against one disable. Start and the first Update then both fall
        // within the single step that follows.
        go.SetActive(true);
        w.Step();
        Assert.Equal(1, c.starts);
        Assert.Equal(1, c.updates);
        Assert.Equal(2, c.enables);
        Assert.Equal(1, c.disables);
    }

    private sealed class Waiter : Component
    {
        public List<int> marks = new();
        public IEnumerator Run()
        {
            marks.Add(Time.frameCount);
            yield return Wait.Seconds(0.5f);
            marks.Add(Time.frameCount);
            yield return null;
            marks.Add(Time.frameCount);
        }
    }

    [Fact]
    public void Routines_wait_game_time_and_stop_when_object_is_hidden()
    {
        var w = new World(1);
        var go = w.Create("a");
        var c = go.AddComponent<Waiter>();
        w.Step();
        // The routine runs to its first yield inside this call, so the first mark is the current
        // frame, 1. Half a second is 30 steps of 1/60 s, which puts the second mark at frame 31.
        c.StartCoroutine(c.Run());
        w.Step(30);
        Assert.Equal(new[] { 1, 31 }, c.marks);
        // The routine now waits only for the next frame, so a third mark would appear at once if
        // hiding the object did not stop it.
        go.SetActive(false);
        w.Step(5);
        Assert.Equal(2, c.marks.Count);
    }

    [Fact]
    public void Waits_stand_still_at_time_scale_zero()
    {
        var w = new World(1);
        var c = w.Create("a").AddComponent<Waiter>();
        c.StartCoroutine(c.Run());
        w.Time.timeScale = 0;
        w.Step(100);
        Assert.Single(c.marks);
        w.Time.timeScale = 1;
        w.Step(30);
        Assert.Equal(2, c.marks.Count);
    }

    private sealed class Holder : Component
    {
        public GameObject? child;
        public List<int> values = new();
        public Holder? self;
    }

    [Fact]
    public void Template_copy_remaps_inner_references_and_copies_lists()
    {
        var w = new World(1);
        var t = w.CreateTemplate("enemy");
        var h = t.AddComponent<Holder>();
        var child = w.Create("gun", t);
        // Both references point inside the template, so the copy must point at its own gun and its
        // own Holder.
        h.child = child;
        h.self = h;
        h.values.Add(3);
        var a = w.Instantiate(t, new System.Numerics.Vector3(1, 2, 0));
        var ha = a.GetComponent<Holder>()!;
        Assert.NotSame(child, ha.child);
        Assert.Same(a.FindChild("gun"), ha.child);
        Assert.Same(ha, ha.self);
        ha.values.Add(4);
        Assert.Single(h.values);
        Assert.True(a.activeInHierarchy);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), a.transform.position);
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame()
    {
        var w = new World(1);
        var go = w.Create("a");
        go.Tag = "Enemy";
        // Until the step ends the object is still whole and can still be found by its tag.
        w.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.Same(go, w.FindWithTag("Enemy"));
        w.Step();
        Assert.True(go.IsDestroyed);
        Assert.Null(w.FindWithTag("Enemy"));
    }

    [Fact]
    public void Pool_reuses_recycled_copy_repositioned_and_active()
    {
        var w = new World(1);
        var t = w.CreateTemplate("coin");
        var a = w.Pool.Spawn(t, null, new System.Numerics.Vector3(1, 1, 0));
        w.Pool.Recycle(a);
        Assert.False(a.activeSelf);
        var b = w.Pool.Spawn(t, null, new System.Numerics.Vector3(2, 3, 0));
        Assert.Same(a, b);
        Assert.True(b.activeInHierarchy);
        Assert.Equal(new System.Numerics.Vector3(2, 3, 0), b.transform.position);
    }
}
