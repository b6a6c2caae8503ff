using System.Collections;

namespace Cloudburst.Game.Patterns;

/// <summary>
/// The common part of every shot kind: the bullet template and the modifiers handed to each
/// bullet, taking bullets from the pool, starting them and the finish message.
/// </summary>
public abstract class KestoBaseShot : Component
{
    public GameObject? _BulletPrefab;
    public int _BulletNum = 10;
    public float _BulletSpeed = 2f;
    public float _AccelerationSpeed;
    public float _AccelerationTurn;
    public bool _UsePauseAndResume;
    public float _PauseTime;
    public float _ResumeTime;
    public bool _InitialPooling;
    public bool _UseAutoRelease;
    public float _AutoReleaseTime = 10f;
    public GameObject? _CallbackReceiver;
    public string _CallbackMethod = "";
    public KestoShotCtrl? _ShotCtrl;
    public bool _Shooting;

    private Transform? _cachedTransform;

    /// <summary>The shot object's transform, taken once.</summary>
    protected Transform MyTransform => _cachedTransform ??= transform;

    /// <summary>The controller that fired this shot last.</summary>
    public KestoShotCtrl? ShotCtrl => _ShotCtrl;

    public void SetShotCtrl(KestoShotCtrl? shotCtrl) => _ShotCtrl = shotCtrl;

    /// <summary>The plane of the controller that fired this shot (the game's plane without one).</summary>
    protected AXIS AxisMove => _ShotCtrl is not null ? _ShotCtrl._AxisMove : AXIS.X_AND_Y;

    // Made with the shot (a copy gets its own from the copier, bound to the copy), so that its
    // first firing, perhaps minutes into a boss fight, allocates nothing.
    protected KestoBaseShot() => _steps = new FiringSteps(this);

    public override void Awake()
    {
        if (!_InitialPooling || _BulletNum <= 0) return;
        if (_BulletPrefab is null)
        {
            World.Log.Warning("Cannot generate a bullet because BulletPrefab is not set.");
            return;
        }
        var made = new List<KestoBullet>(_BulletNum);
        for (int i = 0; i < _BulletNum; i++)
        {
            var b = GetBullet(Vector3.Zero, Vector3.Zero, forceInstantiate: true);
            if (b is not null) made.Add(b);
        }
        var pool = KestoObjectPool.GetInstance(World);
        for (int i = 0; i < made.Count; i++) pool.ReleaseGameObject(made[i].gameObject);
    }

    public override void OnDisable() => _Shooting = false;

    /// <summary>Fires this shot's pattern.</summary>
    public abstract void Shot();

    /// <summary>A bullet from the pool at the given place, or null (with a warning) when no template is set.</summary>
    public KestoBullet? GetBullet(Vector3 position, Vector3 eulerAngles, bool forceInstantiate = false)
    {
        if (_BulletPrefab is null)
        {
            World.Log.Warning("Cannot generate a bullet because BulletPrefab is not set.");
            return null;
        }
        var go = KestoObjectPool.GetInstance(World).GetGameObject(_BulletPrefab, position, eulerAngles, forceInstantiate);
        if (go is null) return null;
        return go.GetComponent<KestoBullet>() ?? go.AddComponent<KestoBullet>();
    }

    /// <summary>A bullet at this shot object's position and rotation.</summary>
    protected KestoBullet? GetBullet() => GetBullet(MyTransform.position, MyTransform.eulerAngles);

    /// <summary>Starts a bullet moving with this shot's modifiers and its controller's plane.</summary>
    public void ShotBullet(KestoBullet? bullet, float speed, float angle,
        bool homing = false, Transform? homingTarget = null, float homingAngleSpeed = 0f,
        bool wave = false, float waveSpeed = 0f, float waveRangeSize = 0f)
    {
        if (bullet is null) return;
        bullet.Shot(new KestoBulletShot
        {
            Speed = speed,
            Angle = angle,
            AccelSpeed = _AccelerationSpeed,
            AccelTurn = _AccelerationTurn,
            Homing = homing,
            HomingTarget = homingTarget,
            HomingAngleSpeed = homingAngleSpeed,
            Wave = wave,
            WaveSpeed = waveSpeed,
            WaveRangeSize = waveRangeSize,
            PauseAndResume = _UsePauseAndResume,
            PauseTime = _PauseTime,
            ResumeTime = _ResumeTime,
            AxisMove = AxisMove,
        });
    }

    /// <summary>Has the bullet released to the pool after <see cref="_AutoReleaseTime"/> of pattern time, when asked to.</summary>
    public void AutoReleaseBulletGameObject(KestoBullet? bullet)
    {
        if (bullet is null || !_UseAutoRelease || _AutoReleaseTime < 0f) return;
        // Counted by the bullet itself rather than a routine per bullet: nothing is allocated, and
        // a bullet released early and fired again cannot be cut short by its previous countdown.
        bullet.StartAutoRelease(_AutoReleaseTime);
    }

    /// <summary>Fires one bullet at this shot's place; false when no bullet could be had (the firing then ends).</summary>
    protected bool Fire(float speed, float angle,
        bool homing = false, Transform? homingTarget = null, float homingAngleSpeed = 0f,
        bool wave = false, float waveSpeed = 0f, float waveRangeSize = 0f)
    {
        var bullet = GetBullet();
        if (bullet is null) return false;
        ShotBullet(bullet, speed, angle, homing, homingTarget, homingAngleSpeed, wave, waveSpeed, waveRangeSize);
        AutoReleaseBulletGameObject(bullet);
        return true;
    }

    /// <summary>Sets the angle a lock-on variant turns towards its target (the pattern's centre, or its hole's).</summary>
    protected virtual void SetAimAngle(float angle) { }

    /// <summary>
    /// Aims the pattern at the target found by <see cref="KestoLockOn.Resolve"/> in the controller's
    /// plane through <see cref="SetAimAngle"/>; false, with nothing turned, when there is no target.
    /// </summary>
    protected bool AimAt(ref Transform? target, bool fromTag, string? tagName)
    {
        var found = KestoLockOn.Resolve(World, ref target, fromTag, tagName);
        if (found is null) return false;
        SetAimAngle(KestoUtil.GetAngleFromTwoPosition(MyTransform, found, AxisMove));
        return true;
    }

    /// <summary>Aims a lock-on variant before it fires; without a target it warns and the variant fires nothing.</summary>
    protected bool AimBeforeFiring(ref Transform? target, bool fromTag, string? tagName)
    {
        if (AimAt(ref target, fromTag, tagName)) return true;
        World.Log.Warning(KestoMessages.NoTarget);
        return false;
    }

    /// <summary>Sends the finish message to the receiver, then marks the firing over.</summary>
    public void FinishedShot()
    {
        if (_CallbackReceiver is not null && !_CallbackReceiver.IsDestroyed && !string.IsNullOrEmpty(_CallbackMethod))
            _CallbackReceiver.SendMessage(_CallbackMethod);
        _Shooting = false;
    }

    /// <summary>Pattern-time wait for the kinds' routines.</summary>
    protected IEnumerator WaitPattern(float seconds) => KestoUtil.WaitForSeconds(World, seconds);

    /// <summary>
    /// One step of a firing made of <see cref="StepCount"/> steps: fire what step <paramref name="step"/>
    /// fires and return the pattern-time pause before the next step (0 for none), or a negative
    /// number to end the firing there (no bullet could be had).
    /// </summary>
    protected virtual float FireStep(int step) => -1f;

    /// <summary>How many steps a firing started with <see cref="StartFiringSteps"/> has (read before each step).</summary>
    protected virtual int StepCount => _BulletNum;

    private readonly FiringSteps _steps;

    /// <summary>
    /// Starts a firing of <see cref="FireStep"/> steps. The routine object is this shot's own and
    /// is reused by every firing (a shot fires once at a time), so firing allocates nothing.
    /// </summary>
    protected void StartFiringSteps()
    {
        _steps.Begin();
        StartFiring(_steps);
    }

    [Owned]
    private sealed class FiringSteps(KestoBaseShot shot) : IEnumerator
    {
        public readonly KestoBaseShot Shot = shot;
        private int _next;
        private object? _current;

        public void Begin()
        {
            _next = 0;
            _current = null;
        }

        public object? Current => _current;

        public bool MoveNext()
        {
            _current = null;
            while (_next < Shot.StepCount)
            {
                int step = _next++;
                float pause = Shot.FireStep(step);
                if (pause < 0f) break;
                if (pause > 0f && _next < Shot.StepCount)
                {
                    _current = Shot.WaitPattern(pause);
                    return true;
                }
            }
            _next = int.MaxValue;
            Shot.FinishedShot();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Starts a firing routine on the shot object (a hidden shot object cannot fire and stays idle).</summary>
    protected void StartFiring(IEnumerator routine)
    {
        _Shooting = true;
        if (!gameObject.activeInHierarchy)
        {
            _Shooting = false;
            return;
        }
        RunCoroutine(routine);
    }
}
