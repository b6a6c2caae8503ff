using System.Numerics;
using Cloudburst.Platform.Core;

namespace Cloudburst.Platform.Tweening;

/// <summary>
/// Tweens of positions, rotations and plain floats, advanced once per frame with the scaled frame
/// time (they stand still at time scale 0). A tween reads its start value when it is created.
///
/// Rules worth knowing:
/// - The default ease is <see cref="DefaultEase"/>, OutQuad, unless a world sets another.
/// - At time scale 0 tweens stand still, except those of zero duration, which land on their end
///   on the next frame whatever the time scale.
/// - Loops restart from the start values; an endless tween never completes on its own.
/// - A tween whose object is destroyed is dropped without completing. A tween on an inactive
///   object keeps running (whoever deactivates an object kills its tweens when that matters).
/// - Completion callbacks may start or kill tweens; tweens started from a callback begin to
///   advance on the next frame.
/// - Path tweens: TopDown2D turns the object (about z, local +x along the path) looking
///   <see cref="DefaultLookAhead"/> of the path ahead unless <see cref="Tween.SetLookAt"/> says
///   otherwise; Full3D turns it only when a look-ahead is set.
///
/// Tween objects and their path buffers are pooled: starting and ending tweens allocates nothing
/// once the pool has grown to the number running at once.
/// </summary>
public sealed class TweenEngine
{
    /// <summary>Look-ahead used by TopDown2D paths that were not given one.</summary>
    public const float DefaultLookAhead = 0.001f;

    // Float time is summed in double, but 60 frames of 1/60 s still land a hair either side of 1 s.
    private const double EndSlack = 1e-6;

    private readonly World _world;
    private readonly List<Tween> _active = new();
    private readonly Stack<Tween> _free = new();
    private int _live;
    private int _dead;
    private int _iterating;

    /// <summary>Ease of every new tween until <see cref="Tween.SetEase"/> changes it: OutQuad.</summary>
    public Ease DefaultEase = Ease.OutQuad;

    internal TweenEngine(World world) => _world = world;

    /// <summary>Tweens running now (ended and killed ones excluded).</summary>
    public int ActiveCount => _live;

    /// <summary>Tween objects kept for reuse.</summary>
    public int PooledCount => _free.Count;

    // ------------------------------------------------------------------ creation

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public Tween Move(GameObject go, Vector3 to, float duration) =>
        Vector(go, TweenKind.Move, Target(go).transform.position, to, duration);

    /// <summary>Moves the world x, leaving y and z alone.</summary>
    public Tween MoveX(GameObject go, float to, float duration)
    {
        float from = Target(go).transform.position.X;
        return Vector(go, TweenKind.MoveX, new Vector3(from, 0f, 0f), new Vector3(to, 0f, 0f), duration);
    }

    /// <summary>Moves the world y, leaving x and z alone.</summary>
    public Tween MoveY(GameObject go, float to, float duration)
    {
        float from = Target(go).transform.position.Y;
        return Vector(go, TweenKind.MoveY, new Vector3(0f, from, 0f), new Vector3(0f, to, 0f), duration);
    }

    public Tween LocalMove(GameObject go, Vector3 to, float duration) =>
        Vector(go, TweenKind.LocalMove, Target(go).transform.localPosition, to, duration);

    public Tween LocalMoveX(GameObject go, float to, float duration)
    {
        float from = Target(go).transform.localPosition.X;
        return Vector(go, TweenKind.LocalMoveX, new Vector3(from, 0f, 0f), new Vector3(to, 0f, 0f), duration);
    }

    public Tween LocalMoveY(GameObject go, float to, float duration)
    {
        float from = Target(go).transform.localPosition.Y;
        return Vector(go, TweenKind.LocalMoveY, new Vector3(0f, from, 0f), new Vector3(0f, to, 0f), duration);
    }

    /// <summary>
    /// Turns the world euler angles. Fast takes the shortest way on each axis and ends on the angles
    /// as given; FastBeyond360 runs the numbers straight from the current angles, so (0, 0, 360)
    /// from 0 is one full turn.
    /// </summary>
    public Tween Rotate(GameObject go, Vector3 to, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(go, TweenKind.Rotate, Target(go).transform.eulerAngles, to, duration, mode);

    /// <summary>As <see cref="Rotate"/>, on the local euler angles.</summary>
    public Tween LocalRotate(GameObject go, Vector3 to, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(go, TweenKind.LocalRotate, Target(go).transform.localEulerAngles, to, duration, mode);

    /// <summary>
    /// Moves along waypoints from the current position. Catmull-Rom passes through every point;
    /// TopDown2D turns the object about z so its local +x axis faces along the path (with a
    /// look-ahead); Full3D leaves the orientation alone unless a look-ahead is set. Constant speed
    /// along the path; <paramref name="resolution"/> samples per segment. The waypoints are copied.
    /// </summary>
    public Tween Path(GameObject go, IReadOnlyList<Vector3> waypoints, float duration, PathType type = PathType.CatmullRom,
        PathMode mode = PathMode.Full3D, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        Vector3 start = Target(go).transform.position;
        var t = Rent(go, TweenKind.Path, duration);
        t.PathData ??= new TweenPath();
        t.PathData.Build(start, waypoints, type, resolution);
        t.From = start;
        t.To = t.Final = t.PathData.End;
        t.Orient = mode == PathMode.TopDown2D;
        t.LookAhead = t.Orient ? DefaultLookAhead : 0f;
        return t;
    }

    /// <summary>Tweens any float through a getter and setter (owned by <paramref name="owner"/> for killing).</summary>
    public Tween Float(GameObject owner, Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Target(owner);
        var t = Rent(owner, TweenKind.Float, duration);
        t.Getter = getter;
        t.Setter = setter;
        t.From = new Vector3(getter(), 0f, 0f);
        t.To = t.Final = new Vector3(to, 0f, 0f);
        return t;
    }

    private static GameObject Target(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go;
    }

    private Tween Vector(GameObject go, TweenKind kind, Vector3 from, Vector3 to, float duration)
    {
        var t = Rent(go, kind, duration);
        t.From = from;
        t.To = t.Final = to;
        return t;
    }

    private Tween Rotation(GameObject go, TweenKind kind, Vector3 from, Vector3 to, float duration, RotateMode mode)
    {
        var t = Rent(go, kind, duration);
        t.From = from;
        t.Final = to;
        t.To = mode == RotateMode.Fast
            ? new Vector3(from.X + MathX.DeltaAngle(from.X, to.X), from.Y + MathX.DeltaAngle(from.Y, to.Y), from.Z + MathX.DeltaAngle(from.Z, to.Z))
            : to;
        return t;
    }

    /// <summary>
    /// Makes tweens until <paramref name="count"/> wait in the pool, each with room for a path of
    /// up to <paramref name="pathWaypoints"/> waypoints at <paramref name="resolution"/> samples a
    /// segment, and room for that many to run at once (while a scene loads).
    /// </summary>
    public void Reserve(int count, int pathWaypoints, int resolution)
    {
        _active.EnsureCapacity(_active.Count + count);
        _free.EnsureCapacity(count);
        while (_free.Count < count)
        {
            var t = new Tween();
            t.PathData = new TweenPath();
            t.PathData.Reserve(pathWaypoints, resolution);
            _free.Push(t);
        }
    }

    private Tween Rent(GameObject go, TweenKind kind, float duration)
    {
        var t = _free.Count > 0 ? _free.Pop() : new Tween();
        t.Engine = this;
        t.Kind = kind;
        t.Target = go;
        t.IsActive = true;
        // NaN, negative and zero durations all mean "jump to the end on the next frame".
        t.Duration = duration > 0f ? duration : 0f;
        t.EaseType = DefaultEase;
        _active.Add(t);
        _live++;
        return t;
    }

    // ------------------------------------------------------------------ killing

    /// <summary>
    /// Kills every tween on the object and returns how many. With <paramref name="complete"/> each
    /// first jumps to its end (endless ones to the end of a loop) and runs its completion.
    /// </summary>
    public int Kill(GameObject go, bool complete = false)
    {
        if (go is null || _live == 0) return 0;
        int killed = 0;
        _iterating++;
        try
        {
            // Callbacks run by completing may start tweens on this object; those stay alive.
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _active[i];
                if (!t.IsActive || t.Target != go) continue;
                killed++;
                if (complete) Finish(t);
                else Retire(t);
            }
        }
        finally { _iterating--; }
        CompactIfIdle();
        return killed;
    }

    /// <summary>True while any tween runs on the object.</summary>
    public bool IsTweening(GameObject go)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsActive && t.Target == go) return true;
        }
        return false;
    }

    internal void KillOne(Tween t, bool complete)
    {
        _iterating++;
        try
        {
            if (complete) Finish(t);
            else Retire(t);
        }
        finally { _iterating--; }
        CompactIfIdle();
    }

    /// <summary>Writes the end value, retires the tween, then runs its completion.</summary>
    private void Finish(Tween t)
    {
        if (t.Target is not null && !t.Target.IsDestroyed) WriteEnd(t);
        var callback = t.Completed;
        Retire(t);
        callback?.Invoke();
    }

    private void Retire(Tween t)
    {
        if (!t.IsActive) return;
        t.IsActive = false;
        _live--;
        _dead++;
    }

    private void CompactIfIdle()
    {
        if (_iterating > 0 || _dead == 0) return;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.IsActive) { _active[w++] = t; continue; }
            t.Clear();
            _free.Push(t);
        }
        _active.RemoveRange(w, _active.Count - w);
        _dead = 0;
    }

    // ------------------------------------------------------------------ the frame

    internal void Update(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        if (_live > 0)
        {
            _iterating++;
            try
            {
                int n = _active.Count; // tweens started by callbacks below wait for the next frame
                for (int i = 0; i < n; i++)
                {
                    var t = _active[i];
                    if (!t.IsActive) continue;
                    if (t.Target is null || t.Target.IsDestroyed) { Retire(t); continue; }
                    // While paused only zero-length tweens move: they have no time to wait for, and a
                    // "turn within this frame" started every paused frame would otherwise pile up.
                    if (dt > 0f || t.Duration <= 0f) Advance(t, dt);
                }
            }
            finally { _iterating--; }
        }
        CompactIfIdle();
    }

    private void Advance(Tween t, float dt)
    {
        t.Elapsed += dt;
        double duration = t.Duration;
        if (t.Elapsed + EndSlack < duration)
        {
            Write(t, (float)(t.Elapsed / duration));
            return;
        }

        if (duration <= 0)
        {
            // Nothing to play through: an endless one simply holds its end value.
            t.Elapsed = 0;
            if (t.Loops < 0) WriteEnd(t);
            else Finish(t);
            return;
        }

        long crossed = (long)((t.Elapsed + EndSlack) / duration);
        if (t.Loops >= 0)
        {
            long done = t.LoopsDone + crossed;
            if (done >= t.Loops) { Finish(t); return; }
            t.LoopsDone = (int)done;
        }
        t.Elapsed -= crossed * duration;
        if (t.Elapsed < 0) t.Elapsed = 0;
        Write(t, (float)(t.Elapsed / duration));
    }

    private void Write(Tween t, float progress) => Apply(t, Easing.Evaluate(t.EaseType, progress), end: false);

    private static void WriteEnd(Tween t) => Apply(t, 1f, end: true);

    private static void Apply(Tween t, float e, bool end)
    {
        var tr = t.Target!.transform;
        Vector3 v = end ? t.Final : t.From + (t.To - t.From) * e;
        switch (t.Kind)
        {
            case TweenKind.Move: tr.position = v; break;
            case TweenKind.MoveX: { var p = tr.position; p.X = v.X; tr.position = p; break; }
            case TweenKind.MoveY: { var p = tr.position; p.Y = v.Y; tr.position = p; break; }
            case TweenKind.LocalMove: tr.localPosition = v; break;
            case TweenKind.LocalMoveX: { var p = tr.localPosition; p.X = v.X; tr.localPosition = p; break; }
            case TweenKind.LocalMoveY: { var p = tr.localPosition; p.Y = v.Y; tr.localPosition = p; break; }
            case TweenKind.Rotate: tr.eulerAngles = v; break;
            case TweenKind.LocalRotate: tr.localEulerAngles = v; break;
            case TweenKind.Float: t.Setter!(v.X); break;
            case TweenKind.Path: ApplyPath(t, tr, end ? 1f : MathX.Clamp01(e)); break;
        }
    }

    private static void ApplyPath(Tween t, Transform tr, float fraction)
    {
        var path = t.PathData!;
        tr.position = fraction >= 1f ? path.End : path.PointAt(fraction);
        if (!t.Orient || !path.Direction(fraction, t.LookAhead, out var dir)) return;
        var euler = tr.eulerAngles;
        euler.Z = MathF.Atan2(dir.Y, dir.X) * MathX.Rad2Deg;
        tr.eulerAngles = euler;
    }
}
