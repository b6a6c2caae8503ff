using System.Numerics;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Shell;
using Cloudburst.Game.Vocabulary;
using Raylib_cs;

namespace Cloudburst.Desktop.Window;

/// <summary>
/// The real mouse, keyboard and first gamepad, gathered after every poll of the window's events
/// and handed to the game once per display frame through the harness's one input entry point
/// (<see cref="HeadlessGame.Apply"/>). Every press and release goes through an <see cref="InputLatch"/>:
/// mouse-button edges as the window layer delivers them (<see cref="WindowEventTap"/>, where it
/// installs), key presses from Raylib's key queue, and the state after each poll for whatever those
/// missed; so a click or key shorter than a frame, even one inside a single batch of events,
/// reaches the game as a press in one frame and a release in a later one.
/// </summary>
internal sealed class RealInput
{
    private const int Pointer = 0;
    private const int RightButton = 1;
    private const int FirstKey = 2;
    private const int Pad = 0;

    /// <summary>Keys the game hears: every key, since any may be bound to an action, by the names it knows them by.</summary>
    // These tables are made before the window opens, so they are made with plain loops and the
    // untyped enum calls: code generic over the window library's enums is not compiled ahead of
    // time, and compiling it held the window back by about 10 ms.
    private static readonly KeyboardKey[] GameKeys = KeysNamed(InputNames.Keys);
    private static readonly string[] KeyNames = NamesOf(GameKeys);

    private static readonly GamepadButton[] PadButtons = PadButtonsButUnknown();
    private static readonly string[] PadNames = NamesOf(PadButtons);

    private static KeyboardKey[] KeysNamed(IReadOnlyList<string> names)
    {
        var keys = new KeyboardKey[names.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = (KeyboardKey)Enum.Parse(typeof(KeyboardKey), names[i]);
        return keys;
    }

    private static GamepadButton[] PadButtonsButUnknown()
    {
        var all = (GamepadButton[])Enum.GetValues(typeof(GamepadButton));
        var buttons = new GamepadButton[all.Length - 1];
        int n = 0;
        foreach (var b in all)
            if (b != GamepadButton.Unknown) buttons[n++] = b;
        return buttons;
    }

    private static string[] NamesOf(Array values)
    {
        var names = new string[values.Length];
        for (int i = 0; i < names.Length; i++) names[i] = values.GetValue(i)!.ToString()!;
        return names;
    }
    private static int FirstPad => FirstKey + GameKeys.Length;

    /// <summary>Keys of the replay viewer (pause, step, speed, stop), counted as pressed between frames.</summary>
    private static readonly KeyboardKey[] WatchKeys = { KeyboardKey.Space, KeyboardKey.Right, KeyboardKey.F, KeyboardKey.Escape, KeyboardKey.T };

    /// <summary>The pad button that takes over a watched replay (Y).</summary>
    public const GamepadButton TakeOverButton = GamepadButton.RightFaceUp;
    private bool _takeOverPressed;
    private readonly int[] _watchPresses = new int[WatchKeys.Length];

    private readonly InputLatch _latch = new(FirstKey + GameKeys.Length + PadButtons.Length);
    private Vector2 _stick;
    private bool _stickChanged;
    private bool _fullscreenAsked;
    private bool _screenshotAsked;
    private readonly bool[] _padWasDown = new bool[PadButtons.Length];

    /// <summary>The keys and buttons the player bound; the screenshot and fullscreen ones are the host's.</summary>
    public ControlBindings Bindings { get; set; } = new();

    // While the controls panel waits for a key, every key goes to the game, the host's own too.
    private bool Capturing => Game?.CapturingBinding ?? false;

    /// <summary>The game being played, asked whether its controls panel waits for a key.</summary>
    public HeadlessGame? Game { get; set; }

    private bool Is(KeyboardKey key, ControlAction action) =>
        string.Equals(KeyNames[Array.IndexOf(GameKeys, key)], Bindings.Key(action), StringComparison.OrdinalIgnoreCase);

    /// <summary>A mouse button went down or up, as the window layer delivered it (within a poll).</summary>
    public void ButtonEvent(int button, bool down)
    {
        if (button == (int)MouseButton.Left) _latch.Report(Pointer, down, Raylib.GetMousePosition());
        else if (button == (int)MouseButton.Right) _latch.Report(RightButton, down);
    }

    /// <summary>Reads what the last poll brought. Call right after every PollInputEvents.</summary>
    public void Sample()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            bool known = Array.IndexOf(GameKeys, key) >= 0;
            if (!Capturing && (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter || known && Is(key, ControlAction.Fullscreen))) _fullscreenAsked = true;
            else if (!Capturing && known && Is(key, ControlAction.Screenshot)) _screenshotAsked = true;
            else
            {
                int w = Array.IndexOf(WatchKeys, key);
                if (w >= 0 && _watchPresses[w] < 8) _watchPresses[w]++;
                int i = Array.IndexOf(GameKeys, key);
                if (i >= 0) _latch.Report(FirstKey + i, true);
            }
        }
        for (int i = 0; i < GameKeys.Length; i++) _latch.Report(FirstKey + i, Raylib.IsKeyDown(GameKeys[i]));
        // Without the tap, a press that is still down (or a release that is still up) after the poll is seen here.
        _latch.Report(Pointer, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition());
        _latch.Report(RightButton, Raylib.IsMouseButtonDown(MouseButton.Right));

        if (!Raylib.IsGamepadAvailable(Pad)) return;
        for (int i = 0; i < PadButtons.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(Pad, PadButtons[i]);
            _latch.Report(FirstPad + i, down);
            if (down && !_padWasDown[i] && PadButtons[i] == TakeOverButton) _takeOverPressed = true;
            if (down && !_padWasDown[i] && !Capturing)
            {
                if (PadNames[i] == Bindings.Pad(ControlAction.Fullscreen)) _fullscreenAsked = true;
                else if (PadNames[i] == Bindings.Pad(ControlAction.Screenshot)) _screenshotAsked = true;
            }
            _padWasDown[i] = down;
        }
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        if (stick != _stick)
        {
            _stick = stick;
            _stickChanged = true;
        }
    }

    /// <summary>Whether the fullscreen key (F11 unless rebound), its pad button or Alt+Enter was pressed since the last call.</summary>
    public bool TakeFullscreenToggle()
    {
        bool asked = _fullscreenAsked;
        _fullscreenAsked = false;
        return asked;
    }

    /// <summary>Whether the screenshot key (F12 unless rebound) or its pad button was pressed since the last call.</summary>
    public bool TakeScreenshotRequest()
    {
        bool asked = _screenshotAsked;
        _screenshotAsked = false;
        return asked;
    }

    /// <summary>Forgets what was gathered (a scripted run ignores the real devices).</summary>
    public void Discard()
    {
        _latch.Discard();
        _stickChanged = false;
        Array.Clear(_watchPresses);
        _takeOverPressed = false;
    }

    /// <summary>Whether the take-over pad button was pressed since the last call (or the last discard).</summary>
    public bool TakeTakeOverButton()
    {
        bool pressed = _takeOverPressed;
        _takeOverPressed = false;
        return pressed;
    }

    /// <summary>Whether <paramref name="key"/> (one of the replay viewer's keys) was pressed since the last call, taking one press.</summary>
    public bool TakeKey(KeyboardKey key)
    {
        int w = Array.IndexOf(WatchKeys, key);
        if (w < 0 || _watchPresses[w] == 0) return false;
        _watchPresses[w]--;
        return true;
    }

    /// <summary>
    /// Hands this frame's input to the game: the pointer's state (one change per frame, at the
    /// place it happened; off the screen while it rests over the bars or outside the window), each
    /// key, right button and pad button that went down or up, the stick when it moved, and a focus
    /// loss when the player left the window.
    /// </summary>
    public void Feed(HeadlessGame game, bool left)
    {
        _latch.NextFrame();
        var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool latched = _latch.Latched(Pointer);
        bool down = _latch.IsDown(Pointer);
        var at = latched ? _latch.At(Pointer) : Raylib.GetMousePosition();
        var view = Letterbox.Fit(windowSize);
        bool over = Raylib.IsCursorOnScreen() && at.X >= view.X && at.Y >= view.Y && at.X <= view.X + view.Width && at.Y <= view.Y + view.Height;
        game.Apply(InputEvent.Pointer(down, over || down || latched ? Letterbox.WindowToGame(at, windowSize) : new Vector2(-1f, -1f)));

        Edge(game, RightButton, InputNames.MouseRight, pad: false);
        for (int i = 0; i < GameKeys.Length; i++) Edge(game, FirstKey + i, KeyNames[i], pad: false);
        for (int i = 0; i < PadButtons.Length; i++) Edge(game, FirstPad + i, PadNames[i], pad: true);
        if (_stickChanged) game.Apply(InputEvent.PadAxis(_stick.X, _stick.Y));
        _stickChanged = false;
        if (left) game.Apply(InputEvent.FocusLost());
    }

    private void Edge(HeadlessGame game, int control, string name, bool pad)
    {
        if (_latch.WasPressed(control)) game.Apply(pad ? InputEvent.PadButton(name, true) : InputEvent.KeyDown(name));
        else if (_latch.WasReleased(control)) game.Apply(pad ? InputEvent.PadButton(name, false) : InputEvent.KeyUp(name));
    }
}
