using System.Numerics;
using Cloudburst.Game;
using Raylib_cs;

namespace Cloudburst.Desktop;

/// <summary>
/// The real mouse and keyboard, gathered after every poll of the window's events and handed to
/// the game once per display frame. Every press and release goes through an <see cref="InputLatch"/>:
/// mouse-button edges as the window layer delivers them (<see cref="MouseButtonTap"/>, where it
/// installs), key presses from Raylib's key queue, and the state after each poll for whatever those
/// missed; so a click or key shorter than a frame, even one inside a single batch of events,
/// reaches the game as a press in one frame and a release in a later one.
/// </summary>
internal sealed class RealInput
{
    private const int Pointer = 0;

    /// <summary>Keys the game hears, by the names it knows them by; their control index is 1 + the position here.</summary>
    private static readonly (KeyboardKey Key, string Name)[] GameKeys =
    {
        (KeyboardKey.Escape, "Escape"),
        (KeyboardKey.P, "P"),
    };

    private readonly InputLatch _latch = new(1 + GameKeys.Length);

    /// <summary>Keys of the replay viewer (pause, step, speed, stop), counted as pressed between frames.</summary>
    private static readonly KeyboardKey[] WatchKeys = { KeyboardKey.Space, KeyboardKey.Right, KeyboardKey.F, KeyboardKey.Escape };
    private readonly int[] _watchPresses = new int[WatchKeys.Length];
    private bool _fullscreenAsked;

    /// <summary>Why the mouse-button tap is not in place, or null when it is (or not yet tried).</summary>
    public string? TapProblem { get; private set; }

    /// <summary>Starts hearing mouse-button events as they come (once the window is open).</summary>
    public void Attach()
    {
        TapProblem = MouseButtonTap.TryInstall((button, down) =>
        {
            if (button == (int)MouseButton.Left) _latch.Report(Pointer, down, Raylib.GetMousePosition());
        });
    }

    /// <summary>Reads what the last poll brought. Call right after every PollInputEvents.</summary>
    public void Sample()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.F11 || alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter) _fullscreenAsked = true;
            else
            {
                for (int i = 0; i < WatchKeys.Length; i++)
                    if (WatchKeys[i] == key && _watchPresses[i] < 8) _watchPresses[i]++;
                for (int i = 0; i < GameKeys.Length; i++)
                    if (GameKeys[i].Key == key) _latch.Report(1 + i, true);
            }
        }
        for (int i = 0; i < GameKeys.Length; i++) _latch.Report(1 + i, Raylib.IsKeyDown(GameKeys[i].Key));
        // Without the tap, a press that is still down (or a release that is still up) after the poll is seen here.
        _latch.Report(Pointer, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition());
    }

    /// <summary>Whether F11 or Alt+Enter was pressed since the last call.</summary>
    public bool TakeFullscreenToggle()
    {
        bool asked = _fullscreenAsked;
        _fullscreenAsked = false;
        return asked;
    }

    /// <summary>Forgets what was gathered (a scripted run ignores the real devices).</summary>
    public void Discard()
    {
        _latch.Discard();
        Array.Clear(_watchPresses);
    }

    /// <summary>
    /// Hands this frame's input to the game: the pointer's state (one change per frame, at the
    /// place it happened), Escape and P when pressed, and a focus loss when the player left the window.
    /// </summary>
    public void Feed(HeadlessGame game, bool left)
    {
        _latch.NextFrame();
        var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var at = _latch.Latched(Pointer) ? _latch.At(Pointer) : Raylib.GetMousePosition();
        HandPointer(game, _latch.IsDown(Pointer), Letterbox.WindowToGame(at, windowSize));
        for (int i = 0; i < GameKeys.Length; i++)
            if (_latch.WasPressed(1 + i)) game.Key(GameKeys[i].Name);
        if (left) game.FocusLost();
    }

    /// <summary>
    /// Hands one pointer state to the game as the script events that reach it (down, move, up).
    /// A state the game already has is dropped: it would change nothing, and a replay records
    /// only what the player did.
    /// </summary>
    internal static void HandPointer(HeadlessGame game, bool down, Vector2 at)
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

    /// <summary>Whether <paramref name="key"/> (one of the replay viewer's keys) was pressed since the last call, taking one press.</summary>
    public bool TakeKey(KeyboardKey key)
    {
        for (int i = 0; i < WatchKeys.Length; i++)
        {
            if (WatchKeys[i] != key || _watchPresses[i] == 0) continue;
            _watchPresses[i]--;
            return true;
        }
        return false;
    }
}
