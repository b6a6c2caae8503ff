/*
 * Checks the layout arithmetic behind the desktop's pictures and text, with small made-up sprites
 * in place of real art. AtlasPackerTests has Pack give each picture a rectangle and Compose write
 * pixels into such rectangles with a border one pixel wide. GlyphFontTests builds fonts from
 * sprites named by codepoint and reads back the quads that Layout writes. Layout returns the
 * number of quads and takes the array by ref, so it can put a larger one in its place.
 */
using Cloudburst.Desktop;

namespace Cloudburst.Tests.Desktop;

public class AtlasPackerTests
{
    [Fact]
    public void Pictures_never_overlap_stay_inside_and_keep_their_border()
    {
        // The fixed seed makes the sizes repeatable; sides run from 1 to 69, as the upper bound is
        // exclusive.
        var rnd = new Random(11);
        var sizes = new List<(int, int)>();
        for (int i = 0; i < 300; i++) sizes.Add((rnd.Next(1, 70), rnd.Next(1, 70)));
        sizes.Add((540, 960)); // a full-screen background
        var placed = new AtlasRect[sizes.Count];
        var (w, h) = AtlasPacker.Pack(sizes, placed);
        for (int i = 0; i < placed.Length; i++)
        {
            var a = placed[i];
            Assert.Equal(sizes[i], (a.Width, a.Height));
            Assert.True(a.X >= 1 && a.Y >= 1 && a.X + a.Width + 1 <= w && a.Y + a.Height + 1 <= h, $"picture {i} leaves the atlas");
            for (int j = i + 1; j < placed.Length; j++)
            {
                // A picture at X 1 and 8 wide covers 1 to 8, its border takes 9 and the
                // neighbour's border 10, so a neighbour to its right starts at 11 or later.
                var b = placed[j];
                // Borders included: one pixel of padding around each picture.
                bool apart = a.X + a.Width + 1 <= b.X - 1 || b.X + b.Width + 1 <= a.X - 1 || a.Y + a.Height + 1 <= b.Y - 1 || b.Y + b.Height + 1 <= a.Y - 1;
                Assert.True(apart, $"pictures {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void A_picture_too_large_for_any_atlas_is_left_out_and_the_rest_still_pack()
    {
        var sizes = new List<(int, int)> { (8, 8), (5000, 10), (16, 16) };
        var placed = new AtlasRect[3];
        AtlasPacker.Pack(sizes, placed);
        // A width of zero marks a picture that got no place; its slot stays in the array, so the
        // indexes of the others still match.
        Assert.Equal(0, placed[1].Width);
        Assert.Equal(8, placed[0].Width);
        Assert.Equal(16, placed[2].Width);
    }

    [Fact]
    public void Pixels_land_as_rgba_bytes_with_the_edges_repeated_into_the_border()
    {
        var img = new PixelImage(2, 1, new[] { 0x11223344u, 0xAABBCCDDu });
        var placed = new[] { new AtlasRect(1, 1, 2, 1) };
        var bytes = AtlasPacker.Compose(new[] { img }, placed, 4, 3);
        // Four bytes a pixel, rows of four pixels: Px(2, 1) starts at byte (1 × 4 + 2) × 4 = 24.
        byte[] Px(int x, int y) => bytes.AsSpan((y * 4 + x) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 0x11, 0x22, 0x33, 0x44 }, Px(1, 1));
        Assert.Equal(new byte[] { 0xAA, 0xBB, 0xCC, 0xDD }, Px(2, 1));
        Assert.Equal(Px(1, 1), Px(0, 1)); // left border
        Assert.Equal(Px(2, 1), Px(3, 1)); // right border
        Assert.Equal(Px(1, 1), Px(0, 0)); // corner
        Assert.Equal(Px(2, 1), Px(3, 2));
        Assert.Equal(new byte[] { 0xAA, 0xBB, 0xCC, 0xDD }, AtlasPacker.ToRgba(img).AsSpan(4, 4).ToArray());
    }
}

public class GlyphFontTests
{
    /// <summary>
    /// The name carries the codepoint in decimal, which is how the font knows the letter: 'A' is
    /// glyph_65.
    /// </summary>
    private static Sprite Glyph(int codepoint, int w, int h = 8) => new($"glyph_{codepoint}", new PixelImage(w, h));

    private static GlyphFont Font(params Sprite[] extra)
    {
        var sprites = new List<Sprite> { Glyph('A', 6), Glyph('B', 5), Glyph('?', 4), Glyph(' ', 3), new("not_a_glyph", new PixelImage(2, 2)) };
        sprites.AddRange(extra);
        return GlyphFont.FromSprites(sprites)!;
    }

    [Fact]
    public void Art_without_glyphs_has_no_font()
    {
        Assert.Null(GlyphFont.FromSprites(new[] { new Sprite("ship", new PixelImage(4, 4)), new Sprite("glyph_x", new PixelImage(4, 4)) }));
    }

    [Fact]
    public void Letters_sit_one_font_pixel_apart_at_the_font_size()
    {
        var font = Font();
        Assert.Equal(4, font.GlyphCount);
        Assert.Equal(8, font.EmHeight);
        // 16 px font: scale 2. A(6)+1 + B(5) = 12 font pixels.
        Assert.Equal(24f, font.MeasureLine("AB", 16f));
        var quads = new GlyphQuad[1];
        int n = font.Layout("AB", 16f, TextAlign.Left, 10, 20, 200, 16, ref quads);
        Assert.Equal(2, n);
        Assert.Equal((10f, 20f, 12f, 16f), (quads[0].X, quads[0].Y, quads[0].Width, quads[0].Height));
        Assert.Equal(10f + 14f, quads[1].X);
        Assert.Equal("glyph_66", quads[1].Sprite.Name);
    }

    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, 44f)]
    [InlineData(TextAlign.Right, 88f)]
    public void Lines_align_in_their_box(TextAlign align, float firstX)
    {
        // At size 8 the scale is 1 and AB is 12 wide, so a box of 100 leaves 88 over: none of it
        // goes before the line on the left, half when centred, the whole on the right.
        var quads = new GlyphQuad[4];
        Font().Layout("AB", 8f, align, 0, 0, 100, 8, ref quads);
        Assert.Equal(firstX, quads[0].X);
    }

    [Fact]
    public void Missing_letters_take_their_other_case_then_a_question_mark()
    {
        var quads = new GlyphQuad[4];
        // The font has A but neither é nor É, so the first letter changes case and the second
        // falls to the question mark.
        int n = Font().Layout("a\u00e9", 8f, TextAlign.Left, 0, 0, 100, 8, ref quads);
        Assert.Equal(2, n);
        Assert.Equal("glyph_65", quads[0].Sprite.Name);
        Assert.Equal("glyph_63", quads[1].Sprite.Name);
    }

    [Fact]
    public void Without_a_question_mark_an_unknown_letter_is_a_half_height_blank()
    {
        var font = GlyphFont.FromSprites(new[] { Glyph('A', 6) })!;
        var quads = new GlyphQuad[4];
        int n = font.Layout("\u00e9A", 8f, TextAlign.Left, 0, 0, 100, 8, ref quads);
        Assert.Equal(1, n);
        // The blank takes half the em height of 8 and yields no quad, so A is the only one and
        // starts at 4.
        Assert.Equal(4f, quads[0].X);
    }

    [Fact]
    public void Several_lines_stack_as_a_block_centred_in_the_box()
    {
        var quads = new GlyphQuad[1];
        // Two lines of 8 with a gap of 2 = 18 high, in a box 38 high: top at 10.
        int n = Font().Layout("A\nBA", 8f, TextAlign.Center, 0, 0, 100, 38, ref quads);
        Assert.Equal(3, n);
        Assert.True(quads.Length >= 3);
        Assert.Equal(10f, quads[0].Y);
        Assert.Equal(20f, quads[1].Y);
        Assert.Equal(20f, quads[2].Y);
    }

    [Fact]
    public void Short_glyphs_rest_on_the_line_bottom()
    {
        var quads = new GlyphQuad[2];
        // The dot is 2 high in an em of 8, which the taller letters set, so its top is 8 − 2 = 6.
        Font(Glyph('.', 2, 2)).Layout(".", 8f, TextAlign.Left, 0, 0, 10, 8, ref quads);
        Assert.Equal(6f, quads[0].Y);
    }
}
