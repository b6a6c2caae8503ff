using System.Numerics;

namespace Cloudburst.Platform;

/// <summary>
/// Trigger physics for one world. IMPLEMENTATION PENDING (see the foundation issue): broad phase,
/// trigger begin/end, rigid body integration, queries.
/// </summary>
public sealed class PhysicsWorld2D
{
    private readonly World _world;
    public Vector2 gravity = new(0f, -9.81f);

    internal PhysicsWorld2D(World world) => _world = world;

    public void SetLayerCollision(int layerA, int layerB, bool collide) { }
    public bool GetLayerCollision(int layerA, int layerB) => true;

    internal void Register(Collider2D c) { }
    internal void Unregister(Collider2D c) { }
    internal void RegisterBody(Rigidbody2D b) { }
    internal void UnregisterBody(Rigidbody2D b) { }

    /// <summary>The first shape (in a stable order) overlapping the circle on the masked layers, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask) => null;

    /// <summary>Fills <paramref name="results"/> with the shapes overlapping the circle; returns how many.</summary>
    public int OverlapCircleAll(Vector2 point, float radius, int layerMask, Collider2D[] results) => 0;

    /// <summary>The nearest shape struck by the ray on the masked layers (triggers included).</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask) => default;

    /// <summary>Casts a 3D ray against the world's 3D boxes.</summary>
    public bool Raycast3D(Ray ray, float maxDistance = float.PositiveInfinity) => false;

    internal void Step(float dt) { }
    internal void EndOfFrame() { }
}
