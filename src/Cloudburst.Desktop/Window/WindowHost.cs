using System.Diagnostics;
using System.Numerics;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Replays;
using Cloudburst.Game.Scene;
using Cloudburst.Game.Shell;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.Host;
using Raylib_cs;

namespace Cloudburst.Desktop.Window;

/// <summary>
/// The game in a real window: the window and its keys, the fixed-frame loop, input, sound,
/// drawing and screenshots. The simulation runs in frames of exactly 1/60 s whatever the display
/// does; the screen is drawn once per display frame. A scripted run is driven by its script alone
/// (the real mouse, keys and focus are not fed to the game), so it repeats exactly and matches
/// the same script run with --headless.
/// </summary>
internal sealed class WindowHost
{
    private readonly RunPlan _plan;
    private readonly StartupClock _clock;
    // Made on a worker while the window opens (its key and button tables), set before the window is used.
    private RealInput _input = null!;
    private readonly WindowEventLatch _events = new();
    private int _failedShots;
    // The replay being watched (--replay, or the menu's "watch last run"), else null.
    private ReplayWatch? _watch;
    private Func<Services> _services = () => new Services();
    private Action<string> _openerNews = _ => { };
    private HeadlessGame? _game;
    private string? _tapProblem;
    private bool _waitingForEvents;
    private readonly PresentGate _gate = new();
    // When the last frame's present began (after drawing and the first poll), for --timing.
    private long _presentStart;

    internal const string NoPicturesNotice = "NO SCREENSHOT: HOME IS\nNOT SET TO A FOLDER";

    internal const string AddressNotice = "THE STORE PAGE COULD NOT BE OPENED:\nNOTHING ON THIS COMPUTER OPENS IT";
    internal const string ScreenshotSavedNotice = "SCREENSHOT SAVED IN\nPICTURES/CLOUDBURST";
    internal const string ScreenshotFailedNotice = "THE SCREENSHOT\nCOULD NOT BE SAVED";

    /// <summary>The store address a report of the opener names, or null.</summary>
    internal static string? StoreAddressIn(string news)
    {
        int at = news.IndexOf("market://details?id=", StringComparison.Ordinal);
        if (at < 0) return null;
        int end = at;
        while (end < news.Length && news[end] is not ('\'' or ' ' or ')')) end++;
        return news[at..end];
    }

    /// <summary>The per-build web page of the store (the built-in one when the build names none).</summary>
    private static string StoreWebPage(Services services) =>
        services.Settings.TryGetValue(DesktopSettings.StoreWebPage, out var page) && page.Length > 0 ? page : SystemAddressOpener.DefaultStoreWebPage;

    /// <summary>The notice when the store's own address had no handler and its web page was opened instead.</summary>
    internal static string StoreWebPageNotice(string address) => "NO STORE APP HERE: OPENED\nITS WEB PAGE AT " + HostOf(address);

    /// <summary>The host of an address as a notice shows it (upper case, at most 24 characters).</summary>
    internal static string HostOf(string address)
    {
        string host = Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Host : address;
        host = host.ToUpperInvariant();
        return host.Length <= 24 ? host : host[..23] + "~";
    }

    public WindowHost(RunPlan plan, StartupClock clock)
    {
        _plan = plan;
        _clock = clock;
    }

    public int Run()
    {
        _clock.Mark("host");
        var audio = new RaylibAudio();
        var services = _plan.NewServices();
        services.Audio = audio;
        // The opener's news (refusals, a handler's output and failures) goes to the debug log once
        // the game has one; nothing of it reaches the terminal.
        // An address that nothing opens is also told to the player, on screen.
        SystemAddressOpener? opener = null;
        opener = new SystemAddressOpener(new[] { "market", "https" }, m =>
        {
            _openerNews(m);
            if (!OpenFailed(m)) return;
            // Nothing here opens the store's own address: its web page for the same package instead.
            if (StoreAddressIn(m) is { } store && SystemAddressOpener.TryBuildStoreWebPage(store, StoreWebPage(services), out var web)
                && opener!.TryOpen(web, fallback: true))
            {
                _game?.Notice(StoreWebPageNotice(web), 4f);
                return;
            }
            _game?.Notice(AddressNotice);
        });
        services.AddressOpener = opener;

        // The game starts (and its code compiles) on a worker while the window and GL come up on
        // this thread; nothing of Raylib is touched by the game before the worker is joined, and
        // the sound device opens only after that.
        _services = () =>
        {
            // Each game the host starts later (after watching a run) gets services of its own.
            var fresh = _plan.NewServices();
            fresh.Audio = audio;
            fresh.AddressOpener = opener;
            return fresh;
        };
        // The pictures and sounds (made once per process, the loading screen's one heavy job) are
        // begun at once on a worker of their own, so that they are made while the window opens and
        // the loading screen finds them ready; the same code makes the same samples either way.
        _ = Task.Run(GameBootstrap.MadeAssets);
        // The atlas (and its own small pictures) is made on a worker too, and the game's pictures
        // are packed there once its loading frames are run; this thread only puts it in the GL.
        var making = Task.Run(() => new SpriteAtlas { Report = m => Console.Error.WriteLine(m) });
        var input = Task.Run(() => new RealInput());
        // The event tap's setters are looked up in the native library's file meanwhile, too.
        var tapSetters = Task.Run(WindowEventTap.FindSetters);
        var starting = Task.Run(() =>
        {
            var watch = _plan.Replay is { } replay ? NewWatch(replay, services) : null;
            var started = watch?.Game ?? LoadAhead(_plan.StartGame(services));
            making.GetAwaiter().GetResult().Prepare(started.World.Assets);
            // The game is this thread's no longer: from here on the window's thread steps it.
            World.ForgetCurrent();
            return (Game: started, Watch: watch);
        });
        if (!OpenWindow())
        {
            starting.ContinueWith(t => t.Result.Game.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            return Program.NoDisplay;
        }
        _clock.Mark("window open");
        var atlas = making.GetAwaiter().GetResult();
        _input = input.GetAwaiter().GetResult();
        _tapProblem = WindowEventTap.TryInstall(tapSetters.GetAwaiter().GetResult(), new(_input.ButtonEvent, _events.Focus, _events.Iconify));
        var screen = new GameScreen(atlas);
        HeadlessGame? game = null;
        try
        {
            // The first picture goes up before anything heavy (sound, art, the scene) is waited for.
            Frame(screen, null);
            _clock.Mark("first frame");
            (game, _watch) = starting.GetAwaiter().GetResult();
            _game = game;
            audio.Open();
            _clock.Mark("sound device");
            return Loop(game, atlas, screen, audio, opener);
        }
        finally
        {
            // The window goes first, so that a close request is answered at once; the pictures
            // go before the window that owns them.
            screen.Dispose();
            atlas.Dispose();
            Raylib.CloseWindow();
            _clock.Mark("close: window closed");
            if (_watch is not null) _watch.Dispose();
            else if (_takenOver is not null)
            {
                // A taken-over run still in play when the window closes is kept as it stands.
                if (!_takeOverEnded) _takeOverRecorder?.EndSession();
                _takenOver.Dispose();
            }
            else if (game is not null) _plan.FinishRecording();
            _clock.Mark("close: replay kept");
            _game?.Dispose();
            game?.Dispose();
            // A sound device can take its time to let go (some sound servers drain what they
            // hold); the game does not wait for it longer than this, its files are written.
            if (!Deadline.Run(audio.Dispose, SoundCloseDeadline)) _clock.Mark("close: the sound device was still closing; not waiting for it");
            _clock.Mark("close: sound closed");
        }
    }

    private ReplayPlayer? _takenOver;
    private ReplayRecorder? _takeOverRecorder;
    private bool _takeOverEnded;

    /// <summary>
    /// Hands the watched game to the player from this frame: its run goes on as practice, with the
    /// player's devices, and is kept as a replay of its own when it ends.
    /// </summary>
    private void TakeOver()
    {
        var watch = _watch!;
        var recorder = ReplayRecorder.TakeOver(watch.Player);
        recorder.RunEnded += run =>
        {
            if (_plan.Library is { } library) _plan.KeepTakenOver(library, run, watch.Game.Desktop.Records);
            if (_plan.Options.Record is { } path)
            {
                try { ReplayFiles.WriteText(path, run.Text); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"cloudburst: the taken-over run's replay could not be written to {path}: {e.Message}");
                }
            }
            _takeOverEnded = true;
        };
        _takenOver = watch.Player;
        _takeOverRecorder = recorder;
        _watch = null;
        _input.Discard();
        Raylib.SetWindowTitle("Cloudburst - practice from a replay");
        watch.Game.Notice("YOU HAVE THE CONTROLS\nA PRACTICE RUN FROM HERE");
    }

    private HeadlessGame Watch(Replay replay, Services services)
    {
        _watch = NewWatch(replay, services);
        return _watch.Game;
    }

    private ReplayWatch NewWatch(Replay replay, Services services) => new(new ReplayPlayer(replay, services, _plan.Options.Trace));

    /// <summary>What the loop carries from one turn to the next.</summary>
    private sealed class LoopState
    {
        public required HeadlessGame Game;
        public required World World;
        public required ScriptRunner Runner;
        public required Action<string> Shoot;
        public required bool Scripted;
        public required int? End;
        public required Pacer Pacing;
        public required PlaySettings Settings; // the played game's; a fresh game brings its own
        public readonly FrameClock Frames = new();
        public long Last = Stopwatch.GetTimestamp();
        // Whether the game being watched or taken over was started from the menu (not the command line).
        public bool FromMenu;
        public bool FirstGameFrame = true;
        public bool MenuShown;
        public bool StartFailed;
        public int SettingsSeen = -1;
    }

    private int Loop(HeadlessGame game, SpriteAtlas atlas, GameScreen screen, RaylibAudio audio, SystemAddressOpener opener)
    {
        var run = BeginLoop(game, screen, atlas, audio);
        // One display frame per turn: input in, simulation frames, draw, poll, present, poll, wait.
        // A close request seen in any poll ends the loop at the next turn, as the quit item does;
        // what the record rule saved is on disk already, and the files are written once more below.
        while (!_events.CloseRequested && !run.Game.QuitRequested)
        {
            long turnStart = Stopwatch.GetTimestamp();
            FollowSettings(run, audio);
            run.Game.FrameRate(Raylib.GetFPS());
            if (_input.TakeScreenshotRequest()) PlayerScreenshot(screen, run.Game);
            opener.DeliverReports();
            run.Game.DeliverFileReports();
            bool left = _events.TakeLeft();
            bool live = RouteInput(run, left);
            bool done = PlayFrames(run, StepsThisTurn(run, live, left));
            audio.UpdateMusic(run.Game.Session.MusicTrack);
            DrawIfDue(run, screen, turnStart);
            NoteMilestones(run, audio);
            if (done || !NextGame(run, atlas, audio)) break;
            run.Pacing.Wait();
        }
        return EndLoop(run, screen, atlas);
    }

    /// <summary>The game joins the window's sound and pictures; the loop's state for its first turn.</summary>
    private LoopState BeginLoop(HeadlessGame game, GameScreen screen, SpriteAtlas atlas, RaylibAudio audio)
    {
        var world = game.World;
        _openerNews = world.Log.Write;
        audio.Attach(world);
        if (!audio.Available) world.Log.Write($"audio: {audio.Failure}; the game runs silently");
        atlas.Refresh(world.Assets);
        _clock.Mark("game ready");

        LoopState? run = null;
        run = new LoopState
        {
            Game = game,
            World = world,
            Runner = new ScriptRunner(_plan.Script),
            // The world the screenshot is taken of is the one in play when it is due.
            Shoot = path => Shoot(screen, run!.World, path),
            Scripted = _plan.Script.Count > 0,
            End = _plan.EndFrame,
            Pacing = new Pacer(AfterPoll, () => _events.Urgent),
            Settings = game.Session.Settings,
        };
        _input.Bindings = run.Settings.Controls;
        _input.Game = game;
        if (_tapProblem is { } tap) world.Log.Write($"window: events are read after each poll only ({tap})");
        return run;
    }

    /// <summary>The window and the sound follow the settings whenever they change (and F11 toggles fullscreen).</summary>
    private void FollowSettings(LoopState run, RaylibAudio audio)
    {
        var settings = run.Settings;
        if (_input.TakeFullscreenToggle()) settings.Fullscreen = !settings.Fullscreen;
        if (settings.Version == run.SettingsSeen) return;
        // The settings offer only the window sizes this desktop holds.
        int monitor = Raylib.GetCurrentMonitor();
        settings.Desktop = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        run.SettingsSeen = settings.Version;
        ApplyWindow(settings);
        audio.Apply(settings);
    }

    /// <summary>
    /// Hands this turn's input to whoever takes it: the replay viewer's keys, the game when it is
    /// played live (no script, or a script that has ended with no frame count), or no one.
    /// Returns whether the game is played live.
    /// </summary>
    private bool RouteInput(LoopState run, bool left)
    {
        bool live = _watch is null && (!run.Scripted || run.Runner.Finished && run.End is null);
        if (_watch is not null) _watch.ReadKeys(_input);
        else if (live) _input.Feed(run.Game, left);
        else _input.Discard();
        return live;
    }

    /// <summary>How many simulation frames this turn runs: those due by the clock, and more on the loading screen.</summary>
    private int StepsThisTurn(LoopState run, bool live, bool left)
    {
        long now = Stopwatch.GetTimestamp();
        int steps = run.Frames.Advance(Stopwatch.GetElapsedTime(run.Last, now).TotalSeconds);
        run.Last = now;
        // The player left: the game takes that in a frame run now, so that it has paused before
        // a minimised window's polls begin to wait for the restore.
        if (live && left && steps == 0) steps = 1;
        // The loading screen's frames only tick the load (nothing on it plays or takes input),
        // so they run as fast as they are done rather than at 60 a second: the menu comes up
        // sooner, in the same frames as ever.
        if (_watch is null && Loading(run.Game)) steps = Math.Max(steps, LoadingFramesPerTurn);
        return steps;
    }

    /// <summary>
    /// Runs the turn's frames: of the watched replay, or of the game with the script's events due
    /// before each. True when the run is over (its frame count or script reached, quit, the watched
    /// replay over, or a scripted start-up that failed).
    /// </summary>
    private bool PlayFrames(LoopState run, int steps)
    {
        var game = run.Game;
        bool done = false;
        if (_watch is not null)
        {
            _watch.Advance(steps);
            _watch.ShowInTitle();
            if (_watch.Over && !run.FromMenu) done = true;
            else if (_watch.TakeOverAsked && ReplayRecorder.CanTakeOver(_watch.Player)) TakeOver();
        }
        for (int i = 0; i < steps && !done && _watch is null; i++)
        {
            done = Due(game, run.Runner, run.Shoot, run.End);
            if (!done) game.Step();
        }
        // A replay of one run counts its frames from the run's start, its game's from the session's.
        if (!done && run.End is not null && (_watch?.Player.Frame ?? game.Frame) >= run.End) done = Due(game, run.Runner, run.Shoot, run.End);
        if (!run.StartFailed && HeadlessRunner.StartupFailed(game))
        {
            // The loading screen shows the message; a run driven by a script or a frame count ends on it.
            run.StartFailed = true;
            done |= run.Scripted || run.End is not null;
        }
        return done;
    }

    /// <summary>Draws and presents the frame when the present gate lets it through; otherwise only polls the window.</summary>
    private void DrawIfDue(LoopState run, GameScreen screen, long turnStart)
    {
        var world = run.World;
        // A game that is not being played draws only when its picture changes (see PresentGate).
        var picture = PictureFingerprint.Of(world, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        bool playing = PresentGate.BeingPlayed(run.Game);
        if (_gate.ShouldPresent(Stopwatch.GetElapsedTime(0).TotalSeconds, playing, _events.Focused, _events.Minimised, picture))
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long drawStart = Stopwatch.GetTimestamp();
            Frame(screen, world);
            if (!run.FirstGameFrame) _clock.CountDrawing(GC.GetAllocatedBytesForCurrentThread() - allocated);
            if (playing) _clock.CountPlayFrame(turnStart, drawStart, _presentStart, Stopwatch.GetTimestamp(), screen.DrawCalls, screen.Batches);
        }
        else
        {
            Raylib.PollInputEvents();
            AfterPoll();
        }
    }

    /// <summary>The start-up milestones of --timing: the first game frame, and the main menu taking input.</summary>
    private void NoteMilestones(LoopState run, RaylibAudio audio)
    {
        if (run.FirstGameFrame) { _clock.Mark("first game frame"); run.FirstGameFrame = false; }
        if (!run.MenuShown && run.Game.MenuShown)
        {
            // The menu's controls take clicks from the frame they are first drawn.
            _clock.Mark("main menu takes input");
            run.MenuShown = true;
            long freed = audio.ReleaseSamples();
            if (freed > 0) _clock.Mark(FormattableString.Invariant($"sound samples let go ({freed / 1048576.0:0.0} MiB)"));
            SettleHeap();
        }
        // A kept run's check (on a worker) leaves a played world's garbage behind: collected once
        // the checks are done, when no run is in play.
        _plan.TidyAfterChecks(run.Game.Playing);
    }

    /// <summary>
    /// Changes the game in the window when the turn asks for it: a replay the player asked to watch,
    /// a fresh menu after a taken-over run or a watched replay ends. False when the program ends
    /// instead (a taken-over run from the command line's replay has ended).
    /// </summary>
    private bool NextGame(LoopState run, SpriteAtlas atlas, RaylibAudio audio)
    {
        if (_watch is null && _plan.Library is not null && _plan.AskedReplay(run.Game) is { } replay)
        {
            // The session so far is kept first; the player comes back to a fresh menu after watching.
            _plan.FinishRecording();
            run.Game.Dispose();
            run.Game = _game = Watch(replay, _services());
            run.FromMenu = true;
            run.World = Switch(run.Game, atlas, audio);
        }
        else if (_takenOver is not null && _takeOverEnded)
        {
            // The taken-over run has ended and its replay is kept: back to a fresh menu, or out
            // when the replay was asked for on the command line.
            _takenOver.Dispose();
            _takenOver = null;
            _takeOverRecorder = null;
            _takeOverEnded = false;
            if (!run.FromMenu) return false;
            run.FromMenu = false;
            Raylib.SetWindowTitle("Cloudburst");
            run.Game = _game = _plan.StartGame(_services());
            run.World = Switch(run.Game, atlas, audio);
            FollowNewGamesSettings(run);
        }
        else if (_watch is { Over: true } && run.FromMenu)
        {
            _watch.Dispose();
            _watch = null;
            run.FromMenu = false;
            Raylib.SetWindowTitle("Cloudburst");
            run.Game = _game = _plan.StartGame(_services());
            run.World = Switch(run.Game, atlas, audio);
            FollowNewGamesSettings(run);
        }
        return true;
    }

    /// <summary>
    /// A fresh game the player plays brings its own settings (read anew from the files the last one
    /// saved): the window, the sound and the controls follow those from now on. A watched replay
    /// keeps the player's, so watching never changes the window or the volume.
    /// </summary>
    private void FollowNewGamesSettings(LoopState run)
    {
        run.Settings = run.Game.Session.Settings;
        run.SettingsSeen = -1;
        _input.Bindings = run.Settings.Controls;
    }

    /// <summary>After the last turn: the script's last events and screenshot, the preferences saved, the figures of --timing; the exit code.</summary>
    private int EndLoop(LoopState run, GameScreen screen, SpriteAtlas atlas)
    {
        var game = run.Game;
        _clock.Mark("close: loop ended");
        if (game.QuitRequested) HeadlessRunner.QuitReport(game);
        ScriptSteps.ApplyDue(run.Runner, game, run.Shoot);
        if (_plan.Options.Screenshot is { } last) Shoot(screen, run.World, last);
        run.World.Services.Preferences.Save();
        run.World.Services.Preferences.Flush();
        _clock.Mark("close: preferences saved");
        _clock.NoteAssets(atlas.TextureBytes, run.World.Assets);
        _clock.Finish();
        if (run.StartFailed) return Program.StartFailed;
        // A picture that was asked for and not written is a failed run, not a quiet success.
        return _failedShots == 0 ? 0 : 1;
    }

    /// <summary>
    /// On the worker, while the window opens: the loading screen's frames, up to the main menu, for
    /// a run without a script (a script's events are applied frame by frame by the loop). They are
    /// the same frames the loop would run; no sound plays before the device opens either way.
    /// </summary>
    private HeadlessGame LoadAhead(HeadlessGame game)
    {
        if (_plan.Script.Count > 0) return game;
        int end = _plan.EndFrame ?? int.MaxValue;
        for (int i = 0; i < LoadingFramesAtMost && Loading(game) && game.Frame < end; i++) game.Step();
        return game;
    }

    /// <summary>The most loading-screen frames the worker runs ahead (the load takes about fifteen).</summary>
    private const int LoadingFramesAtMost = 600;

    /// <summary>Frames run per turn of the loop while the loading screen is up.</summary>
    internal const int LoadingFramesPerTurn = 8;

    /// <summary>
    /// Whether the game is still starting: on its loading screen, or its game scene up but the main
    /// menu not yet shown (and its start-up not failed; the gallery has no menu).
    /// </summary>
    internal static bool Loading(HeadlessGame game) =>
        game.StartupError is null && !game.Options.Gallery
        && (game.Screen is null || !game.MenuShown && game.Frame < LoadingFramesAtMost);

    /// <summary>
    /// Once the main menu is up: start-up's garbage (the scene's build, the art and sound synthesis,
    /// the loading screen) is collected and the memory it held handed back to the system, about
    /// 8 MiB of the menu's resident memory, for a pause of a few milliseconds on a menu frame.
    /// Nothing of play waits on it, and play allocates little, so the heap stays small after it.
    /// </summary>
    private void SettleHeap()
    {
        long t0 = Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _clock.Mark(FormattableString.Invariant($"heap settled ({Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms)"));
    }

    private World Switch(HeadlessGame game, SpriteAtlas atlas, RaylibAudio audio)
    {
        _openerNews = game.World.Log.Write;
        _input.Game = game;
        audio.Attach(game.World);
        atlas.Refresh(game.World.Assets);
        return game.World;
    }

    /// <summary>Applies the script's events due now, taking its screenshots of the current frame; true when the run is over.</summary>
    private static bool Due(HeadlessGame game, ScriptRunner runner, Action<string> shoot, int? end)
    {
        ScriptSteps.ApplyDue(runner, game, shoot);
        // Stopping before the next step, as the headless run does, keeps the two traces alike.
        return end is not null && game.Frame >= end || game.QuitRequested;
    }

    /// <summary>Whether the opener's news says an address was not opened (not a throttle or a handler's chatter).</summary>
    internal static bool OpenFailed(string news) =>
        news.Contains("could not", StringComparison.Ordinal) || news.Contains(": refused ", StringComparison.Ordinal)
        || news.Contains("no known way", StringComparison.Ordinal);

    /// <summary>F12: a picture of the game screen in the player's pictures folder, and a word on screen about it.</summary>
    private static void PlayerScreenshot(GameScreen screen, HeadlessGame game)
    {
        string? folder = PicturesFolder.ForThisUser(out string? error);
        if (folder is not null) error = PicturesFolder.Prepare(folder);
        if (error is not null)
        {
            Console.Error.WriteLine($"cloudburst: F12: {error}");
            game.Notice(NoPicturesNotice, 2.5f);
            return;
        }
        string path = PicturesFolder.NewShotPath(folder!, DateTime.Now, File.Exists);
        if (screen.SavePng(game.World, path) is { } failed)
        {
            Console.Error.WriteLine($"cloudburst: {failed}");
            game.Notice(ScreenshotFailedNotice, 2f);
            return;
        }
        game.Notice(ScreenshotSavedNotice, 1.5f);
    }

    private void Shoot(GameScreen screen, World world, string path)
    {
        if (screen.SavePng(world, path) is not { } error) return;
        Console.Error.WriteLine($"cloudburst: {error}");
        _failedShots++;
    }

    private bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // AlwaysRunWindow: Raylib's own poll would otherwise wait inside itself from the moment the
        // window is minimised until it is restored, before the game could hear of it and pause.
        // The host waits instead, once the game has been told (see AfterPoll).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        // The window system takes the window's class from the title it is created with: the
        // program's own name, as the menu entry's StartupWMClass says; the title proper follows.
        Raylib.InitWindow(Letterbox.GameWidth, Letterbox.GameHeight, WindowClass);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"cloudburst: no OpenGL window: the window or its OpenGL context could not be created; {DisplayCheck.Advice}");
            return false;
        }
        Raylib.SetWindowTitle(_plan.Options.Gallery ? "Cloudburst - pattern gallery" : "Cloudburst");
        SetIcons();
        // Escape belongs to the game (it pauses), not to Raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Letterbox.GameWidth / 4, Letterbox.GameHeight / 4);
        FitWindow(1f);
        return true;
    }

    /// <summary>The longest the game waits for the sound device to close as it ends.</summary>
    internal static readonly TimeSpan SoundCloseDeadline = TimeSpan.FromMilliseconds(200);

    /// <summary>The window's class (and instance name), the same as the menu entry's StartupWMClass.</summary>
    internal const string WindowClass = "cloudburst";

    /// <summary>The window's own icon, in every size the game draws it (the same pictures as the installed icons).</summary>
    private static unsafe void SetIcons()
    {
        var sizes = Cloudburst.Game.Content.IconArt.Sizes;
        var pixels = new byte[sizes.Length][];
        var images = stackalloc Image[sizes.Length];
        var pins = new System.Runtime.InteropServices.GCHandle[sizes.Length];
        try
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                pixels[i] = AtlasPacker.ToRgba(Cloudburst.Game.Content.IconArt.Make(sizes[i]));
                pins[i] = System.Runtime.InteropServices.GCHandle.Alloc(pixels[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = sizes[i],
                    Height = sizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pictures.
            Raylib.SetWindowIcons(images, sizes.Length);
        }
        finally
        {
            foreach (var pin in pins) if (pin.IsAllocated) pin.Free();
        }
    }

    private bool _borderless;
    private float _scale = 1f;

    /// <summary>Puts the window into the state the settings ask for: borderless fullscreen or a window of the chosen scale.</summary>
    private void ApplyWindow(PlaySettings settings)
    {
        if (settings.Fullscreen != _borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            _borderless = settings.Fullscreen;
            if (!_borderless) FitWindow(settings.WindowScale);
        }
        if (!_borderless && settings.WindowScale != _scale) FitWindow(settings.WindowScale);
        _scale = settings.WindowScale;
    }

    /// <summary>A window of <paramref name="scale"/> times the game screen, made smaller where the desktop is smaller.</summary>
    private static void FitWindow(float scale)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var size = WindowSize.Fit(scale, mw, mh);
        if (size.X == Raylib.GetScreenWidth() && size.Y == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(size.X, size.Y);
        // A window that grew from the middle of the desktop would run off its bottom: centred again.
        if (mw > 0 && mh > 0)
        {
            var at = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - size.X) / 2), (int)at.Y + Math.Max(0, (mh - size.Y) / 2));
        }
    }

    /// <summary>Draws the game screen and shows it. Presenting is done by hand rather than by
    /// EndDrawing, whose built-in F12 screenshot would drop files into the working folder.</summary>
    private void Frame(GameScreen screen, World? world)
    {
        var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        float dpi = Raylib.GetWindowScaleDPI().Y;
        Raylib.BeginDrawing();
        screen.DrawToWindow(world, windowSize, dpi > 0f ? dpi : 1f);
        _watch?.DrawLabel();
        Rlgl.DrawRenderBatchActive();
        // Presenting to a minimised window can block until it is restored; so the events are polled
        // first, and a minimised window is not presented to.
        Raylib.PollInputEvents();
        AfterPoll();
        _presentStart = Stopwatch.GetTimestamp();
        if (_events.Minimised) return;
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
        AfterPoll();
    }

    /// <summary>Gathers what a poll of the window's events brought; call after every PollInputEvents.</summary>
    private void AfterPoll()
    {
        _input.Sample();
        _events.Observe(Raylib.WindowShouldClose(), Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        // Minimised, with the game told (it has paused): each poll waits for the window's next
        // event, so a minimised game costs nothing; the restore ends the waiting at once.
        bool wait = _events.WaitForEvents;
        if (wait == _waitingForEvents) return;
        if (wait) Raylib.EnableEventWaiting(); else Raylib.DisableEventWaiting();
        _waitingForEvents = wait;
    }

    /// <summary>
    /// Keeps the loop at the display's rate where vertical sync does not (virtual displays, some
    /// drivers), polling the window's events while it waits so that input is seen promptly. It
    /// stops waiting as soon as a poll brings something the loop must act on first.
    /// </summary>
    private sealed class Pacer
    {
        private readonly double _period;
        private readonly Action _afterPoll;
        private readonly Func<bool> _urgent;
        private long _last = Stopwatch.GetTimestamp();

        public Pacer(Action afterPoll, Func<bool> urgent)
        {
            _afterPoll = afterPoll;
            _urgent = urgent;
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            _period = 1.0 / (hz is >= 30 and <= 360 ? hz : 60);
        }

        public void Wait()
        {
            while (!_urgent())
            {
                double rest = _period - Stopwatch.GetElapsedTime(_last).TotalSeconds;
                if (rest <= 0.0005) break;
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(rest - 0.0003, 0.002)));
                Raylib.PollInputEvents();
                _afterPoll();
            }
            _last = Stopwatch.GetTimestamp();
        }
    }
}
