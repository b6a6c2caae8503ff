using System.Numerics;

namespace Cloudburst.Desktop;

/// <summary>
/// Presses and releases of buttons and keys, as the window's events reported them, handed on one
/// change per control per frame. A click shorter than a frame (a touchpad tap, a scripted click)
/// comes in one batch of events; the window's own state would show only "up" before and after, so
/// every edge is reported here in order (from the event callbacks where the host has them, and
/// from the state after each poll) and the frame sees "pressed", then "released" a frame later.
/// Controls are small indexes chosen by the host: mouse buttons and keys alike. No Raylib in here.
/// </summary>
public sealed class InputLatch
{
    /// <summary>Edges kept per control; beyond that a new edge cancels the last one kept.</summary>
    public const int MaxQueued = 16;

    private sealed class Control
    {
        public readonly (bool Down, Vector2 At)[] Queue = new (bool, Vector2)[MaxQueued];
        public int Head, Count;
        public bool Latest;          // the state after every edge reported so far
        public bool Down, Pressed, Released;
        public Vector2 At;
    }

    private readonly Control[] _controls;

    public InputLatch(int controls)
    {
        _controls = new Control[controls];
        for (int i = 0; i < controls; i++) _controls[i] = new Control();
    }

    /// <summary>Reports that <paramref name="control"/> is (or went) down or up, at a pointer position where it has one.
    /// A report that changes nothing is ignored, so the state after a poll may be reported every time.</summary>
    public void Report(int control, bool down, Vector2 at = default)
    {
        var c = _controls[control];
        if (down == c.Latest) return;
        if (c.Count == MaxQueued)
        {
            // Full: this edge undoes the last one kept (a press and its release both go).
            c.Count--;
            c.Latest = down;
            return;
        }
        c.Queue[(c.Head + c.Count) % MaxQueued] = (down, at);
        c.Count++;
        c.Latest = down;
    }

    /// <summary>Begins a frame: each control takes its next reported edge, if any.</summary>
    public void NextFrame()
    {
        foreach (var c in _controls)
        {
            c.Pressed = c.Released = false;
            if (c.Count == 0) continue;
            var (down, at) = c.Queue[c.Head];
            c.Head = (c.Head + 1) % MaxQueued;
            c.Count--;
            c.Down = down;
            c.At = at;
            if (down) c.Pressed = true; else c.Released = true;
        }
    }

    /// <summary>Forgets the edges not yet handed on; the controls take their latest state at once.</summary>
    public void Discard()
    {
        foreach (var c in _controls)
        {
            c.Count = 0;
            c.Pressed = c.Released = false;
            c.Down = c.Latest;
        }
    }

    public bool IsDown(int control) => _controls[control].Down;
    public bool WasPressed(int control) => _controls[control].Pressed;
    public bool WasReleased(int control) => _controls[control].Released;

    /// <summary>Where this frame's edge happened, or while edges wait, where the last one handed on did.</summary>
    public Vector2 At(int control) => _controls[control].At;

    /// <summary>Whether this frame's state came from a reported edge, or edges still wait: then
    /// <see cref="At"/> is the position that goes with the state.</summary>
    public bool Latched(int control) => _controls[control].Pressed || _controls[control].Released || _controls[control].Count > 0;
}
