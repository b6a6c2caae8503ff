using System.Numerics;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.UI;

namespace Cloudburst.Desktop;

/// <summary>
/// Decides, once per turn of the window loop, whether the picture is drawn and presented. While the
/// game is played every turn presents, focused or not: a game that plays on in a window without the
/// focus (one that never had it, a run driven by its script) is shown at full rate, never throttled.
/// Otherwise (paused, a panel) a turn presents only when the picture has changed since the last one
/// shown, and a picture that keeps changing (a slowly scrolling background behind a menu) is shown
/// at most <see cref="QuietRate"/> times a second, or <see cref="UnfocusedRate"/> while the window
/// is without the focus; a still picture is shown again once every <see cref="RefreshSeconds"/> in
/// case something the fingerprint does not see has changed.
/// A minimised window is never presented to. The simulation does not depend on any of this: its
/// frames run on the fixed clock whether or not a turn presents.
/// </summary>
public sealed class PresentGate
{
    /// <summary>Presents per second at most while nothing is being played.</summary>
    public const double QuietRate = 10;
    /// <summary>Presents per second at most while nothing is being played and the window is without the focus.</summary>
    public const double UnfocusedRate = 2;
    /// <summary>A still picture is presented again after this long.</summary>
    public const double RefreshSeconds = 1;

    private double _lastPresent = double.NegativeInfinity;
    private long _shownPicture;
    private bool _shownAny;

    /// <summary>
    /// Whether the game is being played: time runs and the play screen is up (or there is no menu
    /// at all: the loading screen, the pattern gallery).
    /// </summary>
    public static bool BeingPlayed(World world)
    {
        if (world.Time.timeScale <= 0f) return false;
        var ui = Cloudburst.Game.Game.UIManager.Instance;
        return ui is null || ui.World != world || ui.playPanel is { activeInHierarchy: true };
    }

    /// <summary>Whether this turn draws and presents; <paramref name="picture"/> is the turn's <see cref="PictureFingerprint"/>.</summary>
    public bool ShouldPresent(double now, bool playing, bool focused, bool minimised, long picture)
    {
        if (minimised) return false;
        bool changed = !_shownAny || picture != _shownPicture;
        double rate = focused ? QuietRate : UnfocusedRate;
        bool present = playing
            || changed && now - _lastPresent >= 1.0 / rate - 1e-6
            || now - _lastPresent >= RefreshSeconds;
        if (!present) return false;
        _lastPresent = now;
        _shownPicture = picture;
        _shownAny = true;
        return true;
    }
}

/// <summary>
/// A cheap fingerprint of what the screen would show: it changes when anything is placed anew
/// (any transform written), when game time runs (scrolling backgrounds, particles and animations
/// follow it), when the window changes size, and when a shown piece of UI changes its text, colour,
/// fill, picture, hover or pressed look, or appears or goes. Equal fingerprints mean the same
/// picture for everything the game draws by these means.
/// </summary>
public static class PictureFingerprint
{
    [ThreadStatic] private static List<UiElement>? _scratch;

    public static long Of(World world, Vector2 windowSize)
    {
        var h = new HashCode();
        h.Add(world.TransformWrites);
        h.Add(windowSize);
        if (world.Time.timeScale > 0f) h.Add(world.Time.frameCount);
        var ui = world.UI;
        // The keyboard focus ring pulses with the wall clock while it is shown.
        if (ui.FocusVisible && ui.Focused is { isActiveAndEnabled: true }) h.Add(Environment.TickCount64 / 50);
        var elements = _scratch ??= new List<UiElement>(256);
        var canvases = ui.SortedCanvases();
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.isActiveAndEnabled) continue;
            h.Add(c);
            elements.Clear();
            canvas.gameObject.GetComponentsInChildren(elements);
            for (int i = 0; i < elements.Count; i++)
            {
                var e = elements[i];
                if (!e.isActiveAndEnabled) continue;
                h.Add(e.gameObject.Id);
                h.Add(e.color);
                h.Add(e.size);
                switch (e)
                {
                    case UiImage img:
                        h.Add(img.sprite?.Name);
                        h.Add(img.fillAmount);
                        break;
                    case UiText text:
                        h.Add(string.GetHashCode(text.Chars));
                        h.Add(text.fontSize);
                        break;
                    case UiButton button:
                        h.Add(button.IsHovered);
                        h.Add(button.IsPressed);
                        h.Add(button.interactable);
                        break;
                    case UiSlider slider:
                        h.Add(slider.value);
                        h.Add(slider.IsPressed);
                        break;
                }
            }
        }
        elements.Clear();
        return h.ToHashCode();
    }
}
