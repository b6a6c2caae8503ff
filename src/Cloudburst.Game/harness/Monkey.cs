using System.Diagnostics;
using Cloudburst.Game.Patterns;

namespace Cloudburst.Game.Harness;

/// <summary>
/// Random input for soak runs, the way a careless player gives it: each frame it may click any
/// control that is shown (on whatever panel is up), touch, drag or release the pointer anywhere on
/// the screen, press a key the game knows, or take the window's focus away. Its random source is
/// its own, so the game's draws are untouched and one seed always gives the same run.
/// </summary>
public sealed class Monkey
{
    private static readonly string[] KeyNames = { "Escape", "P", "Space", "B", "Enter" };

    private readonly HeadlessGame _game;
    private readonly GameRandom _random;
    private readonly List<UiElement> _shown = new();
    private bool _held;

    public int Clicks { get; private set; }
    /// <summary>Names of the controls clicked so far (which panels the run reached).</summary>
    public HashSet<string> Clicked { get; } = new(StringComparer.Ordinal);
    public int Touches { get; private set; }
    public int Keys { get; private set; }
    public int FocusLosses { get; private set; }

    public Monkey(HeadlessGame game, ulong seed)
    {
        _game = game;
        _random = new GameRandom(seed ^ 0x6D6F6E6B6579UL);
    }

    /// <summary>Queues this frame's input (call before stepping the frame).</summary>
    public void Act()
    {
        double roll = _random.NextDouble();
        var screen = _game.World.Screen;
        if (roll < 0.012)
        {
            FindShown();
            if (_shown.Count == 0) return;
            var control = _shown[_random.Range(0, _shown.Count)];
            var at = _game.World.UI.TopLeftScreenCenterOf(control);
            _game.PointerDown(at.X, at.Y);
            _game.PointerUp();
            _held = false;
            Clicks++;
            Clicked.Add(control.gameObject.Name);
        }
        else if (roll < 0.2)
        {
            float x = _random.Range(-20f, screen.width + 20f), y = _random.Range(-20f, screen.height + 20f);
            if (!_held && _random.NextDouble() < 0.5) { _game.PointerDown(x, y); _held = true; }
            else if (_held && _random.NextDouble() < 0.1) { _game.PointerUp(); _held = false; }
            else _game.PointerMove(x, y);
            Touches++;
        }
        else if (roll < 0.204)
        {
            _game.Key(KeyNames[_random.Range(0, KeyNames.Length)]);
            Keys++;
        }
        else if (roll < 0.2043)
        {
            // Through the harness, as every input, so that a recording sees it.
            _game.Apply(InputEvent.FocusLost());
            FocusLosses++;
        }
    }

    private void FindShown()
    {
        _shown.Clear();
        foreach (var canvas in _game.World.UI.Canvases) Collect(canvas.gameObject);
    }

    private void Collect(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        if ((go.GetComponent<UiButton>() ?? (UiElement?)go.GetComponent<UiSlider>()) is { isActiveAndEnabled: true } el) _shown.Add(el);
        for (int i = 0; i < go.Children.Count; i++) Collect(go.Children[i]);
    }
}

/// <summary>What a soak run found: faults, memory, pools and step time at its start and end.</summary>
public sealed class SoakResult
{
    public int Frames;
    public int Exceptions;
    /// <summary>The first fault, with its frame, or null.</summary>
    public string? FirstException;
    public long HeapStartBytes, HeapEndBytes;
    public int BulletPoolStart, BulletPoolEnd, ScenePoolStart, ScenePoolEnd;
    /// <summary>Mean milliseconds per frame over the first and the last stretch of the run.</summary>
    public double StepMsStart, StepMsEnd;
}

/// <summary>Long runs under random input (or a bot) that count faults and watch memory and pools.</summary>
public static class Soak
{
    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="game"/>; <paramref name="act"/>
    /// gives each frame's input. A frame that throws is counted and the run goes on (a fault must
    /// not hide the next one); <paramref name="stop"/> ends the run early when it holds.
    /// </summary>
    public static SoakResult Run(HeadlessGame game, int frames, Action act, Func<bool>? stop = null)
    {
        // Start figures are taken once the game is warmed up (after the first tenth), over the
        // second tenth; end figures over the last tenth of the frames actually run.
        int stretch = Math.Clamp(frames / 10, 1, 6000);
        var r = new SoakResult();
        var times = new double[Math.Max(frames, 1)];
        for (int f = 0; f < frames; f++)
        {
            if (f == stretch)
            {
                r.HeapStartBytes = Heap();
                r.BulletPoolStart = BulletPool(game.World);
                r.ScenePoolStart = game.World.Pool.Count;
            }
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                act();
                game.Step();
            }
            catch (Exception e)
            {
                r.Exceptions++;
                r.FirstException ??= $"frame {game.Frame}: {e}";
            }
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            r.Frames++;
            if (stop?.Invoke() == true) break;
        }
        r.StepMsStart = Mean(times, Math.Min(stretch, r.Frames - 1), Math.Min(2 * stretch, r.Frames));
        r.StepMsEnd = Mean(times, Math.Max(0, r.Frames - stretch), r.Frames);
        if (r.Frames <= stretch)
        {
            r.HeapStartBytes = Heap();
            r.BulletPoolStart = BulletPool(game.World);
            r.ScenePoolStart = game.World.Pool.Count;
        }
        r.HeapEndBytes = Heap();
        r.BulletPoolEnd = BulletPool(game.World);
        r.ScenePoolEnd = game.World.Pool.Count;
        return r;
    }

    private static double Mean(double[] times, int from, int to)
    {
        if (to <= from) return 0;
        double sum = 0;
        for (int i = from; i < to; i++) sum += times[i];
        return sum / (to - from);
    }

    /// <summary>Random input over every panel for <paramref name="frames"/> frames of a fresh game with this seed, through its loading screen.</summary>
    public static SoakResult Monkey(ulong seed, int frames) => Monkey(seed, frames, out _);

    /// <inheritdoc cref="Monkey(ulong, int)"/>
    public static SoakResult Monkey(ulong seed, int frames, out Monkey monkey)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = seed });
        var m = monkey = new Monkey(game, seed);
        return Run(game, frames, m.Act);
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static int BulletPool(World world)
    {
        int n = 0;
        if (KestoObjectPool.Peek(world) is not { } pool) return 0;
        foreach (var list in pool._PooledGoDic.Values) n += list.Count;
        return n;
    }
}
