using Cloudburst.Game.Content;
using Xunit.Abstractions;

namespace Cloudburst.Tests.Game;

/// <summary>
/// Every enemy bullet must read on every background. A bullet is an opaque picture with a dark
/// outline and a bright ring inside it; over a dark sky the ring carries it, over a light one the
/// outline does. Both are measured against the sky just around the bullet, at every place the
/// bullet could stand on the background, as relative luminance contrast (L1 + 0.05) / (L2 + 0.05).
/// </summary>
public class ArtReadabilityTests(ITestOutputHelper output)
{
    /// <summary>The contrast the better of outline and ring must reach against the sky around it.</summary>
    private const double Needed = 3.0;

    private static readonly Lazy<AssetLibrary> Art = new(() =>
    {
        var lib = new AssetLibrary();
        GameArt.LoadInto(lib);
        return lib;
    });

    private static readonly Lazy<PixelImage[]> Skies = new(() =>
        Enumerable.Range(0, Backgrounds.Count).Select(Backgrounds.Generate).ToArray());

    public static TheoryData<string> EnemyBullets()
    {
        var data = new TheoryData<string>();
        foreach (var name in Art.Value.Sprites.Select(s => s.Name).Where(n => n.StartsWith("ebullet_", StringComparison.Ordinal)).Order())
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(EnemyBullets))]
    public void An_enemy_bullet_stands_out_from_every_background(string sprite)
    {
        var s = Art.Value.Sprite(sprite);
        var (outline, ring, around) = Bands(s.Image);
        Assert.NotEmpty(outline);
        Assert.NotEmpty(ring);
        double lOutline = Mean(s.Image, outline), lRing = Mean(s.Image, ring);
        for (int b = 0; b < Backgrounds.Count; b++)
        {
            var sky = Skies.Value[b];
            double worst = double.MaxValue;
            // The bullet's pixel is 1/32 unit, the sky's 1/24; every 4 sky pixels is one place.
            for (int oy = 0; oy < sky.Height; oy += 4)
            for (int ox = 0; ox < sky.Width; ox += 4)
            {
                double bg = 0;
                foreach (var (x, y) in around) bg += Luminance(SkyAt(sky, ox, oy, x, y, s.PixelsPerUnit));
                bg /= around.Count;
                worst = Math.Min(worst, Math.Max(Contrast(lOutline, bg), Contrast(lRing, bg)));
            }
            output.WriteLine($"{sprite} on {Backgrounds.Name(b)}: worst {worst:0.00}");
            Assert.True(worst >= Needed, $"{sprite} on {Backgrounds.Name(b)}: contrast {worst:0.00} at its worst place, {Needed} needed");
        }
    }

    [Fact]
    public void A_faint_bullet_on_its_own_colour_fails_the_check()
    {
        // The fixture the check exists for: a mid-blue orb with a mid-blue rim over a blue sky.
        var orb = new PixelImage(6, 6);
        for (int y = 0; y < 6; y++)
        for (int x = 0; x < 6; x++)
            orb[x, y] = (x is 0 or 5 || y is 0 or 5) ? 0x3a6ad0ffu : 0x7aa8f0ffu;
        var (outline, ring, _) = Bands(orb);
        double sky = Luminance(0x3460c0ffu);
        Assert.True(Math.Max(Contrast(Mean(orb, outline), sky), Contrast(Mean(orb, ring), sky)) < Needed);
    }

    // Outline: opaque pixels beside a transparent one (or the edge); ring: opaque pixels beside the
    // outline ("beside": the four neighbours); around: transparent pixels within two of the picture.
    private static (List<(int x, int y)> outline, List<(int x, int y)> ring, List<(int x, int y)> around) Bands(PixelImage img)
    {
        bool Solid(int x, int y) => x >= 0 && y >= 0 && x < img.Width && y < img.Height && (img[x, y] & 0xff) >= 128;
        bool Beside(int x, int y, Func<int, int, bool> f) => f(x - 1, y) || f(x + 1, y) || f(x, y - 1) || f(x, y + 1);
        bool Near(int x, int y, int d, Func<int, int, bool> f)
        {
            for (int dy = -d; dy <= d; dy++)
            for (int dx = -d; dx <= d; dx++)
                if ((dx != 0 || dy != 0) && f(x + dx, y + dy)) return true;
            return false;
        }
        var outline = new List<(int, int)>();
        var ring = new List<(int, int)>();
        var around = new List<(int, int)>();
        var isOutline = new HashSet<(int, int)>();
        for (int y = 0; y < img.Height; y++)
        for (int x = 0; x < img.Width; x++)
            if (Solid(x, y) && Beside(x, y, (a, b) => !Solid(a, b))) { outline.Add((x, y)); isOutline.Add((x, y)); }
        for (int y = 0; y < img.Height; y++)
        for (int x = 0; x < img.Width; x++)
            if (Solid(x, y) && !isOutline.Contains((x, y)) && Beside(x, y, (a, b) => isOutline.Contains((a, b)))) ring.Add((x, y));
        for (int y = -2; y < img.Height + 2; y++)
        for (int x = -2; x < img.Width + 2; x++)
            if (!Solid(x, y) && Near(x, y, 2, Solid)) around.Add((x, y));
        return (outline, ring, around);
    }

    private static uint SkyAt(PixelImage sky, int ox, int oy, int x, int y, float bulletPpu)
    {
        float scale = Backgrounds.PixelsPerUnit / bulletPpu;
        int sx = ((ox + (int)MathF.Floor(x * scale)) % sky.Width + sky.Width) % sky.Width;
        int sy = ((oy + (int)MathF.Floor(y * scale)) % sky.Height + sky.Height) % sky.Height;
        return sky[sx, sy];
    }

    private static double Mean(PixelImage img, List<(int x, int y)> band) => band.Average(p => Luminance(img[p.x, p.y]));

    /// <summary>Relative luminance of an RGBA pixel (sRGB, alpha ignored).</summary>
    private static double Luminance(uint rgba)
    {
        static double Lin(uint c)
        {
            double v = c / 255.0;
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(rgba >> 24) + 0.7152 * Lin((rgba >> 16) & 0xff) + 0.0722 * Lin((rgba >> 8) & 0xff);
    }

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
}
