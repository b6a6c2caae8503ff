using System.Collections;
using Cloudburst.Game.Game;

namespace Cloudburst.Game.Patterns;

/// <summary>The plane a bullet moves in.</summary>
public enum AXIS
{
    /// <summary>The game's plane: rotation about z, bullets travel along their local up axis.</summary>
    X_AND_Y = 0,
    /// <summary>Rotation about y with the angle negated, bullets travel along their local forward axis.</summary>
    X_AND_Z = 1,
}

/// <summary>
/// Base of the library's one-per-world components (pool, clock, routine runner). Each world's game
/// session keeps its own instance, so two worlds (two tests, a game and a gallery) never share one.
/// </summary>
public abstract class KestoSingleton<T> : Component where T : KestoSingleton<T>, new()
{
    /// <summary>True on a second instance, which removes its own object.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>
    /// The instance of the current game session (the world this thread made or stepped last). Code
    /// that has a world at hand should call <see cref="GetInstance"/> instead.
    /// </summary>
    public static T? Instance => World.Current is { } w ? GetInstance(w) : null;

    private static Dictionary<Type, Component> Slots(World world) => GameSession.Of(world).Patterns.Singletons;

    /// <summary>The world's instance: the registered one, else one found in the scene, else a new object named after the class.</summary>
    public static T GetInstance(World world)
    {
        var slots = Slots(world);
        if (slots.TryGetValue(typeof(T), out var live) && !live.gameObject.IsDestroyed) return (T)live;
        slots.Remove(typeof(T));
        var found = world.FindObjectOfType<T>();
        if (found is not null && !found.IsDuplicate && !found.gameObject.IsDestroyed)
        {
            slots[typeof(T)] = found;
            return found;
        }
        var go = world.Create(typeof(T).Name);
        var made = go.AddComponent<T>();
        slots[typeof(T)] = made;
        return made;
    }

    /// <summary>The registered instance of the world, if any, without creating one.</summary>
    public static T? Peek(World world) =>
        Slots(world).TryGetValue(typeof(T), out var v) && !v.gameObject.IsDestroyed ? (T)v : null;

    public override void Awake()
    {
        var slots = Slots(World);
        if (slots.TryGetValue(typeof(T), out var live) && live != this && !live.gameObject.IsDestroyed)
        {
            IsDuplicate = true;
            World.Destroy(gameObject);
            return;
        }
        slots[typeof(T)] = this;
        OnRegistered();
    }

    /// <summary>Runs once on the instance that became the world's one.</summary>
    protected virtual void OnRegistered() { }

    public override void OnDestroy()
    {
        var slots = Slots(World);
        if (slots.TryGetValue(typeof(T), out var v) && v == this) slots.Remove(typeof(T));
    }
}

/// <summary>Small helpers of the bullet-pattern library: pattern-time waits, look-ups and angle maths.</summary>
public static class KestoUtil
{
    /// <summary>
    /// A timed sequence that ends once the pattern time summed over frames reaches
    /// <paramref name="waitTime"/>; it stands still while the pattern clock is paused. The wait is
    /// taken from a pool and goes back to it when it ends, so a firing's waits allocate nothing.
    /// </summary>
    public static IEnumerator WaitForSeconds(World world, float waitTime) => PatternWait.Get(world, waitTime);

    /// <summary>Pattern waits made so far in the world (the pool grows to the most in flight at once).</summary>
    public static int PatternWaitsMade(World world) => PatternWait.Made(world);

    /// <summary>Makes pattern waits until <paramref name="count"/> have been made in the world (while the scene loads).</summary>
    public static void PreparePatternWaits(World world, int count) => PatternWait.Prepare(world, count);

    /// <summary>The transform of an active object with that tag, or null for an empty tag or no such object.</summary>
    public static Transform? GetTransformFromTagName(World world, string? tagName)
    {
        if (string.IsNullOrEmpty(tagName)) return null;
        return world.FindWithTag(tagName)?.transform;
    }

    /// <summary>
    /// Angle of way <paramref name="wayIndex"/> of a fan: indices 0, 1, 2, 3, 4 … give base,
    /// base + b, base − b, base + 2b, base − 2b ….
    /// </summary>
    public static float GetShiftedAngle(int wayIndex, float baseAngle, float betweenAngle)
    {
        if (wayIndex % 2 == 0) return baseAngle - wayIndex * betweenAngle * 0.5f;
        return baseAngle + MathF.Ceiling(wayIndex * 0.5f) * betweenAngle;
    }

    /// <summary>Brings an angle into [0, 360].</summary>
    public static float Get360Angle(float angle)
    {
        // Bounded, so a huge or non-finite angle cannot spin the loops forever.
        if (!float.IsFinite(angle)) return 0f;
        if (angle < -3600f || angle > 3600f) angle %= 360f;
        while (angle < 0f) angle += 360f;
        while (angle > 360f) angle -= 360f;
        return angle;
    }

    /// <summary>
    /// The z rotation that points a bullet's up axis from <paramref name="from"/> towards
    /// <paramref name="to"/> (a target straight above gives 0, one to the right −90); 0 when either is missing.
    /// </summary>
    public static float GetAngleFromTwoPosition(Transform? from, Transform? to, AXIS axisMove)
    {
        if (from is null || to is null || from.gameObject.IsDestroyed || to.gameObject.IsDestroyed) return 0f;
        return GetAngleFromTwoPosition(from.position, to.position, axisMove);
    }

    /// <summary>The same rule on two points.</summary>
    public static float GetAngleFromTwoPosition(Vector3 from, Vector3 to, AXIS axisMove)
    {
        float dx = to.X - from.X;
        float dy = axisMove == AXIS.X_AND_Y ? to.Y - from.Y : to.Z - from.Z;
        return -Get360Angle(MathF.Atan2(dx, dy) * MathX.Rad2Deg);
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/> degrees, the shorter way round.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = MathX.DeltaAngle(current, target);
        if (MathF.Abs(delta) <= maxDelta) return current + delta;
        return current + MathF.Sign(delta) * maxDelta;
    }

    public static void SetEulerAnglesZ(Transform t, float z)
    {
        var e = t.eulerAngles;
        t.eulerAngles = new Vector3(e.X, e.Y, z);
    }

    public static void SetEulerAnglesY(Transform t, float y)
    {
        var e = t.eulerAngles;
        t.eulerAngles = new Vector3(e.X, y, e.Z);
    }
}

/// <summary>
/// A wait in pattern time, pooled per game session: it returns itself to the pool once it has reported
/// its end, so it must be yielded to a routine (which drops it then), not kept. A routine that ends
/// during the wait (its shot stopped, its enemy gone) gives it back through the scheduler.
/// </summary>
internal sealed class PatternWait : IEnumerator, IPooledWait
{
    private World _world = null!;
    private PatternLibraryState _pool = null!;
    private KestoTimer _timer = null!;
    private double _elapsed;
    private float _waitTime;
    private bool _started;

    public static PatternWait Get(World world, float waitTime)
    {
        var pool = GameSession.Of(world).Patterns;
        PatternWait w;
        if (pool.FreeWaits.Count > 0) w = pool.FreeWaits.Pop();
        else
        {
            w = new PatternWait();
            pool.WaitsMade++;
            // Room for every wait made to be free at once, given while the pool grows: waits
            // ending together later never grow the stack mid-fight.
            pool.FreeWaits.EnsureCapacity(pool.WaitsMade);
        }
        w._world = world;
        w._pool = pool;
        w._timer = KestoTimer.GetInstance(world);
        w._elapsed = 0.0;
        w._waitTime = waitTime;
        w._started = false;
        return w;
    }

    public static int Made(World world) => world.Session is GameSession session ? session.Patterns.WaitsMade : 0;

    /// <summary>Makes waits until <paramref name="count"/> have been made in the world (while the scene loads).</summary>
    public static void Prepare(World world, int count)
    {
        var pool = GameSession.Of(world).Patterns;
        pool.FreeWaits.EnsureCapacity(count);
        while (pool.WaitsMade < count)
        {
            pool.FreeWaits.Push(new PatternWait());
            pool.WaitsMade++;
        }
    }

    /// <summary>Pattern time waited so far, and the wait's length.</summary>
    public double Elapsed => _elapsed;
    public float WaitTime => _waitTime;

    /// <summary>A wait that has already run <paramref name="elapsed"/> of its <paramref name="waitTime"/> (its first step counts nothing, as a wait's first step does).</summary>
    public static PatternWait Resumed(World world, float waitTime, double elapsed)
    {
        var w = Get(world, waitTime);
        w._elapsed = elapsed;
        return w;
    }

    public object? Current => null;

    public bool MoveNext()
    {
        if (_pool is null) return false;
        if (_started)
        {
            if (_timer.gameObject.IsDestroyed) _timer = KestoTimer.GetInstance(_world);
            _elapsed += _timer.DeltaTime;
        }
        _started = true;
        // A small tolerance so that sixty frames of 1/60 s make one second despite rounding.
        if (_elapsed < _waitTime - 1e-6) return true;
        ReturnToPool();
        return false;
    }

    public void ReturnToPool()
    {
        var pool = _pool;
        if (pool is null) return;
        _pool = null!;
        _timer = null!;
        _world = null!;
        pool.FreeWaits.Push(this);
    }

    public void Reset() => throw new NotSupportedException();
}
