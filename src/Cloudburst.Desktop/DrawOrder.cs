namespace Cloudburst.Desktop;

/// <summary>
/// Orders one frame's drawables by sorting order with a counting sort: items with the same order
/// keep the order they were added in. All arrays are kept between frames, so a steady frame
/// allocates nothing. Orders are clamped to the 16-bit range engines use for sorting orders.
/// </summary>
public sealed class DrawOrder
{
    private const int KeyMin = short.MinValue, KeyRange = 1 << 16;

    private int[] _keys = new int[1024];
    private int[] _items = new int[1024];
    private int[] _sorted = new int[1024];
    private readonly int[] _starts = new int[KeyRange + 1];
    private int _count, _lo = int.MaxValue, _hi = int.MinValue;

    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        _lo = int.MaxValue;
        _hi = int.MinValue;
    }

    /// <summary>Adds an item (any int the caller decodes later) at sorting order <paramref name="key"/>.</summary>
    public void Add(int key, int item)
    {
        if (_count == _keys.Length)
        {
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _sorted, _count * 2);
        }
        int k = Math.Clamp(key, short.MinValue, short.MaxValue) - KeyMin;
        _keys[_count] = k;
        _items[_count] = item;
        _count++;
        if (k < _lo) _lo = k;
        if (k > _hi) _hi = k;
    }

    /// <summary>Sorts what was added; <see cref="Sorted"/> then lists the items lowest order first.</summary>
    public void Sort()
    {
        if (_count == 0) return;
        int lo = _lo, hi = _hi;
        var starts = _starts;
        Array.Clear(starts, lo, hi - lo + 2);
        for (int i = 0; i < _count; i++) starts[_keys[i] + 1]++;
        for (int k = lo + 1; k <= hi + 1; k++) starts[k] += starts[k - 1];
        for (int i = 0; i < _count; i++) _sorted[starts[_keys[i]]++] = _items[i];
    }

    public ReadOnlySpan<int> Sorted => new(_sorted, 0, _count);
}
