namespace Cloudburst.Game.Patterns;

/// <summary>
/// The pattern clock: follows the game's scaled frame time and can be paused on its own, which
/// freezes bullets, after-delays and automatic releases without touching the game's time scale.
/// </summary>
public sealed class KestoTimer : KestoSingleton<KestoTimer>
{
    /// <summary>Game time at the previous frame. Kept in double precision: a float clock loses
    /// the size of one frame after a few hours of play and the pattern time would start to jitter.</summary>
    public double _LastTime;
    /// <summary>Seconds between the last two frames.</summary>
    public float _DeltaTime;
    /// <summary>Frames counted while not paused.</summary>
    public float _FrameCount;
    public bool _Pausing;

    private GameTime? _time;
    private int _syncedFrame = -1;

    /// <summary>The frame's pattern time: 0 while paused.</summary>
    public float DeltaTime
    {
        get
        {
            Sync();
            return _Pausing ? 0f : _DeltaTime;
        }
    }

    public float FrameCount
    {
        get
        {
            Sync();
            return _FrameCount;
        }
    }

    public bool IsPausing => _Pausing;

    /// <summary>True once the clock's object has been destroyed (holders then fetch the new one).</summary>
    internal bool Gone;

    /// <summary><see cref="DeltaTime"/> for a caller that already knows the frame number (the bullets' fast path).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal float DeltaTimeAt(int frame)
    {
        if (frame != _syncedFrame) Sync();
        return _Pausing ? 0f : _DeltaTime;
    }

    public override void OnDestroy()
    {
        Gone = true;
        base.OnDestroy();
    }

    protected override void OnRegistered()
    {
        _time = Time;
        _LastTime = _time.timeAsDouble;
        _syncedFrame = _time.frameCount;
    }

    public override void Update()
    {
        if (!IsDuplicate) Sync();
    }

    // Readers may run before this component's own Update in a frame; whoever asks first brings
    // the clock up to date, so every reader of one frame sees the same value.
    private void Sync()
    {
        _time ??= Time;
        int frame = _time.frameCount;
        if (frame == _syncedFrame) return;
        _syncedFrame = frame;
        double now = _time.timeAsDouble;
        _DeltaTime = (float)(now - _LastTime);
        _LastTime = now;
        if (!_Pausing) _FrameCount += 1f;
    }

    public void Pause() => _Pausing = true;

    public void Resume()
    {
        _Pausing = false;
        _time ??= Time;
        _LastTime = _time.timeAsDouble;
    }
}

/// <summary>Runs the library's timed sequences on one object of the scene.</summary>
public sealed class KestoCoroutine : KestoSingleton<KestoCoroutine>
{
    /// <summary>Runs a timed sequence on the runner object.</summary>
    public Coroutine StartIE(System.Collections.IEnumerator routine) => StartCoroutine(routine);
}
