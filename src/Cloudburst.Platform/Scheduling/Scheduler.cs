using System.Collections;
using System.Reflection;
using Cloudburst.Platform.Core;

namespace Cloudburst.Platform.Scheduling;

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
    // The frame it was started in.
    internal int StartedIn;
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

/// <summary>
/// A routine written out as an object (its steps in <see cref="MoveNext"/>) that its owner keeps and
/// starts again and again, where an iterator method would make a new object at every start. The
/// owner starts it anew only when <see cref="IsRunning"/> is false (it ended, or its routine was
/// stopped); a start while it still runs needs a second object. Owned: a copy of its owner gets
/// one of its own, not running.
/// </summary>
[Owned]
public abstract class ReusableRoutine : IEnumerator
{
    // The routine record driving it now, until it ends or that record is stopped.
    [NotCopied] internal Coroutine? RunningIn;

    /// <summary>Whether a routine still runs it (started and neither ended nor stopped).</summary>
    public bool IsRunning => RunningIn is { Done: false };

    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException("start a reusable routine again through its owner");
}

/// <summary>
/// A reusable routine of two steps: one wait (or none), then one action. <see cref="Restart"/>
/// sets it back to its wait before each start.
/// </summary>
public abstract class WaitThenRoutine : ReusableRoutine
{
    private bool _waited;

    /// <summary>Back to the wait, ready to be started again.</summary>
    public WaitThenRoutine Restart()
    {
        _waited = false;
        Current = null;
        return this;
    }

    /// <summary>What to wait on first (asked when the routine first runs), or null to act at once.</summary>
    protected abstract object? Wait();

    /// <summary>The action once the wait is over.</summary>
    protected abstract void Then();

    public sealed override bool MoveNext()
    {
        if (!_waited)
        {
            _waited = true;
            if (Wait() is { } wait)
            {
                Current = wait;
                return true;
            }
        }
        Current = null;
        Then();
        return false;
    }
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

    /// <summary>Makes reusable routine records until <paramref name="count"/> have been made, with room for that many to run at once (while a scene loads).</summary>
    public void Reserve(int count)
    {
        _free.EnsureCapacity(count);
        _running.EnsureCapacity(count);
        while (RoutinesMade < count)
        {
            _free.Push(new Coroutine { Pooled = true });
            RoutinesMade++;
        }
    }

    /// <summary>Makes delayed-call records ahead (while a scene loads), so that up to <paramref name="count"/> calls waiting at once allocate nothing.</summary>
    public void ReserveDelayed(int count)
    {
        _delayed.EnsureCapacity(count);
        _freeDelayed.EnsureCapacity(count);
        while (_delayedMade < count)
        {
            _freeDelayed.Push(new Delayed { Cancelled = true });
            _delayedMade++;
        }
    }

    /// <summary>Delayed-call records made so far (a diagnostic for the pool table).</summary>
    public int DelayedCallsMade => _delayedMade;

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
        if (routine is ReusableRoutine reusable) reusable.RunningIn = c;
        if (!c.Owner!.gameObject.ActiveInHierarchy || c.Owner.gameObject.IsDestroyed)
        {
            c.Done = true; // like the engines we mimic: a routine cannot start on an inactive object
            return false;
        }
        _running.Add(c);
        c.StartedIn = _world.Time.frameCount;
        Advance(c);
        return true;
    }

    private void Recycle(Coroutine c)
    {
        // A routine that ended in the middle of a pooled wait gives the wait back.
        foreach (var step in c.Stack)
        {
            if (step is IPooledWait wait) wait.ReturnToPool();
            else if (step is ReusableRoutine r && r.RunningIn == c) r.RunningIn = null;
        }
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

    /// <summary>
    /// The routines running for <paramref name="owner"/>, in the order they run: each one as it
    /// was started (the bottom of its stack) and the step it stands at (the top), leaving out those started in this frame. A
    /// replay reads where a run's lasting routines stood as the last frame ended, to begin a fresh world's there.
    /// </summary>
    public void RoutinesOf(Component owner, List<(IEnumerator Routine, IEnumerator Step)> into)
    {
        into.Clear();
        int frame = _world.Time.frameCount;
        foreach (var c in _running)
        {
            if (c.Done || c.Owner != owner || c.Stack.Count == 0 || c.StartedIn == frame) continue;
            IEnumerator top = c.Stack.Peek(), bottom = top;
            foreach (var step in c.Stack) bottom = step;
            into.Add((bottom, top));
        }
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
        AddDelayed(owner, method, null, delay);
    }

    // Delayed-call records are reused once their call is made or cancelled, so that a call
    // scheduled over and over (a beam re-arming) allocates nothing.
    private readonly Stack<Delayed> _freeDelayed = new();
    private int _delayedMade;

    private void AddDelayed(Component? owner, string? method, Action? action, float delay)
    {
        Delayed d;
        if (_freeDelayed.Count > 0) d = _freeDelayed.Pop();
        else
        {
            d = new Delayed();
            _freeDelayed.EnsureCapacity(++_delayedMade);
        }
        d.Owner = owner;
        d.Method = method;
        d.Action = action;
        d.At = _world.Time.timeAsDouble + delay;
        d.Cancelled = false;
        _delayed.Add(d);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay, Component? owner = null) => AddDelayed(owner, null, action, delay);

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
            int kept = 0;
            for (int i = 0; i < _delayed.Count; i++)
            {
                var d = _delayed[i];
                if (!d.Cancelled) { _delayed[kept++] = d; continue; }
                d.Owner = null;
                d.Method = null;
                d.Action = null;
                _freeDelayed.Push(d);
            }
            _delayed.RemoveRange(kept, _delayed.Count - kept);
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
                if (top is ReusableRoutine ended && ended.RunningIn == c) ended.RunningIn = null;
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
                    if (nested is ReusableRoutine inner) inner.RunningIn = c;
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
