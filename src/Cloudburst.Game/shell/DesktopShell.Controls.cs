using Cloudburst.Game.Game;

namespace Cloudburst.Game.Shell;

// The controls panel: rebinding a key or a pad button, clashes refused, RESET; and the bound
// keys' names on the how-to page.
public sealed partial class DesktopShell
{
    public GameObject? controlsPanel;
    public UiText[] bindingKeys = Array.Empty<UiText>();
    public UiText[] bindingPads = Array.Empty<UiText>();
    public UiText? bindingMessage;

    private ControlAction? _rebinding;
    private bool _rebindingPad;

    /// <summary>True while the controls panel waits for the key or button to bind: every key then goes to it.</summary>
    public bool CapturingBinding => _rebinding is not null;

    public void PressedButtonControls()
    {
        ShowBindings();
        if (bindingMessage is not null) bindingMessage.text = "PRESS A KEY OR A BUTTON TO CHANGE IT";
        ui.EnterDesktopPanel(nameof(PressedButtonControls));
    }

    public void CloseControls()
    {
        _rebinding = null;
        ui.EnterDesktopPanel(nameof(CloseControls));
    }

    /// <summary>Waits for the next key (or pad button) to bind to <paramref name="action"/>.</summary>
    public void BeginRebind(ControlAction action, bool pad)
    {
        _rebinding = action;
        _rebindingPad = pad;
        ShowBindings();
        if (bindingMessage is not null)
            bindingMessage.text = (pad ? "PRESS A PAD BUTTON FOR " : "PRESS A KEY FOR ") + ControlBindings.Caption(action) + "\nCLICK TO CANCEL";
    }

    public void ResetControls()
    {
        _rebinding = null;
        Session.Settings.ResetControls();
        ShowBindings();
        if (bindingMessage is not null) bindingMessage.text = "EVERY KEY AND BUTTON IS BACK TO ITS DEFAULT";
    }

    /// <summary>One frame of waiting for a key: the first key (or button) pressed is bound, unless it clashes.</summary>
    private void RebindStep()
    {
        var action = _rebinding!.Value;
        var input = World.Input;
        if (input.pointerPressed)
        {
            _rebinding = null;
            ShowBindings();
            if (bindingMessage is not null) bindingMessage.text = ControlBindings.Caption(action) + " STAYS AS IT WAS";
            return;
        }
        var pressed = _rebindingPad ? input.PadButtonsDown : input.KeysDown;
        for (int i = 0; i < pressed.Count; i++)
        {
            string? name = Canonical(pressed[i], _rebindingPad);
            if (name is null) continue;
            var settings = Session.Settings;
            string caption = _rebindingPad ? ControlBindings.PadCaption(name) : ControlBindings.KeyCaption(name);
            if (settings.Bind(action, name, _rebindingPad, out var clash))
            {
                _rebinding = null;
                ShowBindings();
                if (bindingMessage is not null) bindingMessage.text = ControlBindings.Caption(action) + ": " + caption;
            }
            else if (clash is { } other && bindingMessage is not null)
            {
                bindingMessage.text = caption + " IS ALREADY " + ControlBindings.Caption(other) + "\nTRY ANOTHER, OR CLICK TO CANCEL";
                bindingMessage.color = UiBuild.TextWarm;
            }
            return;
        }
    }

    // The name as the bindings spell it; the mouse's right button is not a key to bind.
    private static string? Canonical(string name, bool pad)
    {
        var names = pad ? InputNames.PadButtons : InputNames.Keys;
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase)) return names[i];
        return null;
    }

    /// <summary>Shows each action's key and button (the one being rebound as "...").</summary>
    public void ShowBindings()
    {
        if (bindingMessage is not null) bindingMessage.color = UiBuild.TextDim;
        var c = Session.Settings.Controls;
        foreach (var a in ControlBindings.All)
        {
            int i = (int)a;
            if (i < bindingKeys.Length) bindingKeys[i].text = _rebinding == a && !_rebindingPad ? "..." : ControlBindings.KeyCaption(c.Key(a));
            if (i < bindingPads.Length) bindingPads[i].text = _rebinding == a && _rebindingPad ? "..." : ControlBindings.PadCaption(c.Pad(a));
        }
    }
}
