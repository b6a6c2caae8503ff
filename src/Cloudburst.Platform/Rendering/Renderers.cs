using System.Numerics;
using Cloudburst.Platform.Core;

namespace Cloudburst.Platform.Rendering;

/// <summary>RGBA colour with float channels 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static Color FromRgba(uint rgba) =>
        new(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathX.Clamp01(t);
        return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }
}

/// <summary>
/// A picture: a named image of pixels drawn at <see cref="PixelsPerUnit"/>. Hosts pack every
/// sprite into one atlas and fill <see cref="AtlasSlot"/>; the game only names and assigns them.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public PixelImage Image { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Pivot in 0..1 of the image (0.5, 0.5 = centre).</summary>
    public Vector2 Pivot { get; }
    /// <summary>Host-side handle (atlas region); -1 until a host uploads it.</summary>
    public int AtlasSlot { get; set; } = -1;

    public Sprite(string name, PixelImage image, float pixelsPerUnit = 32f, Vector2? pivot = null)
    {
        Name = name;
        Image = image;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public Vector2 WorldSize => new(Image.Width / PixelsPerUnit, Image.Height / PixelsPerUnit);
    public override string ToString() => Name;
}

/// <summary>An image of RGBA pixels, row 0 at the top. Each pixel is 0xRRGGBBAA.</summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }
    public uint[] Pixels { get; }

    public PixelImage(int width, int height, uint[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs at least one pixel");
        Width = width;
        Height = height;
        Pixels = pixels ?? new uint[width * height];
        if (Pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size");
    }

    public uint this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }
}

/// <summary>Draws a sprite at its object's transform, ordered by <see cref="sortingOrder"/>.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX, flipY;
    public int sortingOrder;
    /// <summary>Additive blending (glows, lasers, sparks).</summary>
    public bool additive;
    internal int RenderSlot = -1;

    public override void OnEnable() => World.Rendering.Add(this);
    public override void OnDisable() => World.Rendering.Remove(this);
}

/// <summary>A two-point line (a beam), drawn with a width and colour at <see cref="sortingOrder"/>.</summary>
public sealed class LineRenderer : Component
{
    public Vector3 point0, point1;
    public float width = 0.2f;
    public Color color = Color.White;
    public Color coreColor = Color.White;
    public int sortingOrder;
    public Sprite? sprite;

    public int positionCount => 2;
    public void SetPosition(int index, Vector3 p) { if (index == 0) point0 = p; else point1 = p; }
    public Vector3 GetPosition(int index) => index == 0 ? point0 : point1;

    public override void OnEnable() => World.Rendering.AddLine(this);
    public override void OnDisable() => World.Rendering.RemoveLine(this);
}

/// <summary>
/// A texture that repeats across an area and scrolls: <see cref="offset"/> is in texture widths
/// (0..1 wraps). Used for the scrolling background.
/// </summary>
public sealed class ScrollingTexture : Component
{
    public Sprite? sprite;
    public Vector2 offset;
    /// <summary>Area covered, world units (centred on the object).</summary>
    public Vector2 size = new(5.625f, 10f);
    public int sortingOrder = -100;
    public Color color = Color.White;

    public override void OnEnable() => World.Rendering.AddScroll(this);
    public override void OnDisable() => World.Rendering.RemoveScroll(this);
}

/// <summary>
/// The live drawables of a world. Hosts read these lists each frame (no scene walk, no allocation).
/// Lists may contain nulls (removed entries) which hosts skip.
/// </summary>
public sealed class RenderRegistry
{
    public readonly List<SpriteRenderer?> Sprites = new(4096);
    public readonly List<LineRenderer> Lines = new();
    public readonly List<ScrollingTexture> Scrolls = new();
    public readonly List<ParticleSystem> Particles = new();
    private int _holes;

    internal void Add(SpriteRenderer r)
    {
        if (r.RenderSlot >= 0) return;
        r.RenderSlot = Sprites.Count;
        Sprites.Add(r);
    }

    internal void Remove(SpriteRenderer r)
    {
        if (r.RenderSlot < 0) return;
        Sprites[r.RenderSlot] = null;
        r.RenderSlot = -1;
        if (++_holes > 256 && _holes * 4 > Sprites.Count) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < Sprites.Count; i++)
        {
            var s = Sprites[i];
            if (s is null) continue;
            s.RenderSlot = w;
            Sprites[w++] = s;
        }
        Sprites.RemoveRange(w, Sprites.Count - w);
        _holes = 0;
    }

    internal void AddLine(LineRenderer l) { if (IndexOf(Lines, l) < 0) Lines.Add(l); }
    internal void RemoveLine(LineRenderer l) => RemoveFrom(Lines, l);
    internal void AddScroll(ScrollingTexture s) { if (IndexOf(Scrolls, s) < 0) Scrolls.Add(s); }
    internal void RemoveScroll(ScrollingTexture s) => RemoveFrom(Scrolls, s);
    internal void AddParticles(ParticleSystem p) { if (IndexOf(Particles, p) < 0) Particles.Add(p); }
    internal void RemoveParticles(ParticleSystem p) => RemoveFrom(Particles, p);

    // By reference, without the list's equality comparer, whose first use for a kind (the first
    // line switched off, minutes into a run) would allocate it.
    private static int IndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    private static void RemoveFrom<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i >= 0) list.RemoveAt(i);
    }
}
