using System.Numerics;
using Cloudburst.Platform.Core;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Cloudburst.Desktop.Window;

/// <summary>
/// Puts the game screen on the window, and into 540 × 960 pictures for screenshots.
///
/// Sharpness: each frame is drawn straight into the window's back buffer at the window's real
/// pixels (HiDPI included), with the game screen scaled to fit and bars over the rest, so there
/// is no second resampling pass at all. The art is sampled with point filtering while each art
/// pixel covers a whole number of window pixels (the usual case: 3 game pixels per art pixel at
/// scale 1, 2, ...). At scales in between, point sampling would make art pixels of uneven widths
/// that shimmer as things move, and plain bilinear blurs them, so there the sharp-bilinear shader
/// below draws each art pixel flat and blends only where two meet. An extra render-target pass was
/// measured too: under software GL it doubled the CPU of an idle menu for no visible gain.
/// </summary>
internal sealed class GameScreen : IDisposable
{
    private static readonly Color Backdrop = new(8, 10, 20, 255);
    private static readonly Color Bars = new(0, 0, 0, 255);
    /// <summary>Game-screen pixels per art pixel (sprites at 32 per world unit on a 96-per-unit screen).</summary>
    private const float GamePixelsPerArtPixel = 3f;

    private RenderTexture2D _shotTarget;
    private readonly SpriteAtlas _atlas;
    private readonly Painter _painter = new();
    private readonly WorldDrawer _world;
    private readonly UiDrawer _ui;
    private bool? _pointFilter;
    private Shader _sharp;
    private bool _sharpTried;

    /// <summary>
    /// "Sharp bilinear": each art pixel stays a flat block and only the one window pixel where two
    /// art pixels meet is blended, so art at an in-between scale is neither blurred nor uneven.
    /// </summary>
    private const string SharpBilinear =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 size = vec2(textureSize(texture0, 0));
            vec2 texel = fragTexCoord * size;
            // Window pixels per art pixel; the flat middle of each art pixel is sampled at its centre.
            vec2 scale = 1.0 / max(fwidth(texel), vec2(1e-5));
            vec2 fromCentre = fract(texel) - 0.5;
            vec2 plateau = max(0.5 - 0.5 / scale, vec2(0.0));
            vec2 f = (fromCentre - clamp(fromCentre, -plateau, plateau)) * scale + 0.5;
            finalColor = texture(texture0, (floor(texel) + f) / size) * colDiffuse * fragColor;
        }
        """;


    public GameScreen(SpriteAtlas atlas)
    {
        _atlas = atlas;
        _world = new WorldDrawer(atlas, _painter);
        _ui = new UiDrawer(atlas, _painter);
    }

    /// <summary>Draws one frame into the window (between BeginDrawing and the present).</summary>
    public void DrawToWindow(World? world, Vector2 windowSize, float dpiScale)
    {
        // The backdrop fills the window by a clear (cheap); the bars are drawn over it at the end.
        Raylib.ClearBackground(Backdrop);
        var v = Letterbox.Fit(windowSize);
        if (v.Width <= 0f) return;
        Draw(world, v, v.Scale * dpiScale);
        // Bars go on last, over anything that reached past the screen's edges.
        var bars = Bars;
        if (v.X > 0f)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, v.X + 0.5f, windowSize.Y), bars);
            Raylib.DrawRectangleRec(new Rectangle(v.X + v.Width - 0.5f, 0, windowSize.X - v.X - v.Width + 1f, windowSize.Y), bars);
        }
        if (v.Y > 0f)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, windowSize.X, v.Y + 0.5f), bars);
            Raylib.DrawRectangleRec(new Rectangle(0, v.Y + v.Height - 0.5f, windowSize.X, windowSize.Y - v.Y - v.Height + 1f), bars);
        }
    }

    private void Draw(World? world, in Viewport at, float realPixelsPerGamePixel)
    {
        if (world is null) return;
        _atlas.Refresh(world.Assets);
        bool point = Letterbox.WholeArtPixels(realPixelsPerGamePixel * GamePixelsPerArtPixel);
        if (point != _pointFilter)
        {
            _painter.Flush();
            _atlas.SetFilter(point ? TextureFilter.Point : TextureFilter.Bilinear);
            _pointFilter = point;
        }
        bool sharp = !point && SharpShader();
        if (sharp) Raylib.BeginShaderMode(_sharp);
        _painter.Begin();
        _world.Draw(world, at);
        _ui.Draw(world, at);
        _painter.End();
        if (sharp) Raylib.EndShaderMode();
        DrawCalls = _painter.DrawCalls;
        Batches = _painter.Batches;
    }

    /// <summary>Draw calls and batches of the game screen in the last frame drawn (see <see cref="Painter"/>).</summary>
    public int DrawCalls { get; private set; }
    public int Batches { get; private set; }

    /// <summary>The sharp-bilinear shader, made on first need; false where the GL cannot compile it (plain bilinear then).</summary>
    private bool SharpShader()
    {
        if (!_sharpTried)
        {
            _sharpTried = true;
            var shader = Raylib.LoadShaderFromMemory(null, SharpBilinear);
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) _sharp = shader;
        }
        return _sharp.Id != 0;
    }

    /// <summary>Draws the current frame into a 540 × 960 picture and writes it as a PNG; returns a message on failure.</summary>
    public unsafe string? SavePng(World world, string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return $"screenshot '{path}': only .png files can be written";
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot make the folder for screenshot '{path}': {e.Message}";
        }
        if (_shotTarget.Id == 0) _shotTarget = Raylib.LoadRenderTexture(Letterbox.GameWidth, Letterbox.GameHeight);
        Raylib.BeginTextureMode(_shotTarget);
        Raylib.ClearBackground(Backdrop);
        Draw(world, new Viewport(0, 0, Letterbox.GameWidth, Letterbox.GameHeight), 1f);
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(_shotTarget.Texture);
        try
        {
            // Render targets are stored bottom row first.
            Raylib.ImageFlipVertical(&image);
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, path)) return $"screenshot '{path}' could not be written";
        }
        finally
        {
            Raylib.UnloadImage(image);
            NativeHeap.GiveBack();
        }
        return null;
    }

    public void Dispose()
    {
        if (_sharp.Id != 0) Raylib.UnloadShader(_sharp);
        _sharp = default;
        if (_shotTarget.Id != 0) Raylib.UnloadRenderTexture(_shotTarget);
        _shotTarget = default;
    }
}
