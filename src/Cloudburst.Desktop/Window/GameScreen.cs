using System.Numerics;
using Cloudburst.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Cloudburst.Desktop;

/// <summary>
/// The game screen: a render target of 540 × 960 game pixels times a whole render scale, that the
/// world and the UI are drawn into and that is then fitted into the window.
///
/// Sharpness: the render scale is the window's real pixels across the game screen rounded up
/// (1 on an ordinary window, 2 on a HiDPI or large fullscreen window), so the picture is drawn at
/// least as finely as it is shown and the final fit only ever scales it down a little, with
/// bilinear filtering. The art itself is sampled with point filtering, so pixel art stays crisp
/// at every size; screenshots are always 540 × 960.
/// </summary>
internal sealed class GameScreen : IDisposable
{
    private static readonly Color Backdrop = new(8, 10, 20, 255);
    private static readonly Color Bars = new(0, 0, 0, 255);

    private RenderTexture2D _target;
    private readonly SpriteAtlas _atlas;
    private readonly Painter _painter = new();
    private readonly WorldDrawer _world;
    private readonly UiDrawer _ui;

    public int RenderScale { get; private set; }
    public SpriteAtlas Atlas => _atlas;
    public WorldDrawer WorldDrawer => _world;

    public GameScreen(SpriteAtlas atlas)
    {
        _atlas = atlas;
        _world = new WorldDrawer(atlas, _painter);
        _ui = new UiDrawer(atlas, _painter);
        EnsureTarget(1);
    }

    public void EnsureTarget(int renderScale)
    {
        if (renderScale == RenderScale && _target.Id != 0) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(Letterbox.GameWidth * renderScale, Letterbox.GameHeight * renderScale);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        RenderScale = renderScale;
    }

    /// <summary>Draws the current state of the world and its UI into the game screen.</summary>
    public void Render(World? world)
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Backdrop);
        if (world is not null)
        {
            _atlas.Refresh(world.Assets);
            _painter.Begin();
            _world.Draw(world, RenderScale);
            _ui.Draw(world, RenderScale);
            _painter.End();
        }
        Raylib.EndTextureMode();
    }

    /// <summary>Fits the game screen into the window (call between BeginDrawing and the present).</summary>
    public void Blit(Vector2 windowSize)
    {
        Raylib.ClearBackground(Bars);
        var v = Letterbox.Fit(windowSize);
        if (v.Width <= 0f) return;
        var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        Raylib.DrawTexturePro(_target.Texture, src, new Rectangle(v.X, v.Y, v.Width, v.Height), Vector2.Zero, 0f, Color.White);
    }

    /// <summary>Writes the game screen as a 540 × 960 PNG; returns a message on failure.</summary>
    public unsafe string? SavePng(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot make the folder for screenshot '{path}': {e.Message}";
        }
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return $"screenshot '{path}': only .png files can be written";
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            // Render targets are stored bottom row first.
            Raylib.ImageFlipVertical(&image);
            if (image.Width != Letterbox.GameWidth) Raylib.ImageResize(&image, Letterbox.GameWidth, Letterbox.GameHeight);
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, path)) return $"screenshot '{path}' could not be written";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return null;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
