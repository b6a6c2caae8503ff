/*
 * Tests premultiplied blending and the reuse of laid-out text. PremultipliedBlendTests works the
 * blend out twice, once with straight colours and once with the atlas bytes and Painter's tints,
 * and compares the results. LaidOutTextsTests covers a cache that keeps glyph quads per owner: Get
 * lays a text out only when something about it has changed, and EndFrame counts the frames after
 * which entries may be let go. The Layouts and Count figures show which happened, and Fresh
 * supplies the quads to compare with.
 */
using Cloudburst.Desktop;
using Cloudburst.Desktop.Window;
using PColor = Cloudburst.Platform.Rendering.Color;

namespace Cloudburst.Tests.Desktop;

/// <summary>
/// The one blend state for see-through and added quads: premultiplied pictures and tints must give
/// what the straight blends gave, on the GL's own arithmetic (bytes, colour + under × (1 − alpha)).
/// </summary>
public class PremultipliedBlendTests
{
    /// <summary>
    /// The half row worked through: alpha 0x80 is 128 of 255, so 255 becomes 128 (0x80), 128
    /// becomes 64 (0x40) and 64 becomes 32 (0x20), while alpha itself stays. In the last row an
    /// alpha of 1 rounds even 0x40 down to nothing.
    /// </summary>
    [Theory]
    [InlineData(0xFF8040FFu, 0xFF8040FFu)] // opaque: unchanged
    [InlineData(0xFF804000u, 0x00000000u)] // fully transparent: no colour left
    [InlineData(0xFF804080u, 0x80402080u)] // half: colour halved, rounded to nearest
    [InlineData(0x10204001u, 0x00000001u)]
    public void Pictures_are_held_with_their_colour_times_their_alpha(uint straight, uint premultiplied)
    {
        var img = new PixelImage(1, 1, new[] { straight });
        Assert.Equal(Bytes(premultiplied), AtlasPacker.ToRgba(img, premultiplied: true));
        Assert.Equal(Bytes(straight), AtlasPacker.ToRgba(img));
        var bytes = AtlasPacker.Compose(new[] { img }, new[] { new AtlasRect(1, 1, 1, 1) }, 3, 3, premultiplied: true);
        Assert.Equal(Bytes(premultiplied), bytes.AsSpan((1 * 3 + 1) * 4, 4).ToArray());
    }

    private static byte[] Bytes(uint rgba) => new[] { (byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba };

    [Fact]
    public void Blending_premultiplied_gives_the_straight_blends_result_within_rounding()
    {
        var levels = new[] { 0f, 0.1f, 0.37f, 0.5f, 0.8f, 1f };
        float worst = 0f;
        foreach (float texel in levels)
        foreach (float texelAlpha in levels)
        foreach (float tint in levels)
        foreach (float tintAlpha in levels)
        foreach (float under in new[] { 0f, 0.3f, 1f })
        foreach (bool additive in new[] { false, true })
        {
            // Straight, as the GL did it before: source = texel × tint, weighted by its alpha.
            float ta = Q(texelAlpha) * Q(tintAlpha);
            float src = Q(texel) * Q(tint);
            // Adding clips at 1 and leaves the colour under at full strength; the straight blend
            // dims it by the source's alpha. The background's own alpha is taken as 1, so the
            // resulting alpha is 1 either way.
            float wanted = additive ? Math.Min(1f, src * ta + under) : src * ta + under * (1f - ta);
            float wantedAlpha = additive ? 1f : ta + 1f * (1f - ta);

            // Premultiplied: the atlas byte and the tint byte, blended as colour + under × (1 − alpha).
            uint px = AtlasPacker.InMemory((uint)(Byte(texel) << 24 | Byte(texel) << 16 | Byte(texel) << 8 | Byte(texelAlpha)), premultiplied: true);
            var premul = BitConverter.GetBytes(px); // R, G, B, A in memory
            var c = new PColor(tint, tint, tint, tintAlpha);
            var t = additive ? Painter.Glow(c) : Painter.Tint(c);
            float fragment = premul[0] / 255f * (t.R / 255f);
            float fragmentAlpha = premul[3] / 255f * (t.A / 255f);
            // One formula serves both kinds, since Glow gives a tint with alpha 0: the fragment's
            // alpha is then 0 and the colour under is kept whole.
            float got = Math.Min(1f, fragment + under * (1f - fragmentAlpha));
            float gotAlpha = fragmentAlpha + 1f * (1f - fragmentAlpha);

            // The largest colour difference is kept and judged after the loops, so a failure
            // reports the worst case; alpha is checked at each step.
            worst = Math.Max(worst, Math.Abs(got - wanted));
            Assert.Equal(wantedAlpha, gotAlpha, 3);
        }
        // Two levels of 255 at most (the premultiplied bytes round twice).
        Assert.True(worst <= 2.01f / 255f, $"worst difference {worst * 255f:0.00} levels");
    }

    /// <summary>
    /// Rounds to the nearest byte: 0.37 × 255 = 94.35 gives 94, and Q hands it back as 94 / 255, so
    /// both blends start from the same rounded inputs.
    /// </summary>
    private static int Byte(float v) => (int)(v * 255f + 0.5f);
    private static float Q(float v) => Byte(v) / 255f;

    [Fact]
    public void An_added_quad_covers_nothing_and_a_see_through_one_keeps_its_alpha()
    {
        // Multiplied by the alpha, red 1 becomes 128 and green 0.5 becomes 64. TintFor with
        // Blend.Straight leaves the colour unmultiplied, hence 255 and 128.
        var c = new PColor(1f, 0.5f, 0f, 0.5f);
        Assert.Equal((128, 64, 0, 128), Rgba(Painter.Tint(c)));
        Assert.Equal((128, 64, 0, 0), Rgba(Painter.Glow(c)));
        Assert.Equal((255, 128, 0, 128), Rgba(Painter.TintFor(Blend.Straight, c)));
        Assert.Equal(Rgba(Painter.Glow(c)), Rgba(Painter.TintFor(Blend.Additive, c)));
        Assert.Equal(Rgba(Painter.Tint(c)), Rgba(Painter.TintFor(Blend.Opaque, c)));
    }

    private static (int, int, int, int) Rgba(Raylib_cs.Color c) => (c.R, c.G, c.B, c.A);
}

public class LaidOutTextsTests
{
    private static GlyphFont Font(int width = 6)
    {
        var sprites = new List<Sprite>();
        foreach (char ch in "ABC0123456789?") sprites.Add(new Sprite($"glyph_{(int)ch}", new PixelImage(width, 8)));
        return GlyphFont.FromSprites(sprites)!;
    }

    /// <summary>
    /// Lays the text out directly, without the cache, as the yardstick. The array may be longer
    /// than the text needs, so only the first n quads are returned.
    /// </summary>
    private static GlyphQuad[] Fresh(GlyphFont font, string text, float size, TextAlign align, float x, float y, float w, float h)
    {
        var quads = new GlyphQuad[4];
        int n = font.Layout(text, size, align, x, y, w, h, ref quads);
        return quads[..n];
    }

    [Fact]
    public void A_text_drawn_unchanged_is_not_laid_out_again()
    {
        var font = Font();
        var texts = new LaidOutTexts(_ => false);
        var owner = new object();
        for (int frame = 0; frame < 5; frame++)
        {
            var glyphs = texts.Get(owner, font, "AB12", 16f, TextAlign.Center, 10, 20, 200, 30).ToArray();
            Assert.Equal(Fresh(font, "AB12", 16f, TextAlign.Center, 10, 20, 200, 30), glyphs);
            texts.EndFrame();
        }
        Assert.Equal(1, texts.Layouts);
    }

    /// <summary>
    /// Each row differs in one respect from the text the theory lays out first (AB12 at 16,
    /// centred, box 10, 20, 200, 30), so a cache that ignored that respect would hand back stale
    /// glyphs.
    /// </summary>
    public static TheoryData<string, string, float, TextAlign, float, float, float, float, bool> Changes => new()
    {
        // what changed, text, size, alignment, box; and whether another font is used
        { "text", "AB13", 16f, TextAlign.Center, 10, 20, 200, 30, false },
        { "longer text", "AB123456789ABC", 16f, TextAlign.Center, 10, 20, 200, 30, false },
        { "size", "AB12", 24f, TextAlign.Center, 10, 20, 200, 30, false },
        { "alignment", "AB12", 16f, TextAlign.Right, 10, 20, 200, 30, false },
        { "place", "AB12", 16f, TextAlign.Center, 11, 20, 200, 30, false },
        { "box", "AB12", 16f, TextAlign.Center, 10, 20, 20, 30, false },
        { "font (the atlas was built again)", "AB12", 16f, TextAlign.Center, 10, 20, 200, 30, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_text_font_or_box_lays_it_out_anew(string what, string text, float size, TextAlign align, float x, float y, float w, float h, bool otherFont)
    {
        var font = Font();
        var texts = new LaidOutTexts(_ => false);
        var owner = new object();
        texts.Get(owner, font, "AB12", 16f, TextAlign.Center, 10, 20, 200, 30);
        var now = otherFont ? Font(width: 7) : font;
        var glyphs = texts.Get(owner, now, text, size, align, x, y, w, h).ToArray();
        // One layout for the first text and one for the changed one; a stale hit would leave the
        // count at 1.
        Assert.True(texts.Layouts == 2, what);
        Assert.Equal(Fresh(now, text, size, align, x, y, w, h), glyphs);
        // And back: the old text is laid out once more, as it would be fresh.
        Assert.Equal(Fresh(font, "AB12", 16f, TextAlign.Center, 10, 20, 200, 30), texts.Get(owner, font, "AB12", 16f, TextAlign.Center, 10, 20, 200, 30).ToArray());
    }

    [Fact]
    public void Texts_keep_their_own_layouts_and_only_those_gone_and_not_drawn_lately_are_let_go()
    {
        var font = Font();
        object score = new(), hidden = new(), gone = new();
        var texts = new LaidOutTexts(owner => ReferenceEquals(owner, gone));
        texts.Get(hidden, font, "AB", 16f, TextAlign.Left, 0, 0, 100, 20);
        texts.Get(gone, font, "ABC", 16f, TextAlign.Left, 0, 0, 100, 20);
        for (int frame = 0; frame <= LaidOutTexts.KeptFrames * 2; frame++)
        {
            Assert.Equal(Fresh(font, "123", 16f, TextAlign.Left, 0, 40, 100, 20), texts.Get(score, font, "123", 16f, TextAlign.Left, 0, 40, 100, 20).ToArray());
            texts.EndFrame();
        }
        // The score and the hidden text remain. Hidden went undrawn as long as gone did, and only
        // the predicate tells them apart.
        Assert.Equal(2, texts.Count);
        // A panel shown again finds its text laid out as it left it.
        texts.Get(hidden, font, "AB", 16f, TextAlign.Left, 0, 0, 100, 20);
        // One layout for each of the three owners; fetching hidden again added none.
        Assert.Equal(3, texts.Layouts);
        texts.Clear();
        Assert.Equal(0, texts.Count);
    }

    [Fact]
    public void A_new_text_after_one_that_is_gone_takes_its_room_without_allocating()
    {
        var font = Font();
        var gone = new HashSet<object>();
        // The cache asks the set itself, so an owner added after its Get counts as gone from then
        // on.
        var texts = new LaidOutTexts(gone.Contains);
        // More texts than the room made ahead, all of them gone since.
        for (int i = 0; i <= LaidOutTexts.SpareAhead; i++)
        {
            var popped = new object();
            texts.Get(popped, font, "+100", 16f, TextAlign.Center, 0, 0, 100, 20);
            gone.Add(popped);
        }
        for (int frame = 0; frame <= LaidOutTexts.KeptFrames * 2; frame++) texts.EndFrame();
        Assert.Equal(0, texts.Count);

        var next = new object();
        // Counted for this thread alone, so tests running beside it do not disturb the figure. The
        // owner is made before the count starts, and ToArray, which allocates, waits until after
        // the check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var glyphs = texts.Get(next, font, "+250", 16f, TextAlign.Center, 0, 0, 100, 20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Fresh(font, "+250", 16f, TextAlign.Center, 0, 0, 100, 20), glyphs.ToArray());
    }
}
