using System.Numerics;
using Raylib_cs;
using PColor = Cloudburst.Platform.Rendering.Color;

namespace Cloudburst.Desktop.Window;

/// <summary>How a drawable mixes with what is under it.</summary>
internal enum Blend { Unset, Alpha, Additive, Opaque }

/// <summary>
/// Thin layer over the batched textured-quad calls: keeps the blend state (switching only when it
/// changes, since each switch ends a batch) and converts colours. The alpha channel of the render
/// target is kept opaque (alpha is blended separately), so the game screen never turns see-through
/// where translucent things were drawn over the background.
/// </summary>
internal sealed class Painter
{
    private Blend _blend = Blend.Unset;

    public void Begin() => _blend = Blend.Unset;

    public void SetBlend(Blend blend)
    {
        if (blend == _blend) return;
        var was = _blend;
        _blend = blend;
        if (blend == Blend.Opaque)
        {
            // Pictures with no transparency skip blending, which software GL fills much faster.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            return;
        }
        if (was == Blend.Opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (blend == Blend.Additive)
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        else
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        // Changing the factors alone does not end the batch; beginning the mode does, and applies them.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void End()
    {
        if (_blend == Blend.Opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (_blend != Blend.Unset) Raylib.EndBlendMode();
        _blend = Blend.Unset;
    }

    public static Color ToRaylib(in PColor c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public static PColor Multiply(in PColor a, in PColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// One textured quad: <paramref name="source"/> (negative width or height flips) drawn into a
    /// rectangle of <paramref name="size"/> whose point <paramref name="origin"/> (from its top-left)
    /// sits at <paramref name="position"/>, turned clockwise on screen by <paramref name="degrees"/>.
    /// </summary>
    public static void Quad(Texture2D texture, Rectangle source, Vector2 position, Vector2 size, Vector2 origin, float degrees, Color tint) =>
        Raylib.DrawTexturePro(texture, source, new Rectangle(position.X, position.Y, size.X, size.Y), origin, degrees, tint);

    /// <summary>An axis-aligned quad from screen rectangle (x, y, w, h).</summary>
    public static void Rect(Texture2D texture, Rectangle source, float x, float y, float w, float h, Color tint) =>
        Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, w, h), Vector2.Zero, 0f, tint);
}
