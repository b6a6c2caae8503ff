using System.Globalization;

namespace Cloudburst.Game.Harness;

/// <summary>One scripted event: what happens after <see cref="Frame"/> frames have run.</summary>
public readonly record struct ScriptEvent(int Frame, string Kind, string[] Args, int Line);

/// <summary>A script line that cannot be understood; the message names the file, the line and the fault.</summary>
public sealed class ScriptFormatException(string message) : Exception(message);

/// <summary>
/// Scripts drive a run the way a player would, one event per line, <c>#</c> starting a comment:
/// <c>FRAME press CONTROL</c>, <c>FRAME down X Y</c>, <c>FRAME move X Y</c>, <c>FRAME up</c>,
/// <c>FRAME key KEYNAME</c> (pressed and let go), <c>FRAME keydown KEYNAME</c>, <c>FRAME keyup KEYNAME</c>,
/// <c>FRAME pad X Y</c> (the left stick, x right and y down, each -1 to 1),
/// <c>FRAME padbutton BUTTON down|up</c>, <c>FRAME focuslost</c> (the window lost the focus), <c>FRAME screenshot FILE</c>. FRAME counts frames already
/// run: input events at frame N shape frame N + 1; a screenshot at frame N shows frame N.
/// Coordinates are game-screen pixels (540 × 960), origin top left. Key and button names are those
/// of <see cref="InputNames"/>.
/// </summary>
public static class ScriptFile
{
    public const int MaxFrame = 10_000_000;
    private const string Kinds = "press, down, move, up, key, keydown, keyup, pad, padbutton, focuslost or screenshot";
    /// <summary>Larger than any script a person or a recorder writes.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    public static IReadOnlyList<ScriptEvent> Parse(string text, string fileName) =>
        Parse(text.ReplaceLineEndings("\n").Split('\n'), fileName);

    private static IReadOnlyList<ScriptEvent> Parse(IReadOnlyList<string> lines, string fileName, IReadOnlyList<int>? notUtf8 = null)
    {
        if (notUtf8 is { Count: > 0 })
            throw new ScriptFormatException($"{fileName}:{notUtf8[0]}: the line is not UTF-8 text");
        var events = new List<ScriptEvent>();
        for (int i = 0; i < lines.Count; i++)
            if (ParseLine(lines[i], i + 1, fileName) is { } e) events.Add(e);
        // Events keep their file order within a frame.
        return events.Select((e, idx) => (e, idx)).OrderBy(p => p.e.Frame).ThenBy(p => p.idx).Select(p => p.e).ToList();
    }

    /// <summary>One line of a script: its event, or null for a blank or comment line; a bad line throws naming it.</summary>
    public static ScriptEvent? ParseLine(string line, int lineNo, string fileName)
    {
        int hash = line.IndexOf('#');
        if (hash >= 0) line = line[..hash];
        line = line.Trim();
        if (line.Length == 0) return null;
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string Where() => $"{fileName}:{lineNo}";
        int frame = ParseFrame(parts[0], Where());
        if (parts.Length < 2)
            throw new ScriptFormatException($"{Where()}: frame {frame} has no event (expected {Kinds})");
        string kind = parts[1].ToLowerInvariant();
        var args = parts[2..];
        void Expect(int n, string shape)
        {
            if (args.Length != n)
                throw new ScriptFormatException($"{Where()}: '{kind}' takes {shape}, got {(args.Length == 0 ? "nothing" : Echo.Clip(string.Join(' ', args)))}");
        }
        switch (kind)
        {
            case "press": Expect(1, "one control name"); break;
            case "key":
            case "keydown":
            case "keyup":
                Expect(1, "one key name");
                if (!InputNames.IsKey(args[0]))
                    throw new ScriptFormatException($"{Where()}: '{Echo.Clip(args[0])}' is not a key name (such as Right, A, Space, LeftShift, Enter)");
                break;
            case "padbutton":
                Expect(2, "a button name and down or up");
                if (!InputNames.IsPadButton(args[0]))
                    throw new ScriptFormatException($"{Where()}: '{Echo.Clip(args[0])}' is not a pad button (such as RightFaceDown, MiddleRight, LeftFaceUp)");
                if (args[1] is not ("down" or "up"))
                    throw new ScriptFormatException($"{Where()}: '{Echo.Clip(args[1])}' should be down or up");
                break;
            case "pad":
                Expect(2, "two stick positions X Y");
                for (int a = 0; a < 2; a++)
                    if (!float.TryParse(args[a], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v >= -1f && v <= 1f))
                        throw new ScriptFormatException($"{Where()}: '{Echo.Clip(args[a])}' is not a stick position (a number from -1 to 1)");
                break;
            case "screenshot": Expect(1, "one file name"); break;
            case "up":
            case "focuslost":
                Expect(0, "no arguments"); break;
            case "down":
            case "move":
                Expect(2, "two coordinates X Y");
                for (int a = 0; a < 2; a++)
                    if (!float.TryParse(args[a], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                        throw new ScriptFormatException($"{Where()}: '{Echo.Clip(args[a])}' is not a coordinate (a number in game-screen pixels)");
                break;
            default:
                throw new ScriptFormatException($"{Where()}: unknown event '{Echo.Clip(parts[1])}' (expected {Kinds})");
        }
        return new ScriptEvent(frame, kind, args, lineNo);
    }

    /// <summary>Splits a line into its words, dropping a comment; empty for a blank or comment line.</summary>
    public static string[] Words(string line)
    {
        int hash = line.IndexOf('#');
        if (hash >= 0) line = line[..hash];
        return line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Reads the frame number that starts a line, or explains why it is not one.</summary>
    public static int ParseFrame(string word, string where)
    {
        if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame > MaxFrame)
            throw new ScriptFormatException($"{where}: '{Echo.Clip(word)}' is not a frame number (a whole number from 0 to {MaxFrame})");
        return frame;
    }

    /// <summary>Reads a script file (a regular file of at most <see cref="MaxFileBytes"/>); an unreadable one throws <see cref="IOException"/>.</summary>
    public static IReadOnlyList<ScriptEvent> Load(string path)
    {
        var read = SafeFile.ReadText(path, MaxFileBytes);
        return read.Status switch
        {
            SafeReadStatus.Read when read.OverSize =>
                throw new ScriptFormatException($"{path}: the file is {read.Size} bytes, more than a script may be ({MaxFileBytes})"),
            SafeReadStatus.Read => Parse(read.Lines, path, read.InvalidUtf8Lines),
            SafeReadStatus.Missing => throw new FileNotFoundException("there is no such file", path),
            _ => throw new IOException(read.Problem),
        };
    }
}

/// <summary>Feeds a script's events into a running game, frame by frame.</summary>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptEvent> _events;
    private int _next;

    public ScriptRunner(IReadOnlyList<ScriptEvent> events) => _events = events;

    public bool Finished => _next >= _events.Count;
    public int LastFrame => _events.Count == 0 ? 0 : _events[^1].Frame;

    /// <summary>
    /// Applies every event due now (after <c>game.Frame</c> frames). Screenshot events are handed
    /// to <paramref name="screenshot"/> (the host saves the picture of the frame just drawn). An
    /// event the game cannot carry out (a control not on screen) goes to <paramref name="refused"/>
    /// with the reason, and the rest of the frame's events still run; without a
    /// <paramref name="refused"/> the refusal is thrown.
    /// </summary>
    public void ApplyDue(HeadlessGame game, Action<string>? screenshot, Action<ScriptEvent, string>? refused = null)
    {
        while (_next < _events.Count && _events[_next].Frame <= game.Frame)
        {
            var e = _events[_next++];
            try
            {
                Apply(game, e, screenshot);
            }
            catch (ControlRefusedException ex) when (refused is not null)
            {
                refused(e, ex.Message);
            }
        }
    }

    private static void Apply(HeadlessGame game, ScriptEvent e, Action<string>? screenshot)
    {
        switch (e.Kind)
        {
            case "press": game.Press(e.Args[0]); break;
            case "key": game.Key(e.Args[0]); break;
            case "keydown": game.KeyDown(e.Args[0]); break;
            case "keyup": game.KeyUp(e.Args[0]); break;
            case "pad": game.PadAxis(F(e.Args[0]), F(e.Args[1])); break;
            case "padbutton": game.PadButton(e.Args[0], e.Args[1] == "down"); break;
            case "up": game.PointerUp(); break;
            case "focuslost": game.Apply(InputEvent.FocusLost()); break;
            case "down": game.PointerDown(F(e.Args[0]), F(e.Args[1])); break;
            case "move": game.PointerMove(F(e.Args[0]), F(e.Args[1])); break;
            case "screenshot": screenshot?.Invoke(e.Args[0]); break;
        }
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
