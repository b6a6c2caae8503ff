using System.Numerics;
using Cloudburst.Platform.Core;

namespace Cloudburst.Platform.UI;

/// <summary>
/// Screen-space UI: routes the pointer to buttons and sliders. A press selects the topmost
/// interactive element under the pointer (the last drawn); while the pointer is held that element
/// is the selected one; a release over the same button clicks it.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    // Room for more canvases than the screens have, so that none shown grows a list.
    private readonly List<UiCanvas> _canvases = new(CanvasRoom);
    // Room for every element of the screens, so that the first pointer over a full canvas grows nothing.
    private readonly List<UiElement> _scratch = new(512);
    private readonly List<UiCanvas> _sortedScratch = new(CanvasRoom);
    private const int CanvasRoom = 32;

    internal UiSystem(World world) => _world = world;

    /// <summary>The element being pressed, or null ("a UI element is selected").</summary>
    public UiElement? Selected { get; private set; }
    public bool IsElementSelected => Selected is not null;

    /// <summary>Makes <paramref name="e"/> the element being pressed, as a press on it would (a replay begins a fresh world mid-press).</summary>
    public void Select(UiElement? e)
    {
        if (Selected is UiButton was) was.IsPressed = false;
        Selected = e;
        if (e is UiButton b) b.IsPressed = true;
        if (e is UiSlider s) s.IsPressed = true;
    }
    /// <summary>The control that the keys or the pad would press (menus); null when none.</summary>
    public UiElement? Focused { get; set; }
    /// <summary>Whether the focus ring is drawn: after the keys or the pad moved or used the focus, until the pointer is used.</summary>
    public bool FocusVisible { get; set; }
    public IReadOnlyList<UiCanvas> Canvases => _canvases;
    /// <summary>
    /// Which controls may take the pointer now (null: every one shown). The game's screen flow
    /// sets it, so that a control drawn on a screen it does not belong to is never pressed.
    /// </summary>
    public Func<UiElement, bool>? TakesInput { get; set; }

    internal void AddCanvas(UiCanvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        _sortedScratch.EnsureCapacity(_canvases.Count);
    }
    internal void RemoveCanvas(UiCanvas c) => _canvases.Remove(c);

    /// <summary>Game-screen pixels (origin bottom left) to canvas pixels (origin centre).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X - _world.Screen.width * 0.5f, screen.Y - _world.Screen.height * 0.5f);
    public Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X + _world.Screen.width * 0.5f, canvas.Y + _world.Screen.height * 0.5f);

    /// <summary>Canvases in drawing order (by sorting order, then first shown first).</summary>
    public IReadOnlyList<UiCanvas> SortedCanvases()
    {
        _sortedScratch.Clear();
        _sortedScratch.AddRange(_canvases);
        for (int i = 1; i < _sortedScratch.Count; i++)
        {
            var c = _sortedScratch[i];
            int j = i - 1;
            while (j >= 0 && _sortedScratch[j].sortingOrder > c.sortingOrder) { _sortedScratch[j + 1] = _sortedScratch[j]; j--; }
            _sortedScratch[j + 1] = c;
        }
        return _sortedScratch;
    }

    /// <summary>The topmost interactive element under a canvas point, or null.</summary>
    public UiElement? HitTest(Vector2 canvasPoint)
    {
        UiElement? top = null;
        var sorted = SortedCanvases();
        for (int ci = 0; ci < sorted.Count; ci++)
        {
            _scratch.Clear();
            sorted[ci].gameObject.GetComponentsInChildren(_scratch);
            for (int i = 0; i < _scratch.Count; i++)
            {
                var e = _scratch[i];
                if (!e.raycastTarget || !e.isActiveAndEnabled) continue;
                if (e is UiButton b && !b.interactable) continue;
                if (TakesInput is { } takes && !takes(e)) continue;
                e.GetCanvasRect(out var min, out var max);
                if (canvasPoint.X >= min.X && canvasPoint.X <= max.X && canvasPoint.Y >= min.Y && canvasPoint.Y <= max.Y) top = e;
            }
        }
        return top;
    }

    internal void ProcessPointer()
    {
        var input = _world.Input;
        var canvasPoint = ScreenToCanvas(input.pointerPosition);
        var hover = HitTest(canvasPoint);
        foreach (var c in _canvases)
        {
            _scratch.Clear();
            c.gameObject.GetComponentsInChildren(_scratch);
            foreach (var e in _scratch)
                if (e is UiButton b) b.IsHovered = ReferenceEquals(b, hover);
        }

        if (Selected is not null && (!Selected.isActiveAndEnabled || TakesInput is { } takes && !takes(Selected))) Release(click: false);

        if (input.pointerPressed)
        {
            Selected = hover;
            if (Selected is UiButton b) b.IsPressed = true;
            if (Selected is UiSlider s) { s.IsPressed = true; Drag(s, canvasPoint); }
        }
        else if (input.pointerHeld && Selected is UiSlider s)
        {
            Drag(s, canvasPoint);
        }

        if (input.pointerReleased && Selected is not null)
            Release(click: ReferenceEquals(hover, Selected));
    }

    private void Release(bool click)
    {
        var sel = Selected;
        Selected = null;
        if (sel is UiButton b)
        {
            b.IsPressed = false;
            if (click && b.isActiveAndEnabled) b.onClick?.Invoke();
        }
        else if (sel is UiSlider s) s.IsPressed = false;
    }

    private static void Drag(UiSlider s, Vector2 canvasPoint)
    {
        s.GetCanvasRect(out var min, out var max);
        float t = max.X > min.X ? MathX.Clamp01((canvasPoint.X - min.X) / (max.X - min.X)) : 0f;
        s.value = s.minValue + t * (s.maxValue - s.minValue);
    }

    /// <summary>Screen pixel (origin top left) at the centre of a UI element, for scripted clicks.</summary>
    public Vector2 TopLeftScreenCenterOf(UiElement e)
    {
        e.GetCanvasRect(out var min, out var max);
        var s = CanvasToScreen((min + max) * 0.5f);
        return new Vector2(s.X, _world.Screen.height - s.Y);
    }
}
