/*
 * Copies templates through World.Instantiate and compares the copy with the template it came from.
 * Build makes a world, a template whose Holder has fields of many shapes, and two Markers, one on
 * the root and one on a child. A test fills the Holder, then CopyOf instantiates the template and
 * returns the copy's own Holder and Markers, which are what remapped references must equal. The
 * tests also look back at the template, since a copier that wrote into it would spoil later
 * copies. The refusal and allocation tests build small templates of their own.
 */
namespace Cloudburst.Tests.Platform;

/// <summary>The copier's one rule: what a component owns is copied to any depth, what it refers to is shared.</summary>
public class TemplateCopierTests
{
    /// <summary>
    /// The mark makes the copier clone an Entry instead of sharing it. Next and Children let
    /// entries form chains, trees and loops, while Target points at a component, which is remapped
    /// when it lies in the copied tree.
    /// </summary>
    [Owned]
    private sealed class Entry
    {
        public Component? Target;
        public Entry? Next;
        public List<Entry> Children = new();
        public float Delay;
    }

    /// <summary>
    /// Carries no Owned mark, so original and copy end up holding the same instance.
    /// </summary>
    private sealed class Setup { public int Value; }

    /// <summary>
    /// Has no reference to a game object or component, so its elements can be carried over by
    /// value. HoldsObject below is the opposite case.
    /// </summary>
    private struct Plain { public Vector3 Where; public float Weight; public string Name; }

    private struct HoldsObject { public GameObject? Go; public HoldsObject(GameObject? go) => Go = go; }

    private sealed class Marker : Component { }

    private sealed class Holder : Component
    {
        public List<Entry> entries = new();
        public Entry? first;
        public Dictionary<string, Entry> byName = new();
        public Dictionary<int, Component> byNumber = new();
        public Stack<Component> stack = new();
        public Queue<Entry> queue = new();
        public HashSet<GameObject> set = new();
        public Component[] array = Array.Empty<Component>();
        public List<List<Entry>> nested = new();
        public List<Plain> plains = new();
        public Setup? setup;
        public GameObject? outside;
        public Action? mine, elsewhere;
        public Func<int>? closure;
        /// <summary>
        /// Build leaves this null. The test sets it to a Marker inside the tree, one that would
        /// otherwise have a counterpart in the copy.
        /// </summary>
        [NotCopied] public Marker? belongsToOriginal;
        [NotCopied] public int takenAt;
    }

    private sealed class Other { public void Hello() { } }

    private sealed record Built(World World, GameObject Template, Holder Holder, Marker Root, Marker Gun);

    /// <summary>
    /// Puts one Marker on the template's root and one on a child, so a test can tell remapping on
    /// the same object from remapping further down the tree.
    /// </summary>
    private static Built Build()
    {
        var w = new World(1);
        var t = w.CreateTemplate("enemy");
        var h = t.AddComponent<Holder>();
        var root = t.AddComponent<Marker>();
        var gun = w.Create("gun", t).AddComponent<Marker>();
        return new Built(w, t, h, root, gun);
    }

    /// <summary>
    /// Finds the copy's parts by walking the copied tree, not by reading the Holder's fields, so
    /// the expected objects don't depend on the remapping under test. Each object carries one
    /// Marker, which makes GetComponent unambiguous.
    /// </summary>
    private static (Holder Copy, Marker Root, Marker Gun) CopyOf(Built b)
    {
        var go = b.World.Instantiate(b.Template, Vector3.Zero);
        return (go.GetComponent<Holder>()!, go.GetComponent<Marker>()!, go.FindChild("gun")!.GetComponent<Marker>()!);
    }

    [Fact]
    public void Owned_objects_are_copied_to_any_depth_and_point_into_the_copy()
    {
        var b = Build();
        var leaf = new Entry { Target = b.Gun, Delay = 2f };
        var top = new Entry { Target = b.Root, Children = { leaf } };
        b.Holder.entries.Add(top);
        // The same leaf is now reachable by two routes, through top.Children and through the
        // nested list. The copy must lead both routes to one new leaf, not to two.
        b.Holder.nested.Add(new List<Entry> { leaf });

        var (c, root, gun) = CopyOf(b);
        var ctop = Assert.Single(c.entries);
        Assert.NotSame(top, ctop);
        Assert.Same(root, ctop.Target);
        var cleaf = Assert.Single(ctop.Children);
        Assert.NotSame(leaf, cleaf);
        Assert.Same(gun, cleaf.Target);
        Assert.Equal(2f, cleaf.Delay);
        // The list of lists is the copy's own, and holds the copy's own leaf.
        Assert.NotSame(b.Holder.nested[0], c.nested[0]);
        Assert.Same(cleaf, c.nested[0][0]);
        // The template is untouched.
        Assert.Same(b.Gun, leaf.Target);
        Assert.Same(leaf, top.Children[0]);
    }

    [Fact]
    public void What_the_original_shares_among_its_parts_the_copy_shares_among_its_own()
    {
        var b = Build();
        var loop = new Entry { Target = b.Gun };
        // An entry that points at itself would send a copier round forever unless it remembers
        // what it has already copied. The same entry also sits in a field, a list, a dictionary
        // and a queue, and all of them must meet in one copy.
        loop.Next = loop;
        b.Holder.first = loop;
        b.Holder.entries.Add(loop);
        b.Holder.byName["a"] = loop;
        b.Holder.queue.Enqueue(loop);

        var (c, _, gun) = CopyOf(b);
        var copied = c.first!;
        Assert.NotSame(loop, copied);
        Assert.Same(copied, copied.Next);
        Assert.Same(copied, c.entries[0]);
        Assert.Same(copied, c.byName["a"]);
        Assert.Same(copied, c.queue.Peek());
        Assert.Same(gun, copied.Target);
    }

    [Fact]
    public void Collections_are_the_copys_own_in_the_same_order_with_their_contents_mapped()
    {
        var b = Build();
        var h = b.Holder;
        h.byNumber[7] = b.Gun;
        h.stack.Push(b.Root);
        // The gun goes on last and so is on top. Enumerating a stack gives the top first, so
        // pushing the items back in that order would turn the copy upside down.
        h.stack.Push(b.Gun);
        h.set.Add(b.Gun.gameObject);
        h.array = new Component[] { b.Gun, b.Root };
        h.plains.Add(new Plain { Where = new Vector3(1, 2, 3), Weight = 4, Name = "p" });

        var (c, root, gun) = CopyOf(b);
        Assert.Same(gun, c.byNumber[7]);
        Assert.Equal(new Component[] { gun, root }, c.stack.ToArray()); // top first, as in the original
        Assert.Same(gun.gameObject, Assert.Single(c.set));
        Assert.Equal(new Component[] { gun, root }, c.array);
        Assert.Equal(h.plains, c.plains);
        // Changing the copy's list and stack and then counting the template's shows that the
        // storage is separate, which equal contents alone would not prove.
        c.plains.Add(default);
        c.stack.Clear();
        Assert.Single(h.plains);
        Assert.Equal(2, h.stack.Count);
        Assert.Same(b.Gun, h.array[0]);
    }

    [Fact]
    public void References_outside_the_tree_and_unmarked_objects_are_shared()
    {
        var b = Build();
        var elsewhere = b.World.Create("camera");
        var setup = new Setup { Value = 3 };
        var other = new Other();
        int captured = 5;
        b.Holder.outside = elsewhere;
        b.Holder.setup = setup;
        b.Holder.elsewhere = other.Hello;
        // Capturing a local gives the lambda a closure object as its target. That object is
        // neither part of the tree nor marked as owned, so the very same delegate is expected
        // back.
        b.Holder.closure = () => captured;

        var (c, _, _) = CopyOf(b);
        Assert.Same(elsewhere, c.outside);
        Assert.Same(setup, c.setup);
        Assert.Same(other, c.elsewhere!.Target);
        Assert.Same(b.Holder.closure, c.closure);
        Assert.Same(Array.Empty<Component>(), c.array); // nothing to change in an empty array
    }

    [Fact]
    public void A_delegate_bound_to_a_copied_object_is_bound_to_its_copy()
    {
        var b = Build();
        b.Holder.mine = b.Holder.Awake;
        // The delegate now has two targets, the Holder and the root Marker. Each must be rebound
        // separately and the calls must keep their order.
        b.Holder.mine += b.Root.Awake;

        var (c, root, _) = CopyOf(b);
        var targets = c.mine!.GetInvocationList().Select(d => d.Target).ToArray();
        Assert.Equal(new object[] { c, root }, targets);
        Assert.Equal(new object[] { b.Holder, b.Root }, b.Holder.mine!.GetInvocationList().Select(d => d.Target).ToArray());
    }

    [Fact]
    public void Fields_marked_not_copied_start_at_their_default()
    {
        var b = Build();
        // The root Marker has a counterpart in the copy, so a null there shows that the mark wins
        // over remapping.
        b.Holder.belongsToOriginal = b.Root;
        b.Holder.takenAt = 12;
        var (c, _, _) = CopyOf(b);
        Assert.Null(c.belongsToOriginal);
        Assert.Equal(0, c.takenAt);
        Assert.Equal(12, b.Holder.takenAt);
    }

    /// <summary>
    /// Both bad components hold a struct whose reference is null, so the refusal goes by the
    /// struct's type and not by what it happens to hold.
    /// </summary>
    private sealed class BadHolder : Component { public HoldsObject held = new(null); }

    private sealed class BadList : Component { public List<HoldsObject> held = new() { new(null) }; }

    [Fact]
    public void A_struct_holding_what_a_copy_must_remap_is_refused_by_name()
    {
        var w = new World(1);
        var t = w.CreateTemplate("bad");
        t.AddComponent<BadHolder>();
        var e = Assert.Throws<NotSupportedException>(() => w.Instantiate(t, Vector3.Zero));
        Assert.Contains("BadHolder.held", e.Message);
        Assert.Contains("HoldsObject", e.Message);
        var inList = w.CreateTemplate("bad list");
        inList.AddComponent<BadList>();
        e = Assert.Throws<NotSupportedException>(() => w.Instantiate(inList, Vector3.Zero));
        Assert.Contains("HoldsObject elements", e.Message);
    }

    private sealed class Values : Component
    {
        public List<int> numbers = new();
        public Vector3[] points = Array.Empty<Vector3>();
        public Dictionary<string, bool> flags = new();
    }

    /// <summary>
    /// Measures a small and a big template of the same shape, so everything they have in common
    /// cancels out and the difference is the cost of the elements alone.
    /// </summary>
    [Fact]
    public void A_copy_allocates_its_collections_and_nothing_per_element()
    {
        var w = new World(1);
        var small = w.CreateTemplate("small");
        small.AddComponent<Values>();
        var big = w.CreateTemplate("big");
        var v = big.AddComponent<Values>();
        // Growing by doubling leaves this list with room for 1024 numbers. A copy that kept that
        // capacity would take 96 bytes more than one of exactly 1000, which is over the 64 bytes
        // of slack below.
        for (int i = 0; i < 1000; i++) v.numbers.Add(i);
        v.points = new Vector3[1000];
        // Warm up: the copier's plans and the world's lists.
        for (int i = 0; i < 3; i++)
        {
            w.Instantiate(small, Vector3.Zero);
            w.Instantiate(big, Vector3.Zero);
        }
        long Bytes(GameObject t)
        {
            // The counter covers the current thread only, so work on other threads doesn't disturb
            // the measurement.
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Instantiate(t, Vector3.Zero);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long smallBytes = Bytes(small), bigBytes = Bytes(big);
        // The two arrays of a thousand (4 and 12 bytes each, with their headers) and nothing else:
        // a boxed element would cost 24 bytes more each.
        long arrays = (24 + 4000) + (24 + 12000);
        Assert.InRange(bigBytes - smallBytes, arrays, arrays + 64);
    }
}
