using System.Numerics;
using Cloudburst.Platform.Core;

namespace Cloudburst.Platform.Physics;

/// <summary>
/// Trigger physics for one world: rigid body motion, trigger contacts and shape queries.
///
/// <para>Each physics step (after every FixedUpdate) first moves the bodies: a dynamic body gains
/// gravity × gravityScale and its pending force ÷ mass over the step (plain force mode), loses speed
/// to linear drag, turns by its pending torque ÷ inertia (degrees per second) less angular drag, and
/// has its object's world position and z rotation written; a kinematic body only moves by the
/// velocity code gave it (one with none, such as a bullet moved by its own code, is not visited).
/// Then the step finds the shapes that overlap and reports contacts.</para>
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
/// up its own), and a layer of only a handful of shapes is tested outright. Contacts are kept as
/// keys sorted by the two shape ids and compared with the previous
/// step's, reusing the buffers: a steady step allocates nothing.</para>
///
/// <para>Queries visit only the shapes on their masked layers, and look a large layer up in the
/// step's grid while that still describes every shape (no transform written and no shape changed
/// since the step); otherwise they test the layer's shapes one by one, as they are now.</para>
/// </summary>
public sealed partial class PhysicsWorld2D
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
    private int _nextShapeId;

    internal PhysicsWorld2D(World world)
    {
        _world = world;
        for (int i = 0; i < LayerCount; i++) _collides[i] = ~0u;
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

    // ------------------------------------------------------------------ counts

    internal int NextShapeId() => ++_nextShapeId;

    /// <summary>Number of shapes currently taking part (enabled on active objects).</summary>
    public int ShapeCount => _shapeCount;
    /// <summary>Number of contacts after the last step.</summary>
    public int ContactCount => _prevCount;
    // ------------------------------------------------------------------ the step

    internal void Step(float dt)
    {
        IntegrateBodies(dt);
        TakeSnapshot();
        FindContacts();
        DispatchContacts();
    }

    internal void EndOfFrame()
    {
        // Steps tidy the shape slots; while none run (a paused game) shapes made and destroyed
        // would otherwise pile up as empty slots.
        if (_emptySlots > 64 && _emptySlots * 4 > _slotCount) TidySlots();
    }
}
