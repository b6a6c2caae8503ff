using System.Numerics;

namespace Cloudburst.Platform;

public enum Ease { Linear, OutQuad, InQuad, InOutQuad, OutCubic, InOutSine, InOutExpo, OutBack }
public enum RotateMode { Fast, FastBeyond360 }
public enum PathType { CatmullRom, Linear }
public enum PathMode { TopDown2D, Full3D }
public enum LoopType { Restart }

/// <summary>
/// One running tween. Setters chain and return the tween. A tween is recycled when it ends or is
/// killed: do not keep a reference to it past that point.
/// IMPLEMENTATION PENDING (see the foundation issue).
/// </summary>
public sealed class Tween
{
    public GameObject? Target { get; internal set; }
    public bool IsActive { get; internal set; }
    public Tween SetEase(Ease ease) => this;
    /// <summary>Loop count: -1 endless; each loop restarts from the tween's start.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) => this;
    public Tween OnComplete(Action callback) => this;
    /// <summary>Path tweens: orient along the path looking this fraction of the path ahead.</summary>
    public Tween SetLookAt(float lookAhead) => this;
    public void Kill(bool complete = false) { }
}

/// <summary>
/// Tweens of positions and rotations, updated once per frame with the scaled frame time (they
/// stand still at time scale 0). The default ease is <see cref="DefaultEase"/>.
/// IMPLEMENTATION PENDING (see the foundation issue).
/// </summary>
public sealed class TweenEngine
{
    private readonly World _world;
    public Ease DefaultEase = Ease.OutQuad;

    internal TweenEngine(World world) => _world = world;

    public Tween Move(GameObject go, Vector3 to, float duration) => new();
    public Tween MoveX(GameObject go, float to, float duration) => new();
    public Tween MoveY(GameObject go, float to, float duration) => new();
    public Tween LocalMove(GameObject go, Vector3 to, float duration) => new();
    public Tween LocalMoveX(GameObject go, float to, float duration) => new();
    public Tween LocalMoveY(GameObject go, float to, float duration) => new();
    public Tween Rotate(GameObject go, Vector3 to, float duration, RotateMode mode = RotateMode.Fast) => new();
    public Tween LocalRotate(GameObject go, Vector3 to, float duration, RotateMode mode = RotateMode.Fast) => new();
    /// <summary>
    /// Moves along waypoints from the current position. Catmull-Rom passes through every point;
    /// TopDown2D turns the object about z so its local +x axis faces along the path (with a
    /// look-ahead); Full3D leaves the orientation alone unless a look-ahead is set. Constant speed
    /// along the path; <paramref name="resolution"/> samples per segment.
    /// </summary>
    public Tween Path(GameObject go, IReadOnlyList<Vector3> waypoints, float duration, PathType type = PathType.CatmullRom,
        PathMode mode = PathMode.Full3D, int resolution = 10) => new();
    /// <summary>Tweens any float through a getter and setter (owned by <paramref name="owner"/> for killing).</summary>
    public Tween Float(GameObject owner, Func<float> getter, Action<float> setter, float to, float duration) => new();

    /// <summary>Kills every tween on the object; with <paramref name="complete"/> they jump to their end first.</summary>
    public int Kill(GameObject go, bool complete = false) => 0;
    public int ActiveCount => 0;

    internal void Update(float dt) { }
}
