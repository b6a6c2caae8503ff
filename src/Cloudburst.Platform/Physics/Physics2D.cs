using System.Numerics;
using System.Runtime.CompilerServices;
using Cloudburst.Platform.Core;

namespace Cloudburst.Platform.Physics;

/// <summary>Bit masks of physics layers (bit n = layer n).</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    public static int Of(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}

/// <summary>Base of the 2D shapes. Shapes sit on their object's layer and report trigger contacts.</summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger = true;
    private Vector2 _offset;

    public bool isTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; Changed(); }
    }

    public Vector2 offset
    {
        get => _offset;
        set { _offset = value; Changed(); }
    }

    /// <summary>Tells the physics world that a setting of a shape taking part has changed.</summary>
    private protected void Changed()
    {
        if (Registered) World.Physics.ShapeChanged(this);
    }

    /// <summary>The shape's slot in the physics registry, or −1 when it holds none.</summary>
    internal int PhysicsIndex = -1;
    /// <summary>Taking part in physics now (enabled on an active object).</summary>
    internal bool Registered;
    /// <summary>Set by the two shape kinds so the physics step tells them apart without a type test.</summary>
    internal readonly bool IsCircle;
    /// <summary>The object's transform, held here so the step reaches it without going through the object.</summary>
    internal Transform Tr = null!;
    /// <summary>Stable identity within the world: orders contact events and query results.</summary>
    internal int ShapeId;
    /// <summary>The layer whose list holds room for this shape, -1 before it first takes part.</summary>
    internal int ReservedLayer = -1;
    /// <summary>Counts registrations, so a contact from before a deactivation is never mistaken for a new one.</summary>
    internal int Generation;
    internal bool LayerWarned;
    /// <summary>The layer list holding the shape while it takes part, and its place there.</summary>
    internal int MemberLayer = -1, MemberIndex = -1;

    private protected Collider2D(bool circle) => IsCircle = circle;

    /// <summary>The enabled rigid body on this object or its nearest ancestor that has one, if any.</summary>
    public Rigidbody2D? attachedRigidbody => PhysicsWorld2D.FindBody(gameObject);

    public override void Awake()
    {
        // A copy of a live shape carries the original's bookkeeping; it is a shape of its own.
        PhysicsIndex = -1;
        Registered = false;
        Generation = 0;
        MemberLayer = -1;
        MemberIndex = -1;
        ReservedLayer = -1;
        Tr = gameObject.transform;
        ShapeId = World.Physics.NextShapeId();
    }

    public override void OnEnable() => World.Physics.Register(this);

    public override void OnDisable() => World.Physics.Unregister(this);

    public override void OnDestroy() => World.Physics.ReleaseRoom(this);

    /// <summary>World-space bounds of the shape.</summary>
    public abstract void GetBounds(out Vector2 min, out Vector2 max);
}

/// <summary>An axis-aligned box (rotation of the object is ignored; scale is applied).</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set { _size = value; Changed(); }
    }

    public BoxCollider2D() : base(circle: false) { }

    public override void GetBounds(out Vector2 min, out Vector2 max)
    {
        WorldBox(transform, out float minX, out float minY, out float maxX, out float maxY);
        min = new Vector2(minX, minY);
        max = new Vector2(maxX, maxY);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WorldBox(Transform t, out float minX, out float minY, out float maxX, out float maxY)
    {
        t.GetWorldPositionAndScale(out var p, out var s);
        float cx = p.X + offset.X * s.X, cy = p.Y + offset.Y * s.Y;
        float hx = MathF.Abs(size.X * s.X) * 0.5f, hy = MathF.Abs(size.Y * s.Y) * 0.5f;
        minX = cx - hx; minY = cy - hy;
        maxX = cx + hx; maxY = cy + hy;
    }
}

/// <summary>A circle (radius scaled by the larger of x and y scale).</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { _radius = value; Changed(); }
    }

    public CircleCollider2D() : base(circle: true) { }

    public Vector2 WorldCenter(out float worldRadius)
    {
        WorldCircle(transform, out float cx, out float cy, out worldRadius);
        return new Vector2(cx, cy);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WorldCircle(Transform t, out float cx, out float cy, out float worldRadius)
    {
        t.GetWorldPositionAndScale(out var p, out var s);
        worldRadius = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        cx = p.X + offset.X * s.X;
        cy = p.Y + offset.Y * s.Y;
    }

    public override void GetBounds(out Vector2 min, out Vector2 max)
    {
        var c = WorldCenter(out float r);
        min = c - new Vector2(r);
        max = c + new Vector2(r);
    }
}

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A 2D rigid body. Kinematic bodies are moved only by code; dynamic ones integrate gravity,
/// forces (plain force mode: acceleration = force / mass over one step), drag and torque.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private bool _isKinematic;
    private Vector2 _velocity;
    private float _angularVelocity;

    public bool isKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; NoteMayMove(); }
    }

    public float mass = 1f;
    public float gravityScale = 1f;
    public float drag;
    public float angularDrag = 0.05f;

    public Vector2 velocity
    {
        get => _velocity;
        set { _velocity = value; if (value.X != 0f || value.Y != 0f) NoteMayMove(); }
    }

    /// <summary>Degrees per second about z.</summary>
    public float angularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; if (value != 0f) NoteMayMove(); }
    }

    /// <summary>Moment of inertia used for torque.</summary>
    public float inertia = 0.1f;
    internal Vector2 PendingForce;
    internal float PendingTorque;
    internal int BodyIndex = -1;
    /// <summary>Slot in the physics world's list of bodies to integrate, or −1 while the body is at rest under its transform.</summary>
    internal int MoverIndex = -1;

    /// <summary>
    /// Whether a step has anything to do for this body: a dynamic body always does; a kinematic
    /// one only while it has a velocity (a bullet moved by its transform has none).
    /// </summary>
    internal bool NeedsIntegration => !_isKinematic || _velocity.X != 0f || _velocity.Y != 0f || _angularVelocity != 0f
                                      || PendingForce != default || PendingTorque != 0f;

    /// <summary>Integration writes the motion it worked out without asking to be integrated again.</summary>
    internal void SetMotion(Vector2 v, float w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    private void NoteMayMove()
    {
        if (BodyIndex >= 0 && MoverIndex < 0) World.Physics.AddMover(this);
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) velocity += force / MathF.Max(mass, 1e-6f);
        else { PendingForce += force; NoteMayMove(); }
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) angularVelocity += torque / MathF.Max(inertia, 1e-6f) * MathX.Rad2Deg;
        else { PendingTorque += torque; NoteMayMove(); }
    }

    public override void Awake()
    {
        BodyIndex = -1;
        MoverIndex = -1;
        PendingForce = default;
        PendingTorque = 0f;
    }

    public override void OnEnable() => World.Physics.RegisterBody(this);
    public override void OnDisable()
    {
        World.Physics.UnregisterBody(this);
        PendingForce = default;
        PendingTorque = 0f;
    }
}

public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public float distance;
    public readonly bool hit => collider is not null;
    public readonly Transform? transform => collider?.transform;
}

/// <summary>A 3D box shape, used only by camera rays (the direct control mode's play-area shape).</summary>
public sealed class BoxCollider : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    internal int Index3D = -1;

    public override void Awake() => Index3D = -1;
    public override void OnEnable() => World.Physics.Register3D(this);
    public override void OnDisable() => World.Physics.Unregister3D(this);

    /// <summary>World-space bounds (centre and size scaled by the object's scale; rotation ignored).</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        var t = transform;
        var s = t.lossyScale;
        Vector3 c = t.position + center * s;
        Vector3 h = Vector3.Abs(size * s) * 0.5f;
        min = c - h;
        max = c + h;
    }
}
