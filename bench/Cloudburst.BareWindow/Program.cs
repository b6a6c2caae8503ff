using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Cloudburst.BareWindow;

/// <summary>
/// A bare Raylib-cs window, opened as the game's host opens its own (540 × 960, resizable, vertical
/// sync asked for, paced to the display's rate where vertical sync does not hold), that loads
/// nothing else: the anchor for the host's first frame, resident memory, CPU share and frame time.
/// With --quad each frame draws one opaque full-screen textured quad, as the host draws its
/// background; without it a frame only clears. Prints "figure NAME VALUE UNIT" lines when it ends:
/// first_frame_ms (from process start to the first presented frame), resident_mib,
/// cpu_percent_of_a_core (after the first frame), frame_work_p50_ms and frame_work_p99_ms (drawing,
/// present and event poll of a frame, without the pacing wait).
/// Usage: bare-window [--quad] [--seconds S]
/// </summary>
public static class Program
{
    private const int Width = 540, Height = 960;

    public static unsafe int Main(string[] args)
    {
        bool quad = args.Contains("--quad");
        double seconds = 10;
        int at = Array.IndexOf(args, "--seconds");
        if (at >= 0 && (at + 1 >= args.Length || !double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds <= 0))
        {
            Console.Error.WriteLine("usage: bare-window [--quad] [--seconds S]");
            return 2;
        }
        DateTime processStart;
        using (var self = Process.GetCurrentProcess()) processStart = self.StartTime.ToUniversalTime();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Width, Height, "bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bare-window: no OpenGL window");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);

        Texture2D texture = default;
        if (quad)
        {
            // A checkered opaque picture the size of the screen.
            var pixels = new byte[Width * Height * 4];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int i = (y * Width + x) * 4;
                    bool light = ((x / 30 + y / 30) & 1) == 1;
                    pixels[i] = 0x20; pixels[i + 1] = (byte)(light ? 0x31 : 0x30); pixels[i + 2] = 0x50; pixels[i + 3] = 0xFF;
                }
            fixed (byte* p = pixels)
                texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        var source = new Rectangle(0, 0, Width, Height);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        double period = 1.0 / (hz is >= 30 and <= 360 ? hz : 60);

        var work = new double[(int)(seconds * 400) + 64];
        int frames = 0;
        double firstFrameMs = 0;
        TimeSpan cpuAtFirst = default;
        long firstTicks = 0, last = Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose())
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(8, 10, 20, 255));
            if (quad)
            {
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(texture, source, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            Raylib.PollInputEvents();
            if (frames == 0)
            {
                firstFrameMs = (DateTime.UtcNow - processStart).TotalMilliseconds;
                using var self = Process.GetCurrentProcess();
                cpuAtFirst = self.TotalProcessorTime;
                firstTicks = Stopwatch.GetTimestamp();
            }
            else if (frames < work.Length) work[frames] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            frames++;
            if (Stopwatch.GetElapsedTime(firstTicks).TotalSeconds >= seconds) break;
            while (true)
            {
                double rest = period - Stopwatch.GetElapsedTime(last).TotalSeconds;
                if (rest <= 0.0005) break;
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(rest - 0.0003, 0.002)));
                Raylib.PollInputEvents();
            }
            last = Stopwatch.GetTimestamp();
        }

        using (var self = Process.GetCurrentProcess())
        {
            double wall = Stopwatch.GetElapsedTime(firstTicks).TotalSeconds;
            Figure("first_frame_ms", firstFrameMs, "ms");
            Figure("resident_mib", self.WorkingSet64 / 1048576.0, "MiB");
            Figure("cpu_percent_of_a_core", 100 * (self.TotalProcessorTime - cpuAtFirst).TotalSeconds / Math.Max(wall, 1e-6), "%");
        }
        var measured = work.AsSpan(1, Math.Min(frames, work.Length) - 1).ToArray();
        Array.Sort(measured);
        if (measured.Length > 0)
        {
            Figure("frame_work_p50_ms", measured[measured.Length / 2], "ms");
            Figure("frame_work_p99_ms", measured[Math.Min(measured.Length - 1, (int)(measured.Length * 0.99))], "ms");
            Figure("frames", measured.Length + 1, "frames");
        }
        if (quad) Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    private static void Figure(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"figure {name} {value:0.####} {unit}"));
}
