using System.Numerics;
using Cloudburst.Game;
using Raylib_cs;

namespace Cloudburst.Desktop;

/// <summary>
/// The real mouse and keyboard, gathered after every poll of the window's events and handed to
/// the game once per display frame. Raylib keeps only the latest button state and empties its key
/// queue at each poll, so a click or key shorter than a frame would vanish between two frames; the
/// host therefore also polls while it waits for the next frame, and this keeps every press and
/// release seen, in order.
/// </summary>
internal sealed class RealInput
{
    private const int MaxEvents = 32;

    private readonly (bool Down, Vector2 Window)[] _pointer = new (bool, Vector2)[MaxEvents];
    private int _pointerCount;
    private readonly KeyboardKey[] _keys = new KeyboardKey[MaxEvents];
    private int _keyCount;
    private bool _fullscreenAsked;
    private bool _wasFocused = true;

    /// <summary>Reads what the last poll brought. Call right after every PollInputEvents.</summary>
    public void Sample()
    {
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if ((pressed || released) && _pointerCount < MaxEvents)
            _pointer[_pointerCount++] = (pressed, Raylib.GetMousePosition());
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.F11 || alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter) _fullscreenAsked = true;
            else if (_keyCount < MaxEvents) _keys[_keyCount++] = key;
        }
    }

    /// <summary>Whether F11 or Alt+Enter was pressed since the last call.</summary>
    public bool TakeFullscreenToggle()
    {
        bool asked = _fullscreenAsked;
        _fullscreenAsked = false;
        return asked;
    }

    /// <summary>Whether <paramref name="key"/> was pressed since the last frame, taking that press.</summary>
    public bool TakeKey(KeyboardKey key)
    {
        for (int i = 0; i < _keyCount; i++)
        {
            if (_keys[i] != key) continue;
            Array.Copy(_keys, i + 1, _keys, i, _keyCount - i - 1);
            _keyCount--;
            return true;
        }
        return false;
    }

    /// <summary>Forgets what was gathered (a scripted run ignores the real devices).</summary>
    public void Discard()
    {
        _pointerCount = 0;
        _keyCount = 0;
        _wasFocused = Raylib.IsWindowFocused();
    }

    /// <summary>
    /// Queues everything gathered since the last frame into the game's input: each press and
    /// release where it happened, then the pointer's present state; Escape and P; a lost focus once.
    /// </summary>
    public void Feed(HeadlessGame game)
    {
        var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        for (int i = 0; i < _pointerCount; i++)
            Pointer(game, _pointer[i].Down, Letterbox.WindowToGame(_pointer[i].Window, windowSize));
        _pointerCount = 0;
        Pointer(game, Raylib.IsMouseButtonDown(MouseButton.Left), Letterbox.WindowToGame(Raylib.GetMousePosition(), windowSize));

        for (int i = 0; i < _keyCount; i++)
        {
            if (_keys[i] == KeyboardKey.Escape) game.Key("Escape");
            else if (_keys[i] == KeyboardKey.P) game.Key("P");
        }
        _keyCount = 0;

        bool focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused) game.FocusLost();
        _wasFocused = focused;
    }

    /// <summary>
    /// Hands one pointer state to the game as the script events that reach it (down, move, up).
    /// A state the game already has is dropped: it would change nothing, and a replay records
    /// only what the player did.
    /// </summary>
    internal static void Pointer(HeadlessGame game, bool down, Vector2 at)
    {
        bool held = game.PointerHeld;
        if (down == held && at == game.PointerPosition) return;
        if (down && !held) game.PointerDown(at.X, at.Y);
        else
        {
            if (at != game.PointerPosition) game.PointerMove(at.X, at.Y);
            if (!down && held) game.PointerUp();
        }
    }
}
