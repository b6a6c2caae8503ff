using System.Buffers.Binary;
using Cloudburst.Platform.Rendering;

namespace Cloudburst.Desktop;

/// <summary>A rectangle in atlas pixels (row 0 at the top).</summary>
public readonly record struct AtlasRect(int X, int Y, int Width, int Height);

/// <summary>
/// Packs pictures into one atlas in shelves (tallest first) with a border of
/// <see cref="Padding"/> pixels around each, filled by repeating the picture's edge so that
/// filtering and rotation never pull in a neighbour's pixels.
/// </summary>
public static class AtlasPacker
{
    public const int Padding = 1;
    public const int MaxSize = 4096;

    /// <summary>
    /// Places pictures of the given sizes. Returns the atlas size; <paramref name="placed"/> gets
    /// each picture's rectangle, or a zero-size rectangle for one that does not fit in
    /// <see cref="MaxSize"/> (the caller reports it).
    /// </summary>
    public static (int Width, int Height) Pack(IReadOnlyList<(int Width, int Height)> sizes, AtlasRect[] placed)
    {
        if (placed.Length < sizes.Count) throw new ArgumentException("one rectangle is needed per picture", nameof(placed));
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        // Tallest first, then widest, then in the order given, so the layout repeats exactly.
        Array.Sort(order, (a, b) =>
        {
            int c = sizes[b].Height.CompareTo(sizes[a].Height);
            if (c == 0) c = sizes[b].Width.CompareTo(sizes[a].Width);
            return c != 0 ? c : a.CompareTo(b);
        });

        long area = 0;
        int widest = 1;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + 2 * Padding) * (h + 2 * Padding);
            widest = Math.Max(widest, w + 2 * Padding);
        }
        int width = 256;
        while (width < MaxSize && ((long)width * width < area * 2 || width < widest)) width *= 2;

        while (true)
        {
            bool spilled = false;
            int used = Place(sizes, order, width, placed, ref spilled);
            if (spilled && width < MaxSize) { width *= 2; continue; }
            int height = Math.Max(16, (used + 15) / 16 * 16);
            return (width, Math.Min(height, MaxSize));
        }
    }

    private static int Place(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int width, AtlasRect[] placed, ref bool spilled)
    {
        int x = 0, y = 0, shelf = 0, used = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            int pw = w + 2 * Padding, ph = h + 2 * Padding;
            if (pw > width || w <= 0 || h <= 0) { placed[i] = default; spilled |= w > 0 && h > 0; continue; }
            if (x + pw > width) { y += shelf; x = 0; shelf = 0; }
            if (y + ph > MaxSize) { placed[i] = default; spilled = true; continue; }
            placed[i] = new AtlasRect(x + Padding, y + Padding, w, h);
            x += pw;
            shelf = Math.Max(shelf, ph);
            used = Math.Max(used, y + ph);
        }
        return used;
    }

    /// <summary>
    /// Copies pictures into an atlas of RGBA bytes (R, G, B, A in memory, as the GPU takes them),
    /// extruding each picture's edge into its border.
    /// </summary>
    public static byte[] Compose(IReadOnlyList<PixelImage> images, AtlasRect[] placed, int width, int height, bool premultiplied = false)
    {
        var bytes = new byte[width * height * 4];
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(bytes.AsSpan());
        for (int n = 0; n < images.Count; n++)
        {
            var r = placed[n];
            if (r.Width == 0) continue;
            var img = images[n];
            for (int y = -Padding; y < r.Height + Padding; y++)
            {
                int sy = Math.Clamp(y, 0, img.Height - 1);
                int row = (r.Y + y) * width;
                for (int x = -Padding; x < r.Width + Padding; x++)
                {
                    int sx = Math.Clamp(x, 0, img.Width - 1);
                    // 0xRRGGBBAA as a number is A, B, G, R in little-endian memory: turn it round.
                    dst[row + r.X + x] = InMemory(img.Pixels[sy * img.Width + sx], premultiplied);
                }
            }
        }
        return bytes;
    }

    /// <summary>One picture alone as RGBA bytes (for textures of their own, such as repeating backgrounds).</summary>
    public static byte[] ToRgba(PixelImage image, bool premultiplied = false)
    {
        var bytes = new byte[image.Width * image.Height * 4];
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(bytes.AsSpan());
        for (int i = 0; i < image.Pixels.Length; i++) dst[i] = InMemory(image.Pixels[i], premultiplied);
        return bytes;
    }

    /// <summary>
    /// A pixel of 0xRRGGBBAA as the four bytes R, G, B, A read as a number on this machine; with
    /// <paramref name="premultiplied"/>, its red, green and blue already multiplied by its alpha
    /// (rounded to nearest), the form in which one blend state draws both see-through and glowing
    /// pictures (see <see cref="Painter"/>).
    /// </summary>
    public static uint InMemory(uint rgba, bool premultiplied)
    {
        if (premultiplied)
        {
            uint a = rgba & 0xFF;
            if (a != 0xFF)
            {
                uint r = ((rgba >> 24) * a + 127) / 255, g = ((rgba >> 16 & 0xFF) * a + 127) / 255, b = ((rgba >> 8 & 0xFF) * a + 127) / 255;
                rgba = r << 24 | g << 16 | b << 8 | a;
            }
        }
        // 0xRRGGBBAA as a number is A, B, G, R in little-endian memory: turn it round.
        return BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(rgba) : rgba;
    }
}
