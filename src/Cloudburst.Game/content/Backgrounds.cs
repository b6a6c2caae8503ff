using System.Runtime.CompilerServices;

namespace Cloudburst.Game.Content;

/// <summary>
/// The six scrolling backgrounds, generated at load time: 0 sky with clouds, 1 sea with islands,
/// 2 desert canyon, 3 forest, 4 night city, 5 stratosphere. Every layer is built from noise whose
/// lattice wraps at the picture's edges and a dither pattern whose period divides both sides, so
/// the pictures tile in both directions at any scroll offset. Colours stay dark and calm: the
/// bullets, enemies and the ship are what must stand out.
/// </summary>
public static class Backgrounds
{
    public const int Count = 6;
    /// <summary>135 x 240 px at 24 px per unit covers the 5.625 x 10 unit screen exactly.</summary>
    public const int Width = 135, Height = 240, PixelsPerUnit = 24;

    public static string Name(int index) => "bg_" + index;

    public static PixelImage Generate(int index)
    {
        var img = new PixelImage(Width, Height);
        var p = img.Pixels;
        switch (index)
        {
            case 0: Sky(p); break;
            case 1: Sea(p); break;
            case 2: Canyon(p); break;
            case 3: Forest(p); break;
            case 4: City(p); break;
            case 5: Stratosphere(p); break;
            default: throw new ArgumentOutOfRangeException(nameof(index), index, $"backgrounds are numbered 0 to {Count - 1}");
        }
        return img;
    }

    // ---- building blocks -------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 13; h *= 0x5BD1E995u; h ^= h >> 15;
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777215f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }

    /// <summary>Value noise 0..1 with <paramref name="cellsX"/> x <paramref name="cellsY"/> lattice cells over the picture, wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Noise(float x, float y, int cellsX, int cellsY, int seed)
    {
        float u = x * cellsX / Width, v = y * cellsY / Height;
        int i = (int)MathF.Floor(u), j = (int)MathF.Floor(v);
        float fx = u - i, fy = v - j;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int i0 = Mod(i, cellsX), i1 = Mod(i + 1, cellsX), j0 = Mod(j, cellsY), j1 = Mod(j + 1, cellsY);
        float a = Hash01(i0, j0, seed), b = Hash01(i1, j0, seed), c = Hash01(i0, j1, seed), d = Hash01(i1, j1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal noise 0..1: octaves double the lattice, so every octave wraps too.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Fbm(float x, float y, int cellsX, int cellsY, int octaves, int seed)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(x, y, cellsX << o, cellsY << o, seed + o * 101) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Ordered dither threshold in 0..1 with a period of 5 in x and y (5 divides 135 and 240).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Dither(int x, int y) => (Mod(x + 2 * y, 5) + 0.5f) / 5f;

    /// <summary>Picks a colour from a ramp for a value 0..1, dithering between neighbouring steps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Ramp(uint[] ramp, float v, int x, int y, float spread = 1f)
    {
        float f = v * (ramp.Length - 1) + (Dither(x, y) - 0.5f) * spread;
        int k = (int)MathF.Round(f);
        return ramp[Math.Clamp(k, 0, ramp.Length - 1)];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Smooth(float e0, float e1, float v)
    {
        float t = Math.Clamp((v - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Wrap(int x, int y) => Mod(y, Height) * Width + Mod(x, Width);

    // ---- the six pictures ------------------------------------------------------------------

    private static readonly uint[] SkyRamp = [0x0E2240FFu, 0x12294AFFu, 0x173256FFu, 0x1C3B62FFu];
    private static readonly uint[] CloudRamp = [0x26406AFFu, 0x314F78FFu, 0x3E5E86FFu, 0x4F6F96FFu, 0x6582A6FFu];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Sky(uint[] p)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float sky = Fbm(x, y, 2, 3, 2, 11);
                // Warp the cloud field a little so the puffs curl instead of looking like blobs of noise.
                float wx = x + 12 * (Noise(x, y, 3, 4, 21) - 0.5f), wy = y + 18 * (Noise(x, y, 3, 4, 22) - 0.5f);
                float cloud = Fbm(wx, wy, 3, 5, 3, 31);
                float c = Smooth(0.52f, 0.72f, cloud);
                uint col = Ramp(SkyRamp, sky, x, y, 0.8f);
                if (c > 0.02f)
                {
                    // Light from the top: the pixel above is "less cloud" -> brighter rim on the upper side.
                    float above = Fbm(wx, wy - 3, 3, 5, 3, 31);
                    float lit = Math.Clamp(0.45f + (cloud - above) * 6f, 0f, 1f);
                    col = Ramp(CloudRamp, c * 0.55f + lit * 0.45f, x, y, 0.7f);
                    if (c < 0.25f && Dither(x, y) > c * 4f) col = Ramp(SkyRamp, sky, x, y);
                }
                p[y * Width + x] = col;
            }
    }

    private static readonly uint[] SeaRamp = [0x0A2236FFu, 0x0D2B42FFu, 0x11344EFFu, 0x163E58FFu];
    private static readonly uint[] LandRamp = [0x1E4A30FFu, 0x285C38FFu, 0x336E40FFu, 0x3F7E48FFu];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Sea(uint[] p)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float land = Fbm(x, y, 3, 4, 4, 41);
                float sea = Fbm(x, y, 4, 6, 2, 42);
                uint col;
                if (land > 0.64f)
                {
                    float h = Smooth(0.64f, 0.8f, land);
                    col = Ramp(LandRamp, h * 0.7f + Fbm(x, y, 9, 16, 2, 43) * 0.3f, x, y);
                    if (land < 0.665f) col = 0x8C7A52FFu;                      // beach
                }
                else if (land > 0.6f) col = (Dither(x, y) > 0.5f) ? 0x1F5868FFu : 0x1A4C5EFFu; // shallows
                else
                {
                    col = Ramp(SeaRamp, sea, x, y);
                    // Wave glints: short horizontal dashes where a fine noise peaks.
                    float w = Noise(x, y, 27, 60, 44);
                    if (w > 0.86f && Mod(x + y / 3, 4) != 0) col = 0x2A5A74FFu;
                }
                p[y * Width + x] = col;
            }
    }

    private static readonly uint[] SandRamp = [0x3A2820FFu, 0x463024FFu, 0x52392AFFu, 0x5E4230FFu, 0x6A4C36FFu];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Canyon(uint[] p)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // The canyon winds down the picture: its centre line is periodic in y and wraps in x.
                float centre = 67 + 30 * MathF.Sin(y * MathF.Tau / Height) + 12 * MathF.Sin(y * MathF.Tau * 3 / Height + 1.3f);
                float dx = x - centre;
                dx -= Width * MathF.Round(dx / Width);
                float dist = MathF.Abs(dx) + 8 * (Fbm(x, y, 6, 10, 2, 51) - 0.5f);
                float dunes = Fbm(x, y, 3, 6, 3, 52);
                float strata = 0.5f + 0.5f * MathF.Sin(MathF.Tau * ((float)x / Width + 4f * y / Height) + dunes * 4f);
                uint col = Ramp(SandRamp, dunes * 0.75f + strata * 0.25f, x, y);
                if (dist < 17)
                {
                    float d = dist / 17f;
                    col = d < 0.35f ? (Mod(x + y, 7) == 0 ? 0x2E5460FFu : 0x1E3E4CFFu)  // river
                        : d < 0.55f ? 0x2B1C18FFu                                        // deep shadow
                        : d < 0.8f ? (Dither(x, y) < (d - 0.55f) * 4 ? 0x4A3022FFu : 0x38241CFFu)
                        : dx > 0 ? 0x302018FFu : 0x7A5C3EFFu;                              // cliff edges, lit from the left
                }
                p[y * Width + x] = col;
            }
    }

    private static readonly uint[] LeafRamp = [0x0E2418FFu, 0x122C1CFFu, 0x173822FFu, 0x1D4427FFu, 0x25502DFFu];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Forest(uint[] p)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                p[y * Width + x] = Ramp(LeafRamp, Fbm(x, y, 5, 9, 3, 61) * 0.6f, x, y);

        // Tree crowns: round blobs on a jittered grid, shaded from the top left, drawn wrapping.
        const int cell = 9;
        int rows = Height / 8, cols = Width / cell;
        for (int gy = 0; gy < rows; gy++)
            for (int gx = 0; gx < cols; gx++)
            {
                if (Hash01(gx, gy, 62) < 0.12f) continue; // a clearing
                int cx = gx * cell + (int)(Hash01(gx, gy, 63) * cell), cy = gy * 8 + (int)(Hash01(gx, gy, 64) * 8);
                int r = 4 + (int)(Hash01(gx, gy, 65) * 3);
                float tone = Hash01(gx, gy, 66);
                for (int oy = -r; oy <= r; oy++)
                    for (int ox = -r; ox <= r; ox++)
                    {
                        float d2 = (ox * ox + oy * oy) / (float)(r * r);
                        if (d2 > 1f) continue;
                        float light = 0.45f - (ox + oy) / (3.5f * r) - d2 * 0.25f + tone * 0.2f;
                        uint col = d2 > 0.8f && ox + oy > 0 ? LeafRamp[0] : Ramp(LeafRamp, Math.Clamp(light, 0f, 1f), cx + ox, cy + oy);
                        p[Wrap(cx + ox, cy + oy)] = col;
                    }
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void City(uint[] p)
    {
        // Blocks of 27 x 24 px between streets (both divide the picture), each split into roofs.
        const int bw = 27, bh = 24, street = 3;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int bx = x / bw, by = y / bh, lx = x % bw, ly = y % bh;
                uint col;
                if (lx < street || ly < street)
                {
                    col = 0x14141EFFu;
                    // Street lamps at the crossings and along the streets.
                    bool lamp = (lx == 1 && ly % 8 == 5) || (ly == 1 && lx % 9 == 6);
                    if (lamp) col = Hash01(x, y, 71) < 0.8f ? 0xC89A48FFu : 0x6A5430FFu;
                    else if (lx < street && ly < street) col = 0x1A1A26FFu;
                }
                else
                {
                    // Two or three buildings per block: split at a hashed column.
                    if (Hash01(bx, by, 77) < 0.14f)
                    {
                        // A park: lawn with round trees.
                        bool tree = Mod(lx * 5 + ly * 3 + bx, 11) < 2 && lx > street && ly > street && lx < bw - 1 && ly < bh - 1;
                        p[y * Width + x] = tree ? 0x234E2EFFu : Dither(x, y) > 0.6f ? 0x1A3422FFu : 0x16301EFFu;
                        continue;
                    }
                    int split = street + 6 + (int)(Hash01(bx, by, 72) * 12);
                    int part = lx < split ? 0 : 1;
                    float h = Hash01(bx * 2 + part, by, 73);
                    uint roof = h < 0.33f ? 0x262A3AFFu : h < 0.66f ? 0x2E3244FFu : 0x363A4EFFu;
                    int left = part == 0 ? street : split, right = part == 0 ? split - 1 : bw - 1;
                    bool edgeLit = lx == left || ly == street;
                    bool edgeDark = lx == right || ly == bh - 1;
                    col = edgeDark ? 0x1C1E2AFFu : edgeLit ? 0x434860FFu : roof;
                    // Lit windows of the lower floors along the shaded edge, and rooftop details.
                    if (!edgeDark && !edgeLit && (lx - left) % 3 == 1 && (ly % 4) == 2 && Hash01(x, y, 74) < 0.12f)
                        col = Hash01(x, y, 75) < 0.7f ? 0xD8B050FFu : 0x70C8D8FFu;
                    else if (!edgeDark && !edgeLit && Hash01(x / 2, y / 2, 76) < 0.02f) col = 0x4C526AFFu;
                }
                p[y * Width + x] = col;
            }
    }

    private static readonly uint[] SpaceRamp = [0x070A18FFu, 0x0A0F22FFu, 0x0E142CFFu, 0x131A36FFu];
    private static readonly uint[] NebulaRamp = [0x131A36FFu, 0x1C1C44FFu, 0x28204EFFu, 0x342656FFu];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Stratosphere(uint[] p)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float base_ = Fbm(x, y, 2, 4, 2, 81);
                float neb = Fbm(x + 9 * Noise(x, y, 3, 5, 82), y, 3, 6, 4, 83);
                uint col = neb > 0.55f ? Ramp(NebulaRamp, Smooth(0.55f, 0.75f, neb), x, y) : Ramp(SpaceRamp, base_, x, y);
                float s = Hash01(x, y, 84);
                if (s > 0.9965f) col = 0xE8ECFFFFu;
                else if (s > 0.992f) col = 0x8A94C0FFu;
                else if (s > 0.985f) col = 0x3A4470FFu;
                p[y * Width + x] = col;
            }
        // A few bright stars with a cross-shaped twinkle, placed so their arms wrap.
        for (int i = 0; i < 9; i++)
        {
            int x = (int)(Hash01(i, 0, 85) * Width), y = (int)(Hash01(i, 1, 85) * Height);
            p[Wrap(x, y)] = 0xFFFFFFFFu;
            p[Wrap(x - 1, y)] = p[Wrap(x + 1, y)] = p[Wrap(x, y - 1)] = p[Wrap(x, y + 1)] = 0x9AA6D8FFu;
        }
    }
}
