using System.Diagnostics;

namespace Cloudburst.Desktop;

/// <summary>
/// Times since the process started, for --timing: each milestone of start-up, then the CPU the
/// program used after start-up (as a share of one core) and its memory, when it ends. Reports go
/// to standard error, so they never mix with the trace on standard output.
/// </summary>
internal sealed class StartupClock
{
    private readonly bool _report;
    private readonly DateTime _processStart;
    private TimeSpan _cpuAtReady;
    private long _readyTicks;

    public StartupClock(bool report)
    {
        _report = report;
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime.ToUniversalTime();
    }

    public double SinceStartMs => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    public void Mark(string milestone)
    {
        if (!_report) return;
        Console.Error.WriteLine(FormattableString.Invariant($"timing: {milestone} at {SinceStartMs:0} ms after process start"));
        if (milestone == "first game frame")
        {
            using var self = Process.GetCurrentProcess();
            _cpuAtReady = self.TotalProcessorTime;
            _readyTicks = Stopwatch.GetTimestamp();
        }
    }

    private long _drawnFrames, _drawAllocated, _allocatingFrames;

    /// <summary>Counts one drawn frame after start-up and the bytes its drawing allocated.</summary>
    public void CountDrawing(long bytes)
    {
        _drawnFrames++;
        _drawAllocated += bytes;
        if (bytes > 0) _allocatingFrames++;
    }

    // Per presented play frame, in ms: the whole turn's work (input, simulation, drawing, present
    // and polls; not the pacing wait), the drawing and the present. Kept only for --timing.
    // And the game screen's draw calls and batches in that frame.
    private float[]? _turnMs, _drawMs, _presentMs, _drawCalls, _batches;
    private int _playFrames;

    /// <summary>Counts one presented frame of play from its <see cref="Stopwatch"/> marks and the screen's draw calls and batches.</summary>
    public void CountPlayFrame(long turnStart, long drawStart, long presentStart, long end, int drawCalls, int batches)
    {
        if (!_report) return;
        _turnMs ??= new float[PlayFramesKept];
        _drawMs ??= new float[PlayFramesKept];
        _presentMs ??= new float[PlayFramesKept];
        _drawCalls ??= new float[PlayFramesKept];
        _batches ??= new float[PlayFramesKept];
        int i = _playFrames++ % PlayFramesKept;
        _turnMs[i] = (float)Stopwatch.GetElapsedTime(turnStart, end).TotalMilliseconds;
        _drawMs[i] = (float)Stopwatch.GetElapsedTime(drawStart, presentStart).TotalMilliseconds;
        _presentMs[i] = (float)Stopwatch.GetElapsedTime(presentStart, end).TotalMilliseconds;
        _drawCalls[i] = drawCalls;
        _batches[i] = batches;
    }

    /// <summary>The last play frames kept for the frame-time figures (ten minutes at 60 Hz).</summary>
    public const int PlayFramesKept = 36_000;

    private static float Percentile(float[] values, int count, double p)
    {
        var sorted = values.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(count - 1, (int)(count * p))];
    }

    private string? _assets;

    /// <summary>Notes what the art and sounds hold, for the closing report.</summary>
    public void NoteAssets(long textureBytes, Cloudburst.Platform.Rendering.AssetLibrary assets)
    {
        if (!_report) return;
        long pixels = 0, samples = 0;
        foreach (var sprite in assets.Sprites) pixels += (long)sprite.Image.Pixels.Length * 4;
        // Only the samples still held: reading a released clip's would make them again.
        foreach (var sound in assets.Sounds)
            if (sound.Resident) samples += (long)sound.SampleCount * 2;
        _assets = FormattableString.Invariant(
            $"timing: textures in the GL {textureBytes / 1048576.0:0.0} MiB; sprite pictures {pixels / 1048576.0:0.0} MiB and synthesised sounds {samples / 1048576.0:0.0} MiB in the managed heap");
    }

    public void Finish()
    {
        if (!_report || _readyTicks == 0) return;
        using var self = Process.GetCurrentProcess();
        double wall = Stopwatch.GetElapsedTime(_readyTicks).TotalSeconds;
        double cpu = (self.TotalProcessorTime - _cpuAtReady).TotalSeconds;
        Console.Error.WriteLine(FormattableString.Invariant(
            $"timing: cpu {100 * cpu / Math.Max(wall, 1e-6):0.0}% of one core over {wall:0.0} s after start-up; resident {self.WorkingSet64 / 1048576.0:0.0} MiB (peak {self.PeakWorkingSet64 / 1048576.0:0.0} MiB); managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB"));
        if (_assets is not null) Console.Error.WriteLine(_assets);
        if (_playFrames > 0)
        {
            int n = Math.Min(_playFrames, PlayFramesKept);
            Console.Error.WriteLine(FormattableString.Invariant(
                $"timing: play frame work p50 {Percentile(_turnMs!, n, 0.5):0.00} ms, p99 {Percentile(_turnMs!, n, 0.99):0.00} ms over {n} presented play frames (drawing p50 {Percentile(_drawMs!, n, 0.5):0.00} ms, p99 {Percentile(_drawMs!, n, 0.99):0.00} ms; present p50 {Percentile(_presentMs!, n, 0.5):0.00} ms)"));
            Console.Error.WriteLine(FormattableString.Invariant(
                $"timing: play frame draw calls p50 {Percentile(_drawCalls!, n, 0.5):0}, p99 {Percentile(_drawCalls!, n, 0.99):0}, most {Percentile(_drawCalls!, n, 1):0}; batches p50 {Percentile(_batches!, n, 0.5):0}, p99 {Percentile(_batches!, n, 0.99):0}, most {Percentile(_batches!, n, 1):0}"));
        }
        if (_drawnFrames > 0)
            Console.Error.WriteLine(FormattableString.Invariant(
                $"timing: drawing allocated in {_allocatingFrames} of {_drawnFrames} frames, {_drawAllocated / 1024.0:0.#} KiB in all (building the atlas and first uses of a picture count)"));
    }
}
