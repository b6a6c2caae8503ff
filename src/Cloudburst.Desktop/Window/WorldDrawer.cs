using System.Numerics;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;
using PColor = Cloudburst.Platform.Rendering.Color;

namespace Cloudburst.Desktop.Window;

/// <summary>
/// Draws the world's live drawables straight from <see cref="World.Rendering"/>: scrolling
/// backgrounds, sprite renderers, two-point lines (a glow with a core) and particle systems, all
/// ordered together by sorting order (ties keep registration order: backgrounds, sprites, lines,
/// particles, each in the order they came into the scene). Everything is a textured quad from the
/// atlas, so a frame is a handful of batches. Positions go through the main camera: its position
/// is the centre of the screen, its pixels per unit the scale.
/// </summary>
internal sealed class WorldDrawer
{
    private const int KindScroll = 0, KindSprite = 1, KindLine = 2, KindParticles = 3;

    private readonly SpriteAtlas _atlas;
    private readonly Painter _painter;
    private readonly DrawOrder _order = new();

    // Target pixels per world unit, and where the world origin lands on the target.
    private float _scale, _originX, _originY;

    public WorldDrawer(SpriteAtlas atlas, Painter painter)
    {
        _atlas = atlas;
        _painter = painter;
    }

    private const string FlashSprite = "fx_flash";

    /// <summary>Draws the world with the game screen placed at <paramref name="at"/>.</summary>
    public void Draw(World world, in Viewport at)
    {
        var cam = world.MainCamera;
        float ppu = cam is not null ? cam.PixelsPerUnit : world.Screen.height / 10f;
        Vector3 c = cam is not null && !cam.gameObject.IsDestroyed ? cam.transform.position : Vector3.Zero;
        float k = at.Width / world.Screen.width;
        _scale = ppu * k;
        _originX = at.X + world.Screen.width * 0.5f * k - c.X * _scale;
        _originY = at.Y + world.Screen.height * 0.5f * k + c.Y * _scale;

        var r = world.Rendering;
        _order.Clear();
        for (int i = 0; i < r.Scrolls.Count; i++)
        {
            var s = r.Scrolls[i];
            if (s.isActiveAndEnabled && s.sprite is not null) _order.Add(s.sortingOrder, (i << 2) | KindScroll);
        }
        for (int i = 0; i < r.Sprites.Count; i++)
        {
            var s = r.Sprites[i];
            if (s is not null && s.sprite is not null && s.isActiveAndEnabled && s.color.a > 0f) _order.Add(s.sortingOrder, (i << 2) | KindSprite);
        }
        for (int i = 0; i < r.Lines.Count; i++)
        {
            var l = r.Lines[i];
            if (l.isActiveAndEnabled && l.width > 0f) _order.Add(l.sortingOrder, (i << 2) | KindLine);
        }
        // With flashes off (for players sensitive to flashing) the bright flash bursts are left out.
        bool flashes = Cloudburst.Game.Game.PlaySettings.For(world).Flashes;
        for (int i = 0; i < r.Particles.Count; i++)
        {
            var p = r.Particles[i];
            if (!flashes && p.sprite is { Name: FlashSprite }) continue;
            if (p.isActiveAndEnabled && p.count > 0) _order.Add(p.sortingOrder, (i << 2) | KindParticles);
        }
        _order.Sort();

        var sorted = _order.Sorted;
        for (int n = 0; n < sorted.Length; n++)
        {
            int item = sorted[n];
            int index = item >> 2;
            switch (item & 3)
            {
                case KindScroll: DrawScroll(r.Scrolls[index]); break;
                case KindSprite: DrawSprite(r.Sprites[index]!); break;
                case KindLine: DrawLine(r.Lines[index]); break;
                case KindParticles: DrawParticles(r.Particles[index]); break;
            }
        }
        DrawHitBox(world);
    }

    private static readonly Color HitRing = Painter.Tint(new PColor(10 / 255f, 12 / 255f, 24 / 255f, 230 / 255f));
    // Bright but see-through, so the ship still shows under its hit circle.
    private static readonly Color HitDot = Painter.Tint(new PColor(1f, 1f, 240 / 255f, 130 / 255f));
    private static readonly Color HitCore = new(255, 255, 255, 255);

    /// <summary>The ship's hit circle while fine movement is held: a bright dot of its real size in a dark ring.</summary>
    private void DrawHitBox(World world)
    {
        if (!Cloudburst.Game.Player.HitBoxMarker.Shown(world, out var centre, out float radius)) return;
        _painter.SetBlend(Blend.Alpha);
        var at = ToTarget(centre.X, centre.Y);
        _painter.Circle(at, (radius + Cloudburst.Game.Player.HitBoxMarker.RingWidth) * _scale, HitRing);
        _painter.Circle(at, radius * _scale, HitDot);
        _painter.Circle(at, MathF.Max(1.5f, radius * _scale * 0.18f), HitCore);
    }

    private Vector2 ToTarget(float x, float y) => new(_originX + x * _scale, _originY - y * _scale);

    private int DrawSprite(SpriteRenderer r)
    {
        var sprite = r.sprite!;
        if (!_atlas.TryGetRegion(sprite, out var src)) return 0;
        var t = r.transform;
        Vector3 scale = t.lossyScale;
        if (scale.X == 0f || scale.Y == 0f) return 0;
        bool flipX = r.flipX ^ (scale.X < 0f), flipY = r.flipY ^ (scale.Y < 0f);
        float w = sprite.Image.Width / sprite.PixelsPerUnit * MathF.Abs(scale.X) * _scale;
        float h = sprite.Image.Height / sprite.PixelsPerUnit * MathF.Abs(scale.Y) * _scale;
        // The pivot is measured from the bottom left, like the world's y; a flip mirrors the picture about it.
        float px = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
        float py = flipY ? sprite.Pivot.Y : 1f - sprite.Pivot.Y;
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        Vector3 p = t.position;
        var blend = r.additive ? Blend.Additive : Blend.Alpha;
        _painter.SetBlend(blend);
        _painter.Quad(_atlas.Texture, src, ToTarget(p.X, p.Y), new Vector2(w, h), new Vector2(px * w, py * h), -t.eulerAngles.Z, Painter.TintFor(blend, r.color));
        return 1;
    }

    private void DrawScroll(ScrollingTexture s)
    {
        var sprite = s.sprite!;
        var tex = _atlas.WrapTexture(sprite);
        Vector3 p = s.transform.position;
        var topLeft = ToTarget(p.X - s.size.X * 0.5f, p.Y + s.size.Y * 0.5f);
        // The offset is in picture sizes; a growing y offset moves the picture down the screen.
        float ox = s.offset.X - MathF.Floor(s.offset.X), oy = s.offset.Y - MathF.Floor(s.offset.Y);
        var src = new Rectangle(ox * tex.Width, -oy * tex.Height, tex.Width, tex.Height);
        _painter.SetBlend(s.color.a >= 1f && _atlas.IsOpaque(sprite) ? Blend.Opaque : Blend.Alpha);
        _painter.Rect(tex, src, topLeft.X, topLeft.Y, s.size.X * _scale, s.size.Y * _scale, Painter.Tint(s.color));
    }

    private int DrawLine(LineRenderer l)
    {
        var a = ToTarget(l.point0.X, l.point0.Y);
        var b = ToTarget(l.point1.X, l.point1.Y);
        var d = b - a;
        float length = d.Length();
        if (length <= 0.01f) return 0;
        float degrees = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        float width = l.width * _scale;
        _painter.SetBlend(Blend.Alpha);
        int n = 0;
        if (l.color.a > 0f)
        {
            if (l.sprite is { } sprite)
            {
                // A beam picture runs across the beam in x and repeats along it in y, kept to its aspect.
                var tex = _atlas.WrapTexture(sprite);
                float tile = width * tex.Height / Math.Max(1, tex.Width);
                var src = new Rectangle(0, 0, tex.Width, tex.Height * (length / MathF.Max(tile, 0.01f)));
                _painter.Quad(tex, src, a, new Vector2(width, length), new Vector2(width * 0.5f, 0f), degrees - 90f, Painter.Tint(l.color));
            }
            else
            {
                _painter.Quad(_atlas.Texture, Region(_atlas.White), a, new Vector2(length, width), new Vector2(0f, width * 0.5f), degrees, Painter.Tint(l.color));
            }
            n++;
        }
        if (l.coreColor.a > 0f)
        {
            float core = MathF.Max(1f, width * 0.4f);
            _painter.Quad(_atlas.Texture, Region(_atlas.White), a, new Vector2(length, core), new Vector2(0f, core * 0.5f), degrees, Painter.Tint(l.coreColor));
            n++;
        }
        return n;
    }

    private int DrawParticles(ParticleSystem ps)
    {
        var sprite = ps.sprite ?? _atlas.Dot;
        if (!_atlas.TryGetRegion(sprite, out var src)) return 0;
        Vector2 basePos = ps.localSpace ? ps.transform.position.XY() : Vector2.Zero;
        var blend = ps.additive ? Blend.Additive : Blend.Alpha;
        _painter.SetBlend(blend);
        var parts = ps.particles;
        int n = Math.Min(ps.count, parts.Length);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref parts[i];
            ps.Look(p, out PColor c, out float size);
            if (c.a <= 0f || size <= 0f) continue;
            float s = size * _scale;
            var at = ToTarget(basePos.X + p.Position.X, basePos.Y + p.Position.Y);
            _painter.Quad(_atlas.Texture, src, at, new Vector2(s, s), new Vector2(s * 0.5f, s * 0.5f), -p.Rotation, Painter.TintFor(blend, c));
        }
        return n;
    }

    private Rectangle Region(Sprite s) => _atlas.TryGetRegion(s, out var r) ? r : default;
}
