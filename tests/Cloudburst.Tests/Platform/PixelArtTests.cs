/*
 * Tests the path from sprite text to image file: PixelArt.Parse turns palette, sprite, recolor and
 * flip lines into named images, and PngWriter.Encode turns an image into PNG bytes. Pixels are
 * compared as one uint with red in the high byte, then green, blue and alpha. The parser tests
 * check either the resulting sprites or the position and wording of the FormatException. The PNG
 * test takes the encoded bytes apart by hand instead of relying on an image decoder.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Cloudburst.Tests.Platform;

public class PixelArtTests
{
    private const string Pal = "palette p\nK #102030\nr #ff000080 half red\nend\n";

    [Fact]
    public void Grid_becomes_pixels_row_0_at_top_with_defaults()
    {
        var sprites = PixelArt.Parse(Pal + "# a comment\n\nsprite s\n  Kr.\n  ..K\nend\n", "a.txt");
        var s = Assert.Single(sprites);
        Assert.Equal("s", s.Name);
        Assert.Equal((3, 2), (s.Image.Width, s.Image.Height));
        Assert.Equal(32f, s.PixelsPerUnit);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
        // Pixels run left to right, then top to bottom. K becomes 0x102030FF because six digits
        // imply alpha FF, r keeps its 80, and '.' gives 0. The rows' indentation adds no columns.
        Assert.Equal(new uint[] { 0x102030FF, 0xFF000080, 0, 0, 0, 0x102030FF }, s.Image.Pixels);
    }

    [Fact]
    public void Options_and_copies()
    {
        // q starts with p's colours and replaces only r. As q is then the last palette defined,
        // sprite a has to name p to get the red.
        const string text = Pal +
            "palette q from=p\nr #00ff00\nend\n" +
            "sprite a ppu=16 palette=p pivot=0.25,1\nKr\n..\nend\n" +
            "recolor a b palette=q\n" +
            "flip a c x\n" +
            "flip a d y\n";
        var s = PixelArt.Parse(text, "a.txt").ToDictionary(x => x.Name);
        Assert.Equal(16f, s["a"].PixelsPerUnit);
        Assert.Equal(new Vector2(0.25f, 1f), s["a"].Pivot);
        // The recolour keeps the grid and the colours the new palette did not replace.
        Assert.Equal(new uint[] { 0x102030FF, 0x00FF00FF, 0, 0 }, s["b"].Image.Pixels);
        Assert.Equal(16f, s["b"].PixelsPerUnit);
        // flip x mirrors each row and the pivot with it, 1 - 0.25 = 0.75; flip y swaps the rows
        // and takes pivot Y from 1 to 0.
        Assert.Equal(new uint[] { 0xFF000080, 0x102030FF, 0, 0 }, s["c"].Image.Pixels);
        Assert.Equal(new Vector2(0.75f, 1f), s["c"].Pivot);
        Assert.Equal(new uint[] { 0, 0, 0x102030FF, 0xFF000080 }, s["d"].Image.Pixels);
        Assert.Equal(new Vector2(0.25f, 0f), s["d"].Pivot);
        // The original is untouched by the copies.
        Assert.Equal(new uint[] { 0x102030FF, 0xFF000080, 0, 0 }, s["a"].Image.Pixels);
    }

    [Fact]
    public void A_sprite_uses_the_palette_defined_last_above_it()
    {
        var s = PixelArt.Parse(Pal + "palette z\nK #ffffff\nend\nsprite s\nK\nend\n", "a.txt");
        Assert.Equal(0xFFFFFFFFu, s[0].Image.Pixels[0]);
    }

    /// <summary>
    /// The number is the 1-based line the message must blame. A block still open at the end of the
    /// text is reported at its header (5 for 'sprite s'), but one interrupted by another header is
    /// reported at the newcomer (7 for 'sprite t').
    /// </summary>
    [Theory]
    [InlineData("sprite s\nK\nend\n", 1, "has no palette")]
    [InlineData(Pal + "sprite s\nKx\nend\n", 6, "unknown colour 'x' at column 2 (palette 'p')")]
    [InlineData(Pal + "sprite s\nKK\nK\nend\n", 7, "row is 1 characters wide but the rows above are 2")]
    [InlineData(Pal + "sprite s\nKK\n", 5, "sprite 's' has no 'end'")]
    [InlineData(Pal + "sprite s\nKK\nsprite t\nK\nend\n", 7, "has no 'end' before 'sprite t'")]
    [InlineData("palette p\nK #000000\n", 1, "palette 'p' has no 'end'")]
    [InlineData(Pal + "sprite s\nK\nend\nsprite s\nK\nend\n", 8, "sprite 's' is defined twice")]
    [InlineData(Pal + "sprite s\nK\nend\nrecolor s s palette=p\n", 8, "sprite 's' is defined twice")]
    [InlineData(Pal + Pal, 5, "palette 'p' is defined twice")]
    [InlineData(Pal + "sprite s palette=nope\nK\nend\n", 5, "unknown palette 'nope'")]
    [InlineData(Pal + "recolor missing t palette=p\n", 5, "unknown sprite 'missing'")]
    [InlineData(Pal + "palette q\nK #000000\nend\nsprite s palette=p\nKr\nend\nrecolor s t palette=q\n", 11, "palette 'q' has no colour 'r'")]
    [InlineData(Pal + "sprite s\nend\n", 5, "sprite 's' has no rows")]
    [InlineData(Pal + "sprite s ppu=0\nK\nend\n", 5, "ppu '0' is not a whole number")]
    [InlineData(Pal + "sprite s pivot=2,0\nK\nend\n", 5, "pivot '2,0' is not X,Y")]
    [InlineData(Pal + "sprite s size=3\nK\nend\n", 5, "unknown sprite option 'size=3'")]
    [InlineData("palette p\nK #12345\nend\n", 2, "'#12345' is not a colour")]
    [InlineData("palette p\nK #000000\nK #ffffff\nend\n", 3, "colour 'K' is given twice")]
    [InlineData("palette p\n. #000000\nend\n", 2, "'.' is always transparent")]
    [InlineData("palette p\nKK #000000\nend\n", 2, "expected a colour line")]
    [InlineData("end\n", 1, "'end' without an open palette or sprite")]
    [InlineData("\n\nimage x\n", 3, "unknown line 'image x'")]
    [InlineData(Pal + "flip s t z\n", 5, "write 'flip BASE NEWNAME x'")]
    [InlineData(Pal + "sprite bad/name\nK\nend\n", 5, "'bad/name' is not a sprite name")]
    public void Faults_name_the_file_the_line_and_the_fault(string text, int line, string what)
    {
        var ex = Assert.Throws<FormatException>(() => PixelArt.Parse(text, "art/x.txt"));
        Assert.StartsWith($"art/x.txt:{line}: ", ex.Message);
        Assert.Contains(what, ex.Message);
    }

    [Fact]
    public void Absurd_sizes_are_refused()
    {
        var wide = Assert.Throws<FormatException>(() => PixelArt.Parse(Pal + "sprite s\n" + new string('K', 513) + "\nend\n", "w.txt"));
        Assert.StartsWith("w.txt:6: row is 513 characters wide", wide.Message);

        var tall = Assert.Throws<FormatException>(() =>
            PixelArt.Parse(Pal + "sprite s\n" + string.Concat(Enumerable.Repeat("K\n", 513)) + "end\n", "t.txt"));
        Assert.StartsWith("t.txt:518: sprite 's' has more than 512 rows", tall.Message);

        // A single comment line of 1,048,577 characters, so only the length can be refused; the
        // message carries no line number.
        var big = Assert.Throws<FormatException>(() => PixelArt.Parse(new string('#', (1 << 20) + 1), "big.txt"));
        Assert.StartsWith("big.txt: the file has", big.Message);
    }

    [Fact]
    public void Windows_line_ends_and_indentation_are_accepted()
    {
        // A carriage return kept on a row would count as a third column or an unknown colour.
        var s = PixelArt.Parse("palette p\r\n  K #000000\r\nend\r\nsprite s\r\n\tKK\r\n  K.\r\nend\r\n", "crlf.txt");
        Assert.Equal((2, 2), (s[0].Image.Width, s[0].Image.Height));
    }

    [Fact]
    public void Png_holds_the_pixels_with_valid_chunks()
    {
        var img = new PixelImage(3, 2, new uint[] { 0xFF0000FF, 0x00FF0080, 0, 0x0000FFFF, 0x12345678, 0xFFFFFFFF });
        byte[] png = PngWriter.Encode(img);
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);

        int pos = 8;
        var idat = new MemoryStream();
        var types = new List<string>();
        while (pos < png.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC. The length
            // counts the data alone while the CRC covers type and data, hence the 4 + len span and
            // the 12 + len step.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 4, 4 + len);
            Assert.Equal(PngWriter.Crc32(body), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len)));
            if (type == "IHDR")
            {
                Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 8)));
                Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 12)));
            }
            if (type == "IDAT") idat.Write(png, pos + 8, len);
            types.Add(type);
            pos += 12 + len;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] r = raw.ToArray();
        // Each row is one filter byte plus three 4-byte pixels, 13 bytes, so 26 in all. The filter
        // must be 0 (none) for the direct pixel comparison below to hold.
        Assert.Equal(2 * (1 + 3 * 4), r.Length);
        for (int y = 0; y < 2; y++)
        {
            Assert.Equal(0, r[y * 13]);
            for (int x = 0; x < 3; x++)
                Assert.Equal(img[x, y], BinaryPrimitives.ReadUInt32BigEndian(r.AsSpan(y * 13 + 1 + x * 4)));
        }
    }

    [Fact]
    public void Crc_matches_the_standard_check_value()
    {
        // The PNG test computes its expected CRCs with this same function, so a fixed known value
        // is needed to show that the function itself is right.
        Assert.Equal(0xCBF43926u, PngWriter.Crc32("123456789"u8));
    }
}
