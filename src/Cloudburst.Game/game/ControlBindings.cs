using System.Text;

namespace Cloudburst.Game.Game;

/// <summary>What the keys and the pad do, each bindable to one key and one pad button.</summary>
public enum ControlAction
{
    SteerLeft, SteerRight, SteerUp, SteerDown, Fine, Bomb, Pause, Screenshot, Fullscreen, Back, Confirm,
}

/// <summary>
/// The key and the pad button of each action. Two actions heard at the same time may not share a
/// key or a button: the play actions (steering, fine movement, bomb, pause) and the menu actions
/// (back, confirm) are heard apart, so pause and back may both be Escape; screenshot and
/// fullscreen are heard everywhere. Beside its binding an action keeps the fixed extra keys it has
/// always had (WASD steer, P pauses, the right Shift and right shoulder move finely, the keypad's
/// Enter confirms) as long as no action heard with it is bound to that key. The mouse is not bound
/// here: it steers and bombs as it always does.
/// </summary>
public sealed class ControlBindings
{
    public static readonly ControlAction[] All = Enum.GetValues<ControlAction>();
    public const string None = "none";

    private static readonly string[] DefaultKeys =
        { "Left", "Right", "Up", "Down", "LeftShift", "Space", "Escape", "F12", "F11", "Escape", "Enter" };
    private static readonly string[] DefaultPads =
        { "LeftFaceLeft", "LeftFaceRight", "LeftFaceUp", "LeftFaceDown", "LeftTrigger1", "RightFaceDown", "MiddleRight", None, None, "RightFaceRight", "RightFaceDown" };
    private static readonly string[][] ExtraKeys =
        { new[] { "A" }, new[] { "D" }, new[] { "W" }, new[] { "S" }, new[] { "RightShift" }, Array.Empty<string>(), new[] { "P" },
          Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>(), new[] { "KpEnter" } };
    private static readonly string[][] ExtraPads =
        { Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>(), new[] { "RightTrigger1" }, Array.Empty<string>(),
          Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>() };

    /// <summary>The words the settings file uses for each action.</summary>
    private static readonly string[] FileNames =
        { "steer.left", "steer.right", "steer.up", "steer.down", "fine", "bomb", "pause", "screenshot", "fullscreen", "back", "confirm" };
    private static readonly string[] Captions =
        { "STEER LEFT", "STEER RIGHT", "STEER UP", "STEER DOWN", "FINE MOVEMENT", "BOMB", "PAUSE", "SCREENSHOT", "FULLSCREEN", "BACK", "CONFIRM" };

    private readonly string[] _keys = (string[])DefaultKeys.Clone();
    private readonly string[] _pads = (string[])DefaultPads.Clone();

    /// <summary>Goes up at every change.</summary>
    public int Version { get; private set; }

    public string Key(ControlAction a) => _keys[(int)a];
    public string Pad(ControlAction a) => _pads[(int)a];
    public static string DefaultKey(ControlAction a) => DefaultKeys[(int)a];
    public static string DefaultPad(ControlAction a) => DefaultPads[(int)a];
    public static string Caption(ControlAction a) => Captions[(int)a];
    public static string FileName(ControlAction a) => FileNames[(int)a];

    public bool IsDefault
    {
        get
        {
            for (int i = 0; i < _keys.Length; i++)
                if (_keys[i] != DefaultKeys[i] || _pads[i] != DefaultPads[i]) return false;
            return true;
        }
    }

    private static bool InPlay(ControlAction a) => a <= ControlAction.Pause || a is ControlAction.Screenshot or ControlAction.Fullscreen;
    private static bool InMenus(ControlAction a) => a >= ControlAction.Screenshot;

    /// <summary>Whether the two actions are heard at the same time (and so may not share a key or a button).</summary>
    public static bool HeardTogether(ControlAction a, ControlAction b) => (InPlay(a) && InPlay(b)) || (InMenus(a) && InMenus(b));

    /// <summary>The action heard with <paramref name="a"/> that is bound to <paramref name="name"/> already, or null.</summary>
    public ControlAction? Clash(ControlAction a, string name, bool pad)
    {
        if (name == None) return null;
        var bound = pad ? _pads : _keys;
        for (int i = 0; i < bound.Length; i++)
            if (i != (int)a && HeardTogether(a, (ControlAction)i) && string.Equals(bound[i], name, StringComparison.OrdinalIgnoreCase)) return (ControlAction)i;
        return null;
    }

    /// <summary>
    /// Binds <paramref name="name"/> (a key, or with <paramref name="pad"/> a pad button) to
    /// <paramref name="a"/>. A name another action heard with it holds is refused: false, with that
    /// action in <paramref name="clash"/>.
    /// </summary>
    public bool TryBind(ControlAction a, string name, bool pad, out ControlAction? clash)
    {
        clash = Clash(a, name, pad);
        if (clash is not null) return false;
        if (!(pad ? InputNames.IsPadButton(name) || name == None : InputNames.IsKey(name) && name != InputNames.MouseRight)) return false;
        var bound = pad ? _pads : _keys;
        if (bound[(int)a] == name) return true;
        bound[(int)a] = name;
        Version++;
        return true;
    }

    /// <summary>Every action back to its default key and button.</summary>
    public void Reset()
    {
        if (IsDefault) return;
        DefaultKeys.CopyTo(_keys, 0);
        DefaultPads.CopyTo(_pads, 0);
        Version++;
    }

    // ------------------------------------------------------------------ what the game hears

    /// <summary>Whether the action's key or button (or a free extra key) is held.</summary>
    public bool Held(InputState input, ControlAction a)
    {
        int i = (int)a;
        if (input.IsKeyHeld(_keys[i]) || (_pads[i] != None && input.IsPadButtonHeld(_pads[i]))) return true;
        foreach (var k in ExtraKeys[i]) if (ExtraFree(a, k, pad: false) && input.IsKeyHeld(k)) return true;
        foreach (var p in ExtraPads[i]) if (ExtraFree(a, p, pad: true) && input.IsPadButtonHeld(p)) return true;
        return false;
    }

    /// <summary>Whether the action's key or button (or a free extra key) went down in this frame.</summary>
    public bool Pressed(InputState input, ControlAction a)
    {
        int i = (int)a;
        if (input.GetKeyDown(_keys[i]) || (_pads[i] != None && input.GetPadButtonDown(_pads[i]))) return true;
        foreach (var k in ExtraKeys[i]) if (ExtraFree(a, k, pad: false) && input.GetKeyDown(k)) return true;
        foreach (var p in ExtraPads[i]) if (ExtraFree(a, p, pad: true) && input.GetPadButtonDown(p)) return true;
        return false;
    }

    /// <summary>Whether the key pressed this frame, when it is the key of <paramref name="a"/>, or its button.</summary>
    public bool PressedKey(InputState input, ControlAction a) => input.GetKeyDown(_keys[(int)a]);

    private bool ExtraFree(ControlAction a, string name, bool pad) => Clash(a, name, pad) is null;

    // ------------------------------------------------------------------ names shown

    /// <summary>A key's name as the menus show it ("LEFT SHIFT", "ESC", "PAD ENTER").</summary>
    public static string KeyCaption(string key) => key switch
    {
        None => "-",
        "Escape" => "ESC",
        "KpEnter" => "PAD ENTER",
        "Left" => "LEFT",
        "Right" => "RIGHT",
        "Up" => "UP",
        "Down" => "DOWN",
        _ when key.StartsWith("Kp", StringComparison.Ordinal) && key.Length > 2 => "PAD " + Words(key[2..]),
        _ => Words(key),
    };

    /// <summary>A pad button's name as the menus show it ("A", "START", "LB", "D-UP" for the d-pad's up).</summary>
    public static string PadCaption(string pad) => pad switch
    {
        None => "-",
        "RightFaceDown" => "A",
        "RightFaceRight" => "B",
        "RightFaceLeft" => "X",
        "RightFaceUp" => "Y",
        "LeftFaceUp" => "D-UP",
        "LeftFaceDown" => "D-DOWN",
        "LeftFaceLeft" => "D-LEFT",
        "LeftFaceRight" => "D-RIGHT",
        "LeftTrigger1" => "LB",
        "RightTrigger1" => "RB",
        "LeftTrigger2" => "LT",
        "RightTrigger2" => "RT",
        "MiddleLeft" => "SELECT",
        "Middle" => "GUIDE",
        "MiddleRight" => "START",
        "LeftThumb" => "L3",
        "RightThumb" => "R3",
        _ => Words(pad),
    };

    private static string Words(string camel)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < camel.Length; i++)
        {
            if (i > 0 && char.IsUpper(camel[i]) && !char.IsUpper(camel[i - 1])) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(camel[i]));
        }
        return sb.ToString();
    }

    // ------------------------------------------------------------------ the settings file

    /// <summary>The first two actions heard together that share a key or a button, as a message, or null.</summary>
    public string? FirstClash()
    {
        foreach (var a in All)
            foreach (bool pad in new[] { false, true })
                if (Clash(a, pad ? Pad(a) : Key(a), pad) is { } b)
                    return $"'{(pad ? "pad." : "key.")}{FileName(a)}' and '{(pad ? "pad." : "key.")}{FileName(b)}' are both {(pad ? Pad(a) : Key(a))}";
        return null;
    }

    /// <summary>The settings-file lines: <c>key.ACTION = KEY</c> and <c>pad.ACTION = BUTTON</c> (or none).</summary>
    public IEnumerable<(string Key, string Value)> Lines()
    {
        foreach (var a in All) yield return ("key." + FileName(a), Key(a));
        foreach (var a in All) yield return ("pad." + FileName(a), Pad(a));
    }

    /// <summary>Whether <paramref name="fileKey"/> is one of the binding lines.</summary>
    public static bool IsLine(string fileKey) => Find(fileKey, out _, out _);

    private static bool Find(string fileKey, out ControlAction a, out bool pad)
    {
        a = default;
        pad = fileKey.StartsWith("pad.", StringComparison.Ordinal);
        if (!pad && !fileKey.StartsWith("key.", StringComparison.Ordinal)) return false;
        int i = Array.IndexOf(FileNames, fileKey[4..]);
        a = (ControlAction)Math.Max(i, 0);
        return i >= 0;
    }

    /// <summary>Reads one binding line; null when it was used, else why not.</summary>
    public string? Read(string fileKey, string value)
    {
        if (!Find(fileKey, out var a, out bool pad)) return "not a binding";
        string? name = pad ? InputNames.PadButtons.FirstOrDefault(n => string.Equals(n, value, StringComparison.OrdinalIgnoreCase)) ?? (value == None ? None : null)
            : InputNames.Keys.FirstOrDefault(n => string.Equals(n, value, StringComparison.OrdinalIgnoreCase));
        if (name is null) return pad ? "not a pad button name or none" : "not a key name";
        var bound = pad ? _pads : _keys;
        if (bound[(int)a] != name)
        {
            bound[(int)a] = name;
            Version++;
        }
        return null;
    }
}
