/*
 * Turns the text of an art file into sprites in a single forward pass. Parse checks the text and
 * hands it to a Reader made for that call, whose Run loop picks a handler by the first word of
 * each line. ReadPalette and ReadSprite share the read position by reference and consume their own
 * body lines through 'end', while Recolor and Flip work from a grid stored earlier. Sprites from
 * all three routes pass through Emit, which stores the grid for later copies and adds the coloured
 * result to the output. Lookups see only what has been stored so far, so definitions must come
 * before their use. The first fault throws, so a caller gets the complete list or nothing.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cloudburst.Platform.Rendering;

/// <summary>
/// Reads pixel-art sprites written as text grids.
/// <code>
/// # a comment line (the first non-blank character is '#')
///
/// palette ship                 one character per colour; '.' is always transparent
///   K #10102a                  #RRGGBB (opaque) or #RRGGBBAA; the rest of the line is a free note
///   w #f4f4f4  highlight
/// end
///
/// palette ship_red from=ship   starts as a copy of 'ship', then the lines below replace colours
///   b #e83c3c
/// end
///
/// sprite ship [ppu=32] [palette=ship] [pivot=0.5,0.5]
///   ..KK..                     rows of colour characters, all the same width, top row first
///   .KwwK.
/// end
///
/// recolor ship ship_alt palette=ship_red [ppu=N] [pivot=X,Y]   same grid, other colours
/// flip ship_bank_left ship_bank_right x                        mirrored copy (x: left-right, y: top-bottom)
/// </code>
/// A sprite without <c>palette=</c> uses the palette defined last above it. <c>ppu</c> is pixels per
/// world unit (default 32: the game screen shows 96 px per unit, so art appears at 3x). The pivot is
/// in 0..1 of the picture, x from the left, y from the bottom. Colour characters are any printable
/// ASCII character except space, '#' and '.'. Names are letters, digits, '_', '-' and '.'.
/// A copy (recolor, flip) may only name sprites earlier in the same file. Names are unique per file.
/// Every fault throws a <see cref="FormatException"/> reading "file:line: what is wrong".
/// </summary>
public static class PixelArt
{
    public const int DefaultPixelsPerUnit = 32;
    /// <summary>Widest row and tallest grid accepted; anything bigger is a typo or a wrong file.</summary>
    public const int MaxSide = 512;
    /// <summary>Largest art file accepted, in characters.</summary>
    public const int MaxFileLength = 1 << 20;

    /// <summary>
    /// Both arrays are indexed directly by character code, so an index must be below 128. Defined
    /// is kept apart from Colours because 0 is a legal colour value (#00000000) and cannot mean
    /// "not set". ReadPalette fills the arrays before registering the palette; grids then hold a
    /// reference to it, so it must not change afterwards.
    /// </summary>
    private sealed class Palette(string name)
    {
        public readonly string Name = name;
        public readonly uint[] Colours = new uint[128];
        public readonly bool[] Defined = new bool[128];
    }

    /// <summary>
    /// Keeps characters rather than pixels, so that Recolor can look the same cells up in another
    /// palette. Cells run row by row from the top: column x of row y is at y * Width + x. A
    /// recoloured grid shares this array with its source, so it must not be written once a grid
    /// holds it.
    /// </summary>
    private sealed class Grid(string name, int width, int height, char[] cells, Palette palette, float ppu, Vector2 pivot)
    {
        public readonly string Name = name;
        public readonly int Width = width, Height = height;
        public readonly char[] Cells = cells;
        public readonly Palette Palette = palette;
        public readonly float Ppu = ppu;
        public readonly Vector2 Pivot = pivot;
    }

    /// <summary>Every sprite of one art file, in the order the file defines them.</summary>
    public static IReadOnlyList<Sprite> Parse(string text, string fileName)
    {
        // Null text gives an ArgumentNullException, not the FormatException used for faults in the
        // content.
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxFileLength)
            throw new FormatException($"{fileName}: the file has {text.Length} characters; art files are limited to {MaxFileLength} (1 MB)");
        // A new Reader for each call means names, palettes and the line count never carry over
        // from one file to the next.
        return new Reader(text, fileName).Run();
    }

    private sealed class Reader(string text, string file)
    {
        /// <summary>
        /// Palettes and sprites are kept in separate tables, so 'sprite ship palette=ship' is
        /// valid. Ordinal comparison makes 'Ship' and 'ship' different names.
        /// </summary>
        private readonly Dictionary<string, Palette> _palettes = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Grid> _grids = new(StringComparer.Ordinal);
        private readonly List<Sprite> _out = new();
        private Palette? _lastPalette;
        /// <summary>
        /// Number of the line NextLine returned last, counted from 1, which is what Fail reports.
        /// Blank and comment lines count too, so it matches a text editor.
        /// </summary>
        private int _line;

        private FormatException Fail(string what) => new($"{file}:{_line}: {what}");
        /// <summary>
        /// For faults noticed far from their cause: a block without 'end' is found only at the end
        /// of the text, so the message points to the line that opened it.
        /// </summary>
        private FormatException Fail(int line, string what) => new($"{file}:{line}: {what}");

        public IReadOnlyList<Sprite> Run()
        {
            int pos = 0;
            while (NextLine(ref pos, out var line))
            {
                // The line is already trimmed, so one that passes this test has at least one token
                // and tokens[0] exists.
                if (line.Length == 0 || line[0] == '#') continue;
                var tokens = Tokens(line);
                switch (tokens[0])
                {
                    case "palette": ReadPalette(tokens, ref pos); break;
                    case "sprite": ReadSprite(tokens, ref pos); break;
                    case "recolor": Recolor(tokens); break;
                    case "flip": Flip(tokens); break;
                    // The block readers consume their own 'end', so one that reaches this loop
                    // closes nothing.
                    case "end": throw Fail("'end' without an open palette or sprite");
                    default:
                        throw Fail($"unknown line '{Shorten(line)}'; expected palette, sprite, recolor, flip or a # comment");
                }
            }
            return _out;
        }

        /// <summary>The next line with both ends trimmed; false at the end of the text.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool NextLine(ref int pos, out string line)
        {
            // The test is >= because a last line without a newline leaves pos one past the length:
            // for "ab", end is 2 and pos becomes 3.
            if (pos >= text.Length) { line = ""; return false; }
            int end = text.IndexOf('\n', pos);
            if (end < 0) end = text.Length;
            // Trimming also removes the '\r' of Windows line ends, which would otherwise count as
            // an extra cell in a sprite row.
            line = text.AsSpan(pos, end - pos).Trim().ToString();
            pos = end + 1;
            _line++;
            return true;
        }

        private static string[] Tokens(string line) =>
            line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

        private void ReadPalette(string[] tokens, ref int pos)
        {
            if (tokens.Length < 2) throw Fail("'palette' needs a name");
            string name = CheckName(tokens[1], "palette");
            if (_palettes.ContainsKey(name)) throw Fail($"palette '{name}' is defined twice");
            var pal = new Palette(name);
            for (int i = 2; i < tokens.Length; i++)
            {
                var (key, value) = Option(tokens[i]);
                if (key != "from") throw Fail($"unknown palette option '{tokens[i]}'; palettes take from=NAME");
                var basePal = FindPalette(value);
                // The values are copied, so the colour lines below change only the new palette and
                // leave the base as it was.
                Array.Copy(basePal.Colours, pal.Colours, 128);
                Array.Copy(basePal.Defined, pal.Defined, 128);
            }
            int start = _line;
            // Tracks only the colours given in this block. Defined cannot serve here, since it is
            // already true for inherited colours, which may be replaced.
            var setHere = new bool[128];
            while (true)
            {
                if (!NextLine(ref pos, out var line))
                    throw Fail(start, $"palette '{name}' has no 'end'");
                if (line.Length == 0 || line[0] == '#') continue;
                var t = Tokens(line);
                // 'end' followed by anything else does not close the block; it falls to the next
                // check and fails there, as its first token is not one character long.
                if (t[0] == "end" && t.Length == 1) break;
                if (t.Length < 2 || t[0].Length != 1 || !t[1].StartsWith('#'))
                    throw Fail($"expected a colour line 'C #RRGGBB' or 'end' in palette '{name}' (opened at line {start}), not '{Shorten(line)}'");
                char c = t[0][0];
                if (c == '.') throw Fail("'.' is always transparent and cannot be given a colour");
                // Must come before the arrays are indexed: it limits c to codes 33 to 126, which
                // fit their 128 entries.
                if (!IsColourChar(c)) throw Fail($"'{c}' cannot be a colour character (use printable ASCII other than '#' and '.')");
                if (setHere[c]) throw Fail($"colour '{c}' is given twice in palette '{name}'");
                setHere[c] = true;
                pal.Colours[c] = ParseColour(t[1]);
                pal.Defined[c] = true;
            }
            // Registered only once complete, so a palette cannot name itself in from=, and a
            // sprite's default is the last palette that was closed.
            _palettes.Add(name, pal);
            _lastPalette = pal;
        }

        private static bool IsColourChar(char c) => c > ' ' && c < 127 && c != '#' && c != '.';

        private uint ParseColour(string s)
        {
            var hex = s.AsSpan(1);
            // The length is tested as well because TryParse alone would accept other digit counts,
            // such as #fff. The hex style refuses signs, inner spaces and a 0x prefix.
            if ((hex.Length != 6 && hex.Length != 8) ||
                !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
                throw Fail($"'{s}' is not a colour; write #RRGGBB or #RRGGBBAA");
            // Colours are packed as 0xRRGGBBAA. Six digits are shifted up and given full alpha, so
            // #f4f4f4 becomes 0xF4F4F4FF; eight digits already have this layout.
            return hex.Length == 6 ? (v << 8) | 0xFF : v;
        }

        /// <summary>
        /// Options are settled before the rows are read, because each cell is checked against the
        /// chosen palette as it arrives.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void ReadSprite(string[] tokens, ref int pos)
        {
            if (tokens.Length < 2) throw Fail("'sprite' needs a name");
            string name = CheckNewSprite(tokens[1]);
            Palette? pal = _lastPalette;
            float ppu = DefaultPixelsPerUnit;
            var pivot = new Vector2(0.5f, 0.5f);
            for (int i = 2; i < tokens.Length; i++)
            {
                var (key, value) = Option(tokens[i]);
                switch (key)
                {
                    case "palette": pal = FindPalette(value); break;
                    case "ppu": ppu = ParsePpu(value); break;
                    case "pivot": pivot = ParsePivot(value); break;
                    default: throw Fail($"unknown sprite option '{tokens[i]}'; sprites take ppu=, palette= and pivot=");
                }
            }
            if (pal is null) throw Fail($"sprite '{name}' has no palette: define one above it or name it with palette=");

            int start = _line;
            int width = -1;
            var cells = new List<char>(256);
            int height = 0;
            while (true)
            {
                if (!NextLine(ref pos, out var row))
                    throw Fail(start, $"sprite '{name}' has no 'end'");
                if (row.Length == 0 || row[0] == '#') continue;
                // Compares the whole trimmed row, so a row spelling "end" closes the sprite even
                // if e, n and d are colours in its palette.
                if (row == "end") break;
                // A space can never be a cell, so a row containing one is taken as the next
                // statement after a forgotten 'end', which gives a clearer message than an unknown
                // colour would.
                if (row.AsSpan().IndexOfAny(' ', '\t') >= 0)
                    throw Fail($"sprite '{name}' (opened at line {start}) has no 'end' before '{Shorten(row)}'");
                if (row.Length > MaxSide) throw Fail($"row is {row.Length} characters wide; rows are limited to {MaxSide}");
                // -1 means no row has been read; the first row sets the width that the rest must
                // match.
                if (width < 0) width = row.Length;
                else if (row.Length != width)
                    throw Fail($"row is {row.Length} characters wide but the rows above are {width} (sprite '{name}')");
                if (++height > MaxSide) throw Fail($"sprite '{name}' has more than {MaxSide} rows");
                for (int x = 0; x < row.Length; x++)
                {
                    char c = row[x];
                    // The c >= 128 test must come before the lookup, which would otherwise index
                    // past the end of Defined.
                    if (c != '.' && (c >= 128 || !pal.Defined[c]))
                        throw Fail($"unknown colour '{c}' at column {x + 1} (palette '{pal.Name}')");
                    cells.Add(c);
                }
            }
            // Without this check a grid with width -1 and height 0 would reach Emit.
            if (height == 0) throw Fail(start, $"sprite '{name}' has no rows");
            Emit(new Grid(name, width, height, cells.ToArray(), pal, ppu, pivot));
        }

        private void Recolor(string[] tokens)
        {
            if (tokens.Length < 4) throw Fail("write 'recolor BASE NEWNAME palette=NAME'");
            var src = FindGrid(tokens[1]);
            string name = CheckNewSprite(tokens[2]);
            Palette? pal = null;
            float ppu = src.Ppu;
            var pivot = src.Pivot;
            for (int i = 3; i < tokens.Length; i++)
            {
                var (key, value) = Option(tokens[i]);
                switch (key)
                {
                    case "palette": pal = FindPalette(value); break;
                    case "ppu": ppu = ParsePpu(value); break;
                    case "pivot": pivot = ParsePivot(value); break;
                    default: throw Fail($"unknown recolor option '{tokens[i]}'; recolor takes palette=, ppu= and pivot=");
                }
            }
            if (pal is null) throw Fail($"recolor of '{src.Name}' needs palette=NAME");
            // The source's cells were checked only against its own palette, so they are checked
            // again here. No range test is needed, since ReadSprite let only codes below 128 into
            // a grid.
            foreach (char c in src.Cells)
                if (c != '.' && !pal.Defined[c])
                    throw Fail($"palette '{pal.Name}' has no colour '{c}', which '{src.Name}' uses");
            Emit(new Grid(name, src.Width, src.Height, src.Cells, pal, ppu, pivot));
        }

        private void Flip(string[] tokens)
        {
            if (tokens.Length != 4 || (tokens[3] != "x" && tokens[3] != "y"))
                throw Fail("write 'flip BASE NEWNAME x' (left-right) or 'flip BASE NEWNAME y' (top-bottom)");
            var src = FindGrid(tokens[1]);
            string name = CheckNewSprite(tokens[2]);
            bool horizontal = tokens[3] == "x";
            int w = src.Width, h = src.Height;
            var cells = new char[w * h];
            // With w = 4, target column 0 reads source column 3; with h = 3, target row 0 reads
            // source row 2.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    cells[y * w + x] = horizontal ? src.Cells[y * w + (w - 1 - x)] : src.Cells[(h - 1 - y) * w + x];
            // The pivot is mirrored along the same axis to stay on the same spot of the drawing: x
            // = 0.25 becomes 0.75 in a left-right flip.
            var pivot = horizontal ? new Vector2(1 - src.Pivot.X, src.Pivot.Y) : new Vector2(src.Pivot.X, 1 - src.Pivot.Y);
            Emit(new Grid(name, w, h, cells, src.Palette, src.Ppu, pivot));
        }

        /// <summary>
        /// Expects a checked grid: a name that passed CheckNewSprite, as Add throws its own
        /// exception on a duplicate, and cells whose colours the palette defines. Pixels keep the
        /// top-row-first order of the cells, and '.' becomes 0, with alpha 0.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Emit(Grid g)
        {
            _grids.Add(g.Name, g);
            var pixels = new uint[g.Width * g.Height];
            var colours = g.Palette.Colours;
            for (int i = 0; i < pixels.Length; i++)
            {
                char c = g.Cells[i];
                pixels[i] = c == '.' ? 0u : colours[c];
            }
            _out.Add(new Sprite(g.Name, new PixelImage(g.Width, g.Height, pixels), g.Ppu, g.Pivot));
        }

        private (string key, string value) Option(string token)
        {
            int eq = token.IndexOf('=');
            // eq is -1 without '=' and 0 with an empty key; the last test catches an empty value.
            // The split is at the first '=', so later ones belong to the value.
            if (eq <= 0 || eq == token.Length - 1) throw Fail($"'{token}' is not an option; write key=value");
            return (token[..eq], token[(eq + 1)..]);
        }

        private Palette FindPalette(string name) =>
            _palettes.TryGetValue(name, out var p) ? p : throw Fail($"unknown palette '{name}'");

        private Grid FindGrid(string name) =>
            _grids.TryGetValue(name, out var g) ? g : throw Fail($"unknown sprite '{name}' (copies may only name sprites defined above them in the same file)");

        private string CheckNewSprite(string name)
        {
            CheckName(name, "sprite");
            if (_grids.ContainsKey(name)) throw Fail($"sprite '{name}' is defined twice");
            return name;
        }

        private string CheckName(string name, string what)
        {
            // An empty name would pass this loop, but names come from Tokens, which drops empty
            // entries.
            foreach (char c in name)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                    throw Fail($"'{name}' is not a {what} name (letters, digits, '_', '-' and '.')");
            return name;
        }

        private float ParsePpu(string s)
        {
            // NumberStyles.None accepts digits only, so "+32" and "32.0" fail, and a number too
            // large for int makes TryParse return false.
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1 || v > 1024)
                throw Fail($"ppu '{s}' is not a whole number from 1 to 1024");
            return v;
        }

        private Vector2 ParsePivot(string s)
        {
            int comma = s.IndexOf(',');
            // The comma test must come first, since slicing with -1 would throw. The range is
            // written as a negated "inside" test so that NaN, for which every comparison is false,
            // is refused too.
            if (comma < 0 ||
                !float.TryParse(s.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
                !float.TryParse(s.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float y) ||
                !(x >= 0 && x <= 1 && y >= 0 && y <= 1))
                throw Fail($"pivot '{s}' is not X,Y with both from 0 to 1");
            return new Vector2(x, y);
        }
    }
}
