/*
 * Checks the art as data: names that are looked up exist, sprites have something to show, enemy
 * variants and glyphs keep matching shapes, and backgrounds are repeatable, opaque, seamless and
 * distinct. Tests that look sprites up by name get their own library from Loaded, while the others
 * read GameArt and Backgrounds directly. The seam check compares edge columns and rows through
 * ColumnDiff and RowDiff, which both average Diff over pixels.
 */
using Cloudburst.Game.Content;

namespace Cloudburst.Tests.Game;

public class ArtTests
{
    /// <summary>Names other parts of the game look up; each must exist after loading.</summary>
    public static readonly string[] Required =
    [
        "ship", "ship_bank_left", "ship_bank_right", "shield", "flame",
        "pbullet_1", "pbullet_2", "pbullet_3", "pbullet_spread", "pbullet_homing",
        "laser_core", "laser_glow", "laser_spark", "laser_melt",
        "ebullet_round_red", "ebullet_round_pink", "ebullet_round_purple", "ebullet_round_lime",
        "ebullet_big_orange", "ebullet_needle", "ebullet_star", "ebullet_ring",
        "enemy_fs_1", "enemy_fs_2", "enemy_fs_3", "enemy_fs_4",
        "boss_1_core", "boss_1_wing_l", "boss_1_wing_r", "boss_1_turret", "boss_2_core", "boss_2_pod",
        "boss_3_head", "boss_3_segment", "boss_3_tail", "boss_4_core", "boss_4_arm", "boss_4_cannon",
        "coin_gold", "coin_silver", "coin_gem", "coin_big",
        "item_health", "item_shield", "item_level", "item_aim", "item_spread", "item_bomb", "item_laser", "item_magnet",
        "fx_spark", "fx_fire", "fx_smoke", "fx_ring", "fx_flash", "fx_hit",
        "electric_post", "electric_arc",
        "ui_panel", "ui_button", "ui_button_round",
        "icon_pause", "icon_play", "icon_home", "icon_restart", "icon_sound_on", "icon_sound_off", "icon_settings",
        "icon_trophy", "icon_star", "icon_video", "icon_bomb", "icon_touch", "icon_direct", "icon_back", "icon_check",
        "ui_bar_frame", "ui_bar_fill", "ui_ring", "ui_slider_track", "ui_slider_handle", "ui_logo", "ui_banner",
        "ui_loading_frame", "ui_loading_fill",
    ];

    private static AssetLibrary Loaded()
    {
        var lib = new AssetLibrary();
        GameArt.LoadInto(lib);
        return lib;
    }

    [Fact]
    public void Every_name_the_game_uses_is_loaded()
    {
        var lib = Loaded();
        // Numbered families are generated instead of listed: 6 enemy kinds with a base and 6
        // variants each make 42 names, the glyphs 95 and the backgrounds 6, so 143 join Required.
        var names = new List<string>(Required);
        foreach (var kind in "abcdef")
        {
            names.Add($"enemy_{kind}");
            for (int v = 0; v < 6; v++) names.Add($"enemy_{kind}_{v}");
        }
        for (int c = 32; c <= 126; c++) names.Add($"glyph_{c}");
        for (int i = 0; i < 6; i++) names.Add($"bg_{i}");

        // Collecting the missing names first lets one failure report them together instead of
        // stopping at the first.
        var missing = names.Where(n => !lib.TryGetSprite(n, out _)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Art_files_are_found_and_every_sprite_has_visible_pixels()
    {
        var files = GameArt.FileNames().ToList();
        // Only presence is checked, so adding another art file does not break this test.
        foreach (var family in new[] { "ship", "laser", "bullets", "enemies", "bosses", "items", "effects", "hazard", "ui", "font" })
            Assert.Contains($"content/art/{family}.txt", files);

        // Glyph 32 is the space character, the one sprite allowed to be blank.
        foreach (var s in GameArt.All())
            if (s.Name != "glyph_32")
                Assert.True(s.Image.Pixels.Any(p => (p & 0xFF) != 0), $"{s.Name} is fully transparent");
    }

    [Fact]
    public void Colour_variants_share_the_shape_of_their_kind()
    {
        var lib = Loaded();
        foreach (var kind in "abcdef")
        {
            var b = lib.Sprite($"enemy_{kind}").Image;
            for (int v = 0; v < 6; v++)
            {
                var img = lib.Sprite($"enemy_{kind}_{v}").Image;
                // Sizes are compared first because the loop below reads both pixel arrays with one
                // index. There a pixel counts as empty when its whole value is 0, and emptiness
                // must agree at each position, so a variant may change colours but not the
                // silhouette.
                Assert.Equal((b.Width, b.Height), (img.Width, img.Height));
                for (int i = 0; i < img.Pixels.Length; i++)
                    Assert.Equal(b.Pixels[i] == 0, img.Pixels[i] == 0);
            }
        }
        // Variants must actually differ from each other.
        Assert.NotEqual(lib.Sprite("enemy_a_0").Image.Pixels, lib.Sprite("enemy_a_1").Image.Pixels);
    }

    [Fact]
    public void Glyphs_share_one_cell_size()
    {
        var lib = Loaded();
        // The letter A serves as the reference. Density is compared along with pixel size, since
        // equal pixels at another density would give a different world size.
        var a = lib.Sprite("glyph_65");
        for (int c = 32; c <= 126; c++)
        {
            var g = lib.Sprite($"glyph_{c}");
            Assert.Equal((a.Image.Width, a.Image.Height, a.PixelsPerUnit), (g.Image.Width, g.Image.Height, g.PixelsPerUnit));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Backgrounds_cover_the_screen_and_wrap_without_a_seam(int index)
    {
        var img = Backgrounds.Generate(index);
        // At 24 pixels per unit this is 135 / 24 = 5.625 by 240 / 24 = 10 units, the world size
        // expected below.
        Assert.Equal((135, 240), (img.Width, img.Height));
        // Generating twice must give identical pixels, so the generator may not depend on state
        // that changes between calls.
        Assert.Equal(img.Pixels, Backgrounds.Generate(index).Pixels);
        var sprite = Loaded().Sprite($"bg_{index}");
        Assert.Equal(5.625f, sprite.WorldSize.X, 3);
        Assert.Equal(10f, sprite.WorldSize.Y, 3);

        // Across the wrap the picture must change about as much as it does between neighbouring
        // columns (rows) inside it; an unrelated pair of columns differs two to four times as much.
        double seamX = ColumnDiff(img, img.Width - 1, 0), seamY = RowDiff(img, img.Height - 1, 0);
        // The means cover the neighbouring pairs inside the picture, 134 of columns and 239 of
        // rows, hence the division by size minus one. The wrap pair is left out so that a bad seam
        // cannot raise its own limit. With a mean step of 10, a seam of up to 15 passes.
        double meanX = 0, meanY = 0;
        for (int x = 0; x + 1 < img.Width; x++) meanX += ColumnDiff(img, x, x + 1) / (img.Width - 1);
        for (int y = 0; y + 1 < img.Height; y++) meanY += RowDiff(img, y, y + 1) / (img.Height - 1);
        Assert.True(seamX <= 1.5 * meanX, $"bg_{index}: left/right seam {seamX:0.0} against a mean step of {meanX:0.0}");
        Assert.True(seamY <= 1.5 * meanY, $"bg_{index}: top/bottom seam {seamY:0.0} against a mean step of {meanY:0.0}");
        Assert.All(img.Pixels, p => Assert.Equal(0xFFu, p & 0xFF));
    }

    [Fact]
    public void The_backgrounds_differ_from_each_other()
    {
        // Add returns false for a hash it already holds, so two backgrounds with identical pixels
        // fail the test.
        var seen = new HashSet<string>();
        for (int i = 0; i < Backgrounds.Count; i++)
            Assert.True(seen.Add(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(
                System.Runtime.InteropServices.MemoryMarshal.AsBytes(Backgrounds.Generate(i).Pixels.AsSpan())))));
    }

    /// <summary>
    /// Averages Diff down two columns, which need not be adjacent: the seam check passes the last
    /// and the first. Dividing by the height keeps the result independent of picture size.
    /// </summary>
    private static double ColumnDiff(PixelImage img, int a, int b)
    {
        double sum = 0;
        for (int y = 0; y < img.Height; y++) sum += Diff(img[a, y], img[b, y]);
        return sum / img.Height;
    }

    /// <summary>
    /// The same measure for two rows, averaged over the width.
    /// </summary>
    private static double RowDiff(PixelImage img, int a, int b)
    {
        double sum = 0;
        for (int x = 0; x < img.Width; x++) sum += Diff(img[x, a], img[x, b]);
        return sum / img.Width;
    }

    /// <summary>
    /// Adds up the red, green and blue differences and ignores alpha, giving 0 to 765. The casts to
    /// int come before the subtraction because uint would wrap below zero. For example, 0x102030FF
    /// against 0x0F2232FF gives 1 + 2 + 2 = 5.
    /// </summary>
    private static int Diff(uint p, uint q) =>
        Math.Abs((int)(p >> 24) - (int)(q >> 24)) + Math.Abs((int)((p >> 16) & 255) - (int)((q >> 16) & 255)) +
        Math.Abs((int)((p >> 8) & 255) - (int)((q >> 8) & 255));
}
