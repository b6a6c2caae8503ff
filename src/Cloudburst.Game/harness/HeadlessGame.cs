using System.Numerics;
using Cloudburst.Platform;

namespace Cloudburst.Game;

/// <summary>How to start a run of the game without a window (or under a host that draws it).</summary>
public sealed class HeadlessOptions
{
    public ulong Seed { get; init; } = 1;
    /// <summary>Preferences file; null keeps preferences in memory only.</summary>
    public string? PreferencesPath { get; init; }
    /// <summary>Also hears what the preferences store reports (the desktop host shows it on standard error); the debug log always does.</summary>
    public Action<string>? PreferencesReport { get; init; }
    /// <summary>Build the game scene at once instead of running the loading screen.</summary>
    public bool SkipLoading { get; init; }
    /// <summary>Open the bullet-pattern gallery instead of the game.</summary>
    public bool Gallery { get; init; }
    /// <summary>Echo each debug-log line to standard output as "frame TAB line".</summary>
    public bool EchoTrace { get; init; }
    /// <summary>Services to use (audio, ads, preferences...); defaults are quiet stand-ins.</summary>
    public Services? Services { get; init; }
}

/// <summary>
/// The game driven frame by frame: tests, the command line, the benchmarks and the desktop host
/// all run the game through this. Pointer coordinates are game-screen pixels, origin top left.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private Vector2 _pointer;
    private bool _held;
    private ManagerLoading? _loading;

    public World World { get; }
    public HeadlessOptions Options { get; }

    private HeadlessGame(World world, HeadlessOptions options)
    {
        World = world;
        Options = options;
    }

    public static HeadlessGame Start(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        GameStatics.ResetAll();
        var services = options.Services ?? new Services();
        var log = new DebugLog { EchoToStdout = options.EchoTrace };
        var world = new World(options.Seed, log, services);
        GameBootstrap.PreparePreferences(world, options.PreferencesPath, options.PreferencesReport);
        var game = new HeadlessGame(world, options);
        if (options.Gallery) PatternGallery.Build(world);
        else GameBootstrap.Start(world, options.SkipLoading);
        game._loading = world.FindObjectOfType<ManagerLoading>();
        return game;
    }

    /// <summary>Why the game could not start (the loading screen's load failed: broken wave data, a missing sprite), or null.</summary>
    public string? StartupError => _loading?.load?.Error;

    /// <summary>Frames run so far.</summary>
    public int Frame => World.Time.frameCount;

    /// <summary>Sees every input event and frame (a replay recorder); null for none.</summary>
    public IRunObserver? Observer { get; set; }

    public void Step(int frames = 1)
    {
        if (Observer is null)
        {
            World.Step(frames);
            return;
        }
        for (int i = 0; i < frames; i++)
        {
            World.Step();
            Observer.OnFrame(this);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Clicks the UI control whose object has this name: the pointer goes down over it in the next
    /// frame and up in the one after (run at least two frames for the click to land).
    /// </summary>
    public void Press(string controlName) => Apply(InputEvent.Named(InputKinds.Press, controlName));

    /// <summary>
    /// Applies one input event: the one place where scripts, the window and replays hand input to
    /// the game, and where an <see cref="Observer"/> sees it. Throws
    /// <see cref="InvalidOperationException"/> (before the observer sees it) for a control that is
    /// not on screen, and <see cref="ArgumentException"/> for a kind it does not know.
    /// </summary>
    public void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKinds.Press:
                var control = FindControl(e.Name ?? "");
                Observer?.OnInput(Frame, e);
                PressAt(control);
                return;
            case InputKinds.Down:
            case InputKinds.Move:
            case InputKinds.Up:
            case InputKinds.Key:
            case InputKinds.FocusLost:
                break;
            default:
                throw new ArgumentException($"unknown input event '{e.Kind}'", nameof(e));
        }
        Observer?.OnInput(Frame, e);
        switch (e.Kind)
        {
            case InputKinds.Down:
                _pointer = new Vector2(e.X, e.Y);
                _held = true;
                World.Input.QueuePointer(true, _pointer);
                break;
            case InputKinds.Move:
                _pointer = new Vector2(e.X, e.Y);
                World.Input.QueuePointer(_held, _pointer);
                break;
            case InputKinds.Up:
                _held = false;
                World.Input.QueuePointer(false, _pointer);
                break;
            case InputKinds.Key:
                World.Input.QueueKey(e.Name ?? "");
                break;
            case InputKinds.FocusLost:
                World.Input.QueueFocusLost();
                break;
        }
    }

    /// <summary>Whether the pointer is held, as the events applied so far leave it.</summary>
    public bool PointerHeld => _held;

    /// <summary>The pointer's last position (game-screen pixels, origin top left).</summary>
    public Vector2 PointerPosition => _pointer;

    private void PressAt(UiElement control)
    {
        var at = World.UI.TopLeftScreenCenterOf(control);
        World.Input.QueuePointer(true, at);
        World.Input.QueuePointer(false, at);
        _pointer = at;
        _held = false;
    }

    private UiElement FindControl(string controlName)
    {
        UiElement? found = null;
        bool inactive = false;
        // Several panels may each have a control of one name (two back buttons); the shown one counts.
        foreach (var canvas in World.UI.Canvases)
        {
            found = FindShown(canvas.gameObject, controlName, ref inactive);
            if (found is not null) break;
        }
        if (found is not null) return found;
        throw new InvalidOperationException(inactive
            ? $"the control '{Echo.Clip(controlName)}' is not shown right now, so it cannot be pressed"
            : $"there is no control named '{Echo.Clip(controlName)}' on any screen");
    }

    private static UiElement? FindShown(GameObject go, string controlName, ref bool inactive)
    {
        if (go.Name == controlName)
        {
            var el = go.GetComponent<UiButton>() ?? (UiElement?)go.GetComponent<UiSlider>();
            if (el is not null)
            {
                if (el.isActiveAndEnabled) return el;
                inactive = true;
            }
        }
        for (int i = 0; i < go.Children.Count; i++)
        {
            var f = FindShown(go.Children[i], controlName, ref inactive);
            if (f is not null) return f;
        }
        return null;
    }

    public bool IsControlShown(string controlName)
    {
        try { FindControl(controlName); return true; }
        catch (InvalidOperationException) { return false; }
    }

    public void PointerDown(float x, float y) => Apply(InputEvent.At(InputKinds.Down, x, y));
    public void PointerMove(float x, float y) => Apply(InputEvent.At(InputKinds.Move, x, y));
    public void PointerUp() => Apply(InputEvent.Bare(InputKinds.Up));
    public void Key(string keyName) => Apply(InputEvent.Named(InputKinds.Key, keyName));
    public void FocusLost() => Apply(InputEvent.Bare(InputKinds.FocusLost));

    /// <summary>The debug-log lines so far, in order.</summary>
    public IReadOnlyList<string> Trace => World.Log.Lines;

    public T? Find<T>() where T : class => World.FindObjectOfType<T>();
    public List<T> FindAll<T>() where T : class => World.FindObjectsOfType<T>();

    public void Dispose() => World.Log.Dispose();
}
