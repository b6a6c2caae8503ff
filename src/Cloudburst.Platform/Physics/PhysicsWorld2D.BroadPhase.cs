using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Cloudburst.Platform.Core;

namespace Cloudburst.Platform.Physics;

// The broad phase: the step's snapshot of shape bounds, filed by layer into hashed grids, and the
// search for overlapping candidates.
public sealed partial class PhysicsWorld2D
{
    // The step's snapshot of shape geometry.
    private int[] _snapSlot = new int[64];
    private ShapeData[] _data = new ShapeData[64];
    private Rigidbody2D?[] _snapBody = new Rigidbody2D?[64];
    private byte[] _snapBodyState = new byte[64]; // 0 not looked up yet, 1 none, 2 found
    private int[] _lookedUp = new int[16];
    private int _bodyLookups;
    private int _snapCount;
    // The snapshot's shapes are in layer order, so each layer's lie together. Their bounds are kept
    // apart from the rest of their data, 16 bytes a shape, so that testing thousands of bullets
    // against a handful of shapes streams through little memory.
    private Bounds[] _layerBounds = new Bounds[64];
    private readonly int[] _cellsStamp = new int[LayerCount];
    private float _cellInv = 1f;
    // The transform writes and registry changes the snapshot saw: while both still hold, the
    // snapshot (and the grids built from it) describe the shapes exactly, and queries may use them.
    private int _snapWrites = -1, _snapRegistryVersion = -1;
    private bool SnapshotCurrent => _snapWrites == _world.Transforms.Writes && _snapRegistryVersion == _registryVersion;
    private readonly int[] _layerCount = new int[LayerCount];
    private readonly int[] _layerTriggers = new int[LayerCount];
    private readonly int[] _layerStart = new int[LayerCount + 1];
    private readonly int[] _layerFill = new int[LayerCount];
    private readonly LayerGrid?[] _grids = new LayerGrid?[LayerCount];
    private readonly int[] _hashScratch = new int[MaxCellsPerShape];
    private int _stepStamp;

    // What the exact test and the grids need of a shape besides its bounds (kept in _layerBounds).
    private struct ShapeData
    {
        public float Cx, Cy, R;
        public int X0, Y0, X1, Y1; // grid cells covered
        public bool Oversize;
        public bool Circle;
        public bool Trigger;
    }
    private struct Bounds
    {
        public float MinX, MinY, MaxX, MaxY;
    }
    private sealed class LayerGrid
    {
        public int Stamp = -1;
        public int Mask;
        public int[] Start = new int[17];
        public int[] Entries = new int[16];
        public int[] Oversize = new int[4];
        public int OversizeCount;
    }
    private void ReserveSnapshot(int count)
    {
        if (_snapSlot.Length >= count) return;
        int size = _snapSlot.Length;
        while (size < count) size *= 2;
        Array.Resize(ref _snapSlot, size);
        Array.Resize(ref _data, size);
        Array.Resize(ref _snapBody, size);
        Array.Resize(ref _snapBodyState, size);
        Array.Resize(ref _layerBounds, size);
        // Every shape may look its body up once a step.
        if (_lookedUp.Length < size) Array.Resize(ref _lookedUp, size);
    }

    private void TakeSnapshot()
    {
        TidySlots();
        int count = _slotCount;
        ReserveSnapshot(count);
        Array.Clear(_layerCount);
        Array.Clear(_layerTriggers);
        float cs = cellSize;
        _cellInv = cs > 0f && float.IsFinite(cs) ? 1f / cs : 1f;
        var bits = _shapeBit;
        // Each layer's share first, so that every shape is filed at its layer's place as it is read:
        // the snapshot is in layer order (by slot, that is by id, within a layer) in one pass.
        // The slot's layer bit is kept current by registration and by the object's layer setter.
        var perLayer = _layerCount;
        for (int i = 0; i < count; i++) perLayer[BitOperations.TrailingZeroCount(bits[i])]++;
        int sum = 0;
        for (int l = 0; l < LayerCount; l++)
        {
            _layerStart[l] = sum;
            _layerFill[l] = sum;
            sum += perLayer[l];
        }
        _layerStart[LayerCount] = sum;

        var data = _data;
        var bounds = _layerBounds;
        var geometry = _geometry;
        var fill = _layerFill;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            // Each transform's place is asked for a few shapes ahead, so that the pass does not wait
            // on memory for each in turn (thousands of bullets no longer fit in cache).
            if (i + 8 < count)
            {
                ref var ahead = ref geometry[i + 8];
                MemoryAhead.TouchPlace(ahead.Chunk, ahead.Slot);
            }
            ref var g = ref geometry[i];
            int layer = BitOperations.TrailingZeroCount(bits[i]);
            int k = fill[layer];
            Transform.WorldPositionAndScale(ref g.Chunk[g.Slot], out var p, out var sc);
            float cx = p.X + g.Offset.X * sc.X, cy = p.Y + g.Offset.Y * sc.Y;
            float hx, hy;
            if (g.Circle)
            {
                float r = g.Radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Y));
                hx = hy = r;
            }
            else
            {
                hx = MathF.Abs(g.Size.X * sc.X) * 0.5f;
                hy = MathF.Abs(g.Size.Y * sc.Y) * 0.5f;
            }
            ref var b = ref bounds[k];
            b.MinX = cx - hx; b.MinY = cy - hy;
            b.MaxX = cx + hx; b.MaxY = cy + hy;
            // A shape at a position that is not a number is nowhere.
            if (!(b.MinX <= b.MaxX && b.MinY <= b.MaxY)) continue;
            ref var d = ref data[k];
            d.Cx = cx; d.Cy = cy; d.R = hx; // a circle's radius
            d.Circle = g.Circle;
            d.Trigger = g.Trigger;
            _snapSlot[k] = i;
            _snapBodyState[k] = 0; // the body is looked up only for shapes found in a pair
            if (g.Trigger) _layerTriggers[layer]++;
            fill[layer] = k + 1;
            n++;
        }
        if (n < sum) CloseSkippedShapes();
        _snapCount = n;
        _snapWrites = _world.Transforms.Writes;
        _snapRegistryVersion = _registryVersion;
    }

    // Shapes left out of the snapshot (not at a number) leave room at the end of their layer's
    // place: the layers move down over it, so that each lies between its start and the next one's.
    private void CloseSkippedShapes()
    {
        int to = 0;
        for (int l = 0; l < LayerCount; l++)
        {
            int from = _layerStart[l], taken = _layerFill[l] - from;
            if (to != from && taken > 0)
            {
                Array.Copy(_data, from, _data, to, taken);
                Array.Copy(_layerBounds, from, _layerBounds, to, taken);
                Array.Copy(_snapSlot, from, _snapSlot, to, taken);
                Array.Copy(_snapBodyState, from, _snapBodyState, to, taken);
            }
            _layerStart[l] = to;
            _layerFill[l] = to + taken;
            _layerCount[l] = taken;
            to += taken;
        }
        _layerStart[LayerCount] = to;
    }

    private void FindContacts()
    {
        _foundCount = 0;
        _stepStamp++;

        for (int la = 0; la < LayerCount; la++)
        {
            int na = _layerCount[la];
            if (na == 0) continue;
            uint row = _collides[la];
            for (int lb = la; lb < LayerCount; lb++)
            {
                int nb = _layerCount[lb];
                if (nb == 0 || (row & (1u << lb)) == 0) continue;
                if (la == lb)
                {
                    if (na < 2 || _layerTriggers[la] == 0) continue;
                    FindWithinLayer(la);
                }
                else
                {
                    if (_layerTriggers[la] == 0 && _layerTriggers[lb] == 0) continue;
                    if (na <= nb) FindAcrossLayers(la, lb);
                    else FindAcrossLayers(lb, la);
                }
            }
        }

        if (_foundCount > 1) Array.Sort(_foundKeys, _foundOrder, 0, _foundCount);
        // Forget the bodies looked up, so none is kept from collection by a stale entry.
        for (int k = 0; k < _bodyLookups; k++) _snapBody[_lookedUp[k]] = null;
        _bodyLookups = 0;
    }

    private void FindWithinLayer(int layer)
    {
        int first = _layerStart[layer], end = _layerStart[layer + 1];
        int n = end - first;
        if ((long)n * (n - 1) / 2 <= DirectTestLimit)
        {
            for (int a = first; a < end; a++)
                for (int b = a + 1; b < end; b++)
                    TestPair(a, b);
            return;
        }
        var grid = EnsureGrid(layer);
        for (int q = first; q < end; q++)
        {
            ref var d = ref _data[q];
            if (d.Oversize)
            {
                for (int t = q + 1; t < end; t++) TestPair(q, t);
                continue;
            }
            for (int o = 0; o < grid.OversizeCount; o++)
            {
                int t = grid.Oversize[o];
                if (t > q) TestPair(q, t);
            }
            ScanCells(grid, q, sameLayer: true);
        }
    }

    // The smaller layer goes into the grid and the larger one looks it up: a few dozen targets make a
    // grid that is cheap to build and nearly empty per cell, so each of thousands of bullets costs
    // one or two bucket reads instead of the bullets being filed every step.
    private void FindAcrossLayers(int gridLayer, int scanLayer)
    {
        int gFirst = _layerStart[gridLayer], gEnd = _layerStart[gridLayer + 1];
        int sFirst = _layerStart[scanLayer], sEnd = _layerStart[scanLayer + 1];
        if ((long)(sEnd - sFirst) * (gEnd - gFirst) <= DirectTestLimit || gEnd - gFirst <= SmallLayer)
        {
            // A handful of shapes (the ship, the screen edges) are cheaper to test outright than to
            // look up: their bounds stay in cache and most pairs fail the first comparison.
            if (gEnd - gFirst <= SmallLayer && Vector128.IsHardwareAccelerated) FindAgainstFew(sFirst, sEnd, gFirst, gEnd);
            else
            {
                var bounds = _layerBounds;
                for (int a = sFirst; a < sEnd; a++)
                {
                    ref var qb = ref bounds[a];
                    for (int b = gFirst; b < gEnd; b++)
                    {
                        ref var tb = ref bounds[b];
                        if (qb.MinX > tb.MaxX || tb.MinX > qb.MaxX || qb.MinY > tb.MaxY || tb.MinY > qb.MaxY) continue;
                        TestPair(a, b);
                    }
                }
            }
            return;
        }
        var grid = EnsureGrid(gridLayer);
        EnsureCells(scanLayer);
        for (int q = sFirst; q < sEnd; q++)
        {
            ref var d = ref _data[q];
            if (d.Oversize)
            {
                for (int j = gFirst; j < gEnd; j++) TestPair(q, j);
                continue;
            }
            for (int o = 0; o < grid.OversizeCount; o++) TestPair(q, grid.Oversize[o]);
            ScanCells(grid, q, sameLayer: false);
        }
    }

    /// <summary>
    /// The outright test of a layer's shapes against a few others, four comparisons at once: with
    /// a shape's bounds as (min x, min y, −max x, −max y) and a target's as (max x, max y, −min x,
    /// −min y), the two overlap (touching counts) exactly when every lane of the first is at most
    /// the second's, which is the scalar test's rule. The snapshot holds no bounds that are not numbers.
    /// </summary>
    private void FindAgainstFew(int sFirst, int sEnd, int gFirst, int gEnd)
    {
        var bounds = _layerBounds;
        var flip = Vector128.Create(0f, 0f, -0f, -0f);
        int few = gEnd - gFirst;
        Span<Vector128<float>> targets = stackalloc Vector128<float>[SmallLayer];
        for (int t = 0; t < few; t++)
        {
            ref var tb = ref bounds[gFirst + t];
            targets[t] = Vector128.Create(tb.MaxX, tb.MaxY, -tb.MinX, -tb.MinY);
        }
        targets = targets[..few];
        ref var first = ref Unsafe.As<Bounds, Vector128<float>>(ref bounds[0]);
        for (int a = sFirst; a < sEnd; a++)
        {
            var q = Unsafe.Add(ref first, a) ^ flip;
            for (int t = 0; t < targets.Length; t++)
                if (Vector128.LessThanOrEqualAll(q, targets[t])) TestPair(a, gFirst + t);
        }
    }

    private void ScanCells(LayerGrid grid, int q, bool sameLayer)
    {
        ref var qd = ref _data[q];
        var start = grid.Start;
        var entries = grid.Entries;
        int mask = grid.Mask;
        for (int cy = qd.Y0; cy <= qd.Y1; cy++)
        {
            for (int cx = qd.X0; cx <= qd.X1; cx++)
            {
                int h = Hash(cx, cy) & mask;
                for (int e = start[h], end = start[h + 1]; e < end; e++)
                {
                    int t = entries[e];
                    if (sameLayer && t <= q) continue;
                    ref var td = ref _data[t];
                    // A pair sharing several cells is taken only in the cell holding the lower-left
                    // corner of the overlap of its bounds (this also drops hash neighbours).
                    if (Math.Max(qd.X0, td.X0) != cx || Math.Max(qd.Y0, td.Y0) != cy) continue;
                    TestPair(q, t);
                }
            }
        }
    }

    /// <summary>
    /// Works out the grid cells of a layer's shapes, once per step and only for layers that are
    /// gridded or look a grid up: a layer only ever tested outright (bullets against the screen
    /// edges and the ship) never needs them.
    /// </summary>
    private void EnsureCells(int layer)
    {
        if (_cellsStamp[layer] == _stepStamp) return;
        _cellsStamp[layer] = _stepStamp;
        float inv = _cellInv;
        for (int k = _layerStart[layer], end = _layerStart[layer + 1]; k < end; k++)
        {
            ref var d = ref _data[k];
            ref var b = ref _layerBounds[k];
            d.X0 = CellOf(b.MinX, inv); d.X1 = CellOf(b.MaxX, inv);
            d.Y0 = CellOf(b.MinY, inv); d.Y1 = CellOf(b.MaxY, inv);
            d.Oversize = ((long)d.X1 - d.X0 + 1) * ((long)d.Y1 - d.Y0 + 1) > MaxCellsPerShape;
        }
    }

    // Room in a layer's grid for this many cells and oversize shapes (the sizes the step would pick).
    private void ReserveGrid(int layer, long total, int oversize)
    {
        var grid = _grids[layer] ??= new LayerGrid();
        int table = 16;
        while (table < total * 2 && table < (1 << 30)) table <<= 1;
        if (grid.Start.Length < table + 1) grid.Start = new int[table + 1];
        if (grid.Entries.Length < total) grid.Entries = new int[total];
        if (grid.Oversize.Length < oversize) grid.Oversize = new int[oversize];
    }

    private LayerGrid EnsureGrid(int layer)
    {
        var grid = _grids[layer] ??= new LayerGrid();
        if (grid.Stamp == _stepStamp) return grid;
        grid.Stamp = _stepStamp;
        EnsureCells(layer);

        int first = _layerStart[layer], end = _layerStart[layer + 1];
        long total = 0;
        int oversize = 0;
        for (int k = first; k < end; k++)
        {
            ref var d = ref _data[k];
            if (d.Oversize) oversize++;
            else total += ((long)d.X1 - d.X0 + 1) * ((long)d.Y1 - d.Y0 + 1);
        }
        int table = 16;
        while (table < total * 2 && table < (1 << 30)) table <<= 1;
        if (grid.Start.Length < table + 1) grid.Start = new int[table + 1];
        if (grid.Entries.Length < total) grid.Entries = new int[Math.Max(total, grid.Entries.Length * 2)];
        if (grid.Oversize.Length < oversize) grid.Oversize = new int[Math.Max(oversize, grid.Oversize.Length * 2)];
        grid.Mask = table - 1;
        grid.OversizeCount = 0;
        var start = grid.Start;
        Array.Clear(start, 0, table + 1);

        int placed = 0;
        for (int i = first; i < end; i++)
        {
            int cells = UniqueBuckets(i, grid.Mask);
            if (cells < 0) { grid.Oversize[grid.OversizeCount++] = i; continue; }
            for (int c = 0; c < cells; c++) start[_hashScratch[c]]++;
            placed += cells;
        }
        int run = 0;
        for (int h = 0; h < table; h++)
        {
            run += start[h];
            start[h] = run;
        }
        start[table] = placed;
        var entries = grid.Entries;
        for (int i = first; i < end; i++)
        {
            int cells = UniqueBuckets(i, grid.Mask);
            for (int c = 0; c < cells; c++) entries[--start[_hashScratch[c]]] = i;
        }
        return grid;
    }

    /// <summary>Fills the scratch with the distinct grid buckets the shape covers; −1 for an oversize shape.</summary>
    private int UniqueBuckets(int i, int mask)
    {
        ref var d = ref _data[i];
        if (d.Oversize) return -1;
        int n = 0;
        for (int cy = d.Y0; cy <= d.Y1; cy++)
        {
            for (int cx = d.X0; cx <= d.X1; cx++)
            {
                int h = Hash(cx, cy) & mask;
                bool seen = false;
                for (int j = 0; j < n; j++)
                    if (_hashScratch[j] == h) { seen = true; break; }
                if (!seen) _hashScratch[n++] = h;
            }
        }
        return n;
    }

    private static int CellOf(float v, float inv)
    {
        float c = MathF.Floor(v * inv);
        // Far-away shapes share the outermost cells rather than overflow.
        if (c < -1e9f) return -1_000_000_000;
        if (c > 1e9f) return 1_000_000_000;
        return (int)c;
    }

    private static int Hash(int x, int y) => unchecked((x * 73856093) ^ (y * 19349663));
}
