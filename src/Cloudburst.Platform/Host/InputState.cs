using System.Numerics;

namespace Cloudburst.Platform.Host;

/// <summary>
/// Pointer (one touch, or the left mouse button), keys and one gamepad for the current frame.
/// Hosts and the headless harness queue events; each frame takes queued pointer events up to and
/// including the first change of the button, so a press and a release never collapse into one
/// frame. Key and gamepad-button events are all taken at the next frame, in order: a key that went
/// down counts as pressed in that frame even when it also came up again. Key names are the
/// keyboard-key names of the window library without their prefix ("Right", "A", "Space"), pad
/// button names likewise ("RightFaceDown", "MiddleRight"); both compare without regard to case.
/// Positions are game-screen pixels with the origin at the bottom left and y up (engine
/// convention); <see cref="QueuePointer"/> takes top-left pixels as windows and scripts use them.
/// </summary>
public sealed class InputState
{
    // Room for more keys and buttons at once than hands press, so that the first press (a pause
    // key minutes into a run) grows nothing.
    private const int KeyRoom = 16;
    private readonly Queue<(bool down, Vector2 pos)> _pointerEvents = new(KeyRoom);
    private readonly List<(string name, bool down)> _queuedKeys = new(KeyRoom);
    private readonly List<string> _keysThisFrame = new(KeyRoom);
    private readonly HashSet<string> _keysHeld = new(KeyRoom, StringComparer.OrdinalIgnoreCase);
    private readonly List<(string name, bool down)> _queuedPad = new(KeyRoom);
    private readonly List<string> _padThisFrame = new(KeyRoom);
    private readonly HashSet<string> _padHeld = new(KeyRoom, StringComparer.OrdinalIgnoreCase);
    private Vector2 _queuedAxis;
    private bool _focusLostQueued;

    public bool multiTouchEnabled = true;
    public bool pointerHeld { get; private set; }
    public bool pointerPressed { get; private set; }
    public bool pointerReleased { get; private set; }
    /// <summary>Pointer position in game-screen pixels, origin bottom left.</summary>
    public Vector2 pointerPosition { get; private set; }
    /// <summary>True in the frame after the window lost focus.</summary>
    public bool focusLost { get; private set; }
    public int ScreenHeight { get; set; } = Screen.DefaultHeight;
    /// <summary>Whether the pointer's position changed in this frame.</summary>
    public bool pointerMoved { get; private set; }
    /// <summary>Whether any pointer event has arrived yet (before one, the position means nothing).</summary>
    public bool pointerKnown { get; private set; }
    /// <summary>The gamepad's left stick: x right, y down, each -1 to 1, as the pad reports it.</summary>
    public Vector2 padAxis { get; private set; }
    public int ScreenWidth { get; set; } = Screen.DefaultWidth;

    /// <summary>Whether the pointer is known and over the game screen.</summary>
    public bool pointerInside => pointerKnown && pointerPosition.X >= 0f && pointerPosition.Y >= 0f
        && pointerPosition.X <= ScreenWidth && pointerPosition.Y <= ScreenHeight;

    /// <summary>Queues the pointer state; <paramref name="topLeftPixels"/> has its origin at the top left.</summary>
    public void QueuePointer(bool down, Vector2 topLeftPixels) =>
        _pointerEvents.Enqueue((down, new Vector2(topLeftPixels.X, ScreenHeight - topLeftPixels.Y)));

    /// <summary>A key pressed and let go again: it counts as pressed in the next frame and is not held after it.</summary>
    public void QueueKey(string keyName)
    {
        _queuedKeys.Add((keyName, true));
        _queuedKeys.Add((keyName, false));
    }

    /// <summary>A key goes down (<paramref name="down"/>) or comes up.</summary>
    public void QueueKeyState(string keyName, bool down) => _queuedKeys.Add((keyName, down));

    /// <summary>A gamepad button goes down or comes up.</summary>
    public void QueuePadButton(string buttonName, bool down) => _queuedPad.Add((buttonName, down));

    /// <summary>The left stick's position from the next frame on (x right, y down, -1 to 1).</summary>
    public void QueuePadAxis(Vector2 axis) => _queuedAxis = axis;

    public void QueueFocusLost() => _focusLostQueued = true;

    /// <summary>The pointer states queued for the frames to come, oldest first (origin bottom left), copied into <paramref name="into"/>.</summary>
    public void CopyPendingPointer(List<(bool Down, Vector2 Position)> into)
    {
        into.Clear();
        foreach (var e in _pointerEvents) into.Add(e);
    }

    /// <summary>
    /// Sets what the frames so far left: the pointer (held, where, whether any event came), the
    /// pointer states still queued (origin bottom left) and the keys and pad buttons held, none
    /// of them counting as pressed in the next frame. A replay begins a fresh world's input here
    /// where the recorded session's input stood.
    /// </summary>
    public void Restore(bool held, Vector2 position, bool known, IReadOnlyList<(bool Down, Vector2 Position)> pending,
        IEnumerable<string> keysHeld, IEnumerable<string> padHeld)
    {
        (pointerHeld, pointerPosition, pointerKnown) = (held, position, known);
        _pointerEvents.Clear();
        foreach (var e in pending) _pointerEvents.Enqueue(e);
        _keysHeld.Clear();
        foreach (var k in keysHeld) _keysHeld.Add(k);
        _padHeld.Clear();
        foreach (var b in padHeld) _padHeld.Add(b);
    }

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(string keyName) => Contains(_keysThisFrame, keyName);

    /// <summary>Whether the key is held down now.</summary>
    public bool IsKeyHeld(string keyName) => _keysHeld.Contains(keyName);

    /// <summary>Whether the gamepad button went down in this frame.</summary>
    public bool GetPadButtonDown(string buttonName) => Contains(_padThisFrame, buttonName);

    /// <summary>Whether the gamepad button is held down now.</summary>
    public bool IsPadButtonHeld(string buttonName) => _padHeld.Contains(buttonName);

    /// <summary>The keys that went down in this frame, in order.</summary>
    public IReadOnlyList<string> KeysDown => _keysThisFrame;

    /// <summary>The pad buttons that went down in this frame, in order.</summary>
    public IReadOnlyList<string> PadButtonsDown => _padThisFrame;

    /// <summary>Whether any key or pad button went down in this frame.</summary>
    public bool AnyButtonDown => _keysThisFrame.Count > 0 || _padThisFrame.Count > 0;

    private static bool Contains(List<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static void TakeButtons(List<(string name, bool down)> queued, List<string> pressed, HashSet<string> held)
    {
        pressed.Clear();
        for (int i = 0; i < queued.Count; i++)
        {
            var (name, down) = queued[i];
            if (down)
            {
                // A held key's repeats are not new presses.
                if (held.Add(name)) pressed.Add(name);
            }
            else held.Remove(name);
        }
        queued.Clear();
    }

    internal void BeginFrame()
    {
        pointerPressed = false;
        pointerReleased = false;
        var before = pointerPosition;
        while (_pointerEvents.Count > 0)
        {
            var (down, pos) = _pointerEvents.Dequeue();
            pointerPosition = pos;
            pointerKnown = true;
            if (down != pointerHeld)
            {
                pointerHeld = down;
                if (down) pointerPressed = true; else pointerReleased = true;
                break;
            }
        }
        pointerMoved = pointerPosition != before;
        TakeButtons(_queuedKeys, _keysThisFrame, _keysHeld);
        TakeButtons(_queuedPad, _padThisFrame, _padHeld);
        padAxis = _queuedAxis;
        focusLost = _focusLostQueued;
        _focusLostQueued = false;
    }
}
