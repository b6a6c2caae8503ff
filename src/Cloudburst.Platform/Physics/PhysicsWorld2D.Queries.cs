using System.Numerics;
using Cloudburst.Platform.Rendering;

namespace Cloudburst.Platform.Physics;

// Shape queries: overlap and ray tests of the shapes taking part, and 3D camera rays.
public sealed partial class PhysicsWorld2D
{
    // Query scratch.
    private int[] _queryIds = new int[16];
    private Collider2D[] _queryHits = new Collider2D[16];
    private Collider2D[] _candidates = new Collider2D[16];
    private int _candidateCount;

    /// <summary>A layer with no more shapes than this is tested outright by a query.</summary>
    private const int SmallQueryLayer = 32;

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// Gathers the shapes on the masked layers that may meet the box (each once). Only the masked
    /// layers' shapes are visited; a large layer is looked up in its grid when the last step's
    /// snapshot still describes every shape (nothing has moved or changed since), else each of its
    /// shapes is a candidate. The exact tests then run on the shapes as they are now.
    /// </summary>
    private void GatherCandidates(float minX, float minY, float maxX, float maxY, int layerMask)
    {
        _candidateCount = 0;
        bool current = SnapshotCurrent && minX <= maxX && minY <= maxY;
        int qx0 = 0, qy0 = 0, qx1 = 0, qy1 = 0;
        if (current)
        {
            qx0 = CellOf(minX, _cellInv); qx1 = CellOf(maxX, _cellInv);
            qy0 = CellOf(minY, _cellInv); qy1 = CellOf(maxY, _cellInv);
            current = ((long)qx1 - qx0 + 1) * ((long)qy1 - qy0 + 1) <= MaxCellsPerShape;
        }
        for (int layer = 0; layer < LayerCount; layer++)
        {
            int count = _memberCount[layer];
            if (count == 0 || (layerMask & (1 << layer)) == 0) continue;
            if (!current || count <= SmallQueryLayer)
            {
                var members = _members[layer]!;
                for (int k = 0; k < count; k++) AddCandidate(members[k]!);
                continue;
            }
            var grid = EnsureGrid(layer);
            for (int o = 0; o < grid.OversizeCount; o++) AddCandidate(_shapes[_snapSlot[grid.Oversize[o]]]!);
            var start = grid.Start;
            var entries = grid.Entries;
            for (int cy = qy0; cy <= qy1; cy++)
            {
                for (int cx = qx0; cx <= qx1; cx++)
                {
                    int h = Hash(cx, cy) & grid.Mask;
                    for (int e = start[h], stop = start[h + 1]; e < stop; e++)
                    {
                        int t = entries[e];
                        ref var td = ref _data[t];
                        // Taken only in the cell holding the lower-left corner of the overlap of the
                        // query's cells and the shape's, so a shape over several cells comes once.
                        if (Math.Max(qx0, td.X0) != cx || Math.Max(qy0, td.Y0) != cy) continue;
                        ref var tb = ref _layerBounds[t];
                        if (tb.MinX > maxX || minX > tb.MaxX || tb.MinY > maxY || minY > tb.MaxY) continue;
                        AddCandidate(_shapes[_snapSlot[t]]!);
                    }
                }
            }
        }
    }

    private void AddCandidate(Collider2D c)
    {
        if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidateCount * 2);
        _candidates[_candidateCount++] = c;
    }

    /// <summary>The first shape (lowest id) overlapping the circle on the masked layers, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask)
    {
        if (!(radius >= 0f)) return null;
        GatherCandidates(point.X - radius, point.Y - radius, point.X + radius, point.Y + radius, layerMask);
        Collider2D? best = null;
        int bestId = int.MaxValue;
        for (int i = 0; i < _candidateCount; i++)
        {
            var c = _candidates[i];
            if (c.ShapeId >= bestId) continue;
            if (!CircleOverlaps(c, point, radius)) continue;
            best = c;
            bestId = c.ShapeId;
        }
        Array.Clear(_candidates, 0, _candidateCount);
        return best;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the shapes overlapping the circle, lowest id first;
    /// returns how many were written (at most the buffer's length).
    /// </summary>
    public int OverlapCircleAll(Vector2 point, float radius, int layerMask, Collider2D[] results)
    {
        if (results is null || results.Length == 0 || !(radius >= 0f)) return 0;
        GatherCandidates(point.X - radius, point.Y - radius, point.X + radius, point.Y + radius, layerMask);
        int n = 0;
        for (int i = 0; i < _candidateCount; i++)
        {
            var c = _candidates[i];
            if (!CircleOverlaps(c, point, radius)) continue;
            if (n == _queryIds.Length)
            {
                Array.Resize(ref _queryIds, n * 2);
                Array.Resize(ref _queryHits, n * 2);
            }
            _queryIds[n] = c.ShapeId;
            _queryHits[n] = c;
            n++;
        }
        Array.Clear(_candidates, 0, _candidateCount);
        if (n > 1) Array.Sort(_queryIds, _queryHits, 0, n);
        int written = Math.Min(n, results.Length);
        Array.Copy(_queryHits, results, written);
        Array.Clear(_queryHits, 0, n);
        return written;
    }

    private static bool CircleOverlaps(Collider2D c, Vector2 point, float radius)
    {
        if (c is CircleCollider2D circle)
        {
            var centre = circle.WorldCenter(out float r);
            float rr = r + radius;
            return Vector2.DistanceSquared(centre, point) <= rr * rr;
        }
        c.GetBounds(out var min, out var max);
        var nearest = Vector2.Clamp(point, min, max);
        return Vector2.DistanceSquared(nearest, point) <= radius * radius;
    }

    /// <summary>
    /// The nearest shape struck by the ray on the masked layers (triggers included); a ray that starts
    /// inside a shape strikes it at distance 0. Ties go to the lower shape id.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return default;
        Vector2 dir = direction / len;
        float maxT = distance >= 0f ? distance : 0f;
        Collider2D? best = null;
        float bestT = float.PositiveInfinity;
        int bestId = int.MaxValue;
        // A ray of no finite reach, or one whose box spans too many cells, gathers whole layers.
        Vector2 end = origin + dir * maxT;
        if (float.IsFinite(end.X) && float.IsFinite(end.Y))
            GatherCandidates(MathF.Min(origin.X, end.X), MathF.Min(origin.Y, end.Y), MathF.Max(origin.X, end.X), MathF.Max(origin.Y, end.Y), layerMask);
        else
            GatherCandidates(1f, 1f, 0f, 0f, layerMask);
        for (int i = 0; i < _candidateCount; i++)
        {
            var c = _candidates[i];
            if (!RayHits(c, origin, dir, out float t)) continue;
            if (t > maxT) continue;
            if (t < bestT || (t == bestT && c.ShapeId < bestId))
            {
                best = c;
                bestT = t;
                bestId = c.ShapeId;
            }
        }
        Array.Clear(_candidates, 0, _candidateCount);
        if (best is null) return default;
        return new RaycastHit2D { collider = best, distance = bestT, point = origin + dir * bestT };
    }

    private static bool RayHits(Collider2D c, Vector2 o, Vector2 d, out float t)
    {
        if (c is CircleCollider2D circle)
        {
            var centre = circle.WorldCenter(out float r);
            Vector2 m = o - centre;
            float cc = Vector2.Dot(m, m) - r * r;
            t = 0f;
            if (cc <= 0f) return true;
            float b = Vector2.Dot(m, d);
            if (b > 0f) return false;
            float disc = b * b - cc;
            if (disc < 0f) return false;
            t = MathF.Max(0f, -b - MathF.Sqrt(disc));
            return true;
        }
        c.GetBounds(out var min, out var max);
        float tMin = 0f, tMax = float.PositiveInfinity;
        if (!(min.X <= max.X && min.Y <= max.Y) || !Slab(o.X, d.X, min.X, max.X, ref tMin, ref tMax) || !Slab(o.Y, d.Y, min.Y, max.Y, ref tMin, ref tMax))
        {
            t = 0f;
            return false;
        }
        t = tMin;
        return true;
    }

    private static bool Slab(float o, float d, float min, float max, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float t0 = (min - o) * inv, t1 = (max - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > tMin) tMin = t0;
        if (t1 < tMax) tMax = t1;
        return tMin <= tMax;
    }

    /// <summary>Whether the ray strikes an enabled 3D box of an active object within <paramref name="maxDistance"/>.</summary>
    public bool Raycast3D(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        float len = ray.direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        Vector3 d = ray.direction / len;
        Vector3 o = ray.origin;
        float maxT = maxDistance >= 0f ? maxDistance : 0f;
        for (int i = 0; i < _box3DCount; i++)
        {
            _boxes3D[i].GetBounds(out var min, out var max);
            float tMin = 0f, tMax = float.PositiveInfinity;
            if (min.X <= max.X && min.Y <= max.Y && min.Z <= max.Z
                && Slab(o.X, d.X, min.X, max.X, ref tMin, ref tMax)
                && Slab(o.Y, d.Y, min.Y, max.Y, ref tMin, ref tMax)
                && Slab(o.Z, d.Z, min.Z, max.Z, ref tMin, ref tMax)
                && tMin <= maxT)
                return true;
        }
        return false;
    }
}
