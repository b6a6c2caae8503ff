using System.Diagnostics;
using System.Numerics;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Cloudburst.Desktop.Window;

/// <summary>
/// --bench-draw: how many moving 16 × 16 bullet sprites a frame can hold at 60 fps, drawn by a
/// bare Raylib loop (one DrawTexture each) and by the host's drawing of a world full of sprite
/// renderers, in the same window of the same run. Prints figure lines
/// ("figure NAME VALUE UNIT") on standard output. Runs without frame pacing.
/// </summary>
internal static class DrawBench
{
    private const double Budget = 1.0 / 60.0;
    private const int Warmup = 10, Measured = 60;

    public static int Run(int most)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Letterbox.GameWidth, Letterbox.GameHeight, "Cloudburst - drawing benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cannot open a window for the drawing benchmark");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);

        var image = BulletImage();
        var bare = new BareLoop(image);
        var host = new HostLoop(image, most);
        try
        {
            int bareMax = Search(bare.FrameSeconds, most);
            int hostMax = Search(host.FrameSeconds, most);
            Program.Figure("draw_bare_max_sprites_60fps", bareMax, "sprites");
            Program.Figure("draw_host_max_sprites_60fps", hostMax, "sprites");
            Program.Figure("draw_host_fraction_of_bare", bareMax > 0 ? (double)hostMax / bareMax : 0, "ratio");
            int probe = Math.Min(5000, most);
            Program.Figure($"draw_bare_ms_at_{probe}", bare.FrameSeconds(probe) * 1000, "ms");
            Program.Figure($"draw_host_ms_at_{probe}", host.FrameSeconds(probe) * 1000, "ms");
            Program.Figure($"draw_host_alloc_per_frame_at_{probe}", host.AllocatedPerFrame(probe), "bytes");
        }
        finally
        {
            bare.Dispose();
            host.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>The largest count (up to <paramref name="most"/>) whose frame fits in 1/60 s: doubling, then halving the gap.</summary>
    private static int Search(Func<int, double> frameSeconds, int most)
    {
        int lo = 0, hi = Math.Min(1000, most);
        while (frameSeconds(hi) <= Budget)
        {
            lo = hi;
            if (hi == most) return most;
            hi = Math.Min(hi * 2, most);
        }
        while (hi - lo > Math.Max(50, lo / 50))
        {
            int mid = (lo + hi) / 2;
            if (frameSeconds(mid) <= Budget) lo = mid; else hi = mid;
        }
        return lo;
    }

    private static PixelImage BulletImage()
    {
        var img = new PixelImage(16, 16);
        for (int y = 0; y < 16; y++)
        for (int x = 0; x < 16; x++)
        {
            float dx = x - 7.5f, dy = y - 7.5f, d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > 7.5f) continue;
            img[x, y] = d < 3.5f ? 0xFFFFFFFFu : d < 6f ? 0xFF5050FFu : 0x80202080u;
        }
        return img;
    }

    /// <summary>Where bullet <paramref name="i"/> is in frame <paramref name="f"/>, in game-screen pixels (top left).</summary>
    private static Vector2 Place(int i, int f) =>
        new((i * 37 + f * 3) % (Letterbox.GameWidth - 16), (i * 53 + f * 2 + i / 97) % (Letterbox.GameHeight - 16));

    private static void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
    }

    private sealed class BareLoop : IDisposable
    {
        private readonly Texture2D _tex;
        private int _frame;

        public unsafe BareLoop(PixelImage image)
        {
            var bytes = AtlasPacker.ToRgba(image);
            fixed (byte* p = bytes)
                _tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }

        public double FrameSeconds(int n)
        {
            long start = 0;
            for (int f = 0; f < Warmup + Measured; f++)
            {
                if (f == Warmup) start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(8, 10, 20, 255));
                for (int i = 0; i < n; i++)
                {
                    var p = Place(i, _frame);
                    Raylib.DrawTexture(_tex, (int)p.X, (int)p.Y, Color.White);
                }
                Present();
                _frame++;
            }
            return Stopwatch.GetElapsedTime(start).TotalSeconds / Measured;
        }

        public void Dispose() => Raylib.UnloadTexture(_tex);
    }

    private sealed class HostLoop : IDisposable
    {
        private readonly World _world = new(1);
        private readonly SpriteAtlas _atlas = new();
        private readonly GameScreen _screen;
        private readonly List<GameObject> _bullets = new();
        private int _frame;

        public HostLoop(PixelImage image, int most)
        {
            // 96 pixels per unit is the game screen's own scale, so the sprite shows 16 × 16.
            var sprite = new Sprite("bench_bullet", image, 96f);
            _world.Assets.Add(sprite);
            var pool = _world.Create("Bullets");
            for (int i = 0; i < most; i++)
            {
                var go = _world.Create("bullet", pool);
                var r = go.AddComponent<SpriteRenderer>();
                r.sprite = sprite;
                r.sortingOrder = 30;
                go.SetActive(false);
                _bullets.Add(go);
            }
            _screen = new GameScreen(_atlas);
        }

        private void Show(int n)
        {
            for (int i = 0; i < _bullets.Count; i++)
                if (_bullets[i].activeSelf != i < n) _bullets[i].SetActive(i < n);
        }

        private void Frame(int n)
        {
            for (int i = 0; i < n; i++)
            {
                var p = Place(i, _frame) + new Vector2(8, 8);
                _bullets[i].transform.localPosition = new Vector3((p.X - Letterbox.GameWidth * 0.5f) / 96f, (Letterbox.GameHeight * 0.5f - p.Y) / 96f, 0f);
            }
            Raylib.BeginDrawing();
            _screen.DrawToWindow(_world, new Vector2(Letterbox.GameWidth, Letterbox.GameHeight), 1f);
            Present();
            _frame++;
        }

        public double FrameSeconds(int n)
        {
            Show(n);
            long start = 0;
            for (int f = 0; f < Warmup + Measured; f++)
            {
                if (f == Warmup) start = Stopwatch.GetTimestamp();
                Frame(n);
            }
            return Stopwatch.GetElapsedTime(start).TotalSeconds / Measured;
        }

        public double AllocatedPerFrame(int n)
        {
            Show(n);
            for (int f = 0; f < Warmup; f++) Frame(n);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < Measured; f++) Frame(n);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Measured;
        }

        public void Dispose()
        {
            _screen.Dispose();
            _atlas.Dispose();
        }
    }
}

/// <summary>
/// --bench-quad SECONDS: the anchor for the host's idle cost. A bare window opened as the host opens
/// its own, drawing one full-screen textured quad and presenting it every display frame (paced to
/// the display's rate where vertical sync does not hold, as the host is), for the given time. Prints
/// its share of one core and its resident memory as figure lines; an outside measurement of the
/// process over a fixed interval compares it with the game's menu, pause and unfocused window.
/// </summary>
internal static class QuadAnchor
{
    public static unsafe int Run(int seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Letterbox.GameWidth, Letterbox.GameHeight, "Cloudburst - idle anchor");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cannot open a window for the idle anchor");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // An opaque picture the size of the game screen, drawn as the host draws its background.
        var picture = new PixelImage(Letterbox.GameWidth, Letterbox.GameHeight);
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                picture[x, y] = 0x203050FFu + (uint)(((x / 30 + y / 30) & 1) << 16);
        var bytes = AtlasPacker.ToRgba(picture);
        Texture2D tex;
        fixed (byte* p = bytes)
            tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        var source = new Rectangle(0, 0, picture.Width, picture.Height);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        double period = 1.0 / (hz is >= 30 and <= 360 ? hz : 60);
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        while (wall.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(tex, source, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.SwapScreenBuffer();
            Raylib.PollInputEvents();
            double rest = period - Stopwatch.GetElapsedTime(last).TotalSeconds;
            if (rest > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(rest - 0.0003));
            last = Stopwatch.GetTimestamp();
        }
        double share = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        Program.Figure("quad_anchor_cpu_percent_of_a_core", share * 100, "%");
        Program.Figure("quad_anchor_resident_mib", Process.GetCurrentProcess().WorkingSet64 / 1048576.0, "MiB");
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
        return 0;
    }
}
