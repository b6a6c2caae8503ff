using Cloudburst.Platform.Rendering;
using Raylib_cs;

namespace Cloudburst.Desktop.Window;

/// <summary>
/// Every sprite of the world's asset library in one GPU texture, so that a frame's sprites batch
/// into as few draw calls as the blend changes allow. Each sprite's <see cref="Sprite.AtlasSlot"/>
/// indexes its region here. The atlas is rebuilt when the library grows, or when something draws
/// a sprite that was never put in the library. Two pictures of the host's own ride along: a white
/// block (rectangles, beams, plain UI) and a soft dot (particles that name no sprite). Pictures are
/// held with their colours multiplied by their alpha, as the painter's one blend state wants them.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    private Texture2D _texture;
    private Rectangle[] _regions = Array.Empty<Rectangle>();
    private Sprite?[] _slotSprites = Array.Empty<Sprite?>();
    private readonly Dictionary<Sprite, bool> _opaque = new(64, ReferenceEqualityComparer.Instance);
    private AssetLibrary? _library;
    private int _librarySprites = -1;
    private readonly List<Sprite> _strays = new();
    private readonly HashSet<Sprite> _straySet = new(ReferenceEqualityComparer.Instance);
    private bool _strayAdded;
    private readonly Dictionary<Sprite, Texture2D> _wrapTextures = new(64, ReferenceEqualityComparer.Instance);

    public Sprite White { get; }
    public Sprite Dot { get; }
    public Texture2D Texture => _texture;
    public GlyphFont? Font { get; private set; }
    /// <summary>Times the atlas was built (start-up counts as one).</summary>
    public int Builds { get; private set; }

    /// <summary>Bytes of picture held by the GL for this atlas: the atlas itself and the repeating textures.</summary>
    public long TextureBytes
    {
        get
        {
            long n = (long)_texture.Width * _texture.Height * 4;
            foreach (var t in _wrapTextures.Values) n += (long)t.Width * t.Height * 4;
            return n;
        }
    }

    /// <summary>Reports for the host (a sprite too large to pack, say); never goes to the game's trace.</summary>
    public Action<string>? Report;

    public SpriteAtlas()
    {
        var white = new PixelImage(4, 4);
        Array.Fill(white.Pixels, 0xFFFFFFFFu);
        White = new Sprite("host_white", white, 4f);
        const int d = 32;
        var dot = new PixelImage(d, d);
        for (int y = 0; y < d; y++)
        for (int x = 0; x < d; x++)
        {
            float dx = (x + 0.5f) / d * 2f - 1f, dy = (y + 0.5f) / d * 2f - 1f;
            float a = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy));
            a = a * a * (3f - 2f * a);
            dot[x, y] = 0xFFFFFF00u | (uint)(a * 255f + 0.5f);
        }
        Dot = new Sprite("host_dot", dot, d);
    }

    /// <summary>Rebuilds when the library changed or unknown sprites were drawn since the last build.</summary>
    public void Refresh(AssetLibrary library)
    {
        if (ReferenceEquals(library, _library) && library.SpriteCount == _librarySprites && !_strayAdded && Builds > 0) return;
        Build(library);
    }

    /// <summary>The sprite's region; a sprite not in the atlas draws nothing this frame and is packed at the next refresh.</summary>
    public bool TryGetRegion(Sprite sprite, out Rectangle region)
    {
        int slot = sprite.AtlasSlot;
        if ((uint)slot < (uint)_slotSprites.Length && ReferenceEquals(_slotSprites[slot], sprite))
        {
            region = _regions[slot];
            return region.Width > 0;
        }
        if (_straySet.Add(sprite)) { _strays.Add(sprite); _strayAdded = true; }
        region = default;
        return false;
    }

    /// <summary>Whether every pixel of the sprite is fully opaque (worked out once per sprite).</summary>
    public bool IsOpaque(Sprite sprite)
    {
        if (_opaque.TryGetValue(sprite, out bool o)) return o;
        o = true;
        var px = sprite.Image.Pixels;
        for (int i = 0; i < px.Length && o; i++) o = (px[i] & 0xFF) == 0xFF;
        _opaque[sprite] = o;
        return o;
    }

    /// <summary>A texture of its own for a sprite that must repeat (a scrolling background), made on first use.</summary>
    public Texture2D WrapTexture(Sprite sprite)
    {
        if (_wrapTextures.TryGetValue(sprite, out var t)) return t;
        t = Upload(AtlasPacker.ToRgba(sprite.Image, premultiplied: true), sprite.Image.Width, sprite.Image.Height);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        Raylib.SetTextureFilter(t, _filter);
        _wrapTextures[sprite] = t;
        return t;
    }

    /// <summary>An atlas packed and composed, not yet in the GL.</summary>
    private sealed record Packed(AssetLibrary Library, int LibrarySprites, List<Sprite> Sprites, (int, int)[] Sizes, AtlasRect[] Placed, int Width, int Height, byte[] Bytes, GlyphFont? Font);

    private Packed? _prepared;

    /// <summary>
    /// Packs and composes the atlas of <paramref name="library"/> ahead, on any thread (it touches
    /// no GL): the next build for the same library, grown no further and with no unknown sprite
    /// drawn meanwhile, only puts it in the GL. Call it before the thread that draws waits for
    /// this one.
    /// </summary>
    public void Prepare(AssetLibrary library) => _prepared = Pack(library, Array.Empty<Sprite>());

    private Packed Pack(AssetLibrary library, IReadOnlyList<Sprite> strays)
    {
        int librarySprites = library.SpriteCount;
        var sprites = new List<Sprite> { White, Dot };
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance) { White, Dot };
        foreach (var s in library.Sprites) if (seen.Add(s)) sprites.Add(s);
        foreach (var s in strays) if (seen.Add(s)) sprites.Add(s);

        var sizes = new (int, int)[sprites.Count];
        var images = new PixelImage[sprites.Count];
        for (int i = 0; i < sprites.Count; i++)
        {
            images[i] = sprites[i].Image;
            sizes[i] = (images[i].Width, images[i].Height);
        }
        var placed = new AtlasRect[sprites.Count];
        var (w, h) = AtlasPacker.Pack(sizes, placed);
        var bytes = AtlasPacker.Compose(images, placed, w, h, premultiplied: true);
        return new Packed(library, librarySprites, sprites, sizes, placed, w, h, bytes, GlyphFont.FromSprites(sprites));
    }

    private void Build(AssetLibrary library)
    {
        var packed = _prepared is { } ready && ReferenceEquals(ready.Library, library) && ready.LibrarySprites == library.SpriteCount && _strays.Count == 0
            ? ready
            : Pack(library, _strays);
        _prepared = null;
        var (sprites, sizes, placed) = (packed.Sprites, packed.Sizes, packed.Placed);

        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = Upload(packed.Bytes, packed.Width, packed.Height);
        Raylib.SetTextureFilter(_texture, _filter);

        _regions = new Rectangle[sprites.Count];
        _slotSprites = new Sprite?[sprites.Count];
        for (int i = 0; i < sprites.Count; i++)
        {
            var r = placed[i];
            if (r.Width == 0) Report?.Invoke($"sprite '{sprites[i].Name}' ({sizes[i].Item1}x{sizes[i].Item2}) does not fit in the {AtlasPacker.MaxSize}x{AtlasPacker.MaxSize} atlas and is not drawn");
            _regions[i] = new Rectangle(r.X, r.Y, r.Width, r.Height);
            _slotSprites[i] = sprites[i];
            sprites[i].AtlasSlot = i;
        }

        _library = library;
        _librarySprites = packed.LibrarySprites;
        _strayAdded = false;
        Font = packed.Font;
        Builds++;
    }

    private static unsafe Texture2D Upload(byte[] rgba, int width, int height)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private TextureFilter _filter = TextureFilter.Point;

    /// <summary>How the art is sampled (kept across rebuilds).</summary>
    public void SetFilter(TextureFilter filter)
    {
        _filter = filter;
        if (_texture.Id != 0) Raylib.SetTextureFilter(_texture, filter);
        foreach (var t in _wrapTextures.Values) Raylib.SetTextureFilter(t, filter);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
        foreach (var t in _wrapTextures.Values) Raylib.UnloadTexture(t);
        _wrapTextures.Clear();
    }
}
