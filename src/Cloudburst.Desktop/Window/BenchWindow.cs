using System.Diagnostics;
using System.Numerics;
using Cloudburst.Platform.Core;
using Raylib_cs;

namespace Cloudburst.Desktop.Window;

/// <summary>
/// A window for the benchmarks: the game screen drawn and presented as the host does it (same
/// window flags and size, same drawing, one present per frame, no pacing), so that a benchmark can
/// time whole frames (simulation, drawing and present) of a game it drives itself.
/// </summary>
internal sealed class BenchWindow : IDisposable
{
    private readonly SpriteAtlas _atlas = new();
    private readonly GameScreen _screen;

    private BenchWindow() => _screen = new GameScreen(_atlas);

    /// <summary>A window, or null (with the reason in <paramref name="problem"/>) where none can open.</summary>
    public static BenchWindow? TryOpen(out string? problem)
    {
        problem = DisplayCheck.Missing();
        if (problem is not null) return null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Letterbox.GameWidth, Letterbox.GameHeight, "Cloudburst - screens benchmark");
        if (!Raylib.IsWindowReady())
        {
            problem = "the window or its OpenGL context could not be created";
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        return new BenchWindow();
    }

    /// <summary>Draws and presents <paramref name="world"/>; returns the time it took, in ms.</summary>
    public double Draw(World world)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        _screen.DrawToWindow(world, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), 1f);
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    public void Dispose()
    {
        _screen.Dispose();
        _atlas.Dispose();
        Raylib.CloseWindow();
    }
}
