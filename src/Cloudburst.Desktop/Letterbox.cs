using System.Numerics;
using Cloudburst.Game.Game;

namespace Cloudburst.Desktop;

/// <summary>Where the game screen sits inside a window: its top-left corner and size, in window pixels.</summary>
public readonly record struct Viewport(float X, float Y, float Width, float Height)
{
    /// <summary>Window pixels per game-screen pixel.</summary>
    public float Scale => Width / Letterbox.GameWidth;
}

/// <summary>
/// The fixed portrait game screen (540 × 960) fitted into a window of any size: scaled as large as
/// it fits with its aspect kept, centred, with bars on the two sides that are left over.
/// </summary>
public static class Letterbox
{
    public const int GameWidth = 540;
    public const int GameHeight = 960;

    /// <summary>The game screen's place in a window of <paramref name="windowSize"/> pixels.</summary>
    public static Viewport Fit(Vector2 windowSize)
    {
        float w = MathF.Max(windowSize.X, 0f), h = MathF.Max(windowSize.Y, 0f);
        float scale = MathF.Min(w / GameWidth, h / GameHeight);
        if (!float.IsFinite(scale) || scale <= 0f) return new Viewport(w * 0.5f, h * 0.5f, 0f, 0f);
        float vw = GameWidth * scale, vh = GameHeight * scale;
        return new Viewport((w - vw) * 0.5f, (h - vh) * 0.5f, vw, vh);
    }

    /// <summary>
    /// A window point as a game-screen pixel (origin top left). Points in the bars are pulled to the
    /// nearest screen edge, the way a finger can never touch outside a phone's screen; a window with
    /// no area maps everything to the screen's centre.
    /// </summary>
    public static Vector2 WindowToGame(Vector2 windowPos, Vector2 windowSize)
    {
        var v = Fit(windowSize);
        if (v.Width <= 0f) return new Vector2(GameWidth * 0.5f, GameHeight * 0.5f);
        float x = (windowPos.X - v.X) / v.Scale;
        float y = (windowPos.Y - v.Y) / v.Scale;
        if (!float.IsFinite(x) || !float.IsFinite(y)) return new Vector2(GameWidth * 0.5f, GameHeight * 0.5f);
        return new Vector2(Math.Clamp(x, 0f, GameWidth), Math.Clamp(y, 0f, GameHeight));
    }

    /// <summary>A game-screen pixel (origin top left) as a window point.</summary>
    public static Vector2 GameToWindow(Vector2 gamePos, Vector2 windowSize)
    {
        var v = Fit(windowSize);
        return new Vector2(v.X + gamePos.X * v.Scale, v.Y + gamePos.Y * v.Scale);
    }

    /// <summary>
    /// Whether art drawn with <paramref name="realPixelsPerArtPixel"/> window pixels per art pixel
    /// can be point-sampled: only when each art pixel covers a whole number of window pixels (within
    /// a twentieth); elsewhere point sampling gives art pixels of uneven widths that shimmer in motion.
    /// </summary>
    public static bool WholeArtPixels(float realPixelsPerArtPixel)
    {
        if (!float.IsFinite(realPixelsPerArtPixel) || realPixelsPerArtPixel < 0.95f) return false;
        return MathF.Abs(realPixelsPerArtPixel - MathF.Round(realPixelsPerArtPixel)) <= 0.05f;
    }
}

/// <summary>The size of the window for a chosen scale of the game screen on a desktop of a given size.</summary>
public static class WindowSize
{
    /// <summary>
    /// <paramref name="choice"/> × 540 × 960 where that fits the desktop with its margin
    /// (<see cref="PlaySettings.DesktopMargin"/>), else (and for <see cref="PlaySettings.FitToDesktop"/>)
    /// the largest window of the game screen's shape that does: so 1×, 1.5×, 2× and fitted never
    /// shrink one after the other. A desktop of unknown size takes the scale as it is.
    /// </summary>
    public static (int X, int Y) Fit(float choice, int desktopWidth, int desktopHeight)
    {
        float k = PlaySettings.EffectiveScale(choice, desktopWidth, desktopHeight);
        return ((int)MathF.Floor(Letterbox.GameWidth * k + 0.5f), (int)MathF.Floor(Letterbox.GameHeight * k + 0.5f));
    }
}
