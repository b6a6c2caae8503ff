using System.Runtime.CompilerServices;
using Cloudburst.Game.Player;

namespace Cloudburst.Game.Patterns;

/// <summary>How a bullet is started by <see cref="KestoBullet.Shot"/>: speed and angle, the turning and speeding up, the homing or wave rule, the pause window and the plane it moves in.</summary>
public readonly record struct KestoBulletShot
{
    /// <summary>Units per second.</summary>
    public float Speed { get; init; }
    /// <summary>Degrees in the bullet's plane.</summary>
    public float Angle { get; init; }
    /// <summary>Speed added per second.</summary>
    public float AccelSpeed { get; init; }
    /// <summary>Degrees turned per second.</summary>
    public float AccelTurn { get; init; }
    public bool Homing { get; init; }
    public Transform? HomingTarget { get; init; }
    public float HomingAngleSpeed { get; init; }
    public bool Wave { get; init; }
    public float WaveSpeed { get; init; }
    public float WaveRangeSize { get; init; }
    public bool PauseAndResume { get; init; }
    public float PauseTime { get; init; }
    public float ResumeTime { get; init; }
    public AXIS AxisMove { get; init; }
}

/// <summary>
/// Moves one fired bullet once per frame: start angle, pause window, homing or wave or steady
/// turning, acceleration, and the ship's aim rule. The motion is plain state stepped in Update
/// (no routine per bullet), the direction is recomputed only when the angle changes, and
/// nothing is allocated while it flies.
/// </summary>
public sealed class KestoBullet : Component
{
    /// <summary>Speed of the ship's bullets while they chase an enemy under the aim power-up.</summary>
    public const float AimSpeed = 7.5f;

    /// <summary>True from <see cref="Shot"/> until the bullet is deactivated (a copy starts in the pool's state).</summary>
    [NotCopied] public bool _Shooting;

    // ---- move state ----
    private float _angle;
    private float _speed;
    private float _frameCount;
    private float _timeCount;
    private float _accelSpeed, _accelTurn;
    private bool _homing;
    private Transform? _homingTarget;
    private float _homingAngleSpeed;
    private bool _wave;
    private float _waveSpeed, _waveRangeSize;
    private bool _pauseAndResume;
    private float _pauseTime, _resumeTime;
    private AXIS _axisMove;

    // ---- automatic release ----
    [NotCopied] private bool _autoRelease;
    private float _autoReleaseTime, _autoReleaseCount;

    // ---- caches (taken by Shot; nothing reads them before the first shot) ----
    private Transform _tr = null!;
    private KestoTimer _timer = null!;
    private GameTime _clock = null!;
    private int _shotFrame = -1;
    private bool _isPlayerBullet;
    // The parent neither turns nor scales the bullet, so its local moves and angles are world ones.
    private bool _flatParent;
    private float _dirAngle = float.NaN;
    private Vector2 _dir;

    /// <summary>Current speed, units per second.</summary>
    public float Speed => _speed;
    /// <summary>Heading kept by the wave rule.</summary>
    public float WaveAngle => _angle;
    /// <summary>Pattern seconds since the bullet was shot.</summary>
    public float TimeCount => _timeCount;
    public AXIS AxisMove => _axisMove;
    public bool AutoReleaseArmed => _autoRelease;

    /// <summary>Starts the bullet moving; a bullet that is already flying ignores the call.</summary>
    public void Shot(in KestoBulletShot shot)
    {
        if (_Shooting) return;
        _Shooting = true;

        _tr = transform;
        ReadsInUpdate(_tr);
        _clock = Time;
        if (_timer is null || _timer.Gone) _timer = KestoTimer.GetInstance(World);
        _isPlayerBullet = gameObject.CompareTag(Tags.PlayerBullet);
        var parent = _tr.parent;
        _flatParent = parent is null || (parent.eulerAngles == Vector3.Zero && parent.lossyScale == Vector3.One);

        _speed = shot.Speed;
        _angle = shot.Angle;
        _accelSpeed = shot.AccelSpeed;
        _accelTurn = shot.AccelTurn;
        _homing = shot.Homing;
        _homingTarget = shot.HomingTarget;
        _homingAngleSpeed = shot.HomingAngleSpeed;
        _wave = shot.Wave;
        _waveSpeed = shot.WaveSpeed;
        _waveRangeSize = shot.WaveRangeSize;
        _pauseAndResume = shot.PauseAndResume;
        _pauseTime = shot.PauseTime;
        _resumeTime = shot.ResumeTime;
        _axisMove = shot.AxisMove;
        _autoRelease = false;

        SetRotation(shot.Angle);
        _frameCount = 0f;
        _timeCount = 0f;
        _dirAngle = float.NaN;
        _shotFrame = _clock.frameCount;

        float dt = _timer.DeltaTime;
        if (dt > 0f) MoveStep(dt);
    }

    /// <summary>Returns the bullet to the pool once <paramref name="seconds"/> of pattern time have passed.</summary>
    public void StartAutoRelease(float seconds)
    {
        if (!gameObject.activeInHierarchy) return;
        _autoRelease = true;
        _autoReleaseTime = seconds;
        _autoReleaseCount = 0f;
        if (seconds <= 0f) Release();
    }

    public override void Update()
    {
        if (!_Shooting) return;
        var timer = _timer;
        if (timer.Gone) _timer = timer = KestoTimer.GetInstance(World);
        int frame = _clock.frameCount;
        // The frame of the shot already had its step inside Shot.
        if (_shotFrame == frame) return;
        // A paused pattern clock (or a stopped game) leaves bullets exactly as they are: no
        // movement, no turning (the wave rule's frame count included) and no ageing.
        float dt = timer.DeltaTimeAt(frame);
        if (dt <= 0f) return;

        _timeCount += dt;
        bool inPause = _pauseAndResume && 0f <= _pauseTime && _pauseTime < _resumeTime
                       && _pauseTime <= _timeCount && _timeCount < _resumeTime;
        if (!inPause) MoveStep(dt);

        if (_autoRelease)
        {
            _autoReleaseCount += dt;
            // Tolerance: sixty frames of 1/60 s count as one second despite float rounding.
            if (_autoReleaseCount >= _autoReleaseTime - 1e-5f) Release();
        }
    }

    private void Release()
    {
        _autoRelease = false;
        KestoObjectPool.GetInstance(World).ReleaseGameObject(gameObject);
    }

    // The step every flying bullet takes each frame; the turning rules and the other planes' moves
    // are kept out of line, so that a bullet flying straight runs through a few lines with nothing called.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MoveStep(float dt)
    {
        // Turning: homing, else wave, else steady turn.
        if (_homing) TurnHoming(dt);
        else if (_wave) TurnWave(dt);
        else if (_accelTurn != 0f) TurnSteadily(dt);

        _speed += _accelSpeed * dt;

        if (_axisMove == AXIS.X_AND_Z)
        {
            MoveInXZ(dt);
            return;
        }
        if (_isPlayerBullet && ChaseUnderAim(dt)) return;

        Vector2 up = Direction();
        float s = _speed * dt;
        Translate(new Vector3(up.X * s, up.Y * s, 0f));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TurnHoming(float dt)
    {
        var target = _homingTarget;
        if (target is not null && _homingAngleSpeed > 0f && !target.gameObject.IsDestroyed)
        {
            float goal = KestoUtil.GetAngleFromTwoPosition(_tr.position, target.position, _axisMove);
            SetRotation(KestoUtil.MoveTowardsAngle(GetRotation(), goal, _homingAngleSpeed * dt));
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TurnWave(float dt)
    {
        _angle += _accelTurn * dt;
        if (_waveSpeed > 0f && _waveRangeSize > 0f)
            SetRotation(_angle + _waveRangeSize * 0.5f * MathF.Sin(_waveSpeed * _frameCount / 100f));
        _frameCount += 1f;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TurnSteadily(float dt)
    {
        float a = GetRotation() + _accelTurn * dt;
        if (a > 720f || a < -720f) a %= 360f;
        SetRotation(a);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MoveInXZ(float dt)
    {
        Vector2 f = Direction();
        float step = _speed * dt;
        Translate(new Vector3(f.X * step, 0f, f.Y * step));
    }

    /// <summary>The ship's bullets under the aim power-up head for the first enemy; false when they fly on as usual.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool ChaseUnderAim(float dt)
    {
        var ship = PlaneController.Instance;
        if (ship is null || !ship.isAim || ship.World != World) return false;
        var enemy = World.FindWithTag(Tags.Enemy);
        if (enemy is null) return false;
        Vector3 from = _tr.position, to = enemy.transform.position;
        // Set the heading outright: turning it with a one-frame tween reached the
        // same rotation but made a tween per bullet per frame.
        _tr.localEulerAngles = new Vector3(0f, 0f, TinhGoc(from, to) + 90f);
        float distance = Vector3.Distance(from, to);
        _tr.position = MathX.Lerp(from, to, AimSpeed / distance * dt);
        return true;
    }

    // Unit travel direction for the current angle: the up axis (X_AND_Y) or the forward axis
    // mapped into x/z (X_AND_Z); recomputed only when the angle has changed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector2 Direction()
    {
        float a = GetRotation();
        if (a != _dirAngle) TurnDirection(a);
        return _dir;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TurnDirection(float a)
    {
        _dirAngle = a;
        var (sin, cos) = MathF.SinCos(a * MathX.Deg2Rad);
        _dir = new Vector2(-sin, cos);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Translate(Vector3 delta)
    {
        if (_flatParent) _tr.TranslateLocal(delta);
        else _tr.position += delta;
    }

    /// <summary>The bullet's heading in its plane: the rotation about z, or minus the rotation about y.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float GetRotation()
    {
        if (_flatParent && _axisMove == AXIS.X_AND_Y) return _tr.localEulerZ;
        return HeadingOutOfPlane();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private float HeadingOutOfPlane()
    {
        Vector3 e = _flatParent ? _tr.localEulerAngles : _tr.eulerAngles;
        return _axisMove == AXIS.X_AND_Y ? e.Z : -e.Y;
    }

    private void SetRotation(float angle)
    {
        var t = _tr;
        if (_flatParent)
        {
            if (_axisMove == AXIS.X_AND_Y) t.SetLocalEulerZ(angle);
            else
            {
                var e = t.localEulerAngles;
                t.localEulerAngles = new Vector3(e.X, -angle, e.Z);
            }
        }
        else if (_axisMove == AXIS.X_AND_Y) KestoUtil.SetEulerAnglesZ(t, angle);
        else KestoUtil.SetEulerAnglesY(t, -angle);
    }

    public override void OnDisable()
    {
        _Shooting = false;
        _autoRelease = false;
        _homingTarget = null;
        var t = transform;
        t.position = Vector3.Zero;
        t.eulerAngles = Vector3.Zero;
    }

    /// <summary>
    /// The unsigned angle in degrees between (1, 0) and <paramref name="vec2"/> − <paramref name="vec1"/>,
    /// negated when <paramref name="vec2"/> lies below <paramref name="vec1"/>.
    /// </summary>
    public static float TinhGoc(Vector3 vec2, Vector3 vec1)
    {
        var d = new Vector2(vec2.X - vec1.X, vec2.Y - vec1.Y);
        float a = MathX.Angle(Vector2.UnitX, d);
        return vec2.Y < vec1.Y ? -a : a;
    }
}
