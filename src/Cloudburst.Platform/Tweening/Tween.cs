using System.Numerics;
using Cloudburst.Platform.Core;

namespace Cloudburst.Platform.Tweening;

public enum RotateMode { Fast, FastBeyond360 }
public enum LoopType { Restart }

internal enum TweenKind { Move, MoveX, MoveY, LocalMove, LocalMoveX, LocalMoveY, Rotate, LocalRotate, Path, Float }

/// <summary>
/// One running tween. Setters chain and return the tween. A tween is recycled when it ends or is
/// killed: do not keep a reference to it past that point. Setters called on a tween that has
/// already ended do nothing.
/// </summary>
public sealed class Tween
{
    internal TweenEngine? Engine;
    internal TweenKind Kind;
    internal float Duration;
    internal double Elapsed;
    /// <summary>Plays in all; -1 endless.</summary>
    internal int Loops = 1;
    internal int LoopsDone;
    internal Ease EaseType;
    internal Action? Completed;
    internal Vector3 From, To;
    /// <summary>Value written when the tween ends (a shortest-way turn ends on the angles as asked, not unwound ones).</summary>
    internal Vector3 Final;
    internal Func<float>? Getter;
    internal Action<float>? Setter;
    internal TweenPath? PathData;
    internal bool Orient;
    internal float LookAhead;

    /// <summary>The object the tween moves (or owns it, for float tweens).</summary>
    public GameObject? Target { get; internal set; }
    /// <summary>True from creation until the tween ends or is killed.</summary>
    public bool IsActive { get; internal set; }

    internal Tween() { }

    public Tween SetEase(Ease ease)
    {
        if (IsActive) EaseType = ease;
        return this;
    }

    /// <summary>Loop count: -1 endless; n plays n times (0 and 1 both play once); each loop restarts from the tween's start.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (IsActive) Loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        return this;
    }

    /// <summary>Called once, after the last loop has ended and its final value is written. Never called for endless loops unless killed with completion.</summary>
    public Tween OnComplete(Action callback)
    {
        if (IsActive) Completed = callback;
        return this;
    }

    /// <summary>
    /// Path tweens: turn the object about z so its local +x axis faces the point
    /// <paramref name="lookAhead"/> (a fraction of the whole path) further along. This also turns
    /// Full3D paths, which otherwise leave the rotation alone. 0 or less switches turning off.
    /// </summary>
    public Tween SetLookAt(float lookAhead)
    {
        if (!IsActive || Kind != TweenKind.Path) return this;
        Orient = lookAhead > 0f;
        LookAhead = lookAhead > 0f ? MathF.Min(lookAhead, 1f) : 0f;
        return this;
    }

    /// <summary>Stops this tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive) Engine!.KillOne(this, complete);
    }

    internal void Clear()
    {
        Target = null;
        Completed = null;
        Getter = null;
        Setter = null;
        Elapsed = 0;
        LoopsDone = 0;
        Loops = 1;
        Orient = false;
        LookAhead = 0f;
        // PathData stays: its buffers are reused by the next path tween drawn from the pool.
    }
}
