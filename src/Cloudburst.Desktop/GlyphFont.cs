using System.Globalization;
using System.Text;
using Cloudburst.Platform.Rendering;
using Cloudburst.Platform.UI;

namespace Cloudburst.Desktop;

/// <summary>One glyph of laid-out text: its picture and its rectangle in screen pixels (origin top left).</summary>
public struct GlyphQuad
{
    public Sprite Sprite;
    public float X, Y, Width, Height;
}

/// <summary>
/// The game's pixel font: one sprite per character, named <c>glyph_</c> and the character's
/// Unicode number in decimal. Lays out text into glyph rectangles without allocating: letters
/// one font pixel apart, lines a quarter of the glyph height apart, the block centred vertically
/// in its box and aligned left, centre or right. A missing letter falls back to its other case,
/// then to "?", then to a blank of half the glyph height. A text wider or taller than its box is
/// drawn smaller so that it fits (<see cref="FitSize"/>).
/// </summary>
public sealed class GlyphFont
{
    public const string Prefix = "glyph_";

    private readonly Dictionary<int, Sprite> _glyphs;

    /// <summary>Height of the tallest glyph, in font pixels; a font size of this many screen pixels draws glyphs 1:1.</summary>
    public int EmHeight { get; }
    public int GlyphCount => _glyphs.Count;

    private GlyphFont(Dictionary<int, Sprite> glyphs)
    {
        _glyphs = glyphs;
        foreach (var s in glyphs.Values) EmHeight = Math.Max(EmHeight, s.Image.Height);
    }

    /// <summary>The font made of every glyph sprite among <paramref name="sprites"/>, or null when there are none.</summary>
    public static GlyphFont? FromSprites(IEnumerable<Sprite> sprites)
    {
        var glyphs = new Dictionary<int, Sprite>();
        foreach (var s in sprites)
        {
            if (!s.Name.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            if (int.TryParse(s.Name.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int cp) && cp >= 0 && cp <= 0x10FFFF)
                glyphs[cp] = s;
        }
        return glyphs.Count == 0 ? null : new GlyphFont(glyphs);
    }

    public bool TryGetGlyph(int codepoint, out Sprite sprite)
    {
        if (_glyphs.TryGetValue(codepoint, out sprite!)) return true;
        if (codepoint < 0x10000)
        {
            char c = (char)codepoint;
            char other = char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c);
            if (other != c && _glyphs.TryGetValue(other, out sprite!)) return true;
        }
        return codepoint != ' ' && _glyphs.TryGetValue('?', out sprite!);
    }

    private float Advance(int codepoint, float scale, out Sprite? sprite)
    {
        if (TryGetGlyph(codepoint, out var s)) { sprite = s; return (s.Image.Width + 1) * scale; }
        sprite = null;
        return EmHeight * 0.5f * scale;
    }

    private int LineGap => Math.Max(1, (EmHeight + 2) / 4);

    /// <summary>Width in screen pixels of one line of text at <paramref name="fontSize"/> (no trailing letter gap).</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float fontSize)
    {
        float scale = fontSize / EmHeight;
        float w = 0;
        bool any = false;
        for (int i = 0; i < line.Length;)
        {
            Rune.DecodeFromUtf16(line[i..], out var rune, out int used);
            i += used;
            w += Advance(rune.Value, scale, out _);
            any = true;
        }
        return any ? w - scale : 0;
    }

    /// <summary>The smallest font size at which a text is still easy to read, in game-screen pixels.</summary>
    public const float MinReadable = 12f;

    /// <summary>The line of <paramref name="text"/> from <paramref name="start"/> (without its line break); false past the last.</summary>
    private static bool NextLine(ReadOnlySpan<char> text, ref int start, out ReadOnlySpan<char> line)
    {
        if (start > text.Length)
        {
            line = default;
            return false;
        }
        int end = text[start..].IndexOf('\n');
        end = end < 0 ? text.Length : start + end;
        line = text[start..end];
        if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
        start = end + 1;
        return true;
    }

    /// <summary>
    /// The size <paramref name="text"/> is drawn at in a box of <paramref name="width"/> ×
    /// <paramref name="height"/>: <paramref name="fontSize"/>, or smaller, just so that its widest
    /// line fits the width and its lines fit the height.
    /// </summary>
    public float FitSize(ReadOnlySpan<char> text, float fontSize, float width, float height)
    {
        if (text.Length == 0 || fontSize <= 0 || !float.IsFinite(fontSize)) return fontSize;
        float widest = 0f;
        int lines = 0;
        int start = 0;
        while (NextLine(text, ref start, out var line))
        {
            widest = MathF.Max(widest, MeasureLine(line, fontSize));
            lines++;
        }
        float k = 1f;
        if (widest > width && widest > 0f) k = width / widest;
        float scale = fontSize / EmHeight;
        float block = lines * EmHeight * scale + (lines - 1) * LineGap * scale;
        if (block > height && block > 0f) k = MathF.Min(k, height / block);
        return k < 1f ? MathF.Max(0f, fontSize * k) : fontSize;
    }

    /// <summary>
    /// Lays out <paramref name="text"/> in the box at (<paramref name="left"/>, <paramref name="top"/>)
    /// of <paramref name="width"/> × <paramref name="height"/> screen pixels. Grows
    /// <paramref name="quads"/> when it is too small; returns the number of glyphs placed.
    /// </summary>
    public int Layout(ReadOnlySpan<char> text, float fontSize, TextAlign align, float left, float top, float width, float height, ref GlyphQuad[] quads)
    {
        if (text.Length == 0 || fontSize <= 0 || !float.IsFinite(fontSize)) return 0;
        // A text too long for its box is drawn smaller, never outside it.
        fontSize = FitSize(text, fontSize, width, height);
        if (fontSize <= 0) return 0;
        float scale = fontSize / EmHeight;
        int lines = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        float lineStep = (EmHeight + LineGap) * scale;
        float blockHeight = lines * EmHeight * scale + (lines - 1) * LineGap * scale;
        float y = top + (height - blockHeight) * 0.5f;
        int count = 0;
        int start = 0;
        while (NextLine(text, ref start, out var line))
        {
            float lineWidth = MeasureLine(line, fontSize);
            float x = align switch
            {
                TextAlign.Left => left,
                TextAlign.Right => left + width - lineWidth,
                _ => left + (width - lineWidth) * 0.5f,
            };
            for (int i = 0; i < line.Length;)
            {
                Rune.DecodeFromUtf16(line[i..], out var rune, out int used);
                i += used;
                float adv = Advance(rune.Value, scale, out var sprite);
                if (sprite is not null)
                {
                    if (count == quads.Length) Array.Resize(ref quads, Math.Max(64, quads.Length * 2));
                    float gh = sprite.Image.Height * scale;
                    quads[count++] = new GlyphQuad
                    {
                        Sprite = sprite,
                        X = x,
                        Y = y + EmHeight * scale - gh,
                        Width = sprite.Image.Width * scale,
                        Height = gh,
                    };
                }
                x += adv;
            }
            y += lineStep;
        }
        return count;
    }
}
