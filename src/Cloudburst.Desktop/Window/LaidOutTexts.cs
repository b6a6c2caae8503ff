using Cloudburst.Platform.UI;

namespace Cloudburst.Desktop.Window;

/// <summary>
/// The glyphs of each text as last laid out, kept until the text or its box changes: a HUD whose
/// texts stand still is not laid out again frame after frame. A text is looked up by its element;
/// the layout is redone only when its characters, font, size, alignment or box differ from the
/// last time, so what is drawn is exactly what a fresh layout gives. A text that is gone (its
/// object destroyed) is let go once it has not been drawn for a while; one that is only hidden
/// keeps its layout for the next time its panel shows. Steady frames allocate nothing.
/// </summary>
internal sealed class LaidOutTexts
{
    private sealed class Entry
    {
        // Room for the longer texts of the screens from the start, so that few ever grow.
        public char[] Chars = new char[64];
        public int Length;
        public GlyphFont? Font;
        public float Size, X, Y, Width, Height;
        public TextAlign Align;
        public GlyphQuad[] Quads = new GlyphQuad[64];
        public int Count;
        public int Seen;

        public bool Holds(ReadOnlySpan<char> chars, GlyphFont font, float size, TextAlign align, float x, float y, float w, float h) =>
            ReferenceEquals(Font, font) && Size == size && Align == align && X == x && Y == y && Width == w && Height == h
            && chars.SequenceEqual(Chars.AsSpan(0, Length));
    }

    /// <summary>Frames between looks for texts that are gone (and the least a gone text's layout is kept).</summary>
    public const int KeptFrames = 60;

    private readonly Dictionary<object, Entry> _entries = new(256, ReferenceEqualityComparer.Instance);
    // Entries of texts that are gone, for the next new text (a notice or a score that pops up
    // again and again is a new text each time).
    private readonly Stack<Entry> _spare = new(256);
    private readonly Func<object, bool> _gone;
    private int _frame;

    /// <param name="gone">Whether a text (an owner given to <see cref="Get"/>) is gone for good.</param>
    public LaidOutTexts(Func<object, bool> gone)
    {
        _gone = gone;
        // Room for the texts that come and go in play before any has gone.
        for (int i = 0; i < SpareAhead; i++) _spare.Push(new Entry());
    }

    /// <summary>Entries made ahead for new texts.</summary>
    public const int SpareAhead = 32;

    /// <summary>Lets every layout go (the texts belong to a world that has ended).</summary>
    public void Clear()
    {
        foreach (var e in _entries.Values) Spare(e);
        _entries.Clear();
    }

    private void Spare(Entry e)
    {
        e.Font = null;
        e.Length = 0;
        e.Count = 0;
        _spare.Push(e);
    }

    /// <summary>Layouts done so far (a text drawn unchanged does not add one).</summary>
    public int Layouts { get; private set; }

    /// <summary>Texts whose layout is kept.</summary>
    public int Count => _entries.Count;

    /// <summary>
    /// The glyphs of <paramref name="chars"/> laid out by <paramref name="font"/> in the box at
    /// (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="w"/> × <paramref name="h"/>,
    /// for the text <paramref name="owner"/>; valid until the next call for the same owner.
    /// </summary>
    public ReadOnlySpan<GlyphQuad> Get(object owner, GlyphFont font, ReadOnlySpan<char> chars, float size, TextAlign align, float x, float y, float w, float h)
    {
        if (!_entries.TryGetValue(owner, out var e))
        {
            e = _spare.Count > 0 ? _spare.Pop() : new Entry();
            _entries.Add(owner, e);
        }
        e.Seen = _frame;
        if (e.Holds(chars, font, size, align, x, y, w, h)) return e.Quads.AsSpan(0, e.Count);
        if (e.Chars.Length < chars.Length) e.Chars = new char[Math.Max(chars.Length, e.Chars.Length * 2)];
        chars.CopyTo(e.Chars);
        e.Length = chars.Length;
        e.Font = font;
        e.Size = size;
        e.Align = align;
        (e.X, e.Y, e.Width, e.Height) = (x, y, w, h);
        e.Count = font.Layout(chars, size, align, x, y, w, h, ref e.Quads);
        Layouts++;
        return e.Quads.AsSpan(0, e.Count);
    }

    /// <summary>Ends a frame; every so often the layouts of texts that are gone and not drawn lately are let go.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % KeptFrames != 0) return;
        foreach (var (owner, e) in _entries)
            if (_frame - e.Seen > KeptFrames && _gone(owner))
            {
                _entries.Remove(owner);
                Spare(e);
            }
    }
}
