namespace Cloudburst.Desktop;

/// <summary>
/// What the window's event polls reported, kept until the loop acts on it. The loop may poll
/// several times per frame (it polls while it waits for the display), and each poll overwrites
/// the window's "close requested", focus and minimised state; so every poll is reported here and a
/// close request or a departure (focus lost, minimised) seen in any of them is kept. The events
/// themselves are reported too where the host hears them, so that a focus lost and regained, or a
/// minimise and restore, within one batch of events still counts. No Raylib in here.
/// </summary>
public sealed class WindowEventLatch
{
    private bool _focused = true;
    private bool _minimised;
    private bool _leftPending;

    /// <summary>A close request (the close button, Alt+F4, the window manager) was seen; it stays set.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Whether the window had the focus at the last poll.</summary>
    public bool Focused => _focused;

    /// <summary>Whether the window was minimised at the last poll.</summary>
    public bool Minimised => _minimised;

    /// <summary>The loop should act before polling again: the window is to close, or the player
    /// left and the game must hear of it (and pause) before a minimised window's polls may wait.</summary>
    public bool Urgent => CloseRequested || _leftPending;

    /// <summary>The window is minimised and the loop has taken the departure: nothing is to be done
    /// until the window's next event, so its polls may wait for one.</summary>
    public bool WaitForEvents => _minimised && !Urgent;

    /// <summary>Reports one poll: the close flag, focus and minimised state it left.</summary>
    public void Observe(bool closeRequested, bool focused, bool minimised)
    {
        if (closeRequested) CloseRequested = true;
        Focus(focused);
        Iconify(minimised);
    }

    /// <summary>Reports a focus event as it is delivered (within a poll, before <see cref="Observe"/>).</summary>
    public void Focus(bool focused)
    {
        if (_focused && !focused) _leftPending = true;
        _focused = focused;
    }

    /// <summary>Reports a minimise or restore event as it is delivered.</summary>
    public void Iconify(bool minimised)
    {
        if (!_minimised && minimised) _leftPending = true;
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
