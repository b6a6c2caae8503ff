namespace Cloudburst.Desktop;

/// <summary>
/// Turns real elapsed time into whole simulation frames of 1/60 s. Display frames that arrive at
/// a steady refresh (60, 120, 144 Hz) are snapped to the frame grid so that a 60 Hz display steps
/// exactly once per frame instead of jittering between 0 and 2; after a stall (a dragged window,
/// a breakpoint) at most <see cref="MaxCatchUp"/> frames run and the rest of the backlog is dropped.
/// </summary>
public sealed class FrameClock
{
    public const double FrameSeconds = 1.0 / 60.0;

    private double _accumulator;

    /// <summary>The most frames one display frame may run.</summary>
    public int MaxCatchUp { get; init; } = 4;

    /// <summary>Time owed to the simulation that has not yet made a whole frame, in seconds.</summary>
    public double Backlog => _accumulator;

    /// <summary>Adds <paramref name="realSeconds"/> of real time and returns how many frames to run now.</summary>
    public int Advance(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        double frames = realSeconds / FrameSeconds;
        double whole = Math.Round(frames);
        // Within 3% of a whole number of frames (or of half a frame, for 120 Hz): take the grid value.
        if (whole >= 1 && Math.Abs(frames - whole) < 0.03) realSeconds = whole * FrameSeconds;
        else if (Math.Abs(frames - 0.5) < 0.015) realSeconds = 0.5 * FrameSeconds;
        _accumulator += realSeconds;
        int n = (int)Math.Floor(_accumulator / FrameSeconds + 1e-9);
        if (n > MaxCatchUp)
        {
            _accumulator = 0;
            return MaxCatchUp;
        }
        _accumulator -= n * FrameSeconds;
        if (_accumulator < 0) _accumulator = 0;
        return n;
    }

    public void Reset() => _accumulator = 0;
}
