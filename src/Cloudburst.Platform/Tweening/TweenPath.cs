using System.Numerics;

namespace Cloudburst.Platform.Tweening;

public enum PathType { CatmullRom, Linear }
public enum PathMode { TopDown2D, Full3D }

/// <summary>
/// The geometry of one path tween: its points (start position first) and an arc-length table, so
/// the mover can go at constant speed whatever the spacing of the waypoints. Buffers are kept when
/// the owning tween is recycled and only grow.
/// </summary>
internal sealed class TweenPath
{
    private Vector3[] _points = new Vector3[8];
    private int _count;
    private float[] _cumulative = new float[64];
    private int _samples;
    private int _resolution = 1;
    private bool _curved;

    /// <summary>Samples per segment are clamped to 1..this; finer tables change nothing visible.</summary>
    public const int MaxResolution = 1000;

    public float Length { get; private set; }
    public int PointCount => _count;
    public Vector3 End => _points[_count - 1];

    /// <summary>Room for paths of up to <paramref name="waypoints"/> waypoints at <paramref name="resolution"/> samples a segment.</summary>
    public void Reserve(int waypoints, int resolution)
    {
        if (_points.Length < waypoints + 1) _points = new Vector3[waypoints + 1];
        int samples = waypoints * Math.Clamp(resolution, 1, MaxResolution) + 1;
        if (_cumulative.Length < samples) _cumulative = new float[samples];
    }

    public void Build(Vector3 start, IReadOnlyList<Vector3> waypoints, PathType type, int resolution)
    {
        int n = waypoints.Count;
        if (_points.Length < n + 1) _points = new Vector3[Math.Max(n + 1, _points.Length * 2)];
        _count = 0;
        Append(start);
        // A point repeated in a row adds nothing to a straight path and would make a curved one
        // kink backwards (the zero-length segment still carries the neighbours' tangents).
        for (int i = 0; i < n; i++) Append(waypoints[i]);

        _curved = type == PathType.CatmullRom;
        _resolution = Math.Clamp(resolution, 1, MaxResolution);
        int segments = _count - 1;
        _samples = segments * _resolution + 1;
        if (_cumulative.Length < _samples) _cumulative = new float[Math.Max(_samples, _cumulative.Length * 2)];

        _cumulative[0] = 0f;
        Vector3 prev = _points[0];
        float total = 0f;
        for (int k = 1; k < _samples; k++)
        {
            Vector3 p = Evaluate(k / _resolution, (k % _resolution) / (float)_resolution);
            total += Vector3.Distance(prev, p);
            _cumulative[k] = total;
            prev = p;
        }
        Length = total;
    }

    private void Append(Vector3 p)
    {
        if (_count > 0 && Vector3.DistanceSquared(_points[_count - 1], p) < 1e-12f) return;
        _points[_count++] = p;
    }

    /// <summary>The point at <paramref name="fraction"/> (0..1) of the path's length.</summary>
    public Vector3 PointAt(float fraction)
    {
        if (_count == 1 || Length <= 0f) return _points[_count - 1];
        if (fraction <= 0f) return _points[0];
        if (fraction >= 1f) return _points[_count - 1];

        float d = fraction * Length;
        // Largest sample index whose distance is at or below d.
        int lo = 0, hi = _samples - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= d) lo = mid; else hi = mid;
        }
        float span = _cumulative[hi] - _cumulative[lo];
        float f = span > 0f ? (d - _cumulative[lo]) / span : 0f;
        int segment = lo / _resolution;
        float t = ((lo % _resolution) + f) / _resolution;
        return Evaluate(segment, t);
    }

    /// <summary>Point on segment <paramref name="segment"/> at local parameter <paramref name="t"/>.</summary>
    private Vector3 Evaluate(int segment, float t)
    {
        int last = _count - 1;
        if (segment >= last) return _points[last];
        Vector3 p1 = _points[segment];
        Vector3 p2 = _points[segment + 1];
        if (!_curved) return p1 + (p2 - p1) * t;
        // The end points stand in for their missing neighbours, so the curve starts and ends on them.
        Vector3 p0 = _points[segment > 0 ? segment - 1 : 0];
        Vector3 p3 = _points[segment + 2 <= last ? segment + 2 : last];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1
            + (p2 - p0) * t
            + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2
            + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>
    /// Direction of travel at <paramref name="fraction"/>, toward the point <paramref name="lookAhead"/>
    /// further on; near the end (nothing left ahead) it looks back the same amount instead.
    /// False when the path has no length there.
    /// </summary>
    public bool Direction(float fraction, float lookAhead, out Vector3 direction)
    {
        Vector3 here = PointAt(fraction);
        direction = PointAt(fraction + lookAhead) - here;
        if (direction.LengthSquared() > 1e-12f) return true;
        direction = here - PointAt(fraction - lookAhead);
        return direction.LengthSquared() > 1e-12f;
    }
}
