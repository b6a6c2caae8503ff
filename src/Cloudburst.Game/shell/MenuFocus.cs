using Cloudburst.Game.Game;

namespace Cloudburst.Game.Shell;

/// <summary>
/// Moves the focus between the controls of the shown panel with the arrows, the d-pad or the
/// stick, nearest first in the direction asked; Enter or pad A presses the focused control as a
/// click would. Left and right on a focused slider move it in tenths. A panel opens with its
/// first control focused; the ring shows once the keys or the pad are used and hides when the
/// pointer is.
/// </summary>
public sealed class MenuFocus
{
    private const float StickEdge = 0.5f;

    // Room for every element of the largest panel, so that the first look at one grows nothing.
    private readonly List<UiElement> _scratch = new(ElementRoom);
    private readonly List<UiElement> _controls = new(ElementRoom);
    private const int ElementRoom = 512;
    private GameObject? _panel;
    private Vector2 _stickWas;
    // The last menu input came from the keys or the pad (not the pointer).
    private bool _keysInUse;

    /// <summary>
    /// The stick as the focus last saw it: a push counts when the stick crosses half way from
    /// here. A replay that enters a run sets it as the recorded session left it.
    /// </summary>
    public Vector2 StickWas
    {
        get => _stickWas;
        set => _stickWas = value;
    }

    /// <summary>The controls that can take the focus on the current panel, in building order.</summary>
    public IReadOnlyList<UiElement> Controls => _controls;

    /// <summary>One frame: follow <paramref name="panel"/> (null when no menu is shown) and act on the keys.</summary>
    public void Step(World world, GameObject? panel)
    {
        var ui = world.UI;
        var input = world.Input;
        if (input.pointerPressed || (input.pointerMoved && input.pointerInside))
        {
            ui.FocusVisible = false;
            _keysInUse = false;
        }
        if (input.AnyButtonDown) _keysInUse = true;
        Gather(panel);
        if (!ReferenceEquals(panel, _panel) || ui.Focused is null || !_controls.Contains(ui.Focused))
        {
            // A panel that opens while the keys or the pad are in use shows at once which control Enter presses.
            if (!ReferenceEquals(panel, _panel) && _keysInUse && _controls.Count > 0) ui.FocusVisible = true;
            _panel = panel;
            ui.Focused = _controls.Count > 0 ? _controls[0] : null;
        }
        var dir = Direction(input);
        if (ui.Focused is null) return;
        if (dir != Vector2.Zero)
        {
            ui.FocusVisible = true;
            if (ui.Focused is UiSlider slider && dir.X != 0f)
            {
                float step = (slider.maxValue - slider.minValue) / 10f;
                float v = MathF.Round((slider.value - slider.minValue) / step) * step + slider.minValue + dir.X * step;
                slider.value = v;
                return;
            }
            ui.Focused = Nearest(ui.Focused, dir) ?? ui.Focused;
        }
        if (GameSession.Of(world).Settings.Controls.Pressed(input, ControlAction.Confirm))
        {
            ui.FocusVisible = true;
            if (ui.Focused is UiButton { interactable: true } b && b.isActiveAndEnabled) b.onClick?.Invoke();
        }
    }

    private void Gather(GameObject? panel)
    {
        _controls.Clear();
        if (panel is null || !panel.activeInHierarchy) return;
        _scratch.Clear();
        panel.GetComponentsInChildren(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var e = _scratch[i];
            if (!e.isActiveAndEnabled) continue;
            if (e is UiButton { interactable: true } || e is UiSlider) _controls.Add(e);
        }
    }

    private Vector2 Direction(InputState input)
    {
        float x = 0f, y = 0f;
        if (input.GetKeyDown("Left") || input.GetPadButtonDown("LeftFaceLeft")) x -= 1f;
        if (input.GetKeyDown("Right") || input.GetPadButtonDown("LeftFaceRight")) x += 1f;
        if (input.GetKeyDown("Up") || input.GetPadButtonDown("LeftFaceUp")) y += 1f;
        if (input.GetKeyDown("Down") || input.GetPadButtonDown("LeftFaceDown")) y -= 1f;
        // The stick counts once each time it is pushed past half way (y down on the pad).
        var s = input.padAxis;
        if (s.X <= -StickEdge && _stickWas.X > -StickEdge) x -= 1f;
        if (s.X >= StickEdge && _stickWas.X < StickEdge) x += 1f;
        if (s.Y <= -StickEdge && _stickWas.Y > -StickEdge) y += 1f;
        if (s.Y >= StickEdge && _stickWas.Y < StickEdge) y -= 1f;
        _stickWas = s;
        // One direction at a time: a horizontal press wins over a vertical one in the same frame.
        return x != 0f ? new Vector2(MathF.Sign(x), 0f) : new Vector2(0f, MathF.Sign(y));
    }

    /// <summary>The control nearest to <paramref name="from"/> that lies in <paramref name="dir"/>, favouring ones in line with it.</summary>
    private UiElement? Nearest(UiElement from, Vector2 dir)
    {
        var c = Centre(from);
        UiElement? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _controls.Count; i++)
        {
            var e = _controls[i];
            if (ReferenceEquals(e, from)) continue;
            var d = Centre(e) - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = e; }
        }
        return best;
    }

    private static Vector2 Centre(UiElement e)
    {
        e.GetCanvasRect(out var min, out var max);
        return (min + max) * 0.5f;
    }
}
