/*
 * Turns the text of a replay into a Replay in one forward pass, refusing the file at the first
 * fault. Read drives the steps, which share a cursor: Next and NextWords move it, and _index,
 * _line and _words describe the line it is on. The header loop stops on the first line that begins
 * with a digit and leaves that line in _words, so the body loop must use it before it moves on.
 * HeaderFields takes the header's lines in whatever order they come and passes keys it does not
 * know to EntryFields, which exists from format 2 up. Rules that need several lines wait for the
 * two Complete methods, and HeaderLine holds the checks on single values.
 */
using System.Globalization;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Shell;

namespace Cloudburst.Game.Replays;

/// <summary>
/// Reads a replay's lines in four steps: the format line, the header's lines up to the first
/// event, the events and checks of the body, and the checks that the whole file was there.
/// Every fault throws <see cref="ReplayFormatException"/> naming the file and the line.
/// </summary>
internal sealed class ReplayReader
{
    /// <summary>
    /// Read disposes this enumerator when it ends, by return or by exception, so one reader serves
    /// one call of Read.
    /// </summary>
    private readonly IEnumerator<string> _lines;
    private readonly string _fileName;
    /// <summary>
    /// Counted from zero over the file's lines, blank ones included, so that Where can give the
    /// line number an editor shows. It is -1 until a line has been read.
    /// </summary>
    private int _index = -1;
    private string _line = "";
    /// <summary>
    /// The words of the line the cursor is on. Between ReadHeaderLines and ReadBody they carry the
    /// first body line across.
    /// </summary>
    private string[] _words = [];

    public ReplayReader(IEnumerable<string> lines, string fileName)
    {
        _lines = lines.GetEnumerator();
        _fileName = fileName;
    }

    /// <summary>The whole replay; <paramref name="size"/> (the file's bytes) sizes the event store at once.</summary>
    public Replay Read(long size)
    {
        using (_lines)
        {
            int format = ReadFormatLine();
            var fields = new HeaderFields(format);
            bool inBody = ReadHeaderLines(fields);
            var header = fields.Complete(Where(Math.Max(0, _index)));
            var (events, checks, lastLine) = ReadBody(inBody, header.End, size);
            // ReadBody keeps frames in order and within the end, so the last check has the highest
            // frame of the checks. It must be on the end frame itself: with an end of 600, a last
            // check at 540 is refused. A file with a header but no body fails here too.
            if (checks.Count == 0 || checks[^1].Frame != header.End)
                throw new ReplayFormatException($"{Where(lastLine)}: the file ends before the checksum of its last frame ({header.End}); it is cut short", "it is cut short");
            // The header's lines may come in any order, so watch can be held against end only now.
            // A watch of 900 with an end of 600 becomes 600 and is not refused.
            return new Replay { Header = header with { Watch = Math.Min(header.Watch, header.End) }, Events = events, Checks = checks };
        }
    }

    private bool Next()
    {
        // The index stays put when there are no more lines, so after the end it still points at
        // the last line read and messages can name it.
        if (!_lines.MoveNext()) return false;
        _index++;
        _line = _lines.Current;
        return true;
    }

    // The next line that says anything, split into words; false at the end of the file.
    private bool NextWords()
    {
        while (Next())
        {
            // A blank line gives no words and is passed over, though Next has counted it. After a
            // false result _words may be empty, so callers must not index it then.
            _words = ScriptFile.Words(_line);
            if (_words.Length > 0) return true;
        }
        return false;
    }

    /// <summary>
    /// Takes an index from zero and shows it from one: index 0 gives "name:1".
    /// </summary>
    private string Where(int index) => $"{_fileName}:{index + 1}";

    // The first line that says anything must name the format: one this game reads.
    private int ReadFormatLine()
    {
        // The line number is written out as 1 because _index is still -1 when the file has no
        // lines at all. A file of blank lines gets the same message.
        if (!NextWords())
            throw new ReplayFormatException($"{_fileName}:1: the file is empty; a replay starts with '{Replay.Magic} {Replay.FormatVersion}'", "it is empty");
        if (_words[0] != Replay.Magic || _words.Length != 2)
            throw new ReplayFormatException($"{Where(_index)}: not a replay (a replay starts with '{Replay.Magic} {Replay.FormatVersion}')");
        // NumberStyles.None takes digits alone, so a sign or a decimal point is refused. A number
        // too large for an int also fails here and is not reported as a newer format.
        if (!int.TryParse(_words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format))
            throw new ReplayFormatException($"{Where(_index)}: '{Q(_words[1])}' is not a format version");
        // Formats from SessionFormat to FormatVersion, both included, are read. The number goes on
        // to HeaderFields, where it decides which header lines are known.
        if (format < Replay.SessionFormat)
            throw new ReplayFormatException($"{Where(_index)}: this replay is in format {format}, older than the format {Replay.SessionFormat} this game plays; it was made by an earlier version and cannot be played back exactly, so it is refused", "it was made by an earlier version");
        if (format > Replay.FormatVersion)
            throw new ReplayFormatException($"{Where(_index)}: this replay is in format {format}, newer than the format {Replay.FormatVersion} this game plays; play it with the version that made it", "it was made by a newer version");
        return format;
    }

    // Header lines until the first line that begins with a frame number; true when one was found.
    private bool ReadHeaderLines(HeaderFields fields)
    {
        while (NextWords())
        {
            // The line that ends the header is not consumed: it stays in _words for ReadBody. This
            // is why no header key may begin with a digit.
            if (char.IsAsciiDigit(_words[0][0])) return true;
            fields.Take(_words, Where(_index));
        }
        return false;
    }

    // The events and checks, in frame order and within the replay's end.
    private (ReplayInputs Events, List<ReplayCheck> Checks, int LastLine) ReadBody(bool inBody, int end, long size)
    {
        // About one event per 20 bytes of a body: room for them at once, not grown by doubling.
        var events = new ReplayInputs((int)Math.Min(size / 20, 8_000_000));
        var checks = new List<ReplayCheck>();
        // Starting from 0 lets the first line be on frame 0. With no body, lastLine stays on the
        // line where the header stopped, so the message about a file cut short still has a line to
        // name.
        int last = 0, lastLine = Math.Max(0, _index);
        // The first pass works on the line the header loop left behind, and NextWords runs after
        // each pass. Calling it before the first pass would lose that line.
        for (bool more = inBody; more; more = NextWords())
        {
            lastLine = _index;
            string where = Where(_index);
            int frame;
            // The script parser throws its own exception type. Its message already holds the
            // place, so it is passed on unchanged in the type that the reader's callers expect.
            try { frame = ScriptFile.ParseFrame(_words[0], where); }
            catch (ScriptFormatException e) { throw new ReplayFormatException(e.Message); }
            // Equal frames are allowed, since several events can fall on one frame: 5, 5, 6 passes
            // and 5, 4 is refused.
            if (frame < last) throw new ReplayFormatException($"{where}: frame {frame} comes after frame {last}; a replay's lines are in frame order");
            if (frame > end) throw new ReplayFormatException($"{where}: frame {frame} is past the replay's end (frame {end})");
            last = frame;
            // The second word decides the kind. A line with a frame and nothing else goes to
            // Event, which leaves the verdict on it to the script parser.
            if (_words.Length >= 2 && _words[1] == "check") checks.Add(Check(frame, where));
            else events.Add(Event(where));
        }
        return (events, checks, lastLine);
    }

    /// <summary>
    /// Works on the words already split, and records the line number from one, as messages show it.
    /// </summary>
    private ReplayCheck Check(int frame, string where)
    {
        // The length test makes leading zeros compulsory, so a sum of 255 is written as fourteen
        // zeros and then ff. AllowHexSpecifier takes no "0x" and no sign.
        if (_words.Length != 3 || _words[2].Length != 16 || !ulong.TryParse(_words[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong sum))
            throw new ReplayFormatException($"{where}: 'check' takes one checksum of 16 hexadecimal digits");
        return new ReplayCheck(frame, sum, _index + 1);
    }

    /// <summary>
    /// Hands the raw line to the parser that scripts use, so a replay's events keep the same syntax
    /// as a script's. The frame is therefore parsed a second time, after ReadBody has checked its
    /// order and range.
    /// </summary>
    private ScriptEvent Event(string where)
    {
        try
        {
            // NextWords has already passed over lines without words, so the parser is expected to
            // give an event here, and a null would throw.
            var e = ScriptFile.ParseLine(_line, _index + 1, _fileName)!.Value;
            // Thrown as the script's exception type on purpose: the catch below turns it into a
            // ReplayFormatException along with the parser's own faults.
            if (e.Kind == "screenshot") throw new ScriptFormatException($"{where}: a replay holds input only, not screenshots");
            return e;
        }
        catch (ScriptFormatException e) { throw new ReplayFormatException(e.Message); }
    }

    // Every piece of the file put into a message goes through the one escaping helper.
    internal static string Q(string s) => Echo.Clip(s, 40);

    /// <summary>The header's values as its lines give them, checked line by line, then as a whole.</summary>
    private sealed class HeaderFields(int format)
    {
        private string? _game;
        /// <summary>
        /// Null means that no such line was read. Complete demands game, seed and end, while the
        /// fields that are not nullable keep their starting values when their line is missing.
        /// </summary>
        private ulong? _seed;
        private bool _loading = true;
        private int _startLevel = 1, _score, _watch, _reached, _takeOver;
        private int? _end;
        private string _mode = "none", _control = "direct";
        private bool _record, _links;
        private readonly List<ReplayPreference> _prefs = new();
        private readonly Dictionary<string, string> _settings = new(StringComparer.Ordinal);
        private readonly List<(string, string)> _play = new();
        private readonly List<string> _records = new();
        private readonly List<(int, string)> _merged = new();
        /// <summary>
        /// Holds the keys met so far, apart from the repeatable ones. It covers the keys of
        /// EntryFields as well, because their lines come through the same Take.
        /// </summary>
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
        /// <summary>
        /// Null below format 2, where a line such as 'entry' is then an unknown header line. From
        /// format 2 up the object is there, so its required lines are required of the whole file.
        /// </summary>
        private readonly EntryFields? _entry = format >= 2 ? new EntryFields() : null;

        /// <summary>
        /// Keys that may come more than once, most of them gathered into lists. A new repeatable
        /// key must be added here, or its second line is refused before its case is reached. Being
        /// here does not permit equal entries: 'setting', 'countdown', 'bullets' and 'pool' look
        /// for those themselves.
        /// </summary>
        private static readonly HashSet<string> Repeated = new(StringComparer.Ordinal) { "pref", "setting", "play", "records", "merged", "held-key", "held-button", "pooled", "countdown", "queued", "gun", "emitter", "bullets", "pool" };

        public void Take(string[] words, string where)
        {
            string key = words[0];
            // Runs before the key is known to be valid. An unknown key passes here the first time
            // and is refused by the default case.
            if (!Repeated.Contains(key) && !_seen.Add(key)) throw new ReplayFormatException($"{where}: '{Q(key)}' is given twice");
            var line = new HeaderLine(words, where);
            switch (key)
            {
                case "game": _game = line.One(); break;
                case "seed":
                    // A seed uses the full range of a ulong, which HeaderLine.Whole cannot hold,
                    // so it is parsed here.
                    if (!ulong.TryParse(line.One(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong s))
                        throw new ReplayFormatException($"{where}: seed '{Q(words[1])}' is not a whole number from 0 to {ulong.MaxValue}");
                    _seed = s;
                    break;
                case "loading": _loading = line.OnOff("on", "off"); break;
                case "record": _record = line.OnOff("yes", "no"); break;
                case "start-level":
                    // Whole accepts 0, so the lower bound of 1 needs the separate test that
                    // follows.
                    _startLevel = line.Whole(line.One(), GameStartOptions.MaxStartLevel);
                    if (_startLevel < 1) throw new ReplayFormatException($"{where}: start-level must be from 1 to {GameStartOptions.MaxStartLevel}");
                    break;
                case "mode":
                    _mode = line.One();
                    if (_mode is not ("classic" or "freestyle" or "none")) throw new ReplayFormatException($"{where}: mode '{Q(_mode)}' is not classic, freestyle or none");
                    break;
                case "control":
                    _control = line.One();
                    if (_control is not ("direct" or "touch")) throw new ReplayFormatException($"{where}: control '{Q(_control)}' is not direct or touch");
                    break;
                case "score": _score = line.Whole(line.One(), int.MaxValue); break;
                case "watch": _watch = line.Whole(line.One(), ScriptFile.MaxFrame); break;
                case "end": _end = line.Whole(line.One(), ScriptFile.MaxFrame); break;
                case "pref": _prefs.Add(line.Preference()); break;
                case "links": _links = line.OnOff("yes", "no"); break;
                case "reached": _reached = line.Whole(line.One(), GameStartOptions.MaxStartLevel); break;
                case "takeover": _takeOver = line.Whole(line.One(), ScriptFile.MaxFrame); break;
                case "records": _records.Add(line.RecordRow(1)); break;
                case "merged":
                    // The length is tested first so that words[1] exists. The frame is word 1 and
                    // the row starts at word 2, hence RecordRow(2) here and RecordRow(1) for
                    // 'records'.
                    if (words.Length < 2 || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int at) || at > ScriptFile.MaxFrame)
                        throw new ReplayFormatException($"{where}: 'merged' takes a frame, then a row of the records table");
                    _merged.Add((at, line.RecordRow(2)));
                    break;
                case "play":
                    // Parses the pair into a PlaySettings that is thrown away, just to learn
                    // whether it reports a problem. What is kept is the two words, not the parsed
                    // value.
                    if (words.Length != 3 || new PlaySettings().Parse($"{words[1]} = {words[2]}", clashes: false) is { Count: > 0 })
                        throw new ReplayFormatException($"{where}: 'play' takes a desktop setting and its value ({(words.Length == 3 ? "not " + Echo.Clip(words[1]) + " " + Echo.Clip(words[2]) : "two words")})");
                    _play.Add((words[1], words[2]));
                    break;
                case "setting":
                    if (words.Length != 3 || !Replay.IsSettingWord(words[1]) || !Replay.IsSettingWord(words[2]))
                        throw new ReplayFormatException($"{where}: 'setting' takes a key and a value (letters, digits, dots and underscores)");
                    // The 'setting' key itself may repeat, so a name given twice is caught here by
                    // TryAdd. The name has passed IsSettingWord, so it goes into the message
                    // without Q.
                    if (!_settings.TryAdd(words[1], words[2])) throw new ReplayFormatException($"{where}: setting '{words[1]}' is given twice");
                    break;
                default:
                    // EntryFields.Take returns false for a key it does not know, so both halves of
                    // this test end in the same message.
                    if (_entry is null || !_entry.Take(line)) throw new ReplayFormatException($"{where}: unknown header line '{Q(key)}'");
                    break;
            }
        }

        /// <summary>The header, once every line is read; <paramref name="where"/> names the line the body begins at.</summary>
        public ReplayHeader Complete(string where)
        {
            // The nullable fields are tested before their Value is read further down.
            if (_game is null) throw new ReplayFormatException($"{where}: the header has no 'game' line");
            if (_seed is null) throw new ReplayFormatException($"{where}: the header has no 'seed' line");
            if (_end is null) throw new ReplayFormatException($"{where}: the header has no 'end' line");
            // The mode is passed on here and not line by line because its line may come after the
            // entry lines. When there are entry fields, the default mode of none is refused.
            var entry = _entry?.Complete(where, _mode);
            return new ReplayHeader
            {
                Format = format, GameVersion = _game, Seed = _seed.Value, Loading = _loading, StartLevel = _startLevel,
                Preferences = _prefs, Settings = _settings, Play = _play, Records = _records, Links = _links, Merged = _merged,
                Reached = _reached, TakeOver = _takeOver, Mode = _mode, Control = _control, Score = _score, Record = _record,
                Watch = _watch, End = _end.Value, Entry = entry,
            };
        }
    }

    /// <summary>A replay of one run's lines that say where and how its run began.</summary>
    private sealed class EntryFields
    {
        /// <summary>
        /// Set by both 'entry menu' and 'entry restart', so it tells that an 'entry' line was read,
        /// not which kind it was. _restartSaid tells the two apart.
        /// </summary>
        private bool _menu;
        /// <summary>
        /// The screen named by the 'panel' line. Complete checks that it is present exactly when
        /// _restartSaid is true.
        /// </summary>
        private ScreenState? _restart;
        private bool _restartSaid;
        private (bool, float, float)? _taken;
        private readonly List<(bool, float, float)> _queued = new();
        private string? _selected, _focused;
        private bool _shipOff;
        private readonly List<(int, ShotRoutinePhase)> _guns = new();
        private CameraShake? _camera;
        private float? _winElapsed;
        private readonly List<ShipEmitter> _emitters = new();
        private (int, GameRandom.Position)? _visualAt;
        private int? _origin;
        private int _practice;
        private Difficulty _difficulty = Difficulty.Normal;
        private GameTime.State? _clock;
        private GameRandom.Position? _random, _playRandom, _visual;
        private PatternClockState? _pattern;
        private (bool, float, float)? _pointer;
        private readonly List<string> _keys = new(), _buttons = new();
        private (float, float) _pad;
        private bool _pausedAtStart;
        private readonly List<PooledMotion> _pooled = new();
        private readonly List<(string, float)> _countdowns = new();
        private ShipDrag? _drag;
        private ShipLaser? _laser;
        private readonly List<BulletOrder> _bullets = new();
        private readonly List<(string, int)> _poolSizes = new();

        /// <summary>
        /// Returns false, with nothing stored, for a key that is not one of its own, and the caller
        /// then words the error. Each case checks the number of words before it indexes them.
        /// </summary>
        public bool Take(HeaderLine line)
        {
            var w = line.Words;
            switch (w[0])
            {
                case "entry":
                    string entryFrom = line.One();
                    if (entryFrom is not ("menu" or "restart")) throw new ReplayFormatException($"{line.Where}: 'entry' is 'menu' (the run began from the main menu) or 'restart'");
                    (_menu, _restartSaid) = (true, entryFrom == "restart");
                    break;
                case "panel":
                    string panel = line.One();
                    // When no panel has the name, FirstOrDefault gives a default whose Name is
                    // null. The pattern tells that from a real match and leads to the throw.
                    _restart = RunEntry.RestartPanels.FirstOrDefault(p => p.Name == panel) is { Name: not null } known ? known.Screen
                        : throw new ReplayFormatException($"{line.Where}: 'panel' is {string.Join(", ", RunEntry.RestartPanels.Select(p => p.Name))}, got '{Q(panel)}'");
                    break;
                case "pointer-taken":
                case "queued":
                    line.Count(3, "down or up, then the point");
                    if (w[1] is not ("down" or "up")) throw new ReplayFormatException($"{line.Where}: '{w[0]}' is down or up, got '{Q(w[1])}'");
                    var state = (w[1] == "down", (float)line.Number(w[2]), (float)line.Number(w[3]));
                    // Both keys have the same form. Each 'queued' line adds to a list in file
                    // order, while 'pointer-taken' may come once and fills a single field.
                    if (w[0] == "queued") _queued.Add(state); else _taken = state;
                    break;
                case "selected": _selected = line.Name(); break;
                case "focused": _focused = line.Name(); break;
                case "gun":
                    line.Count(5, "the gun's place, its routine's slot (0, 1 or 2), the round's entry, the wait's time gone and its length");
                    int slot = line.Whole(w[2], 2);
                    _guns.Add((line.Whole(w[1], 1000), new ShotRoutinePhase(slot, line.Whole(w[3], 100_000), line.Number(w[4]), (float)line.Number(w[5]))));
                    break;
                case "random-visual-at":
                    line.Count(5, "a frame, then four numbers of 16 hexadecimal digits");
                    // Dropping the key moves the frame into the place of the first word, so
                    // RandomStateAs finds its four numbers at places 1 to 4 as usual. The key must
                    // be passed by name, because the new line's own Key would be the frame.
                    _visualAt = (line.Whole(w[1], ScriptFile.MaxFrame), new HeaderLine(w.Skip(1).ToArray(), line.Where).RandomStateAs("random-visual-at"));
                    break;
                case "emitter":
                    // The particle count fixes the line's length: a count of 2 needs 6 + 2 * 2 =
                    // 10 words. The limit of 4096 is tested before the multiplication, so 2 *
                    // count cannot overflow.
                    if (w.Length < 6 || !int.TryParse(w[5], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count > 4096 || w.Length != 6 + 2 * count || w[2] is not ("on" or "off"))
                        throw new ReplayFormatException($"{line.Where}: 'emitter' takes the effect's place, on or off, its emission time and carry, a particle count, then each particle's age and life");
                    var particles = new List<(float, float)>(count);
                    // Ages are at even places and lives at odd ones: particle 0 uses words 6 and
                    // 7, particle 1 words 8 and 9.
                    for (int i = 0; i < count; i++) particles.Add(((float)line.Number(w[6 + 2 * i]), (float)line.Number(w[7 + 2 * i])));
                    _emitters.Add(new ShipEmitter(line.Whole(w[1], 1000), w[2] == "on", (float)line.Number(w[3]), (float)line.Number(w[4]), particles));
                    break;
                case "win-elapsed": _winElapsed = (float)line.Number(line.One()); break;
                case "camera":
                    line.Count(7, "the camera's place (x, y, z), its easing's velocity (x, y), and the shake's time and size left");
                    float K(int i) => (float)line.Number(w[i]);
                    _camera = new CameraShake(new(K(1), K(2), K(3)), new(K(4), K(5)), K(6), K(7));
                    break;
                case "ship":
                    if (line.One() != "off") throw new ReplayFormatException($"{line.Where}: 'ship' is 'off', got '{Q(w[1])}'");
                    _shipOff = true;
                    break;
                case "origin": _origin = line.Whole(line.One(), ScriptFile.MaxFrame); break;
                case "practice": _practice = line.Whole(line.One(), GameStartOptions.MaxStartLevel); break;
                case "difficulty":
                    if (!DifficultyTable.TryParse(line.One(), out _difficulty)) throw new ReplayFormatException($"{line.Where}: difficulty '{Q(w[1])}' is not easy, normal or hard");
                    break;
                case "clock":
                    line.Count(5, "a frame, the game time, the unscaled time, the physics step's remainder and the time scale");
                    _clock = new GameTime.State(line.Whole(w[1], ScriptFile.MaxFrame), line.Number(w[2]), line.Number(w[3]), line.Number(w[4]), (float)line.Number(w[5]));
                    break;
                case "random": _random = line.RandomState(); break;
                case "random-play": _playRandom = line.RandomState(); break;
                case "random-visual": _visual = line.RandomState(); break;
                case "pattern-clock":
                    line.Count(4, "the last time, the last step, the frames counted and running or paused");
                    if (w[4] is not ("running" or "paused")) throw new ReplayFormatException($"{line.Where}: 'pattern-clock' ends in running or paused, got '{Q(w[4])}'");
                    // The last value is true for paused, the second of the two words, unlike the
                    // pointer lines, where the first word gives true.
                    _pattern = new PatternClockState(line.Number(w[1]), (float)line.Number(w[2]), (float)line.Number(w[3]), w[4] == "paused");
                    break;
                case "pointer":
                    line.Count(3, "down or up, then the point");
                    if (w[1] is not ("down" or "up")) throw new ReplayFormatException($"{line.Where}: 'pointer' is down or up, got '{Q(w[1])}'");
                    _pointer = (w[1] == "down", (float)line.Number(w[2]), (float)line.Number(w[3]));
                    break;
                case "held-key": _keys.Add(line.Name()); break;
                case "held-button": _buttons.Add(line.Name()); break;
                case "pad":
                    line.Count(2, "the stick's x and y");
                    _pad = ((float)line.Number(w[1]), (float)line.Number(w[2]));
                    break;
                case "paused-at-start": _pausedAtStart = line.OnOff("yes", "no"); break;
                case "drag":
                    line.Count(9, "held or free, the pointer's two points, the ship's point, then keys or pointer");
                    // Both words are tested against their full lists, because the comparisons
                    // below would read a misspelt word as false.
                    if (w[1] is not ("held" or "free") || w[9] is not ("keys" or "pointer"))
                        throw new ReplayFormatException($"{line.Where}: 'drag' begins with held or free and ends with keys or pointer");
                    float F(int i) => (float)line.Number(w[i]);
                    _drag = new ShipDrag(w[1] == "held", new(F(2), F(3)), new(F(4), F(5)), new(F(6), F(7), F(8)), w[9] == "keys");
                    break;
                case "laser":
                    line.Count(6, "shown or hidden, lit or unlit, armed or disarmed, the line's advance, melt or no-melt, hit or no-hit");
                    // Each flag has two fixed words, so a misspelling is refused and not taken for
                    // the second. Word 4 is the number and is checked by Number below.
                    if (w[1] is not ("shown" or "hidden") || w[2] is not ("lit" or "unlit") || w[3] is not ("armed" or "disarmed")
                        || w[5] is not ("melt" or "no-melt") || w[6] is not ("hit" or "no-hit"))
                        throw new ReplayFormatException($"{line.Where}: 'laser' takes shown or hidden, lit or unlit, armed or disarmed, a number, melt or no-melt, hit or no-hit");
                    _laser = new ShipLaser(w[1] == "shown", w[2] == "lit", w[3] == "armed", (float)line.Number(w[4]), w[5] == "melt", w[6] == "hit");
                    break;
                case "countdown":
                    line.Count(2, "a power-up's name and the game time its countdown began");
                    // The line may repeat with other names, but each name is accepted once. Names
                    // outside ShipCountdowns.Names are refused.
                    if (!ShipCountdowns.Names.Contains(w[1]) || _countdowns.Any(d => d.Item1 == w[1]))
                        throw new ReplayFormatException($"{line.Where}: 'countdown' names one of {string.Join(", ", ShipCountdowns.Names)} once, not '{Q(w[1])}'");
                    _countdowns.Add((w[1], (float)line.Number(w[2])));
                    break;
                case "bullets":
                {
                    // Three words are enough, which gives a pool with no waiting copies. The
                    // template's name is limited in length and letters before it is stored.
                    if (w.Length < 3 || w[1].Length > 64 || !w[1].All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.') || _bullets.Any(b => b.Template == w[1]))
                        throw new ReplayFormatException($"{line.Where}: 'bullets' names a template once, then its pool's size and the order its copies wait in");
                    int size = line.Whole(w[2], 100_000);
                    // Filled in the order the line gives, which is the order that BulletOrder
                    // receives. The same place may appear more than once, so the length is limited
                    // as it grows: otherwise a short line of repeated wide ranges could fill a
                    // very long list.
                    var waiting = new List<int>();
                    for (int i = 3; i < w.Length; i++)
                    {
                        // A word is one place or a range with both ends included, and a range may
                        // run downwards: "5" gives 5, "0-3" gives 0, 1, 2, 3 and "3-0" gives 3, 2,
                        // 1, 0. A word such as "-3" has nothing before its dash and is refused by
                        // Whole.
                        int dash = w[i].IndexOf('-');
                        // The highest place is size - 1. For a pool of size 0 that limit is -1, so
                        // every place is refused.
                        int from = line.Whole(dash < 0 ? w[i] : w[i][..dash], size - 1), to = dash < 0 ? from : line.Whole(w[i][(dash + 1)..], size - 1);
                        // The loop has no condition and ends at the break, after the last place
                        // has been added. For a single place the step is 0, but the break comes on
                        // the first pass.
                        for (int p = from; ; p += Math.Sign(to - from))
                        {
                            // A pool's stack holds each copy at most a few times (it is cleared past twice the pool's size).
                            if (waiting.Count > 2 * size + 64) throw new ReplayFormatException($"{line.Where}: 'bullets' gives more waiting copies than its pool of {size} can hold");
                            waiting.Add(p);
                            if (p == to) break;
                        }
                    }
                    _bullets.Add(new BulletOrder(w[1], size, waiting));
                    break;
                }
                case "pool":
                    line.Count(2, "a template's name and how many copies its pool held");
                    if (w[1].Length > 64 || !w[1].All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.') || _poolSizes.Any(p => p.Item1 == w[1]))
                        throw new ReplayFormatException($"{line.Where}: 'pool' names a template once, not '{Q(w[1])}'");
                    _poolSizes.Add((w[1], line.Whole(w[2], 100_000)));
                    break;
                case "pooled":
                    line.Count(6, "a template's name, its pool's size, a copy's place, its velocity and its spin");
                    if (w[1].Length > 64 || !w[1].All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.'))
                        throw new ReplayFormatException($"{line.Where}: 'pooled' names a template, not '{Q(w[1])}'");
                    int copies = line.Whole(w[2], 100_000), index = line.Whole(w[3], 100_000);
                    // Places count from zero, so a pool of 8 has places 0 to 7 and a pool of 0 has
                    // none.
                    if (index >= copies) throw new ReplayFormatException($"{line.Where}: 'pooled' places a copy at {index}, past its pool's {copies}");
                    _pooled.Add(new PooledMotion(w[1], copies, index, (float)line.Number(w[4]), (float)line.Number(w[5]), (float)line.Number(w[6])));
                    break;
                default: return false;
            }
            return true;
        }

        /// <summary>
        /// Checks what no single line can show: that the required lines are all there, and that
        /// mode, entry and panel agree.
        /// </summary>
        public RunEntry Complete(string where, string mode)
        {
            // The first missing line in this order is the one reported. The names must match the
            // keys in Take, since the message tells the reader which line to look for.
            foreach (var (name, given) in new (string, bool)[]
            {
                ("entry", _menu), ("origin", _origin is not null), ("clock", _clock is not null), ("random", _random is not null),
                ("random-play", _playRandom is not null), ("random-visual", _visual is not null), ("pattern-clock", _pattern is not null),
            })
                if (!given) throw new ReplayFormatException($"{where}: a replay of one run needs a '{name}' line in its header");
            if (mode is not ("classic" or "freestyle")) throw new ReplayFormatException($"{where}: a replay of one run is of classic or freestyle, not '{Q(mode)}'");
            // Refuses both mismatches: 'entry restart' without a panel, and a panel with 'entry
            // menu'.
            if (_restartSaid != (_restart is not null)) throw new ReplayFormatException($"{where}: a 'panel' line goes with 'entry restart', and only there");
            // The loop above has shown that the nullable values read here are present. A new
            // required field must be added to that loop before its Value is read here.
            return new RunEntry
            {
                Origin = _origin!.Value, Practice = _practice, Difficulty = _difficulty, Clock = _clock!.Value,
                Random = _random!.Value, PlayRandom = _playRandom!.Value, VisualRandom = _visual!.Value, PatternClock = _pattern!.Value,
                Restart = _restart, PointerTaken = _taken, Queued = _queued, Selected = _selected, Focused = _focused, ShipOff = _shipOff, Guns = _guns, Camera = _camera, VisualAt = _visualAt, Emitters = _emitters, WinElapsed = _winElapsed,
                Pointer = _pointer, HeldKeys = _keys, HeldButtons = _buttons, Pad = _pad, PausedAtStart = _pausedAtStart, Pooled = _pooled, Countdowns = _countdowns, Drag = _drag, Laser = _laser, Bullets = _bullets, PoolSizes = _poolSizes,
            };
        }
    }

    /// <summary>One header line's words, with the checks its values go through.</summary>
    private readonly record struct HeaderLine(string[] Words, string Where)
    {
        private string Key => Words[0];

        /// <summary>
        /// Checks for exactly two words, the key and its value, so callers may read Words[1] after
        /// it.
        /// </summary>
        public string One()
        {
            if (Words.Length != 2) throw new ReplayFormatException($"{Where}: '{Q(Key)}' takes one value");
            return Words[1];
        }

        /// <summary>
        /// The count leaves out the key: Count(3, ...) demands four words. The second argument
        /// completes the message "takes ...".
        /// </summary>
        public void Count(int values, string what)
        {
            if (Words.Length != values + 1) throw new ReplayFormatException($"{Where}: '{Key}' takes {what}");
        }

        /// <summary>
        /// Accepts 0 to max, both included. Signs are refused by NumberStyles.None, and a number
        /// too large for an int fails the parse and gets the same message as one above max.
        /// </summary>
        public int Whole(string v, int max)
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > max)
                throw new ReplayFormatException($"{Where}: '{Key}' needs a whole number from 0 to {max}, got '{Q(v)}'");
            return n;
        }

        /// <summary>
        /// Takes a sign, a decimal point and an exponent, always with the invariant culture's
        /// point, so a file reads the same on every machine. NaN and the infinities parse as
        /// doubles, so IsFinite has to refuse them.
        /// </summary>
        public double Number(string v)
        {
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
                throw new ReplayFormatException($"{Where}: '{Key}' needs a finite number, got '{Q(v)}'");
            return d;
        }

        /// <summary>
        /// Returns true for the first word and false for the second. Case matters, and another word
        /// is an error, not a false.
        /// </summary>
        public bool OnOff(string yes, string no)
        {
            string v = One();
            return v == yes ? true : v == no ? false : throw new ReplayFormatException($"{Where}: '{Key}' is {yes} or {no}, got '{Q(v)}'");
        }

        /// <summary>
        /// Checks the form alone: up to 64 ASCII letters and digits. It does not check that a key
        /// or button of that name exists.
        /// </summary>
        public string Name()
        {
            string v = One();
            if (v.Length > 64 || !v.All(char.IsAsciiLetterOrDigit)) throw new ReplayFormatException($"{Where}: '{Key}' takes a key or button name, got '{Q(v)}'");
            return v;
        }

        public GameRandom.Position RandomState() => RandomStateAs(Key);

        // Four numbers after the first word; <paramref name="key"/> names the line in a message.
        public GameRandom.Position RandomStateAs(string key)
        {
            // Five words are the key and its four numbers. The key comes as a parameter because
            // 'random-visual-at' calls this with its frame in the first place.
            if (Words.Length != 5) throw new ReplayFormatException($"{Where}: '{key}' takes four numbers of 16 hexadecimal digits");
            var s = new ulong[4];
            for (int i = 0; i < 4; i++)
                if (Words[i + 1].Length != 16 || !ulong.TryParse(Words[i + 1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out s[i]))
                    throw new ReplayFormatException($"{Where}: '{key}' takes four numbers of 16 hexadecimal digits");
            // The OR is zero only when all four numbers are, so a state with some zero parts is
            // accepted.
            if ((s[0] | s[1] | s[2] | s[3]) == 0) throw new ReplayFormatException($"{Where}: '{key}' cannot be all zeros");
            return new GameRandom.Position(s[0], s[1], s[2], s[3]);
        }

        /// <summary>
        /// The parameter is the number of leading words to skip. The rest are joined with single
        /// spaces, so the text returned may differ in spacing from the file's line.
        /// </summary>
        public string RecordRow(int from)
        {
            string row = string.Join(' ', Words.Skip(from));
            // The table's parser sorts its rows into groups, so the rows are counted across the
            // groups. One good row and nothing bad is required, and a text that gives no row is
            // refused as well.
            if (RecordsTable.Parse(row) is var (rows, bad) && (bad.Count > 0 || rows.Sum(r => r.Count) != 1))
                throw new ReplayFormatException($"{Where}: '{Key}' takes one row of the records table (mode score level seconds revives date assisted|plain [replay])");
            return row;
        }

        public ReplayPreference Preference()
        {
            if (Words.Length != 3 || !FilePreferences.IsValidKey(Words[1]))
                throw new ReplayFormatException($"{Where}: 'pref' takes a key and a value (int:N or float:X)");
            string v = Words[2];
            // The prefix picks the type and is cut off before parsing: "int:-5" gives -5 and
            // "float:0.5" gives 0.5. The flag in the result tells which of its two numbers counts,
            // and the other is 0.
            if (v.StartsWith("int:", StringComparison.Ordinal) && int.TryParse(v.AsSpan(4), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                return new ReplayPreference(Words[1], false, n, 0f);
            if (v.StartsWith("float:", StringComparison.Ordinal) && float.TryParse(v.AsSpan(6), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
                return new ReplayPreference(Words[1], true, 0, f);
            // Reached by an unknown prefix and also by a known one whose number does not parse,
            // such as an int out of range or a float that is not finite.
            throw new ReplayFormatException($"{Where}: preference value '{Q(v)}' is not int:N or float:X");
        }
    }
}
