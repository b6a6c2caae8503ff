using System.Numerics;
using System.Runtime.CompilerServices;
using Cloudburst.Platform.Core;

namespace Cloudburst.Platform.Physics;

// Taking part: the registry of shapes (slots in id order) and of rigid bodies, and the
// integration of the bodies that move.
public sealed partial class PhysicsWorld2D
{
    // Shapes in slots kept in ascending id order, so that a step visits them roughly in the order
    // they were made and lie in memory (walking them in a shuffled order costs far more in cache
    // misses than the arithmetic). Newly enabled shapes go to the end; a switched-off shape leaves
    // its slot empty and takes it back if it is switched on again before the next step; the step
    // merges the new ones in and closes the gaps.
    private Collider2D?[] _shapes = new Collider2D?[64];
    private Collider2D?[] _shapesSpare = new Collider2D?[64];
    // Ids of the slots' shapes (the sort key of the unsorted end).
    private int[] _slotIds = new int[64];
    // 1 << layer of the slot's shape as read at its last step or enabling, 0 for an empty slot, so
    // queries skip other layers and empty slots without touching the object.
    private int[] _shapeBit = new int[64];
    private int[] _shapeBitSpare = new int[64];
    // What the snapshot needs of each slot's shape, kept here (and refreshed when a shape's settings
    // change) so that the step reads these arrays and the transform store, not the shape objects.
    private SlotGeometry[] _geometry = new SlotGeometry[64];
    private SlotGeometry[] _geometrySpare = new SlotGeometry[64];
    private int[] _slotIdsSpare = new int[64];
    private int[] _slotOrder = new int[64];
    private int _slotCount;
    private int _sortedSlots;   // leading slots known to be in id order
    private int _emptySlots;
    private int _shapeCount;    // shapes taking part
    private Rigidbody2D[] _bodies = new Rigidbody2D[16];
    private int _bodyCount;
    // Bodies a step has to integrate, in the order they started moving; a body that comes to rest
    // under its transform (kinematic, no velocity) leaves at the next step, so thousands of bullets
    // moved by their own code cost the step nothing here.
    private Rigidbody2D?[] _movers = new Rigidbody2D?[16];
    private int _moverCount;
    private BoxCollider[] _boxes3D = new BoxCollider[4];
    private int _box3DCount;
    private struct SlotGeometry
    {
        public TransformData[] Chunk;
        public int Slot;
        public Vector2 Offset;
        public Vector2 Size;   // a box's size
        public float Radius;   // a circle's radius
        public bool Circle;
        public bool Trigger;
    }
    /// <summary>
    /// Room for <paramref name="shapes"/> shapes and <paramref name="bodies"/> bodies in play at
    /// once (while a scene loads), so that a new peak in the middle of a fight grows nothing.
    /// </summary>
    public void Reserve(int shapes, int bodies)
    {
        int size = _shapes.Length;
        while (size < shapes) size *= 2;
        if (size > _shapes.Length) GrowShapeSlots(size);
        ReserveSnapshot(size);
        size = _bodies.Length;
        while (size < bodies) size *= 2;
        if (size > _bodies.Length) Array.Resize(ref _bodies, size);
        if (size > _movers.Length) Array.Resize(ref _movers, size);
    }

    /// <summary>
    /// Room for shapes that will take part later (the scene's switched-off objects and the copies
    /// made ahead of need, while a scene loads): room in their layers' lists, and in each layer's
    /// grid for the cells they cover, so that their first part in play grows nothing. A shape that
    /// moves to another layer in play, or covers more cells than it does now, may still grow a list.
    /// </summary>
    internal void ReserveWaiting(List<Collider2D> shapes)
    {
        var room = new int[LayerCount];
        var cells = new long[LayerCount];
        var oversize = new int[LayerCount];
        float cs = cellSize > 0f && float.IsFinite(cellSize) ? cellSize : 1f;
        for (int i = 0; i < shapes.Count; i++)
        {
            var c = shapes[i];
            int layer = (uint)c.gameObject.Layer < LayerCount ? c.gameObject.Layer : 0;
            if (c.ReservedLayer < 0) room[layer]++;
            c.GetBounds(out var min, out var max);
            // A shape straddles one more cell than its extent spans in each direction.
            long n = ((long)MathF.Ceiling((max.X - min.X) / cs) + 1) * ((long)MathF.Ceiling((max.Y - min.Y) / cs) + 1);
            if (n > MaxCellsPerShape) oversize[layer]++;
            else cells[layer] += n;
        }
        for (int layer = 0; layer < LayerCount; layer++)
        {
            if (room[layer] > 0)
            {
                int need = _layerRoom[layer] + room[layer];
                var list = _members[layer] ??= new Collider2D?[8];
                int size = list.Length;
                while (size < need) size *= 2;
                if (size > list.Length) Array.Resize(ref _members[layer], size);
            }
            if (cells[layer] > 0 || oversize[layer] > 0) ReserveGrid(layer, cells[layer], oversize[layer]);
        }
    }

    // Every per-shape array at the new size (the spares are scratch of the same length).
    private void GrowShapeSlots(int size)
    {
        Array.Resize(ref _shapes, size);
        Array.Resize(ref _slotIds, size);
        Array.Resize(ref _shapeBit, size);
        Array.Resize(ref _geometry, size);
        _geometrySpare = new SlotGeometry[size];
        _shapesSpare = new Collider2D?[size];
        _shapeBitSpare = new int[size];
        _slotIdsSpare = new int[size];
        _slotOrder = new int[size];
    }

    internal void Register(Collider2D c)
    {
        if (c.Registered) return;
        if (c.ShapeId == 0) c.ShapeId = NextShapeId();
        int i = c.PhysicsIndex;
        if (i >= 0 && i < _slotCount && ReferenceEquals(_shapes[i], c))
        {
            // Switched off and on again since the last step: its old slot is still in order.
            _emptySlots--;
        }
        else
        {
            if (_slotCount == _shapes.Length) GrowShapeSlots(_shapes.Length * 2);
            i = _slotCount++;
            _shapes[i] = c;
            _slotIds[i] = c.ShapeId;
            c.PhysicsIndex = i;
            if (_sortedSlots == i && (i == 0 || _slotIds[i - 1] < c.ShapeId)) _sortedSlots = i + 1;
        }
        int layer = EffectiveLayer(c);
        _shapeBit[i] = 1 << layer;
        FillGeometry(ref _geometry[i], c);
        ReserveMember(c, layer);
        AddMember(c, layer);
        c.Registered = true;
        c.Generation++;
        _shapeCount++;
        _registryVersion++;
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _shapeCount--;
        _registryVersion++;
        RemoveMember(c);
        int i = c.PhysicsIndex;
        if (i >= 0 && i < _slotCount && ReferenceEquals(_shapes[i], c))
        {
            _shapeBit[i] = 0;
            _emptySlots++;
        }
    }

    /// <summary>
    /// Brings the slots back to id order without gaps: the unsorted end is sorted and merged with
    /// the sorted front, empty slots are dropped (their shapes forgotten), and every shape learns its
    /// new slot. Linear in the number of slots apart from sorting the newcomers.
    /// </summary>
    private void TidySlots()
    {
        int sorted = _sortedSlots, total = _slotCount;
        if (sorted == total && _emptySlots == 0) return;
        var shapes = _shapes;
        var bits = _shapeBit;
        var ids = _slotIds;
        int w = 0;
        if (sorted == total)
        {
            // Only gaps to close: compact in place.
            for (int r = 0; r < total; r++)
            {
                var c = shapes[r]!;
                if (bits[r] == 0) { c.PhysicsIndex = -1; continue; }
                if (w != r)
                {
                    shapes[w] = c;
                    ids[w] = ids[r];
                    bits[w] = bits[r];
                    _geometry[w] = _geometry[r];
                    c.PhysicsIndex = w;
                }
                w++;
            }
            Array.Clear(shapes, w, total - w);
            Array.Clear(_geometry, w, total - w);
        }
        else
        {
            var order = _slotOrder;
            for (int k = sorted; k < total; k++) order[k] = k;
            Array.Sort(ids, order, sorted, total - sorted);
            var dst = _shapesSpare;
            var dstBits = _shapeBitSpare;
            var dstIds = _slotIdsSpare;
            var geo = _geometry;
            var dstGeo = _geometrySpare;
            int a = 0, b = sorted;
            while (a < sorted || b < total)
            {
                int r, id;
                if (b >= total || (a < sorted && ids[a] < ids[b])) { r = a; id = ids[a]; a++; }
                else { r = order[b]; id = ids[b]; b++; }
                var c = shapes[r]!;
                if (bits[r] == 0) { c.PhysicsIndex = -1; continue; }
                dst[w] = c;
                dstBits[w] = bits[r];
                dstIds[w] = id;
                dstGeo[w] = geo[r];
                c.PhysicsIndex = w;
                w++;
            }
            Array.Clear(shapes, 0, total);
            Array.Clear(geo, 0, total);
            (_geometry, _geometrySpare) = (dstGeo, geo);
            (_shapes, _shapesSpare) = (dst, shapes);
            (_shapeBit, _shapeBitSpare) = (dstBits, bits);
            (_slotIds, _slotIdsSpare) = (dstIds, ids);
        }
        _slotCount = w;
        _sortedSlots = w;
        _emptySlots = 0;
    }
    private static void FillGeometry(ref SlotGeometry g, Collider2D c)
    {
        var t = c.Tr;
        g.Chunk = t.Chunk;
        g.Slot = t.Slot;
        g.Offset = c.offset;
        g.Trigger = c.isTrigger;
        g.Circle = c.IsCircle;
        if (c.IsCircle) g.Radius = Unsafe.As<CircleCollider2D>(c).radius;
        else g.Size = Unsafe.As<BoxCollider2D>(c).size;
    }

    /// <summary>A registered shape's size, offset or trigger flag changed.</summary>
    internal void ShapeChanged(Collider2D c)
    {
        int i = c.PhysicsIndex;
        if (c.Registered && i >= 0 && i < _slotCount && ReferenceEquals(_shapes[i], c)) FillGeometry(ref _geometry[i], c);
        _registryVersion++;
    }

    internal void LayerChanged(GameObject go)
    {
        var list = go.ComponentList;
        for (int k = 0; k < list.Count; k++)
        {
            if (list[k] is not Collider2D c) continue;
            if (!c.Registered)
            {
                // A waiting shape takes its room to the new layer now rather than when it comes back.
                // (Quietly: a layer out of range is reported when the shape takes part again.)
                int wanted = c.gameObject.Layer;
                if (c.ReservedLayer >= 0) ReserveMember(c, (uint)wanted < LayerCount ? wanted : 0);
                continue;
            }
            int layer = EffectiveLayer(c);
            int i = c.PhysicsIndex;
            if (i >= 0 && i < _slotCount && ReferenceEquals(_shapes[i], c)) _shapeBit[i] = 1 << layer;
            RemoveMember(c);
            ReserveMember(c, layer);
            AddMember(c, layer);
            _registryVersion++;
        }
    }

    // Each layer's shapes taking part, in no particular order: queries visit only their layers.
    private readonly Collider2D?[][] _members = new Collider2D?[LayerCount][];
    private readonly int[] _memberCount = new int[LayerCount];
    // Counts changes to the shapes taking part (enabled, disabled, moved to a layer, resized), so a
    // query can tell whether the last step's snapshot still describes them.
    private int _registryVersion;

    // The shapes each layer's list has room for: a shape is counted in its layer when it first
    // takes part (in the frame its object is made, as a rule) and moves with its layer, so that
    // more of a layer's shapes in play at once than ever before does not grow the list mid-play.
    private readonly int[] _layerRoom = new int[LayerCount];

    private void ReserveMember(Collider2D c, int layer)
    {
        if (c.ReservedLayer == layer) return;
        if (c.ReservedLayer >= 0) _layerRoom[c.ReservedLayer]--;
        c.ReservedLayer = layer;
        int room = ++_layerRoom[layer];
        var list = _members[layer] ??= new Collider2D?[8];
        if (list.Length < room) _members[layer] = ResizeMembers(list);
    }

    /// <summary>A destroyed shape gives back the room its layer kept for it.</summary>
    internal void ReleaseRoom(Collider2D c)
    {
        if (c.ReservedLayer >= 0) _layerRoom[c.ReservedLayer]--;
        c.ReservedLayer = -1;
    }

    private void AddMember(Collider2D c, int layer)
    {
        var list = _members[layer] ??= new Collider2D?[8];
        int n = _memberCount[layer];
        if (n == list.Length) _members[layer] = list = ResizeMembers(list);
        list[n] = c;
        c.MemberLayer = layer;
        c.MemberIndex = n;
        _memberCount[layer] = n + 1;
    }

    private static Collider2D?[] ResizeMembers(Collider2D?[] list)
    {
        Array.Resize(ref list, list.Length * 2);
        return list;
    }

    private void RemoveMember(Collider2D c)
    {
        int layer = c.MemberLayer, i = c.MemberIndex;
        c.MemberIndex = -1;
        if (layer < 0 || i < 0) return;
        var list = _members[layer];
        if (list is null || i >= _memberCount[layer] || !ReferenceEquals(list[i], c)) return;
        int last = --_memberCount[layer];
        var moved = list[last]!;
        list[i] = moved;
        moved.MemberIndex = i;
        list[last] = null;
        c.MemberIndex = -1; // after the move: the removed one may have been the last
    }

    private int EffectiveLayer(Collider2D c)
    {
        int layer = c.gameObject.Layer;
        if ((uint)layer < LayerCount) return layer;
        if (!c.LayerWarned)
        {
            c.LayerWarned = true;
            _world.Log.Warning($"physics: shape on '{c.gameObject.Name}' sits on layer {layer}, outside 0 to 31; it is treated as layer 0");
        }
        return 0;
    }
    internal void RegisterBody(Rigidbody2D b)
    {
        int i = b.BodyIndex;
        if (i >= 0 && i < _bodyCount && ReferenceEquals(_bodies[i], b)) return;
        if (_bodyCount == _bodies.Length) Array.Resize(ref _bodies, _bodies.Length * 2);
        b.BodyIndex = _bodyCount;
        _bodies[_bodyCount++] = b;
        if (b.MoverIndex < 0 && b.NeedsIntegration) AddMover(b);
    }

    internal void AddMover(Rigidbody2D b)
    {
        if (_moverCount == _movers.Length) Array.Resize(ref _movers, _movers.Length * 2);
        b.MoverIndex = _moverCount;
        _movers[_moverCount++] = b;
    }

    internal void UnregisterBody(Rigidbody2D b)
    {
        int m = b.MoverIndex;
        if (m >= 0 && m < _moverCount && ReferenceEquals(_movers[m], b)) _movers[m] = null;
        b.MoverIndex = -1;
        int i = b.BodyIndex;
        b.BodyIndex = -1;
        if (i < 0 || i >= _bodyCount || !ReferenceEquals(_bodies[i], b)) return;
        int last = --_bodyCount;
        var moved = _bodies[last];
        _bodies[i] = moved;
        moved.BodyIndex = i;
        _bodies[last] = null!;
        b.BodyIndex = -1; // after the move: the removed one may have been the last
    }

    internal void Register3D(BoxCollider b)
    {
        int i = b.Index3D;
        if (i >= 0 && i < _box3DCount && ReferenceEquals(_boxes3D[i], b)) return;
        if (_box3DCount == _boxes3D.Length) Array.Resize(ref _boxes3D, _boxes3D.Length * 2);
        b.Index3D = _box3DCount;
        _boxes3D[_box3DCount++] = b;
    }

    internal void Unregister3D(BoxCollider b)
    {
        int i = b.Index3D;
        b.Index3D = -1;
        if (i < 0 || i >= _box3DCount || !ReferenceEquals(_boxes3D[i], b)) return;
        int last = --_box3DCount;
        var moved = _boxes3D[last];
        _boxes3D[i] = moved;
        moved.Index3D = i;
        _boxes3D[last] = null!;
        b.Index3D = -1; // after the move: the removed one may have been the last
    }
    /// <summary>The nearest enabled rigid body on the object or its ancestors.</summary>
    internal static Rigidbody2D? FindBody(GameObject go)
    {
        for (var g = go; g is not null; g = g.Parent)
        {
            var list = g.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody2D rb && rb.BodyIndex >= 0) return rb;
        }
        return null;
    }
    private void IntegrateBodies(float dt)
    {
        // Walks the movers in order, closing the gaps of bodies that left or came to rest.
        var movers = _movers;
        int w = 0, count = _moverCount;
        for (int r = 0; r < count; r++)
        {
            var b = movers[r];
            if (b is null) continue;
            Integrate(b, dt);
            if (b.NeedsIntegration)
            {
                movers[w] = b;
                b.MoverIndex = w;
                w++;
            }
            else b.MoverIndex = -1;
        }
        Array.Clear(movers, w, _moverCount - w);
        _moverCount = w;
    }

    private void Integrate(Rigidbody2D b, float dt)
    {
        Vector2 v;
        float w;
        if (b.isKinematic)
        {
            v = b.velocity;
            w = b.angularVelocity;
        }
        else
        {
            float invMass = 1f / MathF.Max(b.mass, 1e-6f);
            v = b.velocity + (gravity * b.gravityScale + b.PendingForce * invMass) * dt;
            if (b.drag > 0f) v *= 1f / (1f + b.drag * dt);
            w = b.angularVelocity + b.PendingTorque / MathF.Max(b.inertia, 1e-6f) * MathX.Rad2Deg * dt;
            if (b.angularDrag > 0f) w *= 1f / (1f + b.angularDrag * dt);
            b.SetMotion(v, w);
        }
        b.PendingForce = default;
        b.PendingTorque = 0f;

        var t = b.transform;
        if (v.X != 0f || v.Y != 0f)
        {
            var p = t.position;
            t.position = new Vector3(p.X + v.X * dt, p.Y + v.Y * dt, p.Z);
        }
        if (w != 0f)
        {
            var e = t.eulerAngles;
            e.Z = (e.Z + w * dt) % 360f;
            t.eulerAngles = e;
        }
    }
}
