namespace Cloudburst.Game.Content;

/// <summary>
/// The program's icon, made from the game's own sprites: the ship with its engine flames on a
/// rounded tile of evening sky, every art pixel a square block (sharp at 64, 128 and 256 pixels).
/// Pixels are RGBA (0xRRGGBBAA), as <see cref="PngWriter"/> takes them.
/// </summary>
public static class IconArt
{
    public static readonly int[] Sizes = { 64, 128, 256 };

    /// <summary>The icon at <paramref name="size"/> pixels square (a multiple of 32).</summary>
    public static PixelImage Make(int size)
    {
        if (size < 32 || size % 32 != 0) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is a multiple of 32 pixels square");
        var lib = new AssetLibrary();
        GameArt.LoadInto(lib);
        var ship = lib.Sprite("ship").Image;
        var flame = lib.Sprite("flame").Image;
        int px = size / 32;                  // icon pixels per art pixel: the tile is 32 art pixels across
        var icon = new PixelImage(size, size);

        // The tile: a vertical sky gradient with rounded corners and a dark rim.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                if (OutsideCorner(x, y)) continue;
                uint c = Edge(x, y) ? 0x0D0B1FFFu : Lerp(0x3A2F7AFFu, 0x2A86D8FFu, y / 31f);
                Fill(icon, x, y, px, c);
            }
        // Two flames under the engines, then the ship (24 x 24) a little above the centre.
        const int shipX = 4, shipY = 2;
        Paint(icon, flame, shipX + 6, shipY + 22, px);
        Paint(icon, flame, shipX + 15, shipY + 22, px);
        Paint(icon, ship, shipX, shipY, px);
        return icon;
    }

    private static bool OutsideCorner(int x, int y)
    {
        int dx = Math.Max(0, Math.Max(3 - x, x - 28)), dy = Math.Max(0, Math.Max(3 - y, y - 28));
        return dx * dx + dy * dy > 10;
    }

    private static bool Edge(int x, int y) =>
        OutsideCorner(x - 1, y) || OutsideCorner(x + 1, y) || OutsideCorner(x, y - 1) || OutsideCorner(x, y + 1)
        || x == 0 || y == 0 || x == 31 || y == 31;

    private static void Paint(PixelImage icon, PixelImage art, int left, int top, int px)
    {
        for (int y = 0; y < art.Height; y++)
            for (int x = 0; x < art.Width; x++)
            {
                uint c = art[x, y];
                if ((c & 0xFF) < 0x80 || left + x >= 32 || top + y >= 32) continue;
                Fill(icon, left + x, top + y, px, c | 0xFF);
            }
    }

    private static void Fill(PixelImage icon, int x, int y, int px, uint c)
    {
        for (int j = 0; j < px; j++)
            for (int i = 0; i < px; i++)
                icon[x * px + i, y * px + j] = c;
    }

    private static uint Lerp(uint a, uint b, float t)
    {
        uint r = 0;
        for (int shift = 24; shift >= 8; shift -= 8)
        {
            float ca = (a >> shift) & 0xFF, cb = (b >> shift) & 0xFF;
            r |= (uint)MathF.Round(ca + (cb - ca) * t) << shift;
        }
        return r | 0xFF;
    }
}
