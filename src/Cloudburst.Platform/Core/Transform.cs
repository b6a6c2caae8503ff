using System.Numerics;

namespace Cloudburst.Platform.Core;

/// <summary>
/// Position, rotation and scale of one object relative to its parent. The world is 2D in x/y:
/// rotations about z compose down the hierarchy; the angle about y is carried for the bullet
/// library's X_AND_Z plane but does not move children.
/// </summary>
/// <remarks>
/// World values are worked out on demand from the locals (written freely by game code and tweens),
/// walking the parent chain once per read. A parent that is a scene root, the usual holder of pooled
/// bullets, is read straight from its locals. The locals and the parent link live in the world's
/// <see cref="TransformStore"/>, in chunks of plain structs filled in creation order, so that the
/// passes over thousands of bullets (their motion, the physics snapshot) read neighbouring memory
/// instead of one object per bullet.
/// </remarks>
public sealed class Transform
{
    public GameObject gameObject { get; }
    internal TransformData[] Chunk;
    internal int Slot;
    private readonly TransformStore _store;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
        _store = owner.World.Transforms;
        _store.Allocate(out Chunk, out Slot);
    }

    public Vector3 localPosition
    {
        get => Chunk[Slot].LocalPosition;
        set
        {
            ref var d = ref Chunk[Slot];
            if (d.LocalPosition == value) return;
            d.LocalPosition = value;
            _store.Writes++;
        }
    }

    /// <summary>Euler angles in degrees (x is unused, y and z as the game sets them).</summary>
    public Vector3 localEulerAngles
    {
        get => Chunk[Slot].LocalEulerAngles;
        set
        {
            ref var d = ref Chunk[Slot];
            if (d.LocalEulerAngles == value) return;
            d.LocalEulerAngles = value;
            _store.Writes++;
        }
    }

    /// <summary>Moves the object by <paramref name="delta"/> in its parent's space: the same as adding it to <see cref="localPosition"/>, with one look-up of the slot.</summary>
    public void TranslateLocal(Vector3 delta)
    {
        ref var d = ref Chunk[Slot];
        var p = d.LocalPosition + delta;
        if (d.LocalPosition == p) return;
        d.LocalPosition = p;
        _store.Writes++;
    }

    /// <summary>The local rotation about z (one component of <see cref="localEulerAngles"/>).</summary>
    public float localEulerZ => Chunk[Slot].LocalEulerAngles.Z;

    /// <summary>Sets the local rotation about z, keeping x and y: the same as writing <see cref="localEulerAngles"/> with a new z, with one look-up of the slot.</summary>
    public void SetLocalEulerZ(float z)
    {
        ref var d = ref Chunk[Slot];
        var e = d.LocalEulerAngles;
        var value = new Vector3(e.X, e.Y, z);
        if (e == value) return;
        d.LocalEulerAngles = value;
        _store.Writes++;
    }

    public Vector3 localScale
    {
        get => Chunk[Slot].LocalScale;
        set
        {
            ref var d = ref Chunk[Slot];
            if (d.LocalScale == value) return;
            d.LocalScale = value;
            _store.Writes++;
        }
    }

    /// <summary>The parent object's transform; kept in step with <see cref="GameObject.Parent"/> by the object.</summary>
    internal Transform? ParentTransform
    {
        get => Chunk[Slot].Parent;
        set { Chunk[Slot].Parent = value; _store.Writes++; }
    }

    public Transform? parent => ParentTransform;
    public string name => gameObject.Name;
    public string tag => gameObject.Tag;

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            var pt = ParentTransform;
            if (pt is null) return localPosition;
            if (pt.ParentTransform is null)
                return Place(pt.localPosition, pt.localEulerAngles.Z, pt.localScale, localPosition);
            pt.GetWorld(out var pp, out var pe, out var ps);
            return Place(pp, pe.Z, ps, localPosition);
        }
        set
        {
            var pt = ParentTransform;
            if (pt is null) { localPosition = value; return; }
            Vector3 pp, ps;
            float pa;
            if (pt.ParentTransform is null)
            {
                pp = pt.localPosition;
                pa = pt.localEulerAngles.Z;
                ps = pt.localScale;
            }
            else
            {
                pt.GetWorld(out pp, out var pe, out ps);
                pa = pe.Z;
            }
            Vector2 xy = MathX.Rotate(new Vector2(value.X - pp.X, value.Y - pp.Y), -pa);
            localPosition = new Vector3(
                ps.X != 0 ? xy.X / ps.X : 0f,
                ps.Y != 0 ? xy.Y / ps.Y : 0f,
                ps.Z != 0 ? (value.Z - pp.Z) / ps.Z : 0f);
        }
    }

    /// <summary>World euler angles: the parents' angles added up.</summary>
    public Vector3 eulerAngles
    {
        get
        {
            var pt = ParentTransform;
            return pt is null ? localEulerAngles : localEulerAngles + pt.eulerAngles;
        }
        set
        {
            var pt = ParentTransform;
            localEulerAngles = pt is null ? value : value - pt.eulerAngles;
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var pt = ParentTransform;
            return pt is null ? localScale : localScale * pt.lossyScale;
        }
    }

    /// <summary>World position and scale in one walk up the chain (what a shape needs for its bounds).</summary>
    internal void GetWorldPositionAndScale(out Vector3 worldPosition, out Vector3 worldScale) =>
        WorldPositionAndScale(ref Chunk[Slot], out worldPosition, out worldScale);

    /// <summary><see cref="GetWorldPositionAndScale"/> for a transform's stored locals, reached without the transform.</summary>
    internal static void WorldPositionAndScale(ref TransformData d, out Vector3 worldPosition, out Vector3 worldScale)
    {
        var pt = d.Parent;
        if (pt is null)
        {
            worldPosition = d.LocalPosition;
            worldScale = d.LocalScale;
            return;
        }
        ref var pd = ref pt.Chunk[pt.Slot];
        if (pd.Parent is null)
        {
            Vector3 ps = pd.LocalScale;
            worldPosition = Place(pd.LocalPosition, pd.LocalEulerAngles.Z, ps, d.LocalPosition);
            worldScale = d.LocalScale * ps;
            return;
        }
        pt.GetWorld(out var pp, out var pe, out var pws);
        worldPosition = Place(pp, pe.Z, pws, d.LocalPosition);
        worldScale = d.LocalScale * pws;
    }

    /// <summary>World position, angles and scale together; the same arithmetic as the separate properties.</summary>
    private void GetWorld(out Vector3 worldPosition, out Vector3 worldEuler, out Vector3 worldScale)
    {
        var pt = ParentTransform;
        if (pt is null)
        {
            worldPosition = localPosition;
            worldEuler = localEulerAngles;
            worldScale = localScale;
            return;
        }
        pt.GetWorld(out var pp, out var pe, out var ps);
        worldPosition = Place(pp, pe.Z, ps, localPosition);
        worldEuler = localEulerAngles + pe;
        worldScale = localScale * ps;
    }

    /// <summary>A local point carried into the frame of a parent at <paramref name="pp"/>, turned <paramref name="angleZ"/> and scaled <paramref name="ps"/>.</summary>
    private static Vector3 Place(Vector3 pp, float angleZ, Vector3 ps, Vector3 local)
    {
        Vector2 xy = MathX.Rotate(new Vector2(local.X * ps.X, local.Y * ps.Y), angleZ);
        return new Vector3(pp.X + xy.X, pp.Y + xy.Y, pp.Z + local.Z * ps.Z);
    }

    /// <summary>World direction of the local +y axis in the x/y plane.</summary>
    public Vector3 up => MathX.Rotate(Vector2.UnitY, eulerAngles.Z).WithZ();
    /// <summary>World direction of the local +x axis in the x/y plane.</summary>
    public Vector3 right => MathX.Rotate(Vector2.UnitX, eulerAngles.Z).WithZ();

    public int childCount => gameObject.Children.Count;
    public Transform GetChild(int i) => gameObject.Children[i].transform;

    public void SetPositionAndRotation(Vector3 pos, Vector3 euler)
    {
        position = pos;
        eulerAngles = euler;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}

/// <summary>The stored state of one transform: its locals and its parent.</summary>
internal struct TransformData
{
    public Vector3 LocalPosition;
    public Vector3 LocalEulerAngles;
    public Vector3 LocalScale;
    public Transform? Parent;
}

/// <summary>
/// The world's transforms, in fixed chunks that are never moved or resized (a transform keeps its
/// chunk and slot for life). A destroyed object's transform moves to a chunk of its own and its slot
/// is given to the next new object, so code that still holds the old transform reads what it last had.
/// </summary>
internal sealed class TransformStore
{
    private const int ChunkSize = 512;
    private TransformData[] _current = new TransformData[ChunkSize];
    private int _used;
    private readonly Stack<(TransformData[] Chunk, int Slot)> _free = new(ChunkSize);

    /// <summary>Counts changes to any transform (a write of the value already held is none): a reader that saw the same count saw the same places.</summary>
    public int Writes;

    public void Allocate(out TransformData[] chunk, out int slot)
    {
        if (_free.TryPop(out var f))
        {
            chunk = f.Chunk;
            slot = f.Slot;
        }
        else
        {
            if (_used == ChunkSize)
            {
                _current = new TransformData[ChunkSize];
                _used = 0;
            }
            chunk = _current;
            slot = _used++;
        }
        chunk[slot] = new TransformData { LocalScale = Vector3.One };
    }

    // Where destroyed transforms keep what they last had: slots of a chunk of their own, never
    // given out again, made a chunk at a time (the first one with the store), so that clearing
    // the field of a level's enemies allocates nothing.
    private TransformData[] _kept = new TransformData[ChunkSize];
    private int _keptUsed;

    public void Release(Transform t)
    {
        if (_keptUsed == ChunkSize)
        {
            _kept = new TransformData[ChunkSize];
            _keptUsed = 0;
        }
        int slot = _keptUsed++;
        _kept[slot] = t.Chunk[t.Slot];
        t.Chunk[t.Slot] = default;
        _free.Push((t.Chunk, t.Slot));
        t.Chunk = _kept;
        t.Slot = slot;
    }
}
