namespace Cloudburst.Game.Vocabulary;

/// <summary>
/// The names keys and pad buttons go by in scripts, tests and the host: the window library's
/// keyboard-key and gamepad-button names without their prefix. The host checks that both lists
/// match the library, so a script can be checked before any window opens.
/// </summary>
public static class InputNames
{
    /// <summary>The host's name for the right mouse button, which is not a keyboard key.</summary>
    public const string MouseRight = "MouseRight";

    public static readonly IReadOnlyList<string> Keys = new[]
    {
        "Back", "Menu", "VolumeUp", "VolumeDown", "Space", "Apostrophe", "Comma", "Minus", "Period", "Slash",
        "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Semicolon", "Equal",
        "A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "O", "P", "Q", "R", "S", "T", "U",
        "V", "W", "X", "Y", "Z", "LeftBracket", "Backslash", "RightBracket", "Grave", "Escape", "Enter", "Tab",
        "Backspace", "Insert", "Delete", "Right", "Left", "Down", "Up", "PageUp", "PageDown", "Home", "End",
        "CapsLock", "ScrollLock", "NumLock", "PrintScreen", "Pause", "F1", "F2", "F3", "F4", "F5", "F6", "F7",
        "F8", "F9", "F10", "F11", "F12", "Kp0", "Kp1", "Kp2", "Kp3", "Kp4", "Kp5", "Kp6", "Kp7", "Kp8", "Kp9",
        "KpDecimal", "KpDivide", "KpMultiply", "KpSubtract", "KpAdd", "KpEnter", "KpEqual", "LeftShift",
        "LeftControl", "LeftAlt", "LeftSuper", "RightShift", "RightControl", "RightAlt", "RightSuper", "KeyboardMenu",
    };

    public static readonly IReadOnlyList<string> PadButtons = new[]
    {
        "LeftFaceUp", "LeftFaceRight", "LeftFaceDown", "LeftFaceLeft", "RightFaceUp", "RightFaceRight",
        "RightFaceDown", "RightFaceLeft", "LeftTrigger1", "LeftTrigger2", "RightTrigger1", "RightTrigger2",
        "MiddleLeft", "Middle", "MiddleRight", "LeftThumb", "RightThumb",
    };

    private static readonly HashSet<string> KeySet = new(Keys.Append(MouseRight), StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> PadSet = new(PadButtons, StringComparer.OrdinalIgnoreCase);

    public static bool IsKey(string name) => KeySet.Contains(name);
    public static bool IsPadButton(string name) => PadSet.Contains(name);
}
