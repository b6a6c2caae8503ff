namespace Cloudburst.Desktop;

/// <summary>
/// What the window's event polls reported, kept until the loop acts on it. The loop may poll
/// several times per frame (it polls while it waits for the display), and each poll overwrites
/// the window's "close requested", focus and minimised state; so every poll is reported here and a
/// close request or a departure (focus lost, minimised) seen in any of them is kept. No Raylib in
/// here: the host feeds it after every poll.
/// </summary>
public sealed class WindowEventLatch
{
    private bool _focused = true;
    private bool _minimised;
    private bool _leftPending;

    /// <summary>A close request (the close button, Alt+F4, the window manager) was seen; it stays set.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Whether the window was minimised at the last poll.</summary>
    public bool Minimised => _minimised;

    /// <summary>The loop should act before polling again: the next poll may block (a minimised
    /// window waits for events) or the window is to close.</summary>
    public bool Urgent => CloseRequested || _leftPending;

    /// <summary>Reports one poll: the close flag, focus and minimised state it left.</summary>
    public void Observe(bool closeRequested, bool focused, bool minimised)
    {
        if (closeRequested) CloseRequested = true;
        if ((_focused && !focused) || (!_minimised && minimised)) _leftPending = true;
        _focused = focused;
        _minimised = minimised;
    }

    /// <summary>Whether the player left the window (it lost the focus or was minimised) since the last call.</summary>
    public bool TakeLeft()
    {
        bool left = _leftPending;
        _leftPending = false;
        return left;
    }
}
