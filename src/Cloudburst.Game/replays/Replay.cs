using System.Globalization;
using System.Reflection;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Shell;
using Cloudburst.Game.Vocabulary;
using Cloudburst.Platform.Host;

namespace Cloudburst.Game.Replays;

/// <summary>One stored preference as a replay carries it.</summary>
public readonly record struct ReplayPreference(string Key, bool IsFloat, int Int, float Float);

/// <summary>A world checksum a replay recorded after <see cref="Frame"/> frames.</summary>
public readonly record struct ReplayCheck(int Frame, ulong Sum, int Line);

/// <summary>A replay file that cannot be read; the message names the file, the line and the fault.</summary>
public sealed class ReplayFormatException(string message, string? brief = null) : Exception(message)
{
    /// <summary>The fault in a few words for the screen ("it is cut short"), or null to name the line.</summary>
    public string? Brief { get; } = brief;
}

/// <summary>
/// A recorded run, read from or written to a plain text file. The header says what the run needs
/// to repeat (format and game versions, seed, whether the loading screen ran, the start level and
/// every stored preference as the session began) and what it was (mode, control mode, score,
/// whether it set a record, where watching begins, the frame it ended). The body is the session's
/// input from its first frame, one script line per event (<c>FRAME down X Y</c> and so on), with a
/// <c>FRAME check HASH</c> line (the world's checksum after FRAME frames) every
/// <see cref="CheckEvery"/> frames and at the end.
/// </summary>
public sealed class Replay
{
    /// <summary>The format this game writes and the only one it plays.</summary>
    public const int FormatVersion = 1;
    public const string Magic = "cloudburst-replay";
    public const int CheckEvery = 300;
    /// <summary>No honest replay comes near this (hours of play are a few megabytes).</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    public required string GameVersion { get; init; }
    public required ulong Seed { get; init; }
    /// <summary>Whether the run began with the loading screen (false: the scene was built at once).</summary>
    public required bool Loading { get; init; }
    public int StartLevel { get; init; } = 1;
    public required IReadOnlyList<ReplayPreference> Preferences { get; init; }
    /// <summary>The desktop settings the session began with (assists, keyboard speed and the rest), as "key value" pairs.</summary>
    public IReadOnlyList<(string Key, string Value)> Play { get; init; } = Array.Empty<(string, string)>();
    /// <summary>The per-build settings the run had (the advertising identifier decides whether a revive break is offered).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
    /// <summary>The records table's rows as the session began (as the records file writes them; only watchable rows name a replay).</summary>
    public IReadOnlyList<string> Records { get; init; } = Array.Empty<string>();
    /// <summary>Whether the session's runs were given replay names (it kept its runs' replays).</summary>
    public bool Links { get; init; }
    /// <summary>The furthest Classic level reached as the session began (which practice starts it offered).</summary>
    public int Reached { get; init; }
    /// <summary>
    /// The frame at which a player took over the watched replay this one began as (its run goes on
    /// as practice from there), or 0 for a replay of a run played from its start.
    /// </summary>
    public int TakeOver { get; init; }
    /// <summary>Rows another copy of the game wrote that the session's table took in, with the frame it did.</summary>
    public IReadOnlyList<(int Frame, string Row)> Merged { get; init; } = Array.Empty<(int, string)>();
    /// <summary>"classic", "freestyle", or "none" when no run was played.</summary>
    public string Mode { get; init; } = "none";
    /// <summary>"direct" or "touch".</summary>
    public string Control { get; init; } = "direct";
    public int Score { get; init; }
    public bool Record { get; init; }
    /// <summary>The frame at which a viewer starts watching (the frames before are run unseen).</summary>
    public int Watch { get; init; }
    /// <summary>The frame the replay ends at; its last checksum is taken there.</summary>
    public required int End { get; init; }
    public required ReplayInputs Events { get; init; }
    public required IReadOnlyList<ReplayCheck> Checks { get; init; }

    /// <summary>The stored preference keys the game knows, all of which a replay carries.</summary>
    public static IReadOnlyList<string> PreferenceKeys { get; } = typeof(PrefKeys)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .OrderBy(k => k, StringComparer.Ordinal)
        .ToList();

    /// <summary>The preferences a session starts from, as a replay stores them.</summary>
    public static List<ReplayPreference> Snapshot(IPreferences prefs)
    {
        var list = new List<ReplayPreference>();
        foreach (var key in PreferenceKeys)
        {
            if (!prefs.HasKey(key)) continue;
            // A float key reads 0 as an int, an int key 0.0 as a float; -0.0 is kept as the float it is.
            float f = prefs.GetFloat(key);
            list.Add(BitConverter.SingleToInt32Bits(f) != 0 ? new ReplayPreference(key, true, 0, f) : new ReplayPreference(key, false, prefs.GetInt(key), 0f));
        }
        return list;
    }

    /// <summary>A store in memory holding the replay's preferences: playing never touches the player's own.</summary>
    public MemoryPreferences NewPreferences()
    {
        var prefs = new MemoryPreferences();
        foreach (var p in Preferences)
        {
            if (p.IsFloat) prefs.SetFloat(p.Key, p.Float);
            else prefs.SetInt(p.Key, p.Int);
        }
        return prefs;
    }

    /// <summary>The header lines, up to and including the line that introduces the events.</summary>
    internal static string Header(string gameVersion, ulong seed, bool loading, int startLevel, IReadOnlyList<ReplayPreference> prefs,
        IReadOnlyDictionary<string, string> settings, IReadOnlyList<(string Key, string Value)> play, IReadOnlyList<string> records, bool links, IReadOnlyList<string> merged,
        string mode, string control, int score, bool record, int watch, int end, int reached = 0, int takeOver = 0)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.Append(c, $"{Magic} {FormatVersion}\n");
        sb.Append("# A recorded run of Cloudburst. Play it with --replay FILE, check it with --verify-replay FILE.\n");
        sb.Append(c, $"game {gameVersion}\n");
        sb.Append(c, $"seed {seed}\n");
        sb.Append(c, $"loading {(loading ? "on" : "off")}\n");
        sb.Append(c, $"start-level {startLevel}\n");
        foreach (var p in prefs)
            sb.Append(c, $"pref {p.Key} {(p.IsFloat ? "float:" + p.Float.ToString("R", c) : "int:" + p.Int.ToString(c))}\n");
        foreach (var (key, value) in play) sb.Append(c, $"play {key} {value}\n");
        foreach (var (key, value) in settings.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            if (IsSettingWord(key) && IsSettingWord(value)) sb.Append(c, $"setting {key} {value}\n");
        foreach (var row in records) sb.Append(c, $"records {row}\n");
        sb.Append(c, $"links {(links ? "yes" : "no")}\n");
        if (reached > 0) sb.Append(c, $"reached {reached}\n");
        if (takeOver > 0) sb.Append(c, $"takeover {takeOver}\n");
        foreach (var row in merged) sb.Append(c, $"merged {row}\n");
        sb.Append(c, $"mode {mode}\n");
        sb.Append(c, $"control {control}\n");
        sb.Append(c, $"score {score}\n");
        sb.Append(c, $"record {(record ? "yes" : "no")}\n");
        sb.Append(c, $"watch {watch}\n");
        sb.Append(c, $"end {end}\n");
        sb.Append("# The session's input from its first frame, as script lines; FRAME check HASH is the world's checksum after FRAME frames.\n");
        return sb.ToString();
    }

    /// <summary>Reads a replay file as a stream (its size checked against the cap before anything is read); faults throw as <see cref="Parse(string, string)"/> does.</summary>
    public static Replay Load(string path)
    {
        using var file = ReplayFiles.OpenLines(path);
        return Parse(ReplayFiles.Lines(file, path), path, file.Size);
    }

    /// <summary>Reads a replay; every fault throws <see cref="ReplayFormatException"/> naming the line.</summary>
    public static Replay Parse(string text, string fileName) => Parse(text.Split('\n'), fileName, text.Length);

    private static Replay Parse(IEnumerable<string> source, string fileName, long size)
    {
        using var lines = source.GetEnumerator();
        int i = -1;
        string line = "";
        bool Next()
        {
            if (!lines.MoveNext()) return false;
            i++;
            line = lines.Current;
            return true;
        }
        string[] words = [];
        // The first line that says anything must name the format.
        while (Next())
        {
            words = ScriptFile.Words(line);
            if (words.Length > 0) break;
        }
        if (words.Length == 0)
            throw new ReplayFormatException($"{fileName}:1: the file is empty; a replay starts with '{Magic} {FormatVersion}'", "it is empty");
        string Where(int index) => $"{fileName}:{index + 1}";
        if (words[0] != Magic || words.Length != 2)
            throw new ReplayFormatException($"{Where(i)}: not a replay (a replay starts with '{Magic} {FormatVersion}')");
        if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format))
            throw new ReplayFormatException($"{Where(i)}: '{Q(words[1])}' is not a format version");
        if (format < FormatVersion)
            throw new ReplayFormatException($"{Where(i)}: this replay is in format {format}, older than the format {FormatVersion} this game plays; it was made by an earlier version and cannot be played back exactly, so it is refused", "it was made by an earlier version");
        if (format > FormatVersion)
            throw new ReplayFormatException($"{Where(i)}: this replay is in format {format}, newer than the format {FormatVersion} this game plays; play it with the version that made it", "it was made by a newer version");

        string? game = null;
        ulong? seed = null;
        bool loading = true;
        int startLevel = 1, score = 0, watch = 0;
        int? end = null;
        string mode = "none", control = "direct";
        bool record = false;
        var prefs = new List<ReplayPreference>();
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        var play = new List<(string, string)>();
        var records = new List<string>();
        bool links = false;
        int reached = 0, takeOver = 0;
        var merged = new List<(int, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool inBody = false;
        while (Next())
        {
            words = ScriptFile.Words(line);
            if (words.Length == 0) continue;
            if (char.IsAsciiDigit(words[0][0]))
            {
                inBody = true;
                break;
            }
            string key = words[0];
            string where = Where(i);
            if (key is not ("pref" or "setting" or "play" or "records" or "merged") && !seen.Add(key)) throw new ReplayFormatException($"{where}: '{Q(key)}' is given twice");
            string One()
            {
                if (words.Length != 2) throw new ReplayFormatException($"{where}: '{Q(key)}' takes one value");
                return words[1];
            }
            int Whole(string v, int max)
            {
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > max)
                    throw new ReplayFormatException($"{where}: '{key}' needs a whole number from 0 to {max}, got '{Q(v)}'");
                return n;
            }
            switch (key)
            {
                case "game": game = One(); break;
                case "seed":
                    if (!ulong.TryParse(One(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong s))
                        throw new ReplayFormatException($"{where}: seed '{Q(words[1])}' is not a whole number from 0 to {ulong.MaxValue}");
                    seed = s;
                    break;
                case "loading": loading = OnOff(One(), "on", "off", where, key); break;
                case "record": record = OnOff(One(), "yes", "no", where, key); break;
                case "start-level":
                    startLevel = Whole(One(), GameStartOptions.MaxStartLevel);
                    if (startLevel < 1) throw new ReplayFormatException($"{where}: start-level must be from 1 to {GameStartOptions.MaxStartLevel}");
                    break;
                case "mode":
                    mode = One();
                    if (mode is not ("classic" or "freestyle" or "none")) throw new ReplayFormatException($"{where}: mode '{Q(mode)}' is not classic, freestyle or none");
                    break;
                case "control":
                    control = One();
                    if (control is not ("direct" or "touch")) throw new ReplayFormatException($"{where}: control '{Q(control)}' is not direct or touch");
                    break;
                case "score": score = Whole(One(), int.MaxValue); break;
                case "watch": watch = Whole(One(), ScriptFile.MaxFrame); break;
                case "end": end = Whole(One(), ScriptFile.MaxFrame); break;
                case "pref": prefs.Add(Preference(words, where)); break;
                case "links": links = OnOff(One(), "yes", "no", where, key); break;
                case "reached": reached = Whole(One(), GameStartOptions.MaxStartLevel); break;
                case "takeover": takeOver = Whole(One(), ScriptFile.MaxFrame); break;
                case "records": records.Add(RecordRow(words, 1, where, key)); break;
                case "merged":
                    if (words.Length < 2 || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int at) || at > ScriptFile.MaxFrame)
                        throw new ReplayFormatException($"{where}: 'merged' takes a frame, then a row of the records table");
                    merged.Add((at, RecordRow(words, 2, where, key)));
                    break;
                case "play":
                    if (words.Length != 3 || new PlaySettings().Parse($"{words[1]} = {words[2]}", clashes: false) is { Count: > 0 } problems)
                        throw new ReplayFormatException($"{where}: 'play' takes a desktop setting and its value ({(words.Length == 3 ? "not " + Echo.Clip(words[1]) + " " + Echo.Clip(words[2]) : "two words")})");
                    play.Add((words[1], words[2]));
                    break;
                case "setting":
                    if (words.Length != 3 || !IsSettingWord(words[1]) || !IsSettingWord(words[2]))
                        throw new ReplayFormatException($"{where}: 'setting' takes a key and a value (letters, digits, dots and underscores)");
                    if (!settings.TryAdd(words[1], words[2])) throw new ReplayFormatException($"{where}: setting '{words[1]}' is given twice");
                    break;
                default: throw new ReplayFormatException($"{where}: unknown header line '{Q(key)}'");
            }
        }
        string firstBody = Where(Math.Max(0, i));
        if (game is null) throw new ReplayFormatException($"{firstBody}: the header has no 'game' line");
        if (seed is null) throw new ReplayFormatException($"{firstBody}: the header has no 'seed' line");
        if (end is null) throw new ReplayFormatException($"{firstBody}: the header has no 'end' line");

        // About one event per 20 bytes of a body: room for them at once, not grown by doubling.
        var events = new ReplayInputs((int)Math.Min(size / 20, 8_000_000));
        var checks = new List<ReplayCheck>();
        int last = 0, lastLine = Math.Max(0, i);
        for (bool more = inBody; more; more = Next())
        {
            words = ScriptFile.Words(line);
            if (words.Length == 0) continue;
            lastLine = i;
            string where = Where(i);
            int frame;
            try { frame = ScriptFile.ParseFrame(words[0], where); }
            catch (ScriptFormatException e) { throw new ReplayFormatException(e.Message); }
            if (frame < last) throw new ReplayFormatException($"{where}: frame {frame} comes after frame {last}; a replay's lines are in frame order");
            if (frame > end) throw new ReplayFormatException($"{where}: frame {frame} is past the replay's end (frame {end})");
            last = frame;
            if (words.Length >= 2 && words[1] == "check")
            {
                if (words.Length != 3 || words[2].Length != 16 || !ulong.TryParse(words[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong sum))
                    throw new ReplayFormatException($"{where}: 'check' takes one checksum of 16 hexadecimal digits");
                checks.Add(new ReplayCheck(frame, sum, i + 1));
                continue;
            }
            try
            {
                var e = ScriptFile.ParseLine(line, i + 1, fileName)!.Value;
                if (e.Kind == "screenshot") throw new ScriptFormatException($"{where}: a replay holds input only, not screenshots");
                events.Add(e);
            }
            catch (ScriptFormatException e) { throw new ReplayFormatException(e.Message); }
        }
        if (checks.Count == 0 || checks[^1].Frame != end)
            throw new ReplayFormatException($"{Where(lastLine)}: the file ends before the checksum of its last frame ({end}); it is cut short", "it is cut short");
        return new Replay
        {
            GameVersion = game, Seed = seed.Value, Loading = loading, StartLevel = startLevel, Preferences = prefs, Settings = settings, Play = play, Records = records, Links = links, Merged = merged, Reached = reached, TakeOver = takeOver,
            Mode = mode, Control = control, Score = score, Record = record, Watch = Math.Min(watch, end.Value), End = end.Value,
            Events = events, Checks = checks,
        };
    }

    /// <summary>The desktop settings of a session, as a replay stores them.</summary>
    public static List<(string Key, string Value)> Snapshot(PlaySettings settings)
    {
        var list = new List<(string, string)>();
        foreach (var row in settings.Serialize().Split('\n'))
        {
            int eq = row.IndexOf('=');
            if (row.StartsWith('#') || eq < 0) continue;
            list.Add((row[..eq].Trim(), row[(eq + 1)..].Trim()));
        }
        return list;
    }

    /// <summary>A records table in memory holding the replay's rows: the records panel shows what the session showed.</summary>
    public RecordsTable NewRecords() => RecordsTable.FromRows(Records, Links);

    /// <summary>Desktop settings in memory holding the replay's (defaults for any it does not name).</summary>
    public PlaySettings NewPlaySettings()
    {
        var settings = new PlaySettings();
        settings.Parse(string.Concat(Play.Select(p => $"{p.Key} = {p.Value}\n")));
        return settings;
    }

    private static string RecordRow(string[] words, int from, string where, string key)
    {
        string row = string.Join(' ', words.Skip(from));
        if (RecordsTable.Parse(row) is var (rows, bad) && (bad.Count > 0 || rows.Sum(r => r.Count) != 1))
            throw new ReplayFormatException($"{where}: '{key}' takes one row of the records table (mode score level seconds revives date assisted|plain [replay])");
        return row;
    }

    // Every piece of the file put into a message goes through the one escaping helper.
    private static string Q(string s) => Echo.Clip(s, 40);

    private static bool IsSettingWord(string s) =>
        s.Length is > 0 and <= 128 && s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-');

    private static bool OnOff(string v, string yes, string no, string where, string key) =>
        v == yes ? true : v == no ? false : throw new ReplayFormatException($"{where}: '{key}' is {yes} or {no}, got '{Q(v)}'");

    private static ReplayPreference Preference(string[] words, string where)
    {
        if (words.Length != 3 || !FilePreferences.IsValidKey(words[1]))
            throw new ReplayFormatException($"{where}: 'pref' takes a key and a value (int:N or float:X)");
        string v = words[2];
        if (v.StartsWith("int:", StringComparison.Ordinal) && int.TryParse(v.AsSpan(4), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            return new ReplayPreference(words[1], false, n, 0f);
        if (v.StartsWith("float:", StringComparison.Ordinal) && float.TryParse(v.AsSpan(6), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
            return new ReplayPreference(words[1], true, 0, f);
        throw new ReplayFormatException($"{where}: preference value '{Q(v)}' is not int:N or float:X");
    }
}
