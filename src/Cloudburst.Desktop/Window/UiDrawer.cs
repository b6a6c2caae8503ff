/*
 * Paints the world's UI once per frame, on top of what is already there. Draw first stores the
 * scale and offsets of this frame in fields, and the drawing helpers read them, so they only give
 * right results when reached from Draw. Each element's rectangle goes through TargetRect into
 * target pixels with y running down, and most shapes then become quads cut from the one atlas
 * texture by the painter. Scissored bars, radial fills and the fallback font also call Raylib
 * directly, so the order of flushes and of texture and blend changes around them matters. Text
 * layouts outlive the frame, but not a change of world.
 */
using System.Numerics;
using System.Text;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.Rendering;
using Cloudburst.Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using PColor = Cloudburst.Platform.Rendering.Color;

namespace Cloudburst.Desktop.Window;

/// <summary>
/// Draws the UI canvases over the world, in canvas order and, within a canvas, in hierarchy order:
/// images (tint, horizontal, vertical or radial fill, nine-slice), texts in the glyph font (with
/// outline), sliders (track, fill, handle) and the pressed, hover and disabled looks of buttons,
/// which tint the image on the button's object. Only active, enabled elements are drawn.
/// </summary>
internal sealed class UiDrawer
{
    private static readonly PColor DisabledTint = new(0.55f, 0.55f, 0.6f, 1f);
    /// <summary>
    /// Colours the white block when a slider names no track sprite; the slider's own colour is
    /// multiplied in.
    /// </summary>
    private static readonly PColor TrackTint = new(0.12f, 0.13f, 0.2f, 0.85f);
    private static readonly PColor HandleTint = new(0.95f, 0.96f, 1f, 1f);

    private readonly SpriteAtlas _atlas;
    private readonly Painter _painter;
    /// <summary>
    /// Scratch list, cleared and refilled for each canvas, so that its storage is reused from frame
    /// to frame.
    /// </summary>
    private readonly List<UiElement> _elements = new(256);
    /// <summary>
    /// The callback tells the cache when a key's object is gone. The cast holds because DrawText is
    /// the one place that asks for layouts, and it passes a UiText.
    /// </summary>
    private readonly LaidOutTexts _texts = new(text => ((UiText)text).gameObject.IsDestroyed);
    private World? _textsOf;
    private readonly byte[] _utf8 = new byte[1024];
    /// <summary>
    /// Target pixels per canvas unit, half the screen's size in canvas units, and the viewport's
    /// left and top on the target.
    /// </summary>
    private float _k, _halfW, _halfH, _x0, _y0;

    public UiDrawer(SpriteAtlas atlas, Painter painter)
    {
        _atlas = atlas;
        _painter = painter;
    }

    /// <summary>Draws the UI with the game screen placed at <paramref name="at"/>.</summary>
    public void Draw(World world, in Viewport at)
    {
        // One scale serves both axes and comes from the widths alone, so the picture fits in
        // height only if the viewport keeps the screen's proportions. A 1280 unit screen in a 2560
        // pixel viewport gives 2.
        _k = at.Width / world.Screen.width;
        _x0 = at.X;
        _y0 = at.Y;
        _halfW = world.Screen.width * 0.5f;
        _halfH = world.Screen.height * 0.5f;
        _painter.SetBlend(Blend.Alpha);
        // Layouts are kept per text object, so those of another world are of no use and would only
        // hold its texts in memory.
        if (!ReferenceEquals(world, _textsOf))
        {
            _texts.Clear();
            _textsOf = world;
        }
        var canvases = world.UI.SortedCanvases();
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.isActiveAndEnabled) continue;
            _elements.Clear();
            canvas.gameObject.GetComponentsInChildren(_elements);
            for (int i = 0; i < _elements.Count; i++)
            {
                var e = _elements[i];
                if (!e.isActiveAndEnabled) continue;
                switch (e)
                {
                    case UiImage img: DrawImage(img); break;
                    case UiText text: DrawText(text); break;
                    case UiSlider slider: DrawSlider(slider); break;
                }
            }
            // Drawn after the canvas's own elements so that they can't cover the ring, while
            // canvases later in the order still can. The parent check picks the one pass that
            // belongs to the focused element.
            if (world.UI is { FocusVisible: true, Focused: { isActiveAndEnabled: true } focused } && ReferenceEquals(focused.GetComponentInParent<UiCanvas>(), canvas)) DrawFocusRing(focused, world);
        }
        _texts.EndFrame();
    }

    /// <summary>Text layouts done so far (a text drawn as it was last frame is not laid out again).</summary>
    public int TextLayouts => _texts.Layouts;

    /// <summary>
    /// The focus ring: a white ring around a round control, a white frame with a dark edge around
    /// any other, softly pulsing so the eye finds it on gold buttons and dark panels alike.
    /// </summary>
    private void DrawFocusRing(UiElement e, World world)
    {
        TargetRect(e, out float x, out float y, out float w, out float h);
        // Swings between 0.76 and 1, about once a second, on Raylib's clock and not on the game's
        // time.
        float pulse = 0.88f + 0.12f * MathF.Sin((float)Raylib.GetTime() * 6f);
        var light = Painter.Tint(new PColor(1f, 1f, 1f, pulse));
        var tex = _atlas.Texture;
        // Equal sides, to within half a pixel, count as round. If the ring picture is missing or
        // not in the atlas yet, even a round control gets the square frame below.
        if (MathF.Abs(w - h) < 0.5f && Cloudburst.Game.Game.ArtLookup.SpriteOrNull(world, "ui_ring_fill") is { } ring && _atlas.TryGetRegion(ring, out var r))
        {
            float grow = 10f * _k;
            _painter.Rect(tex, r, x - grow, y - grow, w + grow * 2f, h + grow * 2f, light);
            return;
        }
        var white = RegionOrWhite(null);
        // The dark band covers 9 to 2 units outside the control and the light one, drawn over it,
        // 7 to 3. That leaves a dark edge of 2 units outside the white and 1 unit inside it.
        Frame(tex, white, x - 9f * _k, y - 9f * _k, w + 18f * _k, h + 18f * _k, 7f * _k, Painter.Tint(new PColor(0.05f, 0.04f, 0.12f, 0.8f)));
        Frame(tex, white, x - 7f * _k, y - 7f * _k, w + 14f * _k, h + 14f * _k, 4f * _k, light);
    }

    /// <summary>
    /// The side bars stop short of the top and bottom bars, so no corner is painted twice; with a
    /// translucent colour the overlap would show.
    /// </summary>
    private void Frame(Texture2D tex, Rectangle white, float x, float y, float w, float h, float t, Color c)
    {
        _painter.Rect(tex, white, x, y, w, t, c);
        _painter.Rect(tex, white, x, y + h - t, w, t, c);
        _painter.Rect(tex, white, x, y + t, t, h - t * 2f, c);
        _painter.Rect(tex, white, x + w - t, y + t, t, h - t * 2f, c);
    }

    /// <summary>The element's rectangle on the target: left, top, width, height.</summary>
    private void TargetRect(UiElement e, out float x, out float y, out float w, out float h)
    {
        // Canvas coordinates start at the screen's centre with y up, so the top edge comes from
        // max.Y. On a screen 720 high, max.Y = 360 lands on the viewport's top and max.Y = 0 on
        // its middle.
        e.GetCanvasRect(out var min, out var max);
        x = _x0 + (min.X + _halfW) * _k;
        y = _y0 + (_halfH - max.Y) * _k;
        w = (max.X - min.X) * _k;
        h = (max.Y - min.Y) * _k;
    }

    /// <summary>
    /// Looks only at a button on the element's own object. Disabled wins over pressed and pressed
    /// over hovered; white leaves the colour as it is when multiplied.
    /// </summary>
    private PColor ButtonTint(UiElement e)
    {
        var b = e.GetComponent<UiButton>();
        if (b is null || !b.isActiveAndEnabled) return PColor.White;
        if (!b.interactable) return DisabledTint;
        if (b.IsPressed) return b.pressedTint;
        if (b.IsHovered) return b.hoverTint;
        return PColor.White;
    }

    /// <summary>
    /// A sprite without a usable region is replaced by the white block, and the failed lookup is
    /// what queues an unknown sprite for the next atlas build. The result has zero width only if
    /// the white block is missing too.
    /// </summary>
    private Rectangle RegionOrWhite(Sprite? s) =>
        s is not null && _atlas.TryGetRegion(s, out var r) ? r : (_atlas.TryGetRegion(_atlas.White, out var w) ? w : default);

    private void DrawImage(UiImage img)
    {
        TargetRect(img, out float x, out float y, out float w, out float h);
        if (w <= 0f || h <= 0f) return;
        var tint = Painter.Tint(Painter.Multiply(img.color, ButtonTint(img)));
        if (tint.A == 0) return;
        var src = RegionOrWhite(img.sprite);
        if (src.Width <= 0) return;
        var tex = _atlas.Texture;
        // An image not marked as filled counts as full, whatever its fillAmount says.
        float fill = img.filled ? img.fillAmount : 1f;
        if (fill <= 0f) return;

        if (img.sliceBorder > 0 && img.sprite is not null)
        {
            // Slicing is never combined with a radial cut: with Radial360, any fill above zero
            // draws the whole picture.
            if (fill >= 1f || img.fillMethod == FillMethod.Radial360) { DrawSliced(img, src, x, y, w, h, tint); return; }
            // A sliced bar fills by cutting the whole nine-slice picture, so its ends keep their shape.
            _painter.Flush();
            // The flush above sends out earlier quads before the clip can cut them. A bar 200 wide
            // at fill 0.25 keeps its left 50 pixels; a vertical one keeps its bottom part, so its
            // top moves down by h * (1 - fill).
            if (img.fillMethod == FillMethod.Horizontal) Raylib.BeginScissorMode((int)x, (int)y, (int)MathF.Ceiling(w * fill), (int)MathF.Ceiling(h));
            else Raylib.BeginScissorMode((int)x, (int)(y + h * (1f - fill)), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h * fill));
            DrawSliced(img, src, x, y, w, h, tint);
            // The clip acts when quads reach the GL, so these must be sent before it is lifted.
            _painter.Flush();
            Raylib.EndScissorMode();
            return;
        }

        if (fill >= 1f) { _painter.Rect(tex, src, x, y, w, h, tint); return; }
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal:
                // Source and target are cut by the same fraction, so the picture is uncovered and
                // not squeezed.
                _painter.Rect(tex, new Rectangle(src.X, src.Y, src.Width * fill, src.Height), x, y, w * fill, h, tint);
                break;
            case FillMethod.Vertical:
                // Fills from the bottom up.
                _painter.Rect(tex, new Rectangle(src.X, src.Y + src.Height * (1f - fill), src.Width, src.Height * fill), x, y + h * (1f - fill), w, h * fill, tint);
                break;
            default:
                DrawRadial(src, x, y, w, h, fill, tint);
                break;
        }
    }

    private void DrawSliced(UiImage img, Rectangle src, float x, float y, float w, float h, Color tint)
    {
        var tex = _atlas.Texture;
        // Capped at half the shorter source side, so that opposite corners never overlap in the
        // picture.
        float b = Math.Min(img.sliceBorder, MathF.Min(src.Width, src.Height) * 0.5f);
        // The same cap on the target. A border of 12 at pixel scale 2 and _k = 1 wants 24 pixels,
        // but in a box 30 high it gets 15; dmh is then 0, and the side edges and the middle are
        // skipped.
        float d = MathF.Min(b * img.slicePixelScale * _k, MathF.Min(w, h) * 0.5f);
        float sx0 = src.X, sx1 = src.X + b, sx2 = src.X + src.Width - b;
        float sy0 = src.Y, sy1 = src.Y + b, sy2 = src.Y + src.Height - b;
        float smw = src.Width - 2 * b, smh = src.Height - 2 * b;
        float dx1 = x + d, dx2 = x + w - d, dy1 = y + d, dy2 = y + h - d;
        float dmw = w - 2 * d, dmh = h - 2 * d;
        // Corners, then edges, then the middle.
        _painter.Rect(tex, new Rectangle(sx0, sy0, b, b), x, y, d, d, tint);
        _painter.Rect(tex, new Rectangle(sx2, sy0, b, b), dx2, y, d, d, tint);
        _painter.Rect(tex, new Rectangle(sx0, sy2, b, b), x, dy2, d, d, tint);
        _painter.Rect(tex, new Rectangle(sx2, sy2, b, b), dx2, dy2, d, d, tint);
        if (dmw > 0f)
        {
            _painter.Rect(tex, new Rectangle(sx1, sy0, smw, b), dx1, y, dmw, d, tint);
            _painter.Rect(tex, new Rectangle(sx1, sy2, smw, b), dx1, dy2, dmw, d, tint);
        }
        if (dmh > 0f)
        {
            _painter.Rect(tex, new Rectangle(sx0, sy1, b, smh), x, dy1, d, dmh, tint);
            _painter.Rect(tex, new Rectangle(sx2, sy1, b, smh), dx2, dy1, d, dmh, tint);
        }
        if (dmw > 0f && dmh > 0f) _painter.Rect(tex, new Rectangle(sx1, sy1, smw, smh), dx1, dy1, dmw, dmh, tint);
    }

    /// <summary>A pie of the picture from twelve o'clock clockwise, cut exactly at the rectangle's corners.</summary>
    private void DrawRadial(Rectangle src, float x, float y, float w, float h, float fill, Color tint)
    {
        float cx = x + w * 0.5f, cy = y + h * 0.5f, hw = w * 0.5f, hh = h * 0.5f;
        float end = fill * MathF.Tau;
        // 45 degrees for a square, about 63 for a box twice as wide as high.
        float corner = MathF.Atan2(hw, hh); // angle of the top-right corner, clockwise from up
        // Six is the most there can be: the start, four corners and the end.
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0f;
        // The other corners follow by symmetry and are in rising order, so the list stays sorted.
        // A square at fill 0.25 ends at 90 degrees and gets 0, 45 and 90, which makes two wedges.
        float c0 = corner, c1 = MathF.PI - corner, c2 = MathF.PI + corner, c3 = MathF.Tau - corner;
        if (c0 < end) angles[n++] = c0;
        if (c1 < end) angles[n++] = c1;
        if (c2 < end) angles[n++] = c2;
        if (c3 < end) angles[n++] = c3;
        angles[n++] = end;

        var tex = _atlas.Texture;
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        // Each wedge goes in as a quad with its last corner doubled, the way Raylib batches its own
        // textured triangles: a triangle draw mode of its own would lose the texture.
        _painter.Use(tex.Id);
        // The wedges bypass the painter's Rect, so texture and colour are set by hand here.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = Boundary(angles[0], hw, hh);
        for (int i = 1; i < n; i++)
        {
            var next = Boundary(angles[i], hw, hh);
            // Counter-clockwise as seen on the screen, like Raylib's own shapes.
            Vertex(cx, cy, 0f, 0f);
            Vertex(cx + next.X, cy + next.Y, next.X, next.Y);
            Vertex(cx + prev.X, cy + prev.Y, prev.X, prev.Y);
            Vertex(cx + prev.X, cy + prev.Y, prev.X, prev.Y);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        // Takes a screen position and the same point as an offset from the centre. An ox of -w / 2
        // maps to the region's left edge and +w / 2 to its right; iw and ih then turn atlas pixels
        // into the 0 to 1 range the GL expects.
        void Vertex(float vx, float vy, float ox, float oy)
        {
            float u = src.X + (0.5f + ox / w) * src.Width;
            float v = src.Y + (0.5f + oy / h) * src.Height;
            Rlgl.TexCoord2f(u * iw, v * ih);
            Rlgl.Vertex2f(vx, vy);
        }
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> (clockwise from up) leaves the box, as a screen offset.</summary>
    private static Vector2 Boundary(float angle, float hw, float hh)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        // The ray leaves through whichever side it meets first, hence the smaller distance. A ray
        // almost parallel to a side never meets it, and the guard avoids dividing by zero:
        // straight up, only ty counts.
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }

    private void DrawText(UiText t)
    {
        // Tested before the layout is asked for, so empty or fully transparent texts cost none. A
        // transparent text loses its outline as well.
        if (t.Chars.Length == 0 || t.color.a <= 0f) return;
        TargetRect(t, out float x, out float y, out float w, out float h);
        var font = _atlas.Font;
        // ToRaylib is used here in place of Tint because the fallback font is drawn with straight
        // alpha.
        if (font is null) { DrawFallbackText(t, x, y, w, h, Painter.ToRaylib(Painter.Multiply(t.color, ButtonTint(t)))); return; }
        var color = Painter.Tint(Painter.Multiply(t.color, ButtonTint(t)));

        // Size and rectangle are passed in target pixels, so a resized window or a moved text is
        // no longer drawn as it was last frame.
        var glyphs = _texts.Get(t, font, t.Chars, t.fontSize * _k, t.alignment, x, y, w, h);
        var tex = _atlas.Texture;
        if (t.outline && t.outlineColor.a > 0f)
        {
            var oc = Painter.Tint(t.outlineColor);
            // One pixel of the glyph art at the drawn size, rounded to whole target pixels and at
            // least 1: a drawn size of 32 with an EmHeight of 8 gives 4.
            float o = MathF.Max(1f, MathF.Round(t.fontSize * _k / font.EmHeight));
            // All the outlines go down before any letter is filled, or a glyph's outline could
            // cover the letter before it.
            for (int i = 0; i < glyphs.Length; i++)
            {
                ref readonly var g = ref glyphs[i];
                if (!_atlas.TryGetRegion(g.Sprite, out var src)) continue;
                _painter.Rect(tex, src, g.X - o, g.Y, g.Width, g.Height, oc);
                _painter.Rect(tex, src, g.X + o, g.Y, g.Width, g.Height, oc);
                _painter.Rect(tex, src, g.X, g.Y - o, g.Width, g.Height, oc);
                _painter.Rect(tex, src, g.X, g.Y + o, g.Width, g.Height, oc);
            }
        }
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            // A glyph without a region is left out; the white block would show as a solid box in
            // the text.
            if (_atlas.TryGetRegion(g.Sprite, out var src)) _painter.Rect(tex, src, g.X, g.Y, g.Width, g.Height, color);
        }
    }

    /// <summary>Raylib's built-in font, for art sets that carry no glyph sprites.</summary>
    private unsafe void DrawFallbackText(UiText t, float x, float y, float w, float h, Color color)
    {
        var chars = t.Chars;
        // Longer texts are cut to 255 chars. A char takes at most 3 bytes in UTF-8, so 765 bytes
        // and the closing zero always fit in the buffer.
        int len = Encoding.UTF8.GetBytes(chars[..Math.Min(chars.Length, _utf8.Length / 4 - 1)], _utf8);
        _utf8[len] = 0;
        var font = Raylib.GetFontDefault();
        float size = MathF.Max(10f, t.fontSize * _k);
        float spacing = size / 10f;
        // Raylib's font is not premultiplied.
        _painter.SetBlend(Blend.Straight);
        fixed (byte* p = _utf8)
        {
            var sp = (sbyte*)p;
            Vector2 m = Raylib.MeasureTextEx(font, sp, size, spacing);
            float tx = t.alignment switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + w - m.X,
                _ => x + (w - m.X) * 0.5f,
            };
            var at = new Vector2(MathF.Round(tx), MathF.Round(y + (h - m.Y) * 0.5f));
            if (t.outline && t.outlineColor.a > 0f)
            {
                var oc = Painter.ToRaylib(t.outlineColor);
                // The outline is a single copy shifted down and right, drawn first so that the
                // text lies over it.
                float o = MathF.Max(1f, _k);
                _painter.Use(font.Texture.Id);
                Raylib.DrawTextEx(font, sp, at + new Vector2(o, o), size, spacing, oc);
            }
            _painter.Use(font.Texture.Id);
            Raylib.DrawTextEx(font, sp, at, size, spacing, color);
        }
        // Draw sets the blend only once, so it must be put back for the elements that follow.
        _painter.SetBlend(Blend.Alpha);
    }

    private void DrawSlider(UiSlider s)
    {
        TargetRect(s, out float x, out float y, out float w, out float h);
        if (w <= 0f || h <= 0f) return;
        var tex = _atlas.Texture;
        float v = Math.Clamp(s.normalizedValue, 0f, 1f);
        // Without a sprite the track is a thin bar centred in the height: 20 pixels high gives a
        // bar of 8, starting 6 down.
        float trackH = s.trackSprite is null ? h * 0.4f : h;
        float trackY = y + (h - trackH) * 0.5f;
        var trackTint = s.trackSprite is null ? Painter.Multiply(TrackTint, s.color) : s.color;
        _painter.Rect(tex, RegionOrWhite(s.trackSprite), x, trackY, w, trackH, Painter.Tint(trackTint));
        if (v > 0f)
        {
            var src = RegionOrWhite(s.fillSprite);
            // Shows the left part of the fill picture at its true scale. The white block is plain,
            // so it needs no cut.
            if (s.fillSprite is not null) src.Width *= v;
            _painter.Rect(tex, src, x, trackY, w * v, trackH, Painter.Tint(s.color));
        }
        float hs = h;
        var handleTint = s.handleSprite is null ? HandleTint : PColor.White;
        if (s.IsPressed) handleTint = Painter.Multiply(handleTint, new PColor(0.8f, 0.8f, 0.85f, 1f));
        // The handle is a square as high as the slider, centred on the end of the fill, so it
        // sticks out by half its side at 0 and at 1. With w = 200, h = 20 and v = 0.25 it spans x
        // + 40 to x + 60.
        _painter.Rect(tex, RegionOrWhite(s.handleSprite), x + w * v - hs * 0.5f, y, hs, hs, Painter.Tint(handleTint));
    }
}
