namespace Cloudburst.Tests.Platform;

/// <summary>World values are read through each transform's own link to its parent; these pin down that the link follows the hierarchy.</summary>
public class TransformTests
{
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    // Grandparent at (1, 2) turned 90°; parent at local (2, 0), so at world (1, 4); child at local
    // (1, 1). The child's world position is (1, 4) + rotate((1, 1) × parent scale, 90° + parent turn).
    [Theory]
    [InlineData(0f, 2f, -1f, 6f)]
    [InlineData(90f, 2f, -1f, 2f)]
    [InlineData(0f, 1f, 0f, 5f)]
    [InlineData(-90f, 4f, 5f, 8f)]
    public void A_child_follows_every_change_of_its_ancestors(float parentTurn, float parentScale, float expectedX, float expectedY)
    {
        var w = new World(1);
        var grand = w.Create("grand");
        var parent = w.Create("parent", grand);
        var child = w.Create("child", parent);
        child.transform.localPosition = new Vector3(1, 1, 0);
        parent.transform.localPosition = new Vector3(2, 0, 0);
        // Read once before the ancestors change, so nothing read earlier can stand in for them.
        Near(new Vector3(3, 1, 0), child.transform.position);

        grand.transform.localPosition = new Vector3(1, 2, 0);
        grand.transform.localEulerAngles = new Vector3(0, 0, 90);
        parent.transform.localEulerAngles = new Vector3(0, 0, parentTurn);
        parent.transform.localScale = new Vector3(parentScale, parentScale, 1);

        Near(new Vector3(expectedX, expectedY, 0), child.transform.position);
        Assert.Equal(90f + parentTurn, child.transform.eulerAngles.Z, 3);
        Near(new Vector3(parentScale, parentScale, 1), child.transform.lossyScale);

        // Moving the root moves everything under it.
        grand.transform.localPosition += new Vector3(10, -10, 0);
        Near(new Vector3(expectedX + 10, expectedY - 10, 0), child.transform.position);

        // Writing the world position back lands where asked, through turn and scale.
        child.transform.position = new Vector3(0.5f, -0.25f, 3f);
        Near(new Vector3(0.5f, -0.25f, 3f), child.transform.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reparenting_changes_which_parent_the_position_is_read_through(bool worldPositionStays)
    {
        var w = new World(1);
        var a = w.Create("a");
        var b = w.Create("b");
        a.transform.position = new Vector3(5, 0, 0);
        b.transform.position = new Vector3(0, 7, 0);
        b.transform.localEulerAngles = new Vector3(0, 0, 180);
        var child = w.Create("child", a);
        child.transform.localPosition = new Vector3(1, 0, 0);
        Near(new Vector3(6, 0, 0), child.transform.position);

        child.SetParent(b, worldPositionStays);
        Assert.Same(b.transform, child.transform.parent);
        Near(worldPositionStays ? new Vector3(6, 0, 0) : new Vector3(-1, 7, 0), child.transform.position);
        b.transform.position += new Vector3(0, 1, 0);
        a.transform.position += new Vector3(100, 0, 0);
        Near(worldPositionStays ? new Vector3(6, 1, 0) : new Vector3(-1, 8, 0), child.transform.position);

        child.SetParent(null, worldPositionStays: true);
        Assert.Null(child.transform.parent);
        Vector3 free = child.transform.position;
        b.transform.position += new Vector3(0, 1, 0);
        Near(free, child.transform.position);
        Near(free, child.transform.localPosition);
    }

    [Fact]
    public void A_copied_tree_reads_through_its_own_parents_not_the_originals()
    {
        var w = new World(1);
        var template = w.CreateTemplate("ship");
        var gun = w.Create("gun", template);
        gun.transform.localPosition = new Vector3(0, 1, 0);
        var holder = w.Create("holder");
        holder.transform.position = new Vector3(3, 0, 0);

        var copy = w.Instantiate(template, new Vector3(1, 1, 0), Vector3.Zero, holder);
        var copiedGun = copy.FindChild("gun")!;
        Assert.Same(copy.transform, copiedGun.transform.parent);
        Assert.Same(holder.transform, copy.transform.parent);
        Near(new Vector3(1, 2, 0), copiedGun.transform.position);

        holder.transform.position = new Vector3(-3, 0, 0);
        Near(new Vector3(-5, 2, 0), copiedGun.transform.position);
        Near(new Vector3(0, 1, 0), gun.transform.position);
    }

    [Fact]
    public void Shape_bounds_follow_a_turned_and_scaled_parent()
    {
        var w = new World(1);
        var parent = w.Create("parent");
        parent.transform.position = new Vector3(2, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        parent.transform.localScale = new Vector3(3, 3, 1);
        var go = w.Create("shape", parent);
        go.transform.localPosition = new Vector3(1, 0, 0);
        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1, 2);
        box.offset = new Vector2(0.5f, 0);

        var centre = circle.WorldCenter(out float r);
        Assert.Equal(2f, centre.X, 4);
        Assert.Equal(3f, centre.Y, 4);
        Assert.Equal(1.5f, r, 4);
        box.GetBounds(out var min, out var max);
        // The offset is scaled but, like the box, not turned.
        Assert.Equal(new Vector2(2f, 0f), min);
        Assert.Equal(new Vector2(5f, 6f), max);

        // A step sees the parent's latest place: a probe at the shape's new position touches it.
        var probe = w.Create("probe");
        probe.transform.position = new Vector3(-6, 3, 0);
        probe.AddComponent<CircleCollider2D>().radius = 0.1f;
        probe.AddComponent<Rigidbody2D>().isKinematic = true;
        w.Step();
        Assert.Equal(0, w.Physics.ContactCount);
        parent.transform.position = new Vector3(-6, 0, 0);
        w.Step();
        Assert.Equal(2, w.Physics.ContactCount);
    }

    // A move by a step too small to change the float, or by nothing, is no write: the physics
    // snapshot of a field of bullets stays current. Any other move lands exactly where adding the
    // step to the local position does.
    [Theory]
    [InlineData(0.1f, 0.2f, 0.3f, 0.7f, false)]
    [InlineData(1e6f, -3.3f, 0f, 1e-3f, false)]
    [InlineData(1e6f, 0f, 0f, 0f, true)]
    [InlineData(1e6f, 0.01f, 0f, 0f, true)]
    [InlineData(-0.5f, 1e-8f, 0f, 0f, true)]
    public void A_local_move_lands_where_adding_the_step_does_and_counts_only_a_change(float x, float dx, float dy, float dz, bool unchanged)
    {
        var w = new World(1);
        var t = w.Create("bullet").transform;
        var start = new Vector3(x, 2f, 0f);
        t.localPosition = start;
        var delta = new Vector3(dx, dy, dz);
        int before = w.TransformWrites;

        t.TranslateLocal(delta);

        Assert.Equal(start + delta, t.localPosition);
        Assert.Equal(unchanged ? before : before + 1, w.TransformWrites);
    }

    // Setting the turn about z alone keeps x and y and counts a write exactly when writing the
    // whole rotation with that z would: not for the z already held, always with an x that is not a number.
    [Theory]
    [InlineData(10f, 20f, 30f, 45f, false)]
    [InlineData(10f, 20f, 30f, 30f, true)]
    [InlineData(0f, 0f, 0f, -0f, true)]
    [InlineData(float.NaN, 0f, 5f, 5f, false)]
    public void Setting_the_turn_about_z_matches_writing_the_whole_rotation(float x, float y, float z, float newZ, bool unchanged)
    {
        var w = new World(1);
        var t = w.Create("bullet").transform;
        var other = w.Create("reference").transform;
        t.localEulerAngles = other.localEulerAngles = new Vector3(x, y, z);
        int before = w.TransformWrites;

        t.SetLocalEulerZ(newZ);
        int counted = w.TransformWrites - before;
        other.localEulerAngles = new Vector3(x, y, newZ);

        Assert.Equal(other.localEulerAngles, t.localEulerAngles);
        Assert.Equal(unchanged ? 0 : 1, counted);
        Assert.Equal(counted, w.TransformWrites - before - counted);
    }
}
