using System.Collections;
using System.Reflection;

namespace Cloudburst.Platform;

/// <summary>A running timed sequence; keep it to stop that one sequence.</summary>
public sealed class Coroutine
{
    internal Component? Owner;
    /// <summary>Started without a handle given out, so the scheduler may reuse it once it has ended.</summary>
    internal bool Pooled;
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal double ResumeAt = double.NegativeInfinity;
    internal Func<bool>? Until;
    internal bool Done;
    internal int MinFrame;
    public bool IsRunning => !Done;
}

/// <summary>
/// A pooled wait that a routine yields (run inline like any nested routine) and that returns itself
/// to its pool when it ends. When the routine holding it ends first (stopped, its object
/// deactivated or destroyed), the scheduler hands it back through <see cref="ReturnToPool"/>, so
/// that waits cut short are reused rather than lost to the pool.
/// </summary>
public interface IPooledWait
{
    /// <summary>Goes back to the pool now; does nothing when it is there already.</summary>
    void ReturnToPool();
}

/// <summary>Yield values understood by timed sequences.</summary>
public static class Wait
{
    [ThreadStatic] private static WaitForSeconds? _shared;

    /// <summary>
    /// Waits <paramref name="seconds"/> of game time (standing still while the time scale is 0).
    /// Returns one shared object whose value is read the moment it is yielded, so waiting allocates nothing.
    /// </summary>
    public static WaitForSeconds Seconds(float seconds)
    {
        var w = _shared ??= new WaitForSeconds();
        w.Seconds = seconds;
        return w;
    }

    [ThreadStatic] private static WaitUntil? _sharedUntil;

    /// <summary>
    /// Waits until <paramref name="condition"/> is true (checked once per frame). Like
    /// <see cref="Seconds"/>, one shared object whose condition is read the moment it is yielded.
    /// </summary>
    public static WaitUntil Until(Func<bool> condition)
    {
        var w = _sharedUntil ??= new WaitUntil(condition);
        w.Condition = condition;
        return w;
    }
}

public sealed class WaitForSeconds
{
    public float Seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; internal set; } = condition;
}

/// <summary>
/// Runs timed sequences (iterator routines) and delayed calls once per frame, after Update.
/// A routine yields <c>null</c> (next frame), <see cref="Wait.Seconds"/>, <see cref="Wait.Until"/>
/// or another <see cref="IEnumerator"/> (run inline to its end). Routines end when their owner's
/// object is deactivated or destroyed. Delayed calls count game time and survive deactivation;
/// they are dropped when their object is destroyed.
/// </summary>
public sealed class Scheduler
{
    private readonly World _world;
    // Sized for a boss fight's guns and their waits, so that a new peak of routines at once in the
    // middle of a fight does not grow the list (the growth shows as garbage in that frame).
    private readonly List<Coroutine> _running = new(64);
    private readonly List<Delayed> _delayed = new();
    private readonly Stack<Coroutine> _free = new(64);

    private sealed class Delayed
    {
        public Component? Owner;
        public string? Method;
        public Action? Action;
        public double At;
        public bool Cancelled;
    }

    internal Scheduler(World world) => _world = world;

    /// <summary>Reusable routine records made so far (the pool grows to the most that run at once).</summary>
    public int RoutinesMade { get; private set; }

    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (!_running[i].Done) n++;
            return n;
        }
    }

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine { Owner = owner };
        Launch(c, routine);
        return c;
    }

    /// <summary>
    /// Starts a routine whose handle nobody keeps (stop it with <see cref="StopAll"/> or by
    /// deactivating its object). Its bookkeeping is reused once it ends, so routines started
    /// over and over (a gun's every firing) allocate nothing here.
    /// </summary>
    public void Run(Component owner, IEnumerator routine)
    {
        Coroutine c;
        if (_free.Count > 0) c = _free.Pop();
        else
        {
            c = new Coroutine { Pooled = true };
            RoutinesMade++;
            _free.EnsureCapacity(RoutinesMade);
        }
        c.Owner = owner;
        c.Done = false;
        c.ResumeAt = double.NegativeInfinity;
        c.Until = null;
        c.MinFrame = 0;
        if (!Launch(c, routine)) Recycle(c);
    }

    /// <summary>Runs the routine's first part; false when it could not start (it is then not in the running list).</summary>
    private bool Launch(Coroutine c, IEnumerator routine)
    {
        c.Stack.Push(routine);
        if (!c.Owner!.gameObject.ActiveInHierarchy || c.Owner.gameObject.IsDestroyed)
        {
            c.Done = true; // like the engines we mimic: a routine cannot start on an inactive object
            return false;
        }
        _running.Add(c);
        Advance(c);
        return true;
    }

    private void Recycle(Coroutine c)
    {
        // A routine that ended in the middle of a pooled wait gives the wait back.
        foreach (var step in c.Stack)
            if (step is IPooledWait wait) wait.ReturnToPool();
        if (!c.Pooled) return;
        c.Stack.Clear();
        c.Owner = null;
        c.Until = null;
        _free.Push(c);
    }

    public void Stop(Coroutine? c)
    {
        if (c is null) return;
        c.Done = true;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) _running[i].Done = true;
    }

    internal void StopAllOfObject(GameObject go)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.Done && c.Owner is not null && c.Owner.gameObject == go) c.Done = true;
        }
    }

    internal void ForgetObject(GameObject go)
    {
        StopAllOfObject(go);
        for (int i = 0; i < _delayed.Count; i++)
            if (_delayed[i].Owner is not null && _delayed[i].Owner!.gameObject == go) _delayed[i].Cancelled = true;
    }

    /// <summary>Calls a parameterless method by name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Component owner, string method, float delay)
    {
        if (MethodCache.Find(owner.GetType(), method) is null)
            throw new MissingMethodException(owner.GetType().Name, method);
        _delayed.Add(new Delayed { Owner = owner, Method = method, At = _world.Time.timeAsDouble + delay });
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay, Component? owner = null) =>
        _delayed.Add(new Delayed { Owner = owner, Action = action, At = _world.Time.timeAsDouble + delay });

    public void CancelInvokes(Component owner)
    {
        for (int i = 0; i < _delayed.Count; i++)
            if (_delayed[i].Owner == owner) _delayed[i].Cancelled = true;
    }

    public bool IsInvoking(Component owner, string method)
    {
        for (int i = 0; i < _delayed.Count; i++)
            if (!_delayed[i].Cancelled && _delayed[i].Owner == owner && _delayed[i].Method == method) return true;
        return false;
    }

    internal void Tick()
    {
        double now = _world.Time.timeAsDouble;
        int n = _running.Count; // routines started this frame already ran their first part
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (c.Done || _world.Time.frameCount < c.MinFrame) continue;
            if (c.Until is not null)
            {
                if (!c.Until()) continue;
                c.Until = null;
            }
            else if (now < c.ResumeAt - 1e-9) continue;
            Advance(c);
        }
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var c = _running[r];
            if (c.Done) Recycle(c);
            else _running[w++] = c;
        }
        _running.RemoveRange(w, _running.Count - w);

        if (_delayed.Count > 0)
        {
            int m = _delayed.Count;
            for (int i = 0; i < m; i++)
            {
                var d = _delayed[i];
                if (d.Cancelled || now < d.At - 1e-9) continue;
                d.Cancelled = true;
                if (d.Action is not null) d.Action();
                else if (d.Owner is not null && !d.Owner.gameObject.IsDestroyed)
                    MethodCache.Find(d.Owner.GetType(), d.Method!)!(d.Owner);
            }
            _delayed.RemoveAll(static d => d.Cancelled);
        }
    }

    private void Advance(Coroutine c)
    {
        while (!c.Done)
        {
            if (c.Stack.Count == 0) { c.Done = true; return; }
            var top = c.Stack.Peek();
            bool more;
            more = top.MoveNext();
            if (c.Done) return; // stopped from inside
            if (!more)
            {
                c.Stack.Pop();
                continue;
            }
            c.MinFrame = _world.Time.frameCount + 1;
            switch (top.Current)
            {
                case null:
                    c.ResumeAt = double.NegativeInfinity; // next frame
                    return;
                case WaitForSeconds w:
                    c.ResumeAt = _world.Time.timeAsDouble + w.Seconds;
                    return;
                case WaitUntil u:
                    c.Until = u.Condition;
                    return;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case Coroutine:
                    throw new NotSupportedException("Yield the routine itself (an IEnumerator), not a Coroutine handle.");
                default:
                    c.ResumeAt = double.NegativeInfinity;
                    return;
            }
        }
    }

}
