using System.Numerics;
using Cloudburst.Game;
using Raylib_cs;

namespace Cloudburst.Desktop;

/// <summary>
/// The real mouse, keyboard and first gamepad, gathered after every poll of the window's events
/// and handed to the game once per display frame through the harness's one input entry point
/// (<see cref="HeadlessGame.Apply"/>). Raylib keeps only the latest button state and empties its
/// key queue at each poll, so a click or key shorter than a frame would vanish between two frames;
/// the host therefore also polls while it waits for the next frame, and this keeps every press and
/// release seen, in order.
/// </summary>
internal sealed class RealInput
{
    private const int MaxEvents = 64;
    private const int Pad = 0;

    private readonly (bool Down, Vector2 Window)[] _pointer = new (bool, Vector2)[MaxEvents];
    private int _pointerCount;
    private readonly InputEvent[] _buttons = new InputEvent[MaxEvents];
    private int _buttonCount;
    private readonly HashSet<KeyboardKey> _keysDown = new();
    private readonly List<KeyboardKey> _released = new();
    private bool _rightDown;
    private readonly bool[] _padDown = new bool[PadButtonCount];
    private Vector2 _stick;
    private bool _stickChanged;
    private bool _fullscreenAsked;
    private bool _screenshotAsked;
    private bool _wasFocused = true;

    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();
    private static int PadButtonCount => Enum.GetValues<GamepadButton>().Length;

    /// <summary>Reads what the last poll brought. Call right after every PollInputEvents.</summary>
    public void Sample()
    {
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if ((pressed || released) && _pointerCount < MaxEvents)
            _pointer[_pointerCount++] = (pressed, Raylib.GetMousePosition());
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Right);
        if (right != _rightDown)
        {
            _rightDown = right;
            Add(right ? InputEvent.KeyDown(InputNames.MouseRight) : InputEvent.KeyUp(InputNames.MouseRight));
        }

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.F11 || alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter) _fullscreenAsked = true;
            else if (key == KeyboardKey.F12) _screenshotAsked = true;
            else if (Enum.IsDefined(key) && _keysDown.Add(key)) Add(InputEvent.KeyDown(key.ToString()));
        }
        // A key that came up: also one pressed and let go between two polls, so its press is kept.
        _released.Clear();
        foreach (var key in _keysDown)
            if (!Raylib.IsKeyDown(key)) _released.Add(key);
        foreach (var key in _released)
        {
            _keysDown.Remove(key);
            Add(InputEvent.KeyUp(key.ToString()));
        }

        if (!Raylib.IsGamepadAvailable(Pad)) return;
        foreach (var b in PadButtons)
        {
            bool down = Raylib.IsGamepadButtonDown(Pad, b);
            if (down == _padDown[(int)b]) continue;
            _padDown[(int)b] = down;
            Add(InputEvent.PadButton(b.ToString(), down));
        }
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        if (stick != _stick)
        {
            _stick = stick;
            _stickChanged = true;
        }
    }

    private void Add(in InputEvent e)
    {
        if (_buttonCount < MaxEvents) _buttons[_buttonCount++] = e;
    }

    /// <summary>Whether F11 or Alt+Enter was pressed since the last call.</summary>
    public bool TakeFullscreenToggle()
    {
        bool asked = _fullscreenAsked;
        _fullscreenAsked = false;
        return asked;
    }

    /// <summary>Whether F12 (a screenshot) was pressed since the last call.</summary>
    public bool TakeScreenshotRequest()
    {
        bool asked = _screenshotAsked;
        _screenshotAsked = false;
        return asked;
    }

    /// <summary>Forgets what was gathered (a scripted run ignores the real devices).</summary>
    public void Discard()
    {
        _pointerCount = 0;
        _buttonCount = 0;
        _stickChanged = false;
        _wasFocused = Raylib.IsWindowFocused();
    }

    /// <summary>
    /// Hands everything gathered since the last frame to the game: each press and release where it
    /// happened, then the pointer's present state (off the screen while it is over the bars or out
    /// of the window and not held); keys, pad buttons and the stick in order; a lost focus once.
    /// </summary>
    public void Feed(HeadlessGame game)
    {
        var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        for (int i = 0; i < _pointerCount; i++)
            game.Apply(InputEvent.Pointer(_pointer[i].Down, Letterbox.WindowToGame(_pointer[i].Window, windowSize)));
        _pointerCount = 0;
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var mouse = Raylib.GetMousePosition();
        var view = Letterbox.Fit(windowSize);
        bool over = Raylib.IsCursorOnScreen() && mouse.X >= view.X && mouse.Y >= view.Y
            && mouse.X <= view.X + view.Width && mouse.Y <= view.Y + view.Height;
        game.Apply(InputEvent.Pointer(held, over || held ? Letterbox.WindowToGame(mouse, windowSize) : new Vector2(-1f, -1f)));

        for (int i = 0; i < _buttonCount; i++) game.Apply(_buttons[i]);
        _buttonCount = 0;
        if (_stickChanged) game.Apply(InputEvent.PadAxis(_stick.X, _stick.Y));
        _stickChanged = false;

        bool focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused) game.Apply(InputEvent.FocusLost());
        _wasFocused = focused;
    }
}
