using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cloudburst.Platform;

/// <summary>
/// Trigger physics for one world: rigid body motion, trigger contacts and shape queries.
///
/// <para>Each physics step (after every FixedUpdate) first moves the bodies: a dynamic body gains
/// gravity × gravityScale and its pending force ÷ mass over the step (plain force mode), loses speed
/// to linear drag, turns by its pending torque ÷ inertia (degrees per second) less angular drag, and
/// has its object's world position and z rotation written; a kinematic body only moves by the
/// velocity code gave it. Then the step finds the shapes that overlap and reports contacts.</para>
///
/// <para>Contact rule. Two shapes are in contact when they overlap (boxes are axis-aligned, the
/// object's rotation is ignored; touching counts), their layers collide in the layer matrix (all
/// pairs do until <see cref="SetLayerCollision"/> says otherwise), at least one of them is a trigger,
/// and at least one of them belongs to an enabled <see cref="Rigidbody2D"/> (kinematic or dynamic, on
/// the shape's object or an ancestor). Shapes of one and the same body never touch each other.
/// Begin (<see cref="Component.OnTriggerEnter2D"/>) fires once when a contact starts; end
/// (<see cref="Component.OnTriggerExit2D"/>) fires when the shapes separate or the pair stops
/// qualifying, and at the next step after either shape is disabled, deactivated or destroyed — then
/// only the side that is still active hears it. Every event goes first to the shape with the lower
/// id, then to the other, each time to every enabled component of the shape's object.</para>
///
/// <para>An object's layer is read when its shape is enabled and whenever the object's layer changes;
/// steps and queries use the layer so read.</para>
///
/// <para>Events of one step go out in the order of the pairs' shape ids (ids follow creation), so the
/// same run repeats exactly. A shape deactivated by a callback takes part in no further begin that
/// step: a bullet released by the first enemy it reached does not hit a second one. A shape switched
/// off and on again between two steps (a pooled bullet fired anew) ends its old contacts and begins
/// fresh ones, even where it still overlaps the same shape.</para>
///
/// <para>The broad phase files each layer's shapes into a hashed grid of <see cref="cellSize"/>
/// cells, rebuilt every step by counting sort into reused arrays; for each colliding pair of layers
/// the larger layer's shapes look up the smaller layer's grid (a layer colliding with itself looks
/// up its own), and a layer of only a handful of shapes is tested outright. Contacts are kept as keys sorted by the two shape ids and compared with the previous
/// step's, reusing the buffers: a steady step allocates nothing.</para>
/// </summary>
public sealed class PhysicsWorld2D
{
    private const int LayerCount = 32;
    /// <summary>Shapes covering more grid cells than this are tested against their layer one by one.</summary>
    private const int MaxCellsPerShape = 64;
    /// <summary>Layer pairs with fewer candidate pairs than this are tested directly, without a grid.</summary>
    private const int DirectTestLimit = 128;
    /// <summary>A layer with no more shapes than this is tested directly by the other layer of a pair, without a grid.</summary>
    private const int SmallLayer = 8;

    private readonly World _world;
    public Vector2 gravity = new(0f, -9.81f);
    /// <summary>Edge of a broad-phase grid cell in world units (about the size of a small ship).</summary>
    public float cellSize = 1f;

    private readonly uint[] _collides = new uint[LayerCount];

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
    private int _nextShapeId;

    // The step's snapshot of shape geometry.
    private int[] _snapSlot = new int[64];
    private ShapeData[] _data = new ShapeData[64];
    private Rigidbody2D?[] _snapBody = new Rigidbody2D?[64];
    private byte[] _snapBodyState = new byte[64]; // 0 not looked up yet, 1 none, 2 found
    private int[] _lookedUp = new int[16];
    private int _bodyLookups;
    private int _snapCount;
    private int[] _byLayer = new int[64];
    // Bounds of the snapshot's shapes in _byLayer order: each layer's bounds lie together and are a
    // quarter of the size of a shape's data, so testing thousands of bullets against a handful of
    // shapes streams through little memory.
    private Bounds[] _layerBounds = new Bounds[64];
    private readonly int[] _layerCount = new int[LayerCount];
    private readonly int[] _layerTriggers = new int[LayerCount];
    private readonly int[] _layerStart = new int[LayerCount + 1];
    private readonly int[] _layerFill = new int[LayerCount];
    private readonly LayerGrid?[] _grids = new LayerGrid?[LayerCount];
    private readonly int[] _hashScratch = new int[MaxCellsPerShape];
    private int _stepStamp;

    // Pairs found this step (keys sorted with the index of their pair), and the contact sets of the
    // last step and the next, sorted by key.
    private ulong[] _foundKeys = new ulong[64];
    private int[] _foundOrder = new int[64];
    private Pair[] _foundPairs = new Pair[64];
    private int _foundCount;
    private ulong[] _prevKeys = new ulong[64];
    private Pair[] _prevPairs = new Pair[64];
    private int _prevCount;
    private ulong[] _nextKeys = new ulong[64];
    private Pair[] _nextPairs = new Pair[64];

    // Query scratch.
    private int[] _queryIds = new int[16];
    private Collider2D[] _queryHits = new Collider2D[16];

    internal PhysicsWorld2D(World world)
    {
        _world = world;
        for (int i = 0; i < LayerCount; i++) _collides[i] = ~0u;
    }

    private struct ShapeData
    {
        public float MinX, MinY, MaxX, MaxY;
        public float Cx, Cy, R;
        public int X0, Y0, X1, Y1; // grid cells covered
        public bool Oversize;
        public int Layer;
        public bool Circle;
        public bool Trigger;
    }

    private struct Bounds
    {
        public float MinX, MinY, MaxX, MaxY;
    }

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

    private struct Pair
    {
        public Collider2D A, B; // A has the lower shape id
        public int GenA, GenB;
    }

    private sealed class LayerGrid
    {
        public int Stamp = -1;
        public int Mask;
        public int[] Start = new int[17];
        public int[] Entries = new int[16];
        public int[] Oversize = new int[4];
        public int OversizeCount;
    }

    // ------------------------------------------------------------------ layer matrix

    /// <summary>Whether shapes on the two layers may touch (symmetric).</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA >= LayerCount || (uint)layerB >= LayerCount)
        {
            _world.Log.Warning($"physics: layer collision {layerA} / {layerB} ignored: layers run from 0 to 31");
            return;
        }
        if (collide)
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        else
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        if ((uint)layerA >= LayerCount || (uint)layerB >= LayerCount) return false;
        return (_collides[layerA] & (1u << layerB)) != 0;
    }

    // ------------------------------------------------------------------ registries

    internal int NextShapeId() => ++_nextShapeId;

    /// <summary>Number of shapes currently taking part (enabled on active objects).</summary>
    public int ShapeCount => _shapeCount;
    /// <summary>Number of contacts after the last step.</summary>
    public int ContactCount => _prevCount;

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
            if (_slotCount == _shapes.Length)
            {
                int size = _shapes.Length * 2;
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
            i = _slotCount++;
            _shapes[i] = c;
            _slotIds[i] = c.ShapeId;
            c.PhysicsIndex = i;
            if (_sortedSlots == i && (i == 0 || _slotIds[i - 1] < c.ShapeId)) _sortedSlots = i + 1;
        }
        _shapeBit[i] = 1 << EffectiveLayer(c);
        FillGeometry(ref _geometry[i], c);
        c.Registered = true;
        c.Generation++;
        _shapeCount++;
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _shapeCount--;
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
    }

    internal void LayerChanged(GameObject go)
    {
        var list = go.ComponentList;
        for (int k = 0; k < list.Count; k++)
        {
            if (list[k] is not Collider2D c || !c.Registered) continue;
            int i = c.PhysicsIndex;
            if (i >= 0 && i < _slotCount && ReferenceEquals(_shapes[i], c)) _shapeBit[i] = 1 << EffectiveLayer(c);
        }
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

    // ------------------------------------------------------------------ the step

    internal void Step(float dt)
    {
        IntegrateBodies(dt);
        TakeSnapshot();
        FindContacts();
        DispatchContacts();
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

    private void TakeSnapshot()
    {
        TidySlots();
        int count = _slotCount;
        if (_snapSlot.Length < count)
        {
            int size = _snapSlot.Length;
            while (size < count) size *= 2;
            Array.Resize(ref _snapSlot, size);
            Array.Resize(ref _data, size);
            Array.Resize(ref _snapBody, size);
            Array.Resize(ref _snapBodyState, size);
            Array.Resize(ref _byLayer, size);
            Array.Resize(ref _layerBounds, size);
        }
        Array.Clear(_layerCount);
        Array.Clear(_layerTriggers);
        float cs = cellSize;
        float inv = cs > 0f && float.IsFinite(cs) ? 1f / cs : 1f;
        int n = 0;
        var shapes = _shapes;
        var bits = _shapeBit;
        var data = _data;
        var geometry = _geometry;
        for (int i = 0; i < count; i++)
        {
            ref var g = ref geometry[i];
            // The slot's layer bit is kept current by registration and by the object's layer setter.
            int layer = BitOperations.TrailingZeroCount(bits[i]);
            ref var d = ref data[n];
            Transform.WorldPositionAndScale(ref g.Chunk[g.Slot], out var p, out var sc);
            if (g.Circle)
            {
                float r = g.Radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Y));
                float cx = p.X + g.Offset.X * sc.X, cy = p.Y + g.Offset.Y * sc.Y;
                d.Circle = true;
                d.Cx = cx; d.Cy = cy; d.R = r;
                d.MinX = cx - r; d.MinY = cy - r;
                d.MaxX = cx + r; d.MaxY = cy + r;
            }
            else
            {
                float cx = p.X + g.Offset.X * sc.X, cy = p.Y + g.Offset.Y * sc.Y;
                float hx = MathF.Abs(g.Size.X * sc.X) * 0.5f, hy = MathF.Abs(g.Size.Y * sc.Y) * 0.5f;
                d.MinX = cx - hx; d.MinY = cy - hy;
                d.MaxX = cx + hx; d.MaxY = cy + hy;
                d.Circle = false;
            }
            // A shape at a position that is not a number is nowhere.
            if (!(d.MinX <= d.MaxX && d.MinY <= d.MaxY)) continue;
            d.Trigger = g.Trigger;
            d.Layer = layer;
            d.X0 = CellOf(d.MinX, inv); d.X1 = CellOf(d.MaxX, inv);
            d.Y0 = CellOf(d.MinY, inv); d.Y1 = CellOf(d.MaxY, inv);
            d.Oversize = ((long)d.X1 - d.X0 + 1) * ((long)d.Y1 - d.Y0 + 1) > MaxCellsPerShape;
            _snapSlot[n] = i;
            _snapBodyState[n] = 0; // the body is looked up only for shapes found in a pair
            _layerCount[d.Layer]++;
            if (d.Trigger) _layerTriggers[d.Layer]++;
            n++;
        }
        _snapCount = n;

        int sum = 0;
        for (int l = 0; l < LayerCount; l++)
        {
            _layerStart[l] = sum;
            _layerFill[l] = sum;
            sum += _layerCount[l];
        }
        _layerStart[LayerCount] = sum;
        var bounds = _layerBounds;
        for (int i = 0; i < n; i++)
        {
            ref var d = ref data[i];
            int k = _layerFill[d.Layer]++;
            _byLayer[k] = i;
            ref var b = ref bounds[k];
            b.MinX = d.MinX; b.MinY = d.MinY; b.MaxX = d.MaxX; b.MaxY = d.MaxY;
        }
    }

    private void FindContacts()
    {
        _foundCount = 0;
        _stepStamp++;

        for (int la = 0; la < LayerCount; la++)
        {
            int na = _layerCount[la];
            if (na == 0) continue;
            uint row = _collides[la];
            for (int lb = la; lb < LayerCount; lb++)
            {
                int nb = _layerCount[lb];
                if (nb == 0 || (row & (1u << lb)) == 0) continue;
                if (la == lb)
                {
                    if (na < 2 || _layerTriggers[la] == 0) continue;
                    FindWithinLayer(la);
                }
                else
                {
                    if (_layerTriggers[la] == 0 && _layerTriggers[lb] == 0) continue;
                    if (na <= nb) FindAcrossLayers(la, lb);
                    else FindAcrossLayers(lb, la);
                }
            }
        }

        if (_foundCount > 1) Array.Sort(_foundKeys, _foundOrder, 0, _foundCount);
        // Forget the bodies looked up, so none is kept from collection by a stale entry.
        for (int k = 0; k < _bodyLookups; k++) _snapBody[_lookedUp[k]] = null;
        _bodyLookups = 0;
    }

    private void FindWithinLayer(int layer)
    {
        int first = _layerStart[layer], end = _layerStart[layer + 1];
        int n = end - first;
        if ((long)n * (n - 1) / 2 <= DirectTestLimit)
        {
            for (int a = first; a < end; a++)
                for (int b = a + 1; b < end; b++)
                    TestPair(_byLayer[a], _byLayer[b]);
            return;
        }
        var grid = EnsureGrid(layer);
        for (int k = first; k < end; k++)
        {
            int q = _byLayer[k];
            ref var d = ref _data[q];
            if (d.Oversize)
            {
                for (int j = first; j < end; j++)
                {
                    int t = _byLayer[j];
                    if (t > q) TestPair(q, t);
                }
                continue;
            }
            for (int o = 0; o < grid.OversizeCount; o++)
            {
                int t = grid.Oversize[o];
                if (t > q) TestPair(q, t);
            }
            ScanCells(grid, q, sameLayer: true);
        }
    }

    // The smaller layer goes into the grid and the larger one looks it up: a few dozen targets make a
    // grid that is cheap to build and nearly empty per cell, so each of thousands of bullets costs
    // one or two bucket reads instead of the bullets being filed every step.
    private void FindAcrossLayers(int gridLayer, int scanLayer)
    {
        int gFirst = _layerStart[gridLayer], gEnd = _layerStart[gridLayer + 1];
        int sFirst = _layerStart[scanLayer], sEnd = _layerStart[scanLayer + 1];
        if ((long)(sEnd - sFirst) * (gEnd - gFirst) <= DirectTestLimit || gEnd - gFirst <= SmallLayer)
        {
            // A handful of shapes (the ship, the screen edges) are cheaper to test outright than to
            // look up: their bounds stay in cache and most pairs fail the first comparison.
            var bounds = _layerBounds;
            var byLayer = _byLayer;
            for (int a = sFirst; a < sEnd; a++)
            {
                ref var qb = ref bounds[a];
                for (int b = gFirst; b < gEnd; b++)
                {
                    ref var tb = ref bounds[b];
                    if (qb.MinX > tb.MaxX || tb.MinX > qb.MaxX || qb.MinY > tb.MaxY || tb.MinY > qb.MaxY) continue;
                    TestPair(byLayer[a], byLayer[b]);
                }
            }
            return;
        }
        var grid = EnsureGrid(gridLayer);
        for (int k = sFirst; k < sEnd; k++)
        {
            int q = _byLayer[k];
            ref var d = ref _data[q];
            if (d.Oversize)
            {
                for (int j = gFirst; j < gEnd; j++) TestPair(q, _byLayer[j]);
                continue;
            }
            for (int o = 0; o < grid.OversizeCount; o++) TestPair(q, grid.Oversize[o]);
            ScanCells(grid, q, sameLayer: false);
        }
    }

    private void ScanCells(LayerGrid grid, int q, bool sameLayer)
    {
        ref var qd = ref _data[q];
        var start = grid.Start;
        var entries = grid.Entries;
        int mask = grid.Mask;
        for (int cy = qd.Y0; cy <= qd.Y1; cy++)
        {
            for (int cx = qd.X0; cx <= qd.X1; cx++)
            {
                int h = Hash(cx, cy) & mask;
                for (int e = start[h], end = start[h + 1]; e < end; e++)
                {
                    int t = entries[e];
                    if (sameLayer && t <= q) continue;
                    ref var td = ref _data[t];
                    // A pair sharing several cells is taken only in the cell holding the lower-left
                    // corner of the overlap of its bounds (this also drops hash neighbours).
                    if (Math.Max(qd.X0, td.X0) != cx || Math.Max(qd.Y0, td.Y0) != cy) continue;
                    TestPair(q, t);
                }
            }
        }
    }

    private LayerGrid EnsureGrid(int layer)
    {
        var grid = _grids[layer] ??= new LayerGrid();
        if (grid.Stamp == _stepStamp) return grid;
        grid.Stamp = _stepStamp;

        int first = _layerStart[layer], end = _layerStart[layer + 1];
        long total = 0;
        int oversize = 0;
        for (int k = first; k < end; k++)
        {
            ref var d = ref _data[_byLayer[k]];
            if (d.Oversize) oversize++;
            else total += ((long)d.X1 - d.X0 + 1) * ((long)d.Y1 - d.Y0 + 1);
        }
        int table = 16;
        while (table < total * 2 && table < (1 << 30)) table <<= 1;
        if (grid.Start.Length < table + 1) grid.Start = new int[table + 1];
        if (grid.Entries.Length < total) grid.Entries = new int[Math.Max(total, grid.Entries.Length * 2)];
        if (grid.Oversize.Length < oversize) grid.Oversize = new int[Math.Max(oversize, grid.Oversize.Length * 2)];
        grid.Mask = table - 1;
        grid.OversizeCount = 0;
        var start = grid.Start;
        Array.Clear(start, 0, table + 1);

        int placed = 0;
        for (int k = first; k < end; k++)
        {
            int i = _byLayer[k];
            int cells = UniqueBuckets(i, grid.Mask);
            if (cells < 0) { grid.Oversize[grid.OversizeCount++] = i; continue; }
            for (int c = 0; c < cells; c++) start[_hashScratch[c]]++;
            placed += cells;
        }
        int run = 0;
        for (int h = 0; h < table; h++)
        {
            run += start[h];
            start[h] = run;
        }
        start[table] = placed;
        var entries = grid.Entries;
        for (int k = first; k < end; k++)
        {
            int i = _byLayer[k];
            int cells = UniqueBuckets(i, grid.Mask);
            for (int c = 0; c < cells; c++) entries[--start[_hashScratch[c]]] = i;
        }
        return grid;
    }

    /// <summary>Fills the scratch with the distinct grid buckets the shape covers; −1 for an oversize shape.</summary>
    private int UniqueBuckets(int i, int mask)
    {
        ref var d = ref _data[i];
        if (d.Oversize) return -1;
        int n = 0;
        for (int cy = d.Y0; cy <= d.Y1; cy++)
        {
            for (int cx = d.X0; cx <= d.X1; cx++)
            {
                int h = Hash(cx, cy) & mask;
                bool seen = false;
                for (int j = 0; j < n; j++)
                    if (_hashScratch[j] == h) { seen = true; break; }
                if (!seen) _hashScratch[n++] = h;
            }
        }
        return n;
    }

    private static int CellOf(float v, float inv)
    {
        float c = MathF.Floor(v * inv);
        // Far-away shapes share the outermost cells rather than overflow.
        if (c < -1e9f) return -1_000_000_000;
        if (c > 1e9f) return 1_000_000_000;
        return (int)c;
    }

    private static int Hash(int x, int y) => unchecked((x * 73856093) ^ (y * 19349663));

    private void TestPair(int i, int j)
    {
        ref var a = ref _data[i];
        ref var b = ref _data[j];
        if (a.MinX > b.MaxX || b.MinX > a.MaxX || a.MinY > b.MaxY || b.MinY > a.MaxY) return;
        if (!a.Trigger && !b.Trigger) return;
        if (a.Circle && b.Circle)
        {
            float dx = a.Cx - b.Cx, dy = a.Cy - b.Cy, rr = a.R + b.R;
            if (dx * dx + dy * dy > rr * rr) return;
        }
        else if (a.Circle)
        {
            if (!CircleTouchesBox(a.Cx, a.Cy, a.R, ref b)) return;
        }
        else if (b.Circle)
        {
            if (!CircleTouchesBox(b.Cx, b.Cy, b.R, ref a)) return;
        }
        var bodyA = BodyOf(i);
        var bodyB = BodyOf(j);
        if (bodyA is null && bodyB is null) return;
        if (ReferenceEquals(bodyA, bodyB)) return;

        var ca = _shapes[_snapSlot[i]]!;
        var cb = _shapes[_snapSlot[j]]!;
        if (ca.ShapeId > cb.ShapeId) (ca, cb) = (cb, ca);
        int n = _foundCount;
        if (n == _foundKeys.Length)
        {
            Array.Resize(ref _foundKeys, n * 2);
            Array.Resize(ref _foundOrder, n * 2);
            Array.Resize(ref _foundPairs, n * 2);
        }
        _foundKeys[n] = ((ulong)(uint)ca.ShapeId << 32) | (uint)cb.ShapeId;
        _foundOrder[n] = n;
        ref var p = ref _foundPairs[n];
        p.A = ca; p.B = cb; p.GenA = ca.Generation; p.GenB = cb.Generation;
        _foundCount = n + 1;
    }

    private static bool CircleTouchesBox(float cx, float cy, float r, ref ShapeData box)
    {
        float nx = MathX.Clamp(cx, box.MinX, box.MaxX);
        float ny = MathX.Clamp(cy, box.MinY, box.MaxY);
        float dx = cx - nx, dy = cy - ny;
        return dx * dx + dy * dy <= r * r;
    }

    private Rigidbody2D? BodyOf(int i)
    {
        switch (_snapBodyState[i])
        {
            case 1: return null;
            case 2: return _snapBody[i];
        }
        var body = FindBody(_shapes[_snapSlot[i]]!.gameObject);
        if (body is null)
        {
            _snapBodyState[i] = 1;
            return null;
        }
        _snapBody[i] = body;
        _snapBodyState[i] = 2;
        if (_bodyLookups == _lookedUp.Length) Array.Resize(ref _lookedUp, _lookedUp.Length * 2);
        _lookedUp[_bodyLookups++] = i;
        return body;
    }

    // ------------------------------------------------------------------ contact events

    private void DispatchContacts()
    {
        int found = _foundCount;
        if (_nextKeys.Length < found)
        {
            int size = _nextKeys.Length;
            while (size < found) size *= 2;
            _nextKeys = new ulong[size];
            _nextPairs = new Pair[size];
        }
        int p = 0, c = 0, w = 0;
        while (p < _prevCount || c < found)
        {
            // A pair that overlaps in several cells is filed once, but make sure of it.
            if (c > 0 && c < found && _foundKeys[c] == _foundKeys[c - 1]) { c++; continue; }
            if (c >= found || (p < _prevCount && _prevKeys[p] < _foundKeys[c]))
            {
                End(_prevPairs[p]);
                p++;
                continue;
            }
            ref var now = ref _foundPairs[_foundOrder[c]];
            bool keep;
            if (p >= _prevCount || _foundKeys[c] < _prevKeys[p])
            {
                keep = Begin(now);
            }
            else
            {
                ref var old = ref _prevPairs[p];
                if (old.GenA == now.GenA && old.GenB == now.GenB) keep = true;
                else
                {
                    // Same shapes, but one of them was switched off and on again in between.
                    End(old);
                    keep = Begin(now);
                }
                p++;
            }
            if (keep)
            {
                _nextKeys[w] = _foundKeys[c];
                _nextPairs[w] = now;
                w++;
            }
            c++;
        }
        // Drop references to shapes that may since have been destroyed.
        Array.Clear(_prevPairs, 0, _prevCount);
        Array.Clear(_foundPairs, 0, found);
        (_prevKeys, _nextKeys) = (_nextKeys, _prevKeys);
        (_prevPairs, _nextPairs) = (_nextPairs, _prevPairs);
        _prevCount = w;
        _foundCount = 0;
    }

    private static bool IsCurrent(Collider2D c, int generation) => c.Registered && c.Generation == generation;

    private static bool Begin(in Pair pair)
    {
        // A shape switched off by an earlier callback this step takes no new contacts.
        if (!IsCurrent(pair.A, pair.GenA) || !IsCurrent(pair.B, pair.GenB)) return false;
        SendEnter(pair.A, pair.B);
        if (IsCurrent(pair.B, pair.GenB)) SendEnter(pair.B, pair.A);
        return true;
    }

    private static void End(in Pair pair)
    {
        if (IsCurrent(pair.A, pair.GenA)) SendExit(pair.A, pair.B);
        if (IsCurrent(pair.B, pair.GenB)) SendExit(pair.B, pair.A);
    }

    // The whole object hears the event even if one of its components hides it part way through.
    private static void SendEnter(Collider2D self, Collider2D other)
    {
        var list = self.gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.Enabled && comp.Awoken) comp.OnTriggerEnter2D(other);
        }
    }

    private static void SendExit(Collider2D self, Collider2D other)
    {
        var list = self.gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.Enabled && comp.Awoken) comp.OnTriggerExit2D(other);
        }
    }

    // ------------------------------------------------------------------ queries

    /// <summary>The first shape (lowest id) overlapping the circle on the masked layers, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask)
    {
        if (!(radius >= 0f)) return null;
        Collider2D? best = null;
        int bestId = int.MaxValue;
        for (int i = 0; i < _slotCount; i++)
        {
            if ((layerMask & _shapeBit[i]) == 0) continue;
            var c = _shapes[i]!;
            if (c.ShapeId >= bestId) continue;
            if (!CircleOverlaps(c, point, radius)) continue;
            best = c;
            bestId = c.ShapeId;
        }
        return best;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the shapes overlapping the circle, lowest id first;
    /// returns how many were written (at most the buffer's length).
    /// </summary>
    public int OverlapCircleAll(Vector2 point, float radius, int layerMask, Collider2D[] results)
    {
        if (results is null || results.Length == 0 || !(radius >= 0f)) return 0;
        int n = 0;
        for (int i = 0; i < _slotCount; i++)
        {
            if ((layerMask & _shapeBit[i]) == 0) continue;
            var c = _shapes[i]!;
            if (!CircleOverlaps(c, point, radius)) continue;
            if (n == _queryIds.Length)
            {
                Array.Resize(ref _queryIds, n * 2);
                Array.Resize(ref _queryHits, n * 2);
            }
            _queryIds[n] = c.ShapeId;
            _queryHits[n] = c;
            n++;
        }
        if (n > 1) Array.Sort(_queryIds, _queryHits, 0, n);
        int written = Math.Min(n, results.Length);
        Array.Copy(_queryHits, results, written);
        Array.Clear(_queryHits, 0, n);
        return written;
    }

    private static bool CircleOverlaps(Collider2D c, Vector2 point, float radius)
    {
        if (c is CircleCollider2D circle)
        {
            var centre = circle.WorldCenter(out float r);
            float rr = r + radius;
            return Vector2.DistanceSquared(centre, point) <= rr * rr;
        }
        c.GetBounds(out var min, out var max);
        var nearest = Vector2.Clamp(point, min, max);
        return Vector2.DistanceSquared(nearest, point) <= radius * radius;
    }

    /// <summary>
    /// The nearest shape struck by the ray on the masked layers (triggers included); a ray that starts
    /// inside a shape strikes it at distance 0. Ties go to the lower shape id.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return default;
        Vector2 dir = direction / len;
        float maxT = distance >= 0f ? distance : 0f;
        Collider2D? best = null;
        float bestT = float.PositiveInfinity;
        int bestId = int.MaxValue;
        for (int i = 0; i < _slotCount; i++)
        {
            if ((layerMask & _shapeBit[i]) == 0) continue;
            var c = _shapes[i]!;
            if (!RayHits(c, origin, dir, out float t)) continue;
            if (t > maxT) continue;
            if (t < bestT || (t == bestT && c.ShapeId < bestId))
            {
                best = c;
                bestT = t;
                bestId = c.ShapeId;
            }
        }
        if (best is null) return default;
        return new RaycastHit2D { collider = best, distance = bestT, point = origin + dir * bestT };
    }

    private static bool RayHits(Collider2D c, Vector2 o, Vector2 d, out float t)
    {
        if (c is CircleCollider2D circle)
        {
            var centre = circle.WorldCenter(out float r);
            Vector2 m = o - centre;
            float cc = Vector2.Dot(m, m) - r * r;
            t = 0f;
            if (cc <= 0f) return true;
            float b = Vector2.Dot(m, d);
            if (b > 0f) return false;
            float disc = b * b - cc;
            if (disc < 0f) return false;
            t = MathF.Max(0f, -b - MathF.Sqrt(disc));
            return true;
        }
        c.GetBounds(out var min, out var max);
        float tMin = 0f, tMax = float.PositiveInfinity;
        if (!(min.X <= max.X && min.Y <= max.Y) || !Slab(o.X, d.X, min.X, max.X, ref tMin, ref tMax) || !Slab(o.Y, d.Y, min.Y, max.Y, ref tMin, ref tMax))
        {
            t = 0f;
            return false;
        }
        t = tMin;
        return true;
    }

    private static bool Slab(float o, float d, float min, float max, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float t0 = (min - o) * inv, t1 = (max - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > tMin) tMin = t0;
        if (t1 < tMax) tMax = t1;
        return tMin <= tMax;
    }

    /// <summary>Whether the ray strikes an enabled 3D box of an active object within <paramref name="maxDistance"/>.</summary>
    public bool Raycast3D(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        float len = ray.direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        Vector3 d = ray.direction / len;
        Vector3 o = ray.origin;
        float maxT = maxDistance >= 0f ? maxDistance : 0f;
        for (int i = 0; i < _box3DCount; i++)
        {
            _boxes3D[i].GetBounds(out var min, out var max);
            float tMin = 0f, tMax = float.PositiveInfinity;
            if (min.X <= max.X && min.Y <= max.Y && min.Z <= max.Z
                && Slab(o.X, d.X, min.X, max.X, ref tMin, ref tMax)
                && Slab(o.Y, d.Y, min.Y, max.Y, ref tMin, ref tMax)
                && Slab(o.Z, d.Z, min.Z, max.Z, ref tMin, ref tMax)
                && tMin <= maxT)
                return true;
        }
        return false;
    }

    internal void EndOfFrame()
    {
        // Steps tidy the shape slots; while none run (a paused game) shapes made and destroyed
        // would otherwise pile up as empty slots.
        if (_emptySlots > 64 && _emptySlots * 4 > _slotCount) TidySlots();
    }
}
