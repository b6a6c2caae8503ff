namespace Cloudburst.Platform.Core;

/// <summary>
/// The simulation clock. Every frame lasts exactly <see cref="FrameDuration"/> of engine time;
/// game time and frame time are that, scaled by <see cref="timeScale"/>.
/// </summary>
public sealed class GameTime
{
    public const float FrameDuration = 1f / 60f;

    private double _time;
    private double _unscaled;

    /// <summary>Rate of game time: 1 in play, 0 while paused.</summary>
    public float timeScale = 1f;

    /// <summary>Size of one physics step, in game seconds.</summary>
    public float fixedDeltaTime = FrameDuration;

    /// <summary>Game seconds since the world began (scaled).</summary>
    public float time => (float)_time;
    /// <summary>Game seconds since the world began, in double precision.</summary>
    public double timeAsDouble => _time;
    /// <summary>Scaled duration of the current frame.</summary>
    public float deltaTime { get; private set; }
    public float unscaledTime => (float)_unscaled;
    public double unscaledTimeAsDouble => _unscaled;
    public float unscaledDeltaTime => FrameDuration;
    /// <summary>Frames run so far (the current frame included once it has begun).</summary>
    public int frameCount { get; private set; }
    /// <summary>True while inside a physics step: <see cref="deltaTime"/> then reads the step size.</summary>
    public bool inFixedStep { get; internal set; }

    internal double FixedAccumulator;

    /// <summary>The clock exactly as it stands between two frames.</summary>
    public readonly record struct State(int Frame, double Time, double Unscaled, double Accumulator, float Scale);

    /// <summary>The clock between frames, to be set again by <see cref="Restore"/> (a replay that begins mid-session).</summary>
    public State Snapshot() => new(frameCount, _time, _unscaled, FixedAccumulator, timeScale);

    /// <summary>Sets the clock to a state another world's had between two frames, bit for bit.</summary>
    public void Restore(in State s)
    {
        frameCount = s.Frame;
        _time = s.Time;
        _unscaled = s.Unscaled;
        FixedAccumulator = s.Accumulator;
        timeScale = s.Scale;
    }

    internal void BeginFrame()
    {
        frameCount++;
        float scale = timeScale < 0f ? 0f : timeScale;
        deltaTime = FrameDuration * scale;
        _time += deltaTime;
        _unscaled += FrameDuration;
        FixedAccumulator += deltaTime;
    }

    internal float SavedDelta;
    internal void EnterFixed() { SavedDelta = deltaTime; deltaTime = fixedDeltaTime; inFixedStep = true; }
    internal void ExitFixed() { deltaTime = SavedDelta; inFixedStep = false; }
}
