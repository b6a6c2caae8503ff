using System.Globalization;
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;
using Cloudburst.Game.Shell;

namespace Cloudburst.Game.Replays;

/// <summary>A run that has ended, with its replay; <see cref="FileName"/> is the name the records table gave it, if any.</summary>
public sealed record RecordedRun(string Text, string Mode, int Score, bool Record, int StartFrame, int EndFrame, string? FileName = null)
{
    /// <summary>
    /// For a replay of the run alone (format 2): makes the same run's replay as the whole play
    /// session up to its end (format 1), to keep instead should the run's own replay not verify.
    /// Safe to call from any thread, at any time later. Null for a replay that is already format 1.
    /// </summary>
    public Func<string>? WholeSession { get; init; }
}

/// <summary>
/// Records a session of the game as replays. It sees every input event the harness applies and
/// every frame, writing each event as a script line and the world's checksum every
/// <see cref="Replay.CheckEvery"/> frames into one growing buffer. A run begins when play begins
/// and ends when the next begins or the menu comes back; <see cref="RunEnded"/> then hands over its
/// replay. A run begun from the main menu's start effect is handed over as a replay of its own
/// (format 2): what a fresh world needs to begin right there (<see cref="RunEntry"/>, taken from
/// the last frames before play began), the run's lines from there, counted from there, and the
/// checksums of its play alone. A restart (from the pause, game-over or win panel) is handed over
/// the same way from the frame before it (what the last run left that the new one goes on with:
/// the input under way, the ship's gun routines, beam, flame and camera, the bullets' order); one
/// that cannot be entered there begins at its stretch's entry (the mode press the restarts since
/// go back to) and is watched from near its own start. Each comes with the means to make the same
/// run as the session's lines up to its end (<see cref="RecordedRun.WholeSession"/>), to keep
/// instead should it not verify. A run with no entry (its start effect could not be entered, or
/// a recording taken over from a whole session's replay) is handed over as the session's lines up
/// to its end (format 1), as is the whole session (<see cref="EndSession"/>). Recording allocates
/// nothing per frame once the buffer has grown to the session's size.
/// </summary>
public sealed class ReplayRecorder : IRunObserver
{
    /// <summary>Frames of the menu's start effect shown before play begins when a run is watched.</summary>
    public const int WatchLead = 200;

    private readonly HeadlessGame _game;
    private readonly string _gameVersion;
    private readonly bool _loading;
    private readonly int _startLevel;
    private readonly List<ReplayPreference> _prefs;
    private readonly Dictionary<string, string> _settings;
    private readonly List<(string Key, string Value)> _play;
    // The records table as the session began: its rows decide which Watch controls the records panel shows.
    private readonly RecordsTable _records;
    private readonly List<string> _recordRows;
    private readonly bool _linksRuns;
    private int _linksBefore;
    // Runs other copies of the game wrote that the table took in mid-session, as "FRAME row".
    private readonly List<(int Frame, string Row)> _merged = new();
    // Room for about fifty minutes of a pointer moving every frame before the buffer first grows.
    private char[] _body = new char[1024 * 1024];
    private int _length;
    // The body's length when the last frame had run (its checksum written, no later events yet).
    private int _framesEnd;

    private bool _inRun;
    private int _runStart, _lastRunEnd;
    private string _runMode = "none", _runControl = "direct";
    private int _bestBefore, _score;
    private string _recordKey = PrefKeys.ScoreClassic;
    private bool _endDue, _startDue;
    private readonly int _reached;
    private readonly int _takeOver;

    // A recording that goes on from a watched replay of one run writes its frames from that run's
    // origin and checks its play alone; 0 and null for a session recorded from its first frame.
    private readonly int _origin;
    private readonly RunEntry? _entry;

    // The world as the last two frames left it (the newest first): a run begun from the start
    // effect takes its entry from the older one.
    private Boundary _last, _beforeLast;
    private KestoTimer? _patternClock;
    // The bullet pool's waiting order as last read, and its change count then.
    private List<BulletOrder> _bulletOrders = new();
    private int _bulletsSeen = -1;
    // Keys and pad buttons held as the events so far leave them (and as lists of their own,
    // made again only when they change, for the frames' boundaries to hold), and the pad's stick.
    private readonly List<string> _keysHeld = new(), _buttonsHeld = new();
    private string[] _keysNow = Array.Empty<string>(), _buttonsNow = Array.Empty<string>();
    private (float X, float Y) _pad;
    private bool _pointerSeen;
    // What the world's input held as the last frame ended (a restart's entry is there): the keys
    // and buttons (copied when they change), the stick, the pointer states not yet taken in.
    private readonly List<(bool Down, Vector2 Position)> _queuedAtEnd = new(4);
    // The entry the stretch of play since the last mode press began from: a restart goes on from
    // it, so its replay begins there too; null when there is none (until the next mode press).
    private RunStart? _chain;
    // The run in play when its replay can begin at an entry (its own or its stretch's), else null.
    private RunStart? _run;
    private RunStart? _starting;
    private bool _startingIsNew, _menuDue;

    /// <summary>Called when a run has ended, with its replay.</summary>
    public event Action<RecordedRun>? RunEnded;

    private ReplayRecorder(HeadlessGame game, bool loading, int startLevel)
    {
        _game = game;
        _gameVersion = GameVersion.Current;
        _loading = loading;
        _startLevel = startLevel;
        _prefs = Replay.Snapshot(game.World.Services.Preferences);
        _settings = new Dictionary<string, string>(game.World.Services.Settings);
        _play = Replay.Snapshot(GameSession.Of(game.World).Settings);
        _records = game.Desktop.Records;
        _recordRows = _records.WatchableRows();
        _linksRuns = _records.LinksRuns;
        _reached = GameSession.Of(game.World).Practice.Reached;
        _records.TookIn += row => _merged.Add((_game.Frame - _origin, row));
    }

    // Taking over a watched replay: the new recording is the watched one's up to this frame.
    private ReplayRecorder(ReplayPlayer player)
    {
        var replay = player.Replay;
        var game = player.Game;
        _origin = replay.Entry?.Origin ?? 0;
        _entry = replay.Entry;
        int frame = player.Frame;
        _game = game;
        _gameVersion = replay.GameVersion;
        _loading = replay.Loading;
        _startLevel = replay.StartLevel;
        _prefs = replay.Preferences.ToList();
        _settings = new Dictionary<string, string>(replay.Settings);
        _play = replay.Play.ToList();
        _records = game.Desktop.Records;
        _recordRows = replay.Records.ToList();
        _linksRuns = replay.Links;
        _reached = replay.Reached;
        _takeOver = frame;
        foreach (var (at, row) in replay.Merged)
            if (at <= frame) _merged.Add((at, row));
        // From now on the table takes in nothing the watched session did later.
        _records.Foreign = null;
        _records.TookIn += row => _merged.Add((_game.Frame - _origin, row));

        // The watched input before this frame and its checksums up to it, in frame order.
        var checks = replay.Checks;
        int c = 0;
        foreach (var e in replay.Events)
        {
            if (e.Frame >= frame) break;
            for (; c < checks.Count && checks[c].Frame <= e.Frame; c++) Check(checks[c].Frame, checks[c].Sum);
            Int(e.Frame);
            Char(' ');
            Text(e.Kind);
            foreach (var a in e.Args)
            {
                Char(' ');
                Text(a);
            }
            Char('\n');
            if (e.Kind is "down" or "move")
            {
                _x = float.Parse(e.Args[0], NumberStyles.Float, CultureInfo.InvariantCulture);
                _y = float.Parse(e.Args[1], NumberStyles.Float, CultureInfo.InvariantCulture);
                _pointerSeen = true;
            }
        }
        for (; c < checks.Count && checks[c].Frame <= frame; c++) Check(checks[c].Frame, checks[c].Sum);
        _framesEnd = _length;
        _held = game.PointerHeld;

        // The run being watched goes on, as practice; it is watched from where the watched one was.
        InRunFrom(Math.Min(replay.Watch, frame), _game.Session.UI?.player?.coin ?? 0);
        _lastRunEnd = _runStart;
    }

    // The steering the preferences hold now, as a replay names it.
    private string Steering() => _game.World.Services.Preferences.GetInt(PrefKeys.Move) == Modes.MoveTouch ? "touch" : "direct";

    // A run in play from this frame, with the score it has: its mode, steering and the stored best it may raise, as the preferences hold them now.
    private void InRunFrom(int start, int score)
    {
        var prefs = _game.World.Services.Preferences;
        int mode = prefs.GetInt(PrefKeys.Mode);
        _runMode = mode == Modes.Classic ? "classic" : "freestyle";
        _runControl = Steering();
        _recordKey = UIManager.RecordKey(mode) ?? PrefKeys.ScoreClassic;
        _bestBefore = prefs.GetInt(_recordKey);
        _runStart = start;
        _linksBefore = _records.LinksGiven;
        _score = score;
        _inRun = true;
    }

    /// <summary>Whether the watched game is in a run the player can take over (play, pause or the game-over panel).</summary>
    public static bool CanTakeOver(ReplayPlayer player) =>
        !player.Finished && player.DivergedAt is null && player.Game.Session.UI is { } ui
        && (ui.playPanel.activeInHierarchy || ui.pausePanel.activeInHierarchy || ui.gameOverPanel.activeInHierarchy);

    /// <summary>
    /// Hands a watched replay's game to the player at its current frame: the run goes on as
    /// practice, and this recorder records it as a replay of its own that begins with the watched
    /// input up to that frame, so it verifies. The player stops feeding the replay's events; the
    /// caller feeds the player's input and steps the game from here.
    /// </summary>
    public static ReplayRecorder TakeOver(ReplayPlayer player)
    {
        if (!CanTakeOver(player)) throw new InvalidOperationException("a replay can be taken over only during a run it has not diverged from");
        var game = player.Game;
        GameSession.Of(game.World).Choices.BecomePractice();
        var recorder = new ReplayRecorder(player);
        game.Observer = recorder;
        game.World.Log.LineWritten += recorder.OnLine;
        return recorder;
    }

    /// <summary>
    /// Starts recording <paramref name="game"/>, which must not have run a frame yet (a replay
    /// starts from the first frame). <paramref name="startLevel"/> is the developer start level.
    /// </summary>
    public static ReplayRecorder Attach(HeadlessGame game, int startLevel = 1)
    {
        if (game.Frame != 0) throw new InvalidOperationException("a recording starts before the game's first frame");
        if (game.Options.Gallery) throw new InvalidOperationException("the pattern gallery is not a run and cannot be recorded");
        var recorder = new ReplayRecorder(game, !game.Options.SkipLoading, startLevel);
        game.Observer = recorder;
        game.World.Log.LineWritten += recorder.OnLine;
        return recorder;
    }

    /// <summary>Bytes of the body written so far (for measurements).</summary>
    public int BodyLength => _length;

    // The pointer as the events recorded so far leave it, to write each pointer state as the
    // script line that makes it (down, move or up).
    private bool _held;
    private float _x, _y;

    public void OnInput(int frame, in InputEvent e)
    {
        if (e.Kind is not (InputKind.Pointer or InputKind.FocusLost)) Hold(e);
        frame -= _origin;
        switch (e.Kind)
        {
            case InputKind.Pointer:
                _pointerSeen = true;
                // A state the game already has changes nothing (the window hands one every frame).
                if (e.Down == _held && e.X == _x && e.Y == _y) return;
                bool moved = e.X != _x || e.Y != _y;
                (_x, _y) = (e.X, e.Y);
                if (e.Down && !_held) Line(frame, "down", null, true);
                else
                {
                    if (moved) Line(frame, "move", null, true);
                    if (!e.Down && _held) Line(frame, "up", null, false);
                }
                _held = e.Down;
                break;
            case InputKind.Key: Line(frame, "key", e.Name, false); break;
            case InputKind.KeyDown: Line(frame, "keydown", e.Name, false); break;
            case InputKind.KeyUp: Line(frame, "keyup", e.Name, false); break;
            case InputKind.PadAxis:
                Int(frame);
                Text(" pad ");
                Float(e.X);
                Char(' ');
                Float(e.Y);
                Char('\n');
                break;
            case InputKind.PadButton:
                Int(frame);
                Text(" padbutton ");
                Text(e.Name);
                Text(e.Down ? " down\n" : " up\n");
                break;
            case InputKind.FocusLost: Line(frame, "focuslost", null, false); break;
        }
    }

    // What keys, buttons and the stick hold, for a run that begins a few frames from now.
    private void Hold(in InputEvent e)
    {
        string name = e.Name;
        switch (e.Kind)
        {
            case InputKind.KeyDown: if (!_keysHeld.Contains(e.Name, StringComparer.OrdinalIgnoreCase)) _keysHeld.Add(e.Name); break;
            case InputKind.KeyUp: _keysHeld.RemoveAll(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)); break;
            case InputKind.PadButton when e.Down: if (!_buttonsHeld.Contains(e.Name, StringComparer.OrdinalIgnoreCase)) _buttonsHeld.Add(e.Name); break;
            case InputKind.PadButton: _buttonsHeld.RemoveAll(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)); break;
            case InputKind.PadAxis: _pad = (e.X, e.Y); break;
        }
        if (!_keysNow.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keysHeld))) _keysNow = _keysHeld.ToArray();
        if (!_buttonsNow.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_buttonsHeld))) _buttonsNow = _buttonsHeld.ToArray();
    }

    // One line: the frame, the word, a name, then the point held in _x, _y when asked.
    private void Line(int frame, string kind, string? name, bool point)
    {
        Int(frame);
        Char(' ');
        Text(kind);
        if (name is not null)
        {
            Char(' ');
            Text(name);
        }
        if (point)
        {
            Char(' ');
            Float(_x);
            Char(' ');
            Float(_y);
        }
        Char('\n');
    }

    public void OnFrame(HeadlessGame game)
    {
        int frame = game.Frame;
        int local = frame - _origin;
        if (local % Replay.CheckEvery == 0) Check(local, _entry is null ? WorldChecksum.Of(game.World) : WorldChecksum.OfPlay(game.World));
        _framesEnd = _length;
        if (_chain is { } chain) chain.CheckAt(frame, game.World);
        if (_run is { } own && !ReferenceEquals(own, _chain))
        {
            own.CheckAt(frame, game.World);
            own.WatchEmitters(frame, game.World);
        }
        if (_endDue)
        {
            _endDue = false;
            FinishRun(frame);
        }
        if (_menuDue)
        {
            _menuDue = false;
            _chain = null;
        }
        if (_startDue)
        {
            _startDue = false;
            BeginRun(frame);
        }
        if (_inRun && _game.Session.UI?.player is { } ship) _score = ship.coin;
        _framesEnd = _length;
        _beforeLast = _last;
        _last = Snap(frame);
    }

    private Boundary Snap(int frame)
    {
        var world = _game.World;
        var ui = _game.Session.UI;
        var screen = ui is not null && ui.World == world ? ui.screen : ScreenState.MainMenu;
        PatternClockState? pattern = null;
        // Only a run begun from the start effect needs the pattern clock, and only from its frames.
        bool panel = IsRestartPanel(screen);
        if ((screen == ScreenState.StartEffect || panel) && _entry is null)
        {
            if (_patternClock is null || _patternClock.Gone) _patternClock = world.FindObjectOfType<KestoTimer>();
            if (_patternClock is { } t) pattern = new PatternClockState(t._LastTime, t._DeltaTime, t._FrameCount, t._Pausing);
        }
        var input = world.Input;
        if (panel) input.CopyPendingPointer(_queuedAtEnd);
        // The beam as the frame left it: the run's start (or a restart) puts it away before the entry is taken.
        var laser = (screen == ScreenState.StartEffect || panel) && _entry is null && ui?.player is { } ship ? ShipLaser.Of(ship) : null;
        // The bullet pool's order as the frame left it (the run's first shots take from it before
        // the entry is taken), read again only when the pool has changed: once a run.
        if (screen == ScreenState.StartEffect && _entry is null && KestoObjectPool.Peek(world) is { } bullets && bullets.Changes != _bulletsSeen)
        {
            _bulletsSeen = bullets.Changes;
            _bulletOrders = bullets.WaitingOrders().Select(o => new BulletOrder(o.Template, o.Copies, o.Waiting)).ToList();
        }
        return new Boundary(frame, world.Time.Snapshot(), world.Random.State, world.VisualRandom.State, pattern, screen, _length, _pointerSeen, _held, _x, _y,
            _keysNow, _buttonsNow, _pad, laser, _bulletOrders)
        {
            Taken = input.pointerKnown ? (input.pointerHeld, input.pointerPosition.X, input.pointerPosition.Y) : null,
            Selected = world.UI.Selected?.gameObject.Name, Focused = world.UI.Focused?.gameObject.Name,
            ShipOff = ui?.player is { } gone && !gone.gameObject.activeSelf,
            StickWas = _game.Desktop.Shell?.Focus.StickWas ?? Vector2.Zero,
        };
    }

    // A run that begins at this frame from the start effect: its entry is the frame two before,
    // when the effect still ran and nothing the run does had happened. Null for any other start.
    private RunStart? EntryOf(int frame)
    {
        var b = _beforeLast;
        if (_entry is not null || _last.Screen != ScreenState.StartEffect || b.Screen != ScreenState.StartEffect
            || b.Frame != frame - RunEntry.PlayBegins || b.Pattern is not { } pattern)
            return null;
        var world = _game.World;
        var choices = GameSession.Of(world).Choices;
        return StartAt(b, new RunEntry
            {
                Origin = b.Frame, Practice = choices.PracticeLevel, Difficulty = choices.Difficulty, Clock = b.Clock,
                Random = b.Random, PlayRandom = world.Random.State, VisualRandom = b.Visual, PatternClock = pattern,
                Pointer = b.PointerSeen ? (b.Held, b.X, b.Y) : null, HeldKeys = b.Keys, HeldButtons = b.Buttons, Pad = b.Pad,
                Pooled = PooledMotions(world),
                PoolSizes = PoolSizes(world),
                Countdowns = _game.Session.UI?.player is { } ship ? ShipCountdowns.Running(ship) : new List<(string, float)>(),
                Drag = _game.Session.UI?.player is { } dragged ? ShipDrag.Of(dragged) : null,
                Laser = b.Laser,
                Bullets = b.Bullets,
                // A fresh world's start effect takes the stick in as the focus's memory.
                StickWas = StickWasUnless(b, b.Pad),
            });
    }

    // A run's start at its entry, with what the world holds there besides: the stored preferences
    // and settings, the records table, practice progress.
    private RunStart StartAt(in Boundary b, RunEntry entry, List<ParticleSystem>? emitters = null)
    {
        var world = _game.World;
        return new RunStart
        {
            Entry = entry,
            Emitters = emitters,
            BodyAt = b.BodyAt,
            Prefs = Replay.Snapshot(world.Services.Preferences),
            Play = Replay.Snapshot(GameSession.Of(world).Settings),
            Records = _records.WatchableRows(),
            Reached = GameSession.Of(world).Practice.Reached,
            MergedFrom = _merged.Count,
        };
    }

    private static bool IsRestartPanel(ScreenState s) => s is ScreenState.Paused or ScreenState.GameOver or ScreenState.Won;

    // A restart in this frame, from a panel: its entry is where the last frame left the world,
    // just before this frame's input restarted. Null when it cannot be entered there.
    private RunStart? RestartEntryOf(int frame)
    {
        var b = _last;
        if (_entry is not null || b.Frame != frame - 1 || !IsRestartPanel(b.Screen) || b.Pattern is not { } pattern
            || !IsName(b.Selected) || !IsName(b.Focused))
            return null;
        var world = _game.World;
        var choices = GameSession.Of(world).Choices;
        var ship = _game.Session.UI?.player;
        var guns = new List<(int, ShotRoutinePhase)>();
        if (ship is not null)
        {
            var ctrls = ship.gameObject.GetComponentsInChildren<KestoShotCtrl>(includeInactive: true);
            for (int i = 0; i < ctrls.Count; i++)
            {
                if (ctrls[i].RoutinePhases() is not { } phases) return null;
                foreach (var phase in phases) guns.Add((i, phase));
            }
        }
        // The last run's effects still emitting: they go on drawing from the visual random source.
        var emitters = world.FindObjectsOfType<ParticleSystem>().Where(p => p.isEmitting && p.emissionRate > 0f && !p.looping).ToList();
        return StartAt(b, new RunEntry
            {
                Origin = b.Frame, Restart = b.Screen, Practice = choices.PracticeLevel, Difficulty = choices.Difficulty, Clock = b.Clock,
                Random = b.Random, PlayRandom = b.Random, VisualRandom = b.Visual, PatternClock = pattern,
                Pointer = b.PointerSeen ? (b.Held, b.X, b.Y) : null, HeldKeys = b.Keys, HeldButtons = b.Buttons, Pad = b.Pad,
                // The copies the restart has just put away are in the pools already, as a fresh world's restart leaves them.
                Pooled = PooledMotions(world), PoolSizes = PoolSizes(world),
                Countdowns = ship is not null ? ShipCountdowns.Running(ship) : new List<(string, float)>(),
                Drag = ship is not null ? ShipDrag.Of(ship) : null,
                PointerTaken = b.Taken, Queued = _queuedAtEnd.Select(q => (q.Down, q.Position.X, q.Position.Y)).ToList(),
                Selected = b.Selected, Focused = b.Focused, ShipOff = b.ShipOff, Guns = guns,
                // A fresh world's panel is shown with the stick at rest.
                StickWas = StickWasUnless(b, default),
                Camera = CameraShake.Of(ship?.GetComponent<ShakeCamera>()),
                Emitters = ship is not null ? ShipEmitter.Of(ship.gameObject) : new List<ShipEmitter>(),
                WinElapsed = b.Screen == ScreenState.Won ? world.FindObjectOfType<WinEnding>(includeInactive: true)?.elapsed : null,
                // The beam as earlier runs left it (the restart has put it away since), and the
                // bullets the restart has just put away, in the order they wait. The new run's
                // first shots have already gone (and go back later in this frame): the order is
                // the one they were taken from, as a fresh world's restart takes them again.
                Laser = b.Laser,
                Bullets = KestoObjectPool.Peek(world) is { } pool ? pool.WaitingOrdersBeforeFrameTakes().Select(o => new BulletOrder(o.Template, o.Copies, o.Waiting)).ToList() : new List<BulletOrder>(),
            }, emitters.Count > 0 ? emitters : null);
    }

    // The focus's memory of the stick at the entry, or null when a fresh world's own frames leave it there.
    private static (float X, float Y)? StickWasUnless(in Boundary b, (float X, float Y) fresh) =>
        b.StickWas == new Vector2(fresh.X, fresh.Y) ? null : (b.StickWas.X, b.StickWas.Y);

    // A control's name a replay can carry (or none).
    private static bool IsName(string? name) => name is null || (name.Length is > 0 and <= 64 && name.All(char.IsAsciiLetterOrDigit));

    // Play begins at "=> 02" (a mode press after its start effect, or a restart); the menu comes back at "=> 11".
    private void OnLine(int frame, string line)
    {
        if (line == "=> 02")
        {
            if (_inRun) _endDue = true;
            _startDue = true;
            // From the start effect a run has an entry of its own (or none when it cannot be
            // entered); any other start is a restart, which goes on from its stretch's entry.
            _startingIsNew = _last.Screen == ScreenState.StartEffect;
            _starting = _startingIsNew ? EntryOf(frame) : RestartEntryOf(frame) ?? _chain;
        }
        else if (line == "=> 11")
        {
            if (_inRun) _endDue = true;
            _menuDue = true;
        }
        // The window lost its focus during the start effect: play began paused, in the same frame.
        else if (line == "=> 04" && _startDue && _startingIsNew && _starting is { } s) s.Entry = s.Entry with { PausedAtStart = true };
    }

    private void BeginRun(int frame)
    {
        InRunFrom(frame, 0);
        _run = _starting;
        if (_startingIsNew) _chain = _starting;
        _starting = null;
    }

    // The game keeps a record at game over and at the win; a run that raised the stored best set one.
    private bool SetRecord() => _game.World.Services.Preferences.GetInt(_recordKey) > _bestBefore;

    private void FinishRun(int frame)
    {
        _inRun = false;
        bool record = SetRecord();
        int watch = Math.Max(_lastRunEnd, _runStart - WatchLead);
        _lastRunEnd = frame;
        // A restart entered at its own frame is watched from there.
        if (_run?.Entry.Restart is not null) watch = _run.Entry.Origin;
        string text = _run is { } run ? ComposeRun(run, frame, record, watch) : Compose(frame, _runMode, _runControl, _score, record, watch);
        var whole = _run is null ? null : SessionUpTo(frame, record, watch);
        _run = null;
        // The records table named this run's replay when the run went into it.
        string? name = _records.LinksGiven != _linksBefore ? _records.LastLink : null;
        RunEnded?.Invoke(new RecordedRun(text, _runMode, _score, record, _runStart, frame, name) { WholeSession = whole });
    }

    /// <summary>
    /// Ends the session: a run still in play ends here (and is handed to <see cref="RunEnded"/>),
    /// and the whole session's replay is returned, watched from its first frame.
    /// </summary>
    public string EndSession()
    {
        int frame = _game.Frame;
        string mode = _runMode, control = _runControl;
        int score = _score;
        bool record = _inRun && SetRecord();
        if (_inRun) FinishRun(frame);
        if (mode == "none") control = Steering();
        return Compose(frame, mode, control, score, record, 0);
    }

    // Events applied after the last frame ran shape only frames to come, so they are left out.
    private string Compose(int end, string mode, string control, int score, bool record, int watch)
    {
        var (header, length, last) = SessionParts(end, mode, control, score, record, watch);
        // One string of the replay's length, straight from the buffer: a long session's run ends
        // make no copies of its body beside it.
        return string.Concat(header.AsSpan(), _body.AsSpan(0, length), last.AsSpan());
    }

    // The whole session's replay up to this frame, made when asked: its header and last check are
    // taken now, its body is the buffer's first part as it stands, which later frames only add to
    // (a buffer that grows is copied, the old one left as it was).
    private Func<string> SessionUpTo(int end, bool record, int watch)
    {
        var (header, length, last) = SessionParts(end, _runMode, _runControl, _score, record, watch);
        var body = _body;
        return () => string.Concat(header.AsSpan(), body.AsSpan(0, length), last.AsSpan());
    }

    private (string Header, int Length, string Last) SessionParts(int end, string mode, string control, int score, bool record, int watch)
    {
        end -= _origin;
        string header = new ReplayHeader
        {
            Format = _entry is null ? Replay.SessionFormat : Replay.FormatVersion, GameVersion = _gameVersion, Seed = _game.World.Seed,
            Loading = _loading, StartLevel = _startLevel, Preferences = _prefs, Settings = _settings, Play = _play, Records = _recordRows,
            Links = _linksRuns, Merged = _merged, Reached = _reached, TakeOver = _takeOver, Mode = mode, Control = control, Score = score,
            Record = record, Watch = watch, End = end, Entry = _entry,
        }.Write();
        var c = CultureInfo.InvariantCulture;
        ulong sum = _entry is null ? WorldChecksum.Of(_game.World) : WorldChecksum.OfPlay(_game.World);
        string last = end > 0 && end % Replay.CheckEvery == 0 ? "" : end.ToString(c) + " check " + sum.ToString("x16", c) + "\n";
        return (header, _framesEnd, last);
    }

    // A run's own replay: its header, the session's lines from the entry to the run's end with
    // their frames counted from the entry (the session's checks left out), and the play's checks.
    // A restarted run's entry is its stretch's: it is watched from near its own start.
    private string ComposeRun(RunStart run, int end, bool record, int watch)
    {
        int origin = run.Entry.Origin;
        var c = CultureInfo.InvariantCulture;
        string header = new ReplayHeader
        {
            Format = Replay.FormatVersion, GameVersion = _gameVersion, Seed = _game.World.Seed, Loading = false, StartLevel = _startLevel,
            Preferences = run.Prefs, Settings = _settings, Play = run.Play, Records = run.Records, Links = _linksRuns,
            Merged = _merged.Skip(run.MergedFrom).Select(m => (m.Frame - origin, m.Row)).ToList(), Reached = run.Reached,
            Mode = _runMode, Control = _runControl, Score = _score, Record = record, Watch = Math.Max(0, watch - origin), End = end - origin,
            Entry = run.Entry,
        }.Write();
        var checks = new List<(int Frame, ulong Sum)>(run.Checks);
        if (checks.Count == 0 || checks[^1].Frame != end - origin) checks.Add((end - origin, WorldChecksum.OfPlay(_game.World)));
        var sb = new System.Text.StringBuilder(header, header.Length + _framesEnd - run.BodyAt + 40 * checks.Count);
        int next = 0;
        void ChecksTo(int frame)
        {
            for (; next < checks.Count && checks[next].Frame <= frame; next++)
                sb.Append(c, $"{checks[next].Frame} check {checks[next].Sum:x16}\n");
        }
        var body = _body.AsSpan(run.BodyAt, _framesEnd - run.BodyAt);
        while (!body.IsEmpty)
        {
            int nl = body.IndexOf('\n');
            var line = nl < 0 ? body : body[..nl];
            body = nl < 0 ? default : body[(nl + 1)..];
            int space = line.IndexOf(' ');
            var rest = line[(space + 1)..];
            if (rest.StartsWith("check ")) continue;
            int frame = int.Parse(line[..space], c) - origin;
            ChecksTo(frame);
            sb.Append(frame).Append(' ').Append(rest).Append('\n');
        }
        ChecksTo(int.MaxValue);
        return sb.ToString();
    }

    private void Check(int frame, ulong sum)
    {
        Int(frame);
        Text(" check ");
        Room(16);
        sum.TryFormat(_body.AsSpan(_length), out int n, "x16", CultureInfo.InvariantCulture);
        _length += n;
        Char('\n');
    }

    private void Room(int chars)
    {
        if (_length + chars <= _body.Length) return;
        Array.Resize(ref _body, Math.Max(_body.Length * 2, _length + chars));
    }

    private void Char(char c)
    {
        Room(1);
        _body[_length++] = c;
    }

    private void Text(string s)
    {
        Room(s.Length);
        s.CopyTo(0, _body, _length, s.Length);
        _length += s.Length;
    }

    private void Int(int v)
    {
        Room(11);
        v.TryFormat(_body.AsSpan(_length), out int n, default, CultureInfo.InvariantCulture);
        _length += n;
    }

    private void Float(float v)
    {
        Room(24);
        v.TryFormat(_body.AsSpan(_length), out int n, "R", CultureInfo.InvariantCulture);
        _length += n;
    }

    // The pooled copies waiting with a motion of their own (nothing runs on them between the
    // entry and play, so as play begins they are as they were at the entry).
    private static List<PooledMotion> PooledMotions(World world)
    {
        var list = new List<PooledMotion>();
        foreach (var (template, copies) in world.Pool.Lists())
            for (int i = 0; i < copies.Count; i++)
                if (!copies[i].activeSelf && copies[i].GetComponent<Rigidbody2D>() is { } body && (body.velocity != default || body.angularVelocity != 0f))
                    list.Add(new PooledMotion(template.Name, copies.Count, i, body.velocity.X, body.velocity.Y, body.angularVelocity));
        return list;
    }

    // The pools' other templates that hold copies, with how many (as the lines of copies that wait moving count them).
    private static List<(string, int)> PoolSizes(World world)
    {
        var list = new List<(string, int)>();
        foreach (var (template, copies) in world.Pool.Lists())
        {
            if (copies.Count > 0 && !copies.Any(c => !c.activeSelf && c.GetComponent<Rigidbody2D>() is { } body && (body.velocity != default || body.angularVelocity != 0f)))
                list.Add((template.Name, copies.Count));
        }
        return list;
    }

    private readonly record struct Boundary(int Frame, GameTime.State Clock, GameRandom.Position Random, GameRandom.Position Visual,
        PatternClockState? Pattern, ScreenState Screen, int BodyAt, bool PointerSeen, bool Held, float X, float Y,
        string[] Keys, string[] Buttons, (float X, float Y) Pad, ShipLaser? Laser, List<BulletOrder> Bullets)
    {
        // As the world's input had taken it in (origin bottom left), what the pointer and keys would press, whether the ship was out.
        public (bool Held, float X, float Y)? Taken { get; init; }
        public string? Selected { get; init; }
        public string? Focused { get; init; }
        public bool ShipOff { get; init; }
        // The menu focus's memory of the stick (a push counts from it).
        public Vector2 StickWas { get; init; }
    }

    /// <summary>A run begun from the start effect: its entry, what the header carries as it began, and its play's checksums.</summary>
    private sealed class RunStart
    {
        public required RunEntry Entry;
        public required int BodyAt;
        public required List<ReplayPreference> Prefs;
        public required List<(string Key, string Value)> Play;
        public required List<string> Records;
        public required int Reached;
        public required int MergedFrom;
        public readonly List<(int Frame, ulong Sum)> Checks = new();

        // A restart's: the last run's effects still emitting, until none is.
        public List<ParticleSystem>? Emitters;

        // The frame by whose end the last run's effects have all stopped emitting, and the visual random source there.
        public void WatchEmitters(int frame, World world)
        {
            if (Emitters is not { } list) return;
            for (int i = 0; i < list.Count; i++)
                if (list[i].isEmitting && list[i].isActiveAndEnabled && !list[i].gameObject.IsDestroyed) return;
            Emitters = null;
            Entry = Entry with { VisualAt = (frame - Entry.Origin, world.VisualRandom.State) };
        }

        // The play's checksum every so many frames from the entry.
        public void CheckAt(int frame, World world)
        {
            if (frame > Entry.Origin && (frame - Entry.Origin) % Replay.CheckEvery == 0) Checks.Add((frame - Entry.Origin, WorldChecksum.OfPlay(world)));
        }
    }
}
