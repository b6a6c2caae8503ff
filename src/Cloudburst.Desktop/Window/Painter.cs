using System.Numerics;
using Raylib_cs;
using PColor = Cloudburst.Platform.Rendering.Color;

namespace Cloudburst.Desktop.Window;

/// <summary>How a drawable mixes with what is under it.</summary>
internal enum Blend
{
    Unset,
    /// <summary>See-through by its alpha (the painter's pictures, premultiplied).</summary>
    Alpha,
    /// <summary>Added to what is under it, weighted by its alpha (glows, sparks).</summary>
    Additive,
    /// <summary>Replaces what is under it (pictures with no transparency).</summary>
    Opaque,
    /// <summary>See-through by its alpha for a picture that is not premultiplied (Raylib's own font).</summary>
    Straight,
}

/// <summary>
/// Thin layer over the batched textured-quad calls: keeps the blend state (switching only when it
/// changes, since each switch ends a batch) and converts colours. The alpha channel of the render
/// target is kept opaque (alpha is blended separately), so the game screen never turns see-through
/// where translucent things were drawn over the background.
///
/// See-through and additive drawing share one blend state, so that a frame that mixes them stays
/// one batch: the atlas holds its pictures premultiplied (colour times alpha), every quad is blended
/// as colour + under × (1 − alpha), and a quad is tinted with its colour times its alpha and, when
/// it is see-through, its alpha (<see cref="Tint"/>), or an alpha of 0 when it adds (<see cref="Glow"/>).
/// That is the same sum as blending the straight picture by its alpha, or adding it weighted by its
/// alpha; the target's alpha gains the quad's alpha, or nothing for an added one, as before.
///
/// It also counts what a frame costs the GL as Raylib's batching makes it: a draw call for each run
/// of quads on one texture, a batch for each time the gathered quads are sent (a blend, clip or
/// shader change sends them), for --timing.
/// </summary>
internal sealed class Painter
{
    private Blend _blend = Blend.Unset;
    // The texture of the draw call being gathered; 0 when none is (after a send).
    private uint _texture;

    /// <summary>Draw calls since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Batches sent since <see cref="Begin"/>.</summary>
    public int Batches { get; private set; }

    public void Begin()
    {
        _blend = Blend.Unset;
        _texture = 0;
        DrawCalls = 0;
        Batches = 0;
    }

    /// <summary>Notes that the next quads are drawn from <paramref name="texture"/>.</summary>
    public void Use(uint texture)
    {
        if (texture == _texture) return;
        if (_texture == 0) Batches++;
        DrawCalls++;
        _texture = texture;
    }

    /// <summary>Sends what was gathered (before a change of GL state that Raylib does not batch across).</summary>
    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        _texture = 0;
    }

    public void SetBlend(Blend blend)
    {
        // See-through and added quads share the premultiplied state.
        if (blend == Blend.Additive) blend = Blend.Alpha;
        if (blend == _blend) return;
        var was = _blend;
        _blend = blend;
        if (blend == Blend.Opaque)
        {
            // Pictures with no transparency skip blending, which software GL fills much faster.
            Flush();
            Rlgl.DisableColorBlend();
            return;
        }
        if (was == Blend.Opaque)
        {
            Flush();
            Rlgl.EnableColorBlend();
        }
        if (blend == Blend.Straight)
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        else
            Rlgl.SetBlendFactorsSeparate(Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        // Changing the factors alone does not end the batch; beginning the mode does, and applies them.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _texture = 0;
    }

    public void End()
    {
        if (_blend == Blend.Opaque)
        {
            Flush();
            Rlgl.EnableColorBlend();
        }
        if (_blend != Blend.Unset) Raylib.EndBlendMode();
        _blend = Blend.Unset;
        _texture = 0;
    }

    public static Color ToRaylib(in PColor c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    /// <summary>The tint of a see-through quad in the premultiplied state: colour times alpha, and alpha.</summary>
    public static Color Tint(in PColor c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new Color(
            (byte)(Math.Clamp(c.r, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.g, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.b, 0f, 1f) * a * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }

    /// <summary>The tint of an added quad in the premultiplied state: colour times alpha, and no alpha (nothing under it is covered).</summary>
    public static Color Glow(in PColor c)
    {
        var t = Tint(c);
        t.A = 0;
        return t;
    }

    /// <summary>The tint of a quad drawn with <paramref name="blend"/>.</summary>
    public static Color TintFor(Blend blend, in PColor c) => blend switch
    {
        Blend.Additive => Glow(c),
        Blend.Straight => ToRaylib(c),
        _ => Tint(c),
    };

    public static PColor Multiply(in PColor a, in PColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// One textured quad: <paramref name="source"/> (negative width or height flips) drawn into a
    /// rectangle of <paramref name="size"/> whose point <paramref name="origin"/> (from its top-left)
    /// sits at <paramref name="position"/>, turned clockwise on screen by <paramref name="degrees"/>.
    /// </summary>
    public void Quad(Texture2D texture, Rectangle source, Vector2 position, Vector2 size, Vector2 origin, float degrees, Color tint)
    {
        Use(texture.Id);
        Raylib.DrawTexturePro(texture, source, new Rectangle(position.X, position.Y, size.X, size.Y), origin, degrees, tint);
    }

    /// <summary>An axis-aligned quad from screen rectangle (x, y, w, h).</summary>
    public void Rect(Texture2D texture, Rectangle source, float x, float y, float w, float h, Color tint)
    {
        Use(texture.Id);
        Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, w, h), Vector2.Zero, 0f, tint);
    }

    /// <summary>A filled circle (Raylib's shapes texture, so a draw call of its own among the art's).</summary>
    public void Circle(Vector2 centre, float radius, Color color)
    {
        Use(Raylib.GetShapesTexture().Id);
        Raylib.DrawCircleV(centre, radius, color);
    }
}
