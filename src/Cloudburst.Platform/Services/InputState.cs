using System.Numerics;

namespace Cloudburst.Platform;

/// <summary>
/// Pointer (one touch, or the left mouse button) and key presses for the current frame. Hosts
/// and the headless harness queue events; each frame takes queued events up to and including the
/// first change of the button, so a press and a release never collapse into one frame.
/// Positions are game-screen pixels with the origin at the bottom left and y up (engine
/// convention); <see cref="QueuePointer"/> takes top-left pixels as windows and scripts use them.
/// </summary>
public sealed class InputState
{
    private readonly Queue<(bool down, Vector2 pos)> _pointerEvents = new();
    private readonly List<string> _queuedKeys = new();
    private readonly List<string> _keysThisFrame = new();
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

    /// <summary>Queues the pointer state; <paramref name="topLeftPixels"/> has its origin at the top left.</summary>
    public void QueuePointer(bool down, Vector2 topLeftPixels) =>
        _pointerEvents.Enqueue((down, new Vector2(topLeftPixels.X, ScreenHeight - topLeftPixels.Y)));

    public void QueueKey(string keyName) => _queuedKeys.Add(keyName);
    public void QueueFocusLost() => _focusLostQueued = true;

    public bool GetKeyDown(string keyName)
    {
        for (int i = 0; i < _keysThisFrame.Count; i++)
            if (string.Equals(_keysThisFrame[i], keyName, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    internal void BeginFrame()
    {
        pointerPressed = false;
        pointerReleased = false;
        while (_pointerEvents.Count > 0)
        {
            var (down, pos) = _pointerEvents.Dequeue();
            pointerPosition = pos;
            if (down != pointerHeld)
            {
                pointerHeld = down;
                if (down) pointerPressed = true; else pointerReleased = true;
                break;
            }
        }
        _keysThisFrame.Clear();
        _keysThisFrame.AddRange(_queuedKeys);
        _queuedKeys.Clear();
        focusLost = _focusLostQueued;
        _focusLostQueued = false;
    }
}
