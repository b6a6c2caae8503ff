using System.Collections;

namespace Cloudburst.Game.Patterns;

/// <summary>One entry of a shot list: the shot to fire and the pattern time waited after it (owned: a copied controller's list has entries of its own, naming the copy's shots).</summary>
[Owned]
public sealed class ShotInfo
{
    public KestoBaseShot? _ShotObj;
    /// <summary>Seconds of pattern time waited after the shot is fired.</summary>
    public float _AfterDelay;

    public ShotInfo() { }

    public ShotInfo(KestoBaseShot? shot, float afterDelay)
    {
        _ShotObj = shot;
        _AfterDelay = afterDelay;
    }
}

/// <summary>
/// Runs an object's shot list: in order or at random, once or looping, with the shooting
/// object's "isAnim" lead-in before every shot when it has an animation controller.
/// </summary>
public sealed class KestoShotCtrl : Component
{
    /// <summary>Game time between the "isAnim" trigger and the shot it announces.</summary>
    public const float AnimLeadIn = 0.75f;

    public AXIS _AxisMove = AXIS.X_AND_Y;
    public bool _StartOnAwake;
    public float _StartOnAwakeDelay;
    public bool _Loop;
    public bool _AtRandom;
    public List<ShotInfo> _ShotList = new();
    public bool _Shooting;

    // Room for play made while a copy is made (perhaps ahead, on the loading screen).
    public override void OnCopied() => PrepareRoutines();

    // The scene's own controllers wake before their shot lists are filled: their rounds get room
    // for the whole list while the scene is readied.
    public override void ReadyForPlay() => PrepareRoutines();

    private bool _autoStartPending;
    private List<ShotInfo>? _round;

    public override void Awake()
    {
        PrepareRoutines();
        if (!_StartOnAwake) return;
        // An object made hidden wakes before it can run anything: start when it is first shown.
        if (gameObject.activeInHierarchy) StartOnAwakeNowOrLater();
        else _autoStartPending = true;
    }

    public override void OnEnable()
    {
        if (!_autoStartPending) return;
        _autoStartPending = false;
        StartOnAwakeNowOrLater();
    }

    private void StartOnAwakeNowOrLater()
    {
        // Without a delay the routine would start the shot routine at once: do so without one.
        if (_StartOnAwakeDelay > 0f) RunCoroutine(Run(ref _delayed, static c => new DelayedStart(c)).Restart());
        else StartShotRoutine();
    }

    public override void OnDisable() => _Shooting = false;

    /// <summary>Begins the shot routine (a second start while it runs does nothing).</summary>
    public void StartShotRoutine()
    {
        if (!gameObject.activeInHierarchy) return;
        var run = _shots is { IsRunning: true } && _spare is { IsRunning: false } spare && ReferenceEquals(spare.Ctrl, this)
            ? spare
            : Run(ref _shots, static c => new ShotRun(c));
        RunCoroutine(run.Begin());
    }

    // A second routine object for a start while the kept one still runs (the ship's weapons start
    // again whenever a power-up ends), so that such a start allocates nothing either.
    private ShotRun? _spare;

    /// <summary>Makes the routine object that a start while the shots still run takes (the ship's weapons, while the scene is readied).</summary>
    public void ReadyRestart()
    {
        if (_spare is null || _spare.Ctrl != this) _spare = new ShotRun(this);
        if (_AtRandom) _spare.RoomForRandomRound();
    }

    /// <summary>
    /// Where each of the controller's shot routines stands, in the order they run, or null when
    /// one stands anywhere but in a wait after a shot of a fixed round (a replay cannot begin it
    /// there). A routine is the kept one, the spare, or one made for a start while both ran.
    /// </summary>
    public List<ShotRoutinePhase>? RoutinePhases()
    {
        var running = new List<(System.Collections.IEnumerator Routine, System.Collections.IEnumerator Step)>();
        World.Scheduler.RoutinesOf(this, running);
        var phases = new List<ShotRoutinePhase>();
        foreach (var (routine, step) in running)
        {
            if (routine is not ShotRun run || step is not PatternWait wait || !run.InWait || _AtRandom) return null;
            int slot = ReferenceEquals(run, _shots) ? 0 : ReferenceEquals(run, _spare) ? 1 : 2;
            phases.Add(new ShotRoutinePhase(slot, run.Index, wait.Elapsed, wait.WaitTime));
        }
        return phases;
    }

    /// <summary>Stops the controller's routines and runs one from each phase, as <see cref="RoutinePhases"/> read them.</summary>
    public void ResumeRoutines(IReadOnlyList<ShotRoutinePhase> phases)
    {
        StopShotRoutine();
        foreach (var p in phases)
        {
            // The round begins as a start does (it marks the controller shooting).
            _Shooting = false;
            var run = p.Slot == 0 ? _shots ??= new ShotRun(this) : p.Slot == 1 ? _spare ??= new ShotRun(this) : new ShotRun(this);
            if (run.IsRunning) run = new ShotRun(this);
            if (p.Slot == 0) _shots = run;
            else if (p.Slot == 1) _spare = run;
            RunCoroutine(run.ResumeIn(p.Index, p.WaitTime, p.Elapsed));
        }
    }

    /// <summary>Stops every timed sequence of the controller.</summary>
    public void StopShotRoutine()
    {
        StopAllCoroutines();
        _Shooting = false;
    }

    // The routines' objects are this controller's own and serve every start (an enemy's guns
    // start each time it is spawned), so starting allocates nothing; a start while the kept one
    // still runs gets an object of its own, as a new routine would.
    private ShotRun? _shots;
    private DelayedStart? _delayed;

    // Made with the controller (or its copy, while it is made ahead), so its first start, perhaps
    // minutes into a run, allocates nothing.
    private void PrepareRoutines()
    {
        if (_shots is null || _shots.Ctrl != this) _shots = new ShotRun(this);
        if (_StartOnAwakeDelay > 0f && (_delayed is null || _delayed.Ctrl != this)) _delayed = new DelayedStart(this);
        _round ??= new List<ShotInfo>(_ShotList.Count);
        _round.EnsureCapacity(_ShotList.Count);
        if (_AtRandom) _shots.RoomForRandomRound();
    }

    private T Run<T>(ref T? kept, Func<KestoShotCtrl, T> make) where T : ReusableRoutine
    {
        if (kept is null || kept.IsRunning || !ReferenceEquals(Owner(kept), this))
        {
            var made = make(this);
            if (kept is null || !ReferenceEquals(Owner(kept), this)) kept = made;
            return made;
        }
        return kept;
    }

    private static KestoShotCtrl Owner(ReusableRoutine r) => r is ShotRun s ? s.Ctrl : ((DelayedStart)r).Ctrl;

    /// <summary>The wait of <see cref="_StartOnAwakeDelay"/> in pattern time, then the shot routine's start.</summary>
    private sealed class DelayedStart(KestoShotCtrl ctrl) : WaitThenRoutine
    {
        public readonly KestoShotCtrl Ctrl = ctrl;
        protected override object? Wait() => Ctrl._StartOnAwakeDelay > 0f ? KestoUtil.WaitForSeconds(Ctrl.World, Ctrl._StartOnAwakeDelay) : null;
        protected override void Then() => Ctrl.StartShotRoutine();
    }

    // The checks before a round, and its list: false (with the warnings) when there is nothing to
    // fire or the controller already shoots.
    private bool BeginRound(ref List<ShotInfo>? randomRound, out List<ShotInfo> round)
    {
        round = null!;
        var log = World.Log;
        if (_ShotList is null || _ShotList.Count == 0)
        {
            log.Warning("Cannot shot because ShotList is not set.");
            return false;
        }

        bool anyShot = false, anyDelay = false;
        for (int i = 0; i < _ShotList.Count; i++)
        {
            var info = _ShotList[i];
            if (info is null) continue;
            if (info._ShotObj is not null) anyShot = true;
            if (info._AfterDelay > 0f) anyDelay = true;
        }
        if (!anyShot)
        {
            log.Warning("Cannot shot because all ShotObj of ShotList is not set.");
            if (!anyDelay) log.Warning("Cannot shot because all AfterDelay of ShotList is zero.");
            return false;
        }
        if (!anyDelay)
        {
            // Every entry would fire in the same frame, forever.
            log.Warning("Cannot shot because all AfterDelay of ShotList is zero.");
            return false;
        }

        if (_Shooting) return false;
        _Shooting = true;

        // In order, the round only reads its list: keep one for the next start. A random round
        // takes entries out, so it has a list of its own (its routine object's).
        round = _AtRandom ? randomRound ??= new List<ShotInfo>(_ShotList.Count) : _round ??= new List<ShotInfo>(_ShotList.Count);
        round.Clear();
        round.AddRange(_ShotList);
        return true;
    }

    /// <summary>
    /// The shot routine: the shot list in order or at random, once or looping, each shot after
    /// the "isAnim" lead-in when the controller's object has an animation controller, each
    /// followed by its wait in pattern time.
    /// </summary>
    private sealed class ShotRun(KestoShotCtrl ctrl) : ReusableRoutine
    {
        public readonly KestoShotCtrl Ctrl = ctrl;
        private const int Starting = 0, LedIn = 1, Waited = 2, Over = 3, Resuming = 4;
        private int _state;
        private List<ShotInfo> _round = null!;
        private List<ShotInfo>? _randomRound;
        private int _index;
        private ShotInfo? _info;
        private KestoBaseShot? _shot;

        public bool InWait => _state == Waited;
        public int Index => _index;
        private PatternWait? _resume;

        /// <summary>Begins the routine in the wait after entry <paramref name="index"/> of its round, <paramref name="elapsed"/> of it gone.</summary>
        public ShotRun ResumeIn(int index, float waitTime, double elapsed)
        {
            Ctrl.BeginRound(ref _randomRound, out _round);
            _index = Math.Clamp(index, 0, Math.Max(0, _round.Count - 1));
            _info = _round.Count > 0 ? _round[_index] : null;
            _shot = null;
            _resume = PatternWait.Resumed(Ctrl.World, waitTime, elapsed);
            _state = Resuming;
            Current = null;
            return this;
        }

        public void RoomForRandomRound() => (_randomRound ??= new List<ShotInfo>(Ctrl._ShotList.Count)).EnsureCapacity(Ctrl._ShotList.Count);

        public ShotRun Begin()
        {
            _state = Starting;
            _info = null;
            _shot = null;
            Current = null;
            return this;
        }

        public override bool MoveNext()
        {
            var c = Ctrl;
            Current = null;
            switch (_state)
            {
                case Starting:
                    if (!c.BeginRound(ref _randomRound, out _round)) return Stop(clearShooting: false);
                    _index = 0;
                    break;
                case LedIn:
                    Fire();
                    if (WaitAfter()) return true;
                    if (!Advance()) return Stop(clearShooting: true);
                    break;
                case Waited:
                    if (!Advance()) return Stop(clearShooting: true);
                    break;
                case Resuming:
                    Current = _resume;
                    _resume = null;
                    _state = Waited;
                    return true;
                default:
                    return false;
            }
            while (true)
            {
                if (c._AtRandom) _index = c.World.Random.Range(0, _round.Count);
                _info = _round[_index];
                if (_info?._ShotObj is { } shot)
                {
                    _shot = shot;
                    var anim = c.GetComponent<Animator>();
                    if (anim is not null)
                    {
                        anim.SetTrigger(AnimNames.IsAnim);
                        // Game time, not pattern time: the animation runs on the game's clock.
                        Current = Wait.Seconds(AnimLeadIn);
                        _state = LedIn;
                        return true;
                    }
                    Fire();
                }
                if (WaitAfter()) return true;
                if (!Advance()) return Stop(clearShooting: true);
            }
        }

        private void Fire()
        {
            var shot = _shot!;
            _shot = null;
            shot.SetShotCtrl(Ctrl);
            shot.Shot();
        }

        private bool WaitAfter()
        {
            float after = _info?._AfterDelay ?? 0f;
            if (after <= 0f) return false;
            Current = KestoUtil.WaitForSeconds(Ctrl.World, after);
            _state = Waited;
            return true;
        }

        // The step to the next entry; false when the round is over and does not loop.
        private bool Advance()
        {
            var c = Ctrl;
            if (c._AtRandom)
            {
                _round.RemoveAt(_index);
                if (_round.Count == 0)
                {
                    if (!c._Loop) return false;
                    _round.AddRange(c._ShotList);
                }
            }
            else
            {
                if (!c._Loop && _index >= _round.Count - 1) return false;
                _index = (_index + 1) % _round.Count;
            }
            return true;
        }

        private bool Stop(bool clearShooting)
        {
            if (clearShooting) Ctrl._Shooting = false;
            _state = Over;
            _info = null;
            return false;
        }
    }
}

/// <summary>Where one shot routine stands: which of the controller's routine objects it is (0 kept, 1 spare, 2 neither), the round's entry it fired last, and its wait after that entry (pattern time gone, of how long).</summary>
public readonly record struct ShotRoutinePhase(int Slot, int Index, double Elapsed, float WaitTime);
