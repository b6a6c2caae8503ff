/*
 * Compares InstantiateMany with a loop of Instantiate calls. Build sets up the same scene twice in
 * separate worlds, one for each way, and the components on the template write each callback, with
 * object ids, into a Sink that all copies of that scene share. Describe then turns the copies,
 * tags and counters into lines of text, so a single list comparison covers the lot. Both worlds
 * are stepped afterwards to show that the copies also update in the same order.
 */
namespace Cloudburst.Tests.Platform;

/// <summary>
/// Copies made many at once (side by side in memory) are the copies that as many single copies
/// would be: the same ids, wakes in the same order, the same lists, references and tags.
/// </summary>
public class InstantiateManyTests
{
    /// <summary>Shared by every copy (not owned, so never copied): what the copies said, in order.</summary>
    private sealed class Sink
    {
        public readonly List<string> Lines = new();
    }

    private sealed class Logger : Component
    {
        public Sink? sink;
        public string label = "";
        /// <summary>
        /// The id and the active state are part of the line, so copies made in another order, or
        /// woken before they are live, give a different log.
        /// </summary>
        private void Say(string what) => sink!.Lines.Add($"{label} {what} #{gameObject.Id} {gameObject.Name} live:{gameObject.activeInHierarchy}");
        public override void OnCopied() => Say("copied");
        public override void Awake() => Say("awake");
        public override void OnEnable() => Say("enable");
        public override void Update() => Say("update");
    }

    /// <summary>Makes an object while it wakes, so that objects made in between copies take ids.</summary>
    private sealed class MakesOneOnWake : Component
    {
        public Sink? sink;
        public override void Awake() => sink!.Lines.Add($"made #{World.Create("made in a wake").Id} for #{gameObject.Id}");
    }

    [Owned]
    private sealed class Link
    {
        /// <summary>
        /// Link is marked Owned, so each copy gets its own Link, and this reference inside it has
        /// to be redirected to the copy's own component.
        /// </summary>
        public Component? Target;
    }

    private sealed class Holder : Component
    {
        public List<Link> links = new();
        public Transform? glowTransform;
    }

    private sealed record Scene(World World, GameObject Template, GameObject Parent, Sink Sink);

    private static Scene Build(bool wakeMakesObjects)
    {
        var w = new World(7);
        var sink = new Sink();
        var parent = w.Create("pool");
        var t = w.CreateTemplate("shot");
        t.Tag = "Shot";
        t.Layer = 3;
        // The label and sink are set after AddComponent, which works only because a template's
        // components do not wake when added: Say would fail on a null sink.
        t.AddComponent<Logger>().label = "root";
        t.GetComponent<Logger>()!.sink = sink;
        var holder = t.AddComponent<Holder>();
        if (wakeMakesObjects) t.AddComponent<MakesOneOnWake>().sink = sink;
        var glow = w.Create("glow", t);
        glow.Tag = "Glow";
        // The offset lets Describe check child positions too: a copy at (1, 2, 0) has its glow at
        // (1, 2.25, 0).
        glow.transform.localPosition = new Vector3(0, 0.25f, 0);
        var glowLog = glow.AddComponent<Logger>();
        glowLog.label = "glow";
        glowLog.sink = sink;
        holder.links.Add(new Link { Target = glowLog });
        holder.glowTransform = glow.transform;
        return new Scene(w, t, parent, sink);
    }

    /// <summary>What can be seen of the scene and its copies, to compare one way of making them with the other.</summary>
    private static List<string> Describe(Scene s, List<GameObject> copies)
    {
        // Takes a copy of the callback log as it stands now, since the sink goes on growing when
        // the world is stepped later.
        var d = new List<string>(s.Sink.Lines);
        foreach (var c in copies)
        {
            var holder = c.GetComponent<Holder>()!;
            var glow = c.FindChild("glow")!;
            d.Add($"copy #{c.Id} '{c.Name}' tag {c.Tag} layer {c.Layer} under {c.Parent?.Name} at {c.transform.position}" +
                  $" parts {string.Join(",", c.Components.Select(k => k.GetType().Name))}" +
                  $" child #{glow.Id} at {glow.transform.position}" +
                  $" link to own glow {ReferenceEquals(holder.links[0].Target, glow.GetComponent<Logger>())}" +
                  $" own glow transform {ReferenceEquals(holder.glowTransform, glow.transform)}");
        }
        var tagged = new List<GameObject>();
        s.World.FindAllWithTag("Shot", tagged);
        s.World.FindAllWithTag("Glow", tagged);
        d.Add("tags " + string.Join(",", tagged.Select(g => g.Id)));
        d.Add($"made {s.World.ObjectsMade} copies {s.World.CopiesMade} children of the pool {s.Parent.Children.Count}");
        return d;
    }

    /// <summary>
    /// The second value is how many copies are prepared before the run. Both 2 and 3 are fewer than
    /// the six asked for, so prepared copies alone cannot meet the request.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void Copies_made_at_once_are_the_copies_made_one_by_one(bool wakeMakesObjects, int madeAhead)
    {
        const int count = 6;
        var where = new Vector3(1, 2, 0);

        var single = Build(wakeMakesObjects);
        if (madeAhead > 0) single.World.MakeAhead(single.Template, madeAhead);
        var singles = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var copy = single.World.Instantiate(single.Template, where, Vector3.Zero, single.Parent);
            // This line marks the moment a copy is handed over. The callback below writes the same
            // one, so the lists match only if each copy has finished waking before it is handed
            // over and the next one starts waking after that.
            single.Sink.Lines.Add($"handed #{copy.Id}");
            singles.Add(copy);
        }

        var many = Build(wakeMakesObjects);
        if (madeAhead > 0) many.World.MakeAhead(many.Template, madeAhead);
        var together = new List<GameObject>();
        many.World.InstantiateMany(many.Template, count, where, Vector3.Zero, many.Parent, copy =>
        {
            many.Sink.Lines.Add($"handed #{copy.Id}");
            together.Add(copy);
        });

        Assert.Equal(Describe(single, singles), Describe(many, together));
        // And they play alike.
        single.World.Step(3);
        many.World.Step(3);
        Assert.Equal(single.Sink.Lines, many.Sink.Lines);
    }

    [Fact]
    public void A_component_added_as_each_copy_is_handed_over_fits_the_room_made_for_it()
    {
        var s = Build(wakeMakesObjects: false);
        var copies = new List<GameObject>();
        s.World.InstantiateMany(s.Template, 3, Vector3.Zero, Vector3.Zero, s.Parent, copy =>
        {
            // The template carries a Logger and a Holder, so this second Holder is the third
            // component and takes the one extra place asked for below.
            copy.AddComponent<Holder>();
            copies.Add(copy);
        }, extraComponents: 1);
        Assert.All(copies, c => Assert.Equal(3, c.Components.Count));
        Assert.Equal(3, s.Parent.Children.Count);
    }
}
