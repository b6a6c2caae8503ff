/*
 * Renders the game's art to PNG files for a person to look at, and itself asserts only that the
 * combined sheet encodes to more than 1000 bytes and that more than 200 sprites loaded. One test
 * drives everything: it builds a glyph table, lays out sheets with Layout, stacks them into one
 * picture, then paints a mock frame per background with PlayFrame. The glyph table must exist
 * before the first sheet, because titles and labels are drawn with it. Canvas does the drawing in
 * software, on pixels packed as 0xRRGGBBAA.
 */
using Cloudburst.Game.Content;

namespace Cloudburst.Tests.Game;

/// <summary>
/// Draws every sprite onto contact sheets (one per art file plus the backgrounds) and a mock play
/// frame, written to the temp folder as art-sheet*.png, so the art can be looked at as a whole.
/// Run: dotnet test --filter ArtContactSheet
/// </summary>
public class ArtContactSheet
{
    /// <summary>
    /// The trailing FF makes these opaque, which Set relies on, as it writes a colour without
    /// blending.
    /// </summary>
    private const uint Backdrop = 0x1B2A40FF, BackdropAlt = 0x22334CFF, LabelColour = 0xC8D4E8FF;

    [Fact]
    public void Writes_contact_sheets_of_all_art()
    {
        var lib = new AssetLibrary();
        GameArt.LoadInto(lib);
        var font = new Dictionary<char, Sprite>();
        // Glyph sprites are named by decimal character code, so 'A' is glyph_65. A missing glyph
        // is left out of the table, and Text then advances by a blank cell instead of failing.
        for (char c = ' '; c <= '~'; c++)
            if (lib.TryGetSprite("glyph_" + (int)c, out var g)) font[c] = g;

        string dir = Path.GetTempPath();
        var sheets = new List<(string title, Canvas canvas)>();
        foreach (var file in GameArt.FileNames())
        {
            // Parsing the file again gives its sprites as a group, which the by-name lookup in lib
            // does not.
            var sprites = PixelArt.Parse(GameArt.ReadFile(file), file);
            string family = Path.GetFileNameWithoutExtension(file);
            int scale = family == "font" ? 2 : 3;
            var c = Layout(family, sprites, scale, family == "font" ? 640 : 1180, font);
            sheets.Add((family, c));
            PngWriter.Write(Path.Combine(dir, $"art-sheet-{family}.png"), c.Image);
        }
        var bgs = new List<Sprite>();
        for (int i = 0; i < Backgrounds.Count; i++) bgs.Add(lib.Sprite(Backgrounds.Name(i)));
        // Tiling two by two puts the left/right and top/bottom wraps in the middle of each cell,
        // where a seam would show.
        var bgSheet = Layout("backgrounds (2x2 tiles each)", bgs, 1, 1700, font, tiles: 2);
        PngWriter.Write(Path.Combine(dir, "art-sheet-backgrounds.png"), bgSheet.Image);
        sheets.Add(("backgrounds", bgSheet));

        // All families stacked into one sheet.
        int width = 0, height = 0;
        foreach (var (_, c) in sheets) { width = Math.Max(width, c.Image.Width); height += c.Image.Height; }
        var all = new Canvas(width, height, Backdrop);
        int y = 0;
        foreach (var (_, c) in sheets) { all.Blit(c.Image, 0, y, 1); y += c.Image.Height; }
        byte[] png = PngWriter.Encode(all.Image);
        File.WriteAllBytes(Path.Combine(dir, "art-sheet.png"), png);

        for (int i = 0; i < Backgrounds.Count; i++)
            PngWriter.Write(Path.Combine(dir, $"art-play-{i}.png"), PlayFrame(lib, i).Image);

        Assert.True(png.Length > 1000);
        Assert.True(lib.SpriteCount > 200);
    }

    /// <summary>
    /// Flows labelled cells from left to right and wraps them into rows. The height depends on
    /// where the rows break, so Place runs the same arithmetic twice: with null it only measures,
    /// with a canvas it also draws. Anything that moves x, y or rowH must stay outside the null
    /// check, or the drawing no longer fits the measured height.
    /// </summary>
    private static Canvas Layout(string title, IReadOnlyList<Sprite> sprites, int scale, int width, Dictionary<char, Sprite> font, int tiles = 1)
    {
        const int pad = 10;
        // First pass to measure, second to draw.
        int height = Place(null);
        var canvas = new Canvas(width, height, Backdrop);
        Place(canvas);
        return canvas;

        int Place(Canvas? c)
        {
            int x = pad, y = pad, rowH = 0;
            c?.Text(font, title.ToUpperInvariant(), pad, y, 2, 0xFFE9A0FF);
            y += 24;
            foreach (var s in sprites)
            {
                int w = s.Image.Width * scale * tiles, h = s.Image.Height * scale * tiles;
                string label = s.Name;
                // Labels count 6 pixels per character and can be wider than the picture: a
                // 48-pixel picture with a 12-letter name gets a cell of 72 + 10 = 82.
                int cellW = Math.Max(w, label.Length * 6) + pad;
                int cellH = h + 12 + pad;
                // The test x > pad stops a cell wider than the sheet from wrapping when it is
                // already first in its row; the canvas clips what sticks out.
                if (x + cellW > width && x > pad) { x = pad; y += rowH; rowH = 0; }
                if (c is not null)
                {
                    c.Checker(x, y, w, h);
                    for (int ty = 0; ty < tiles; ty++)
                        for (int tx = 0; tx < tiles; tx++)
                            c.Blit(s.Image, x + tx * s.Image.Width * scale, y + ty * s.Image.Height * scale, scale);
                    c.Text(font, label, x, y + h + 2, 1, LabelColour);
                }
                x += cellW;
                rowH = Math.Max(rowH, cellH);
            }
            // The last row never reaches a wrap, where y otherwise advances, so its height is
            // added here.
            return y + rowH + pad;
        }
    }

    /// <summary>A 540x960 frame as the player would see it: background, ship, enemies, bullets, drops.</summary>
    private static Canvas PlayFrame(AssetLibrary lib, int bg)
    {
        var c = new Canvas(540, 960, 0x000000FF);
        var back = lib.Sprite(Backgrounds.Name(bg)).Image;
        // A background is 135 by 240 pixels, so a scale of 4 fills the frame exactly.
        c.Blit(back, 0, 0, 4);
        // Centres a sprite on (ux, uy), in frame pixels from the top left. The frame shows 96
        // pixels per world unit, so a sprite of 32 pixels per unit is drawn at scale 3. The cast
        // truncates, so densities should divide 96.
        void Put(string name, float ux, float uy)
        {
            var s = lib.Sprite(name);
            int scale = (int)(96 / s.PixelsPerUnit);
            c.Blit(s.Image, (int)(ux - s.Image.Width * scale / 2f), (int)(uy - s.Image.Height * scale / 2f), scale);
        }
        string[] kinds = ["a", "b", "c", "d", "e", "f"];
        for (int i = 0; i < 6; i++) Put($"enemy_{kinds[i]}_{i}", 60 + i * 84, 150);
        for (int i = 0; i < 4; i++) Put($"enemy_fs_{i + 1}", 110 + i * 105, 300);
        Put("boss_1_core", 270, 60);
        string[] bullets = ["ebullet_round_red", "ebullet_round_pink", "ebullet_round_purple", "ebullet_round_lime", "ebullet_big_orange", "ebullet_needle", "ebullet_star", "ebullet_ring"];
        // The remainders scatter the bullets the same way on every run: bullet 5 lands at x = 40 +
        // 485 % 470 = 55, y = 380 + 265 = 645.
        for (int i = 0; i < 24; i++) Put(bullets[i % bullets.Length], 40 + (i * 97) % 470, 380 + (i * 53) % 300);
        // Later calls paint over earlier ones, so the shield has to follow the ship.
        Put("ship", 270, 820);
        Put("shield", 270, 820);
        Put("ship_bank_left", 120, 860);
        Put("ship_bank_right", 420, 860);
        for (int i = 0; i < 5; i++) Put("pbullet_" + (1 + i % 3), 270 + (i - 2) * 10, 740 - i * 40);
        Put("pbullet_spread", 200, 700); Put("pbullet_homing", 340, 700);
        string[] drops = ["coin_gold", "coin_silver", "coin_gem", "coin_big", "item_health", "item_shield", "item_level", "item_aim", "item_spread", "item_bomb", "item_laser", "item_magnet"];
        for (int i = 0; i < drops.Length; i++) Put(drops[i], 40 + i * 42, 620);
        Put("fx_fire", 400, 250); Put("fx_ring", 470, 250); Put("fx_flash", 80, 250);
        for (int i = 0; i < 7; i++) Put("electric_arc", 40 + i * 24, 520);
        Put("electric_post", 28, 520); Put("electric_post", 200, 520);
        return c;
    }

    /// <summary>
    /// Drawing may run past the image: Set and Blend drop pixels outside it, so callers need not
    /// clip.
    /// </summary>
    private sealed class Canvas
    {
        public readonly PixelImage Image;
        public Canvas(int w, int h, uint fill)
        {
            Image = new PixelImage(w, h);
            Array.Fill(Image.Pixels, fill);
        }

        public void Checker(int x0, int y0, int w, int h)
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    Set(x0 + x, y0 + y, ((x >> 3) + (y >> 3)) % 2 == 0 ? Backdrop : BackdropAlt);
        }

        /// <summary>
        /// Enlarges by a whole factor without smoothing: at scale 3, target columns 0 to 2 all read
        /// source column 0. The white default tint leaves the source colours unchanged.
        /// </summary>
        public void Blit(PixelImage src, int x0, int y0, int scale, uint tint = 0xFFFFFFFF)
        {
            for (int y = 0; y < src.Height * scale; y++)
                for (int x = 0; x < src.Width * scale; x++)
                    Blend(x0 + x, y0 + y, Multiply(src[x / scale, y / scale], tint));
        }

        public void Text(Dictionary<char, Sprite> font, string text, int x, int y, int scale, uint colour)
        {
            foreach (char ch in text)
            {
                if (font.TryGetValue(ch, out var g))
                {
                    Blit(g.Image, x, y, scale, colour);
                    x += g.Image.Width * scale;
                }
                else x += 6 * scale;
            }
        }

        /// <summary>
        /// Multiplies channel by channel with 255 standing for one, so 255 keeps the other value
        /// and 128 with 128 gives 64.
        /// </summary>
        private static uint Multiply(uint a, uint b)
        {
            uint r = ((a >> 24) * (b >> 24)) / 255, g = (((a >> 16) & 255) * ((b >> 16) & 255)) / 255;
            uint bl = (((a >> 8) & 255) * ((b >> 8) & 255)) / 255, al = ((a & 255) * (b & 255)) / 255;
            return (r << 24) | (g << 16) | (bl << 8) | al;
        }

        private void Set(int x, int y, uint c)
        {
            // The cast turns a negative coordinate into a huge one, so a single comparison rejects
            // both ends of the range.
            if ((uint)x < (uint)Image.Width && (uint)y < (uint)Image.Height) Image[x, y] = c;
        }

        private void Blend(int x, int y, uint src)
        {
            if ((uint)x >= (uint)Image.Width || (uint)y >= (uint)Image.Height) return;
            uint a = src & 255;
            if (a == 0) return;
            uint dst = Image[x, y];
            // Weights one channel by the source alpha: 200 at alpha 128 over 100 gives (25600 +
            // 12700) / 255 = 150. The result is stored opaque, which holds because each canvas
            // starts with an opaque fill.
            uint Mix(int shift) => ((((src >> shift) & 255) * a + ((dst >> shift) & 255) * (255 - a)) / 255) << shift;
            Image[x, y] = Mix(24) | Mix(16) | Mix(8) | 0xFF;
        }
    }
}
