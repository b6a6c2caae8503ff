using System.Globalization;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Shell;
using Cloudburst.Game.Vocabulary;

namespace Cloudburst.Game.Replays;

/// <summary>A run that has ended, with its replay; <see cref="FileName"/> is the name the records table gave it, if any.</summary>
public sealed record RecordedRun(string Text, string Mode, int Score, bool Record, int StartFrame, int EndFrame, string? FileName = null);

/// <summary>
/// Records a session of the game as replays. It sees every input event the harness applies and
/// every frame, writing each event as a script line and the world's checksum every
/// <see cref="Replay.CheckEvery"/> frames into one growing buffer. A run begins when play begins
/// and ends when the next begins or the menu comes back; <see cref="RunEnded"/> then hands over its
/// replay: the header, the session's lines up to that frame and a last checksum. A replay carries
/// the whole session because each run begins in the state the earlier ones left behind.
/// Recording allocates nothing per frame once the buffer has grown to the session's size.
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
    private readonly List<string> _merged = new();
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
        _play = Replay.Snapshot(PlaySettings.For(game.World));
        _records = RecordsTable.For(game.World);
        _recordRows = _records.WatchableRows();
        _linksRuns = _records.LinksRuns;
        _reached = PracticeProgress.For(game.World).Reached;
        _records.TookIn += row => _merged.Add(_game.Frame.ToString(CultureInfo.InvariantCulture) + " " + row);
    }

    // Taking over a watched replay: the new recording is the watched one's up to this frame.
    private ReplayRecorder(ReplayPlayer player)
    {
        var replay = player.Replay;
        var game = player.Game;
        int frame = game.Frame;
        _game = game;
        _gameVersion = replay.GameVersion;
        _loading = replay.Loading;
        _startLevel = replay.StartLevel;
        _prefs = replay.Preferences.ToList();
        _settings = new Dictionary<string, string>(replay.Settings);
        _play = replay.Play.ToList();
        _records = RecordsTable.For(game.World);
        _recordRows = replay.Records.ToList();
        _linksRuns = replay.Links;
        _reached = replay.Reached;
        _takeOver = frame;
        foreach (var (at, row) in replay.Merged)
            if (at <= frame) _merged.Add(at.ToString(CultureInfo.InvariantCulture) + " " + row);
        // From now on the table takes in nothing the watched session did later.
        _records.Foreign = null;
        _records.TookIn += row => _merged.Add(_game.Frame.ToString(CultureInfo.InvariantCulture) + " " + row);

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
            }
        }
        for (; c < checks.Count && checks[c].Frame <= frame; c++) Check(checks[c].Frame, checks[c].Sum);
        _framesEnd = _length;
        _held = game.PointerHeld;

        // The run being watched goes on, as practice; it is watched from where the watched one was.
        var prefs = game.World.Services.Preferences;
        int mode = prefs.GetInt(PrefKeys.Mode);
        _runMode = mode == Modes.Classic ? "classic" : "freestyle";
        _runControl = prefs.GetInt(PrefKeys.Move) == Modes.MoveTouch ? "touch" : "direct";
        _recordKey = UIManager.RecordKey(mode) ?? PrefKeys.ScoreClassic;
        _bestBefore = prefs.GetInt(_recordKey);
        _runStart = _lastRunEnd = Math.Min(replay.Watch, frame);
        _linksBefore = _records.LinksGiven;
        _score = UIManager.Instance?.player?.coin ?? 0;
        _inRun = true;
    }

    /// <summary>Whether the watched game is in a run the player can take over (play, pause or the game-over panel).</summary>
    public static bool CanTakeOver(ReplayPlayer player) =>
        !player.Finished && player.DivergedAt is null && UIManager.Instance is { } ui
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
        RunChoices.For(game.World).BecomePractice();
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
        switch (e.Kind)
        {
            case InputKind.Pointer:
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
        if (frame % Replay.CheckEvery == 0) Check(frame, WorldChecksum.Of(game.World));
        _framesEnd = _length;
        if (_endDue)
        {
            _endDue = false;
            FinishRun(frame);
        }
        if (_startDue)
        {
            _startDue = false;
            BeginRun(frame);
        }
        if (_inRun && UIManager.Instance?.player is { } ship) _score = ship.coin;
        _framesEnd = _length;
    }

    // Play begins at "=> 02" (a mode press after its start effect, or a restart); the menu comes back at "=> 11".
    private void OnLine(int frame, string line)
    {
        if (line == "=> 02")
        {
            if (_inRun) _endDue = true;
            _startDue = true;
        }
        else if (line == "=> 11" && _inRun) _endDue = true;
    }

    private void BeginRun(int frame)
    {
        var prefs = _game.World.Services.Preferences;
        int mode = prefs.GetInt(PrefKeys.Mode);
        _runMode = mode == Modes.Classic ? "classic" : "freestyle";
        _runControl = prefs.GetInt(PrefKeys.Move) == Modes.MoveTouch ? "touch" : "direct";
        _recordKey = UIManager.RecordKey(mode) ?? PrefKeys.ScoreClassic;
        _bestBefore = prefs.GetInt(_recordKey);
        _runStart = frame;
        _linksBefore = _records.LinksGiven;
        _score = 0;
        _inRun = true;
    }

    // The game keeps a record at game over and at the win; a run that raised the stored best set one.
    private bool SetRecord() => _game.World.Services.Preferences.GetInt(_recordKey) > _bestBefore;

    private void FinishRun(int frame)
    {
        _inRun = false;
        bool record = SetRecord();
        int watch = Math.Max(_lastRunEnd, _runStart - WatchLead);
        _lastRunEnd = frame;
        string text = Compose(frame, _runMode, _runControl, _score, record, watch);
        // The records table named this run's replay when the run went into it.
        string? name = _records.LinksGiven != _linksBefore ? _records.LastLink : null;
        RunEnded?.Invoke(new RecordedRun(text, _runMode, _score, record, _runStart, frame, name));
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
        if (mode == "none") control = _game.World.Services.Preferences.GetInt(PrefKeys.Move) == Modes.MoveTouch ? "touch" : "direct";
        return Compose(frame, mode, control, score, record, 0);
    }

    // Events applied after the last frame ran shape only frames to come, so they are left out.
    private string Compose(int end, string mode, string control, int score, bool record, int watch)
    {
        string header = Replay.Header(_gameVersion, _game.World.Seed, _loading, _startLevel, _prefs, _settings, _play,
            _recordRows, _linksRuns, _merged, mode, control, score, record, watch, end, _reached, _takeOver);
        var c = CultureInfo.InvariantCulture;
        string last = end > 0 && end % Replay.CheckEvery == 0 ? "" : end.ToString(c) + " check " + WorldChecksum.Of(_game.World).ToString("x16", c) + "\n";
        // One string of the replay's length, straight from the buffer: a long session's run ends
        // make no copies of its body beside it.
        return string.Concat(header.AsSpan(), _body.AsSpan(0, _framesEnd), last.AsSpan());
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
}
