using Cloudburst.Game.Game;
using Cloudburst.Game.Scene;
using Cloudburst.Game.Shell;

namespace Cloudburst.Game.Harness;

/// <summary>How to start a run of the game without a window (or under a host that draws it).</summary>
public sealed class HeadlessOptions
{
    public ulong Seed { get; init; } = 1;
    /// <summary>Preferences file; null keeps preferences in memory only.</summary>
    public string? PreferencesPath { get; init; }
    /// <summary>Also hears what the preferences store reports (the desktop host shows it on standard error); the debug log always does.</summary>
    public Action<string>? PreferencesReport { get; init; }
    /// <summary>The preferences file is written on a thread of its own (the desktop host's), so that a save in play costs the game thread nothing; disposing the game finishes its writes.</summary>
    public bool PreferencesInBackground { get; init; }
    /// <summary>Build the game scene at once instead of running the loading screen.</summary>
    public bool SkipLoading { get; init; }
    /// <summary>Open the bullet-pattern gallery instead of the game.</summary>
    public bool Gallery { get; init; }
    /// <summary>Echo each debug-log line to standard output as "frame TAB line".</summary>
    public bool EchoTrace { get; init; }
    /// <summary>Services to use (audio, ads, preferences...); defaults are quiet stand-ins.</summary>
    public Services? Services { get; init; }
    /// <summary>The desktop settings to play with; null reads them from beside the preferences file (or keeps defaults in memory).</summary>
    public PlaySettings? Settings { get; init; }
    /// <summary>The records table to keep runs in; null reads it from beside the preferences file (or keeps it in memory).</summary>
    public RecordsTable? Records { get; init; }
    /// <summary>What Classic runs have reached, for practice; null reads it from beside the preferences file (or keeps it in memory).</summary>
    public PracticeProgress? Practice { get; init; }
    /// <summary>
    /// The folder the host keeps this session's replays in, or null when it keeps none: the
    /// records rows whose replay is there can be watched, and new runs are named for it.
    /// </summary>
    public string? ReplayFolder { get; init; }
}

public enum InputKind { Pointer, Key, KeyDown, KeyUp, PadAxis, PadButton, FocusLost }

/// <summary>
/// One input event as the harness applies it: the pointer's state at a game-screen pixel (origin
/// top left), a key tapped, pressed or let go, the pad's left stick, a pad button, or the window
/// losing its focus.
/// </summary>
public readonly record struct InputEvent(InputKind Kind, bool Down = false, float X = 0f, float Y = 0f, string Name = "")
{
    public static InputEvent Pointer(bool down, Vector2 at) => new(InputKind.Pointer, down, at.X, at.Y);
    public static InputEvent Key(string name) => new(InputKind.Key, Name: name);
    public static InputEvent KeyDown(string name) => new(InputKind.KeyDown, true, Name: name);
    public static InputEvent KeyUp(string name) => new(InputKind.KeyUp, false, Name: name);
    public static InputEvent PadAxis(float x, float y) => new(InputKind.PadAxis, X: x, Y: y);
    public static InputEvent PadButton(string name, bool down) => new(InputKind.PadButton, down, Name: name);
    public static InputEvent FocusLost() => new(InputKind.FocusLost);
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

    /// <summary>What the game keeps for this run's world: its state, settings, records and controllers.</summary>
    public GameSession Session => GameSession.Of(World);

    /// <summary>The desktop shell's part of the session: the records table and the shell's panels.</summary>
    public DesktopSession Desktop => DesktopSession.Of(World);

    private HeadlessGame(World world, HeadlessOptions options)
    {
        World = world;
        Options = options;
    }

    public static HeadlessGame Start(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        var services = options.Services ?? new Services();
        var log = new DebugLog { EchoToStdout = options.EchoTrace };
        // A new world is this thread's current one from here on, and its session is new: nothing
        // of an earlier world (an earlier test, an earlier run) is read through the static names.
        var world = new World(options.Seed, log, services);
        var session = GameSession.Of(world);
        GameBootstrap.PreparePreferences(world, options.PreferencesPath, options.PreferencesReport, options.PreferencesInBackground);
        // The desktop's own files live beside the preferences and report the same way.
        var alsoReport = options.PreferencesReport;
        Action<string> report = alsoReport is null ? world.Log.Write : m => { world.Log.Write(m); alsoReport(m); };
        session.Settings = options.Settings
            ?? new PlaySettings(KeptFile.BesidePreferences(options.PreferencesPath, PlaySettings.FileName), report);
        var records = options.Records ?? new RecordsTable(KeptFile.BesidePreferences(options.PreferencesPath, RecordsTable.FileName), report);
        if (options.ReplayFolder is { } folder)
        {
            // Settled once, now: which rows can be watched is part of the state a replay carries.
            records.KeepReplays(name => ReplayNames.IsFileName(name) && File.Exists(Path.Combine(folder, name)), name => File.Exists(Path.Combine(folder, name)));
        }
        DesktopSession.Of(world).Records = records;
        session.Practice = options.Practice
            ?? new PracticeProgress(KeptFile.BesidePreferences(options.PreferencesPath, PracticeProgress.FileName), report, writeInBackground: options.PreferencesInBackground);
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
    public void Press(string controlName)
    {
        var control = FindControl(controlName);
        var at = World.UI.TopLeftScreenCenterOf(control);
        Apply(InputEvent.Pointer(true, at));
        Apply(InputEvent.Pointer(false, at));
    }

    /// <summary>
    /// The one place where input reaches the game: every event of a script, a test or a real
    /// device goes through here, in order, and shapes the next frame; an <see cref="Observer"/>
    /// (a replay recorder) sees each one here.
    /// </summary>
    public void Apply(in InputEvent e)
    {
        Observer?.OnInput(Frame, e);
        var input = World.Input;
        switch (e.Kind)
        {
            case InputKind.Pointer:
                _pointer = new Vector2(e.X, e.Y);
                _held = e.Down;
                input.QueuePointer(e.Down, _pointer);
                break;
            case InputKind.Key: input.QueueKey(e.Name); break;
            case InputKind.KeyDown: input.QueueKeyState(e.Name, true); break;
            case InputKind.KeyUp: input.QueueKeyState(e.Name, false); break;
            case InputKind.PadAxis: input.QueuePadAxis(new Vector2(e.X, e.Y)); break;
            case InputKind.PadButton: input.QueuePadButton(e.Name, e.Down); break;
            case InputKind.FocusLost: input.QueueFocusLost(); break;
        }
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
        if (found is not null)
        {
            if (World.UI.TakesInput is { } takes && !takes(found))
                throw new ControlRefusedException($"the control '{Echo.Clip(controlName)}' takes no input on this screen, so it cannot be pressed");
            return found;
        }
        if (inactive)
            throw new ControlRefusedException($"the control '{Echo.Clip(controlName)}' is not shown right now, so it cannot be pressed");
        var names = ControlNames();
        throw new ControlRefusedException(names.Count == 0
            ? $"there is no control named '{Echo.Clip(controlName)}': no screen has any control yet (the game is still loading)"
            : $"there is no control named '{Echo.Clip(controlName)}' on any screen; the controls are: {string.Join(", ", names)}");
    }

    /// <summary>
    /// The names a script's <c>press</c> can use: every button and slider on any screen, shown or
    /// not, in name order with a trailing number read as a number (<c>WatchClassic2</c> before
    /// <c>WatchClassic10</c>); a name several panels share is listed once.
    /// </summary>
    public IReadOnlyList<string> ControlNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var canvas in World.UI.Canvases) CollectControls(canvas.gameObject, names);
        return names.OrderBy(n => n.TrimEnd("0123456789".ToCharArray()), StringComparer.Ordinal)
            .ThenBy(n => n.Length).ThenBy(n => n, StringComparer.Ordinal).ToList();
    }

    private static void CollectControls(GameObject go, HashSet<string> names)
    {
        if (go.GetComponent<UiButton>() is not null || go.GetComponent<UiSlider>() is not null) names.Add(go.Name);
        for (int i = 0; i < go.Children.Count; i++) CollectControls(go.Children[i], names);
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
        catch (ControlRefusedException) { return false; }
    }

    /// <summary>Whether the pointer is held, as the events applied so far leave it.</summary>
    public bool PointerHeld => _held;

    public void PointerDown(float x, float y) => Apply(InputEvent.Pointer(true, new Vector2(x, y)));
    public void PointerMove(float x, float y) => Apply(InputEvent.Pointer(_held, new Vector2(x, y)));
    public void PointerUp() => Apply(InputEvent.Pointer(false, _pointer));

    /// <summary>Sets the pointer as the events so far leave it (held, where), queueing nothing: a replay's later moves and releases go on from it.</summary>
    public void SetPointer(bool held, float x, float y) => (_held, _pointer) = (held, new Vector2(x, y));

    /// <summary>A key pressed and let go: it counts as pressed in the next frame.</summary>
    public void Key(string keyName) => Apply(InputEvent.Key(keyName));
    public void KeyDown(string keyName) => Apply(InputEvent.KeyDown(keyName));
    public void KeyUp(string keyName) => Apply(InputEvent.KeyUp(keyName));
    /// <summary>The pad's left stick from the next frame on: x right, y down, each -1 to 1.</summary>
    public void PadAxis(float x, float y) => Apply(InputEvent.PadAxis(x, y));
    public void PadButton(string buttonName, bool down) => Apply(InputEvent.PadButton(buttonName, down));

    // What a host asks of the game, so that it never reaches into the screens' own fields.

    /// <summary>Whether the main menu is up (the game has loaded and shows its menu).</summary>
    public bool MenuShown => Session.UI is { mainPanel.activeInHierarchy: true };

    /// <summary>Whether a run is being played: the play panel shows.</summary>
    public bool Playing => Session.UI is { playPanel.activeInHierarchy: true };

    /// <summary>The screen that is up, or null before the game scene exists.</summary>
    public ScreenState? Screen => Session.UI?.screen;

    /// <summary>The level (1-based) the current or last run is at, 1 before any run.</summary>
    public int Level => (Session.UI?.genEnemy_Left?.level ?? 0) + 1;

    /// <summary>The current or last run's score.</summary>
    public int Score => Session.UI?.player?.coin ?? 0;

    /// <summary>Whether the controls panel waits for a key or button to bind (the host then passes every key on).</summary>
    public bool CapturingBinding => Desktop.Shell?.CapturingBinding ?? false;

    /// <summary>Whether the player asked to quit (the host then ends the run).</summary>
    public bool QuitRequested => Desktop.Shell is { quitRequested: true };

    /// <summary>Shows a short message on screen (the host's news: a screenshot taken, an address that would not open).</summary>
    public void Notice(string text, float seconds = 2.5f) => Desktop.Shell?.ShowNotice(text, seconds);

    /// <summary>The host's drawing rate, for the frame counter.</summary>
    public void FrameRate(int perSecond) => Desktop.Shell?.SetFrameRate(perSecond);

    /// <summary>The debug-log lines so far, in order.</summary>
    public IReadOnlyList<string> Trace => World.Log.Lines;

    public T? Find<T>() where T : class => World.FindObjectOfType<T>();
    public List<T> FindAll<T>() where T : class => World.FindObjectsOfType<T>();

    /// <summary>Passes on what the files written in the background (<see cref="HeadlessOptions.PreferencesInBackground"/>) reported; allocates nothing when there is nothing.</summary>
    public void DeliverFileReports()
    {
        if (World.Services.Preferences is FilePreferences prefs) prefs.DeliverReports();
        Session.Practice.DeliverReports();
    }

    /// <summary>Finishes the writes of the files written in the background (ending their threads when the game opened them) and closes the log.</summary>
    public void Dispose()
    {
        var prefs = World.Services.Preferences;
        if (Options.PreferencesPath is not null && prefs is IDisposable own) own.Dispose();
        else prefs.Flush();
        if (Options.Practice is null) Session.Practice.Dispose();
        World.Log.Dispose();
    }
}
