using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Paths;

/// <summary>
/// A closed path through control points given in this object's local space: a Catmull-Rom curve (or
/// straight segments) that returns from the last point to the first. Positions along it are in world
/// units and wrap around, so any distance, negative or past the end, names a point on the loop.
/// </summary>
public sealed class SplinePath : Component
{
    private const int SAMPLES_PER_SEGMENT = 64;

    private Vector3[] _points = Array.Empty<Vector3>();
    private SplineInterpolation _interpolation = SplineInterpolation.CatmullRom;

    // arc-length table in world units, rebuilt when the points or the object's world matrix change
    private float[]? _distances;
    private Matrix4x4 _tableMatrix;
    private float _length;

    public IReadOnlyList<Vector3> ControlPoints => _points;

    public SplineInterpolation Interpolation
    {
        get => _interpolation;
        set { _interpolation = value; _distances = null; }
    }

    /// <summary>Replaces the control points (local space). A path needs two points to have a length.</summary>
    public void SetControlPoints(params Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        foreach (var p in points)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException("control points must be finite", nameof(points));
        _points = (Vector3[])points.Clone();
        _distances = null;
    }

    /// <summary>Length of the whole loop in world units.</summary>
    public float Length
    {
        get { EnsureTable(); return _length; }
    }

    /// <summary>A distance taken around the loop into [0, Length).</summary>
    public float Wrap(float distance) => float.IsFinite(distance) ? Mathf.Repeat(distance, Length) : 0f;

    /// <summary>The world point at a distance along the path (wrapping).</summary>
    public Vector3 EvaluatePosition(float distance)
    {
        if (_points.Length == 0) return Transform.Position;
        if (_points.Length == 1) return Transform.TransformPoint(_points[0]);
        return Transform.TransformPoint(LocalAt(ParameterAt(distance)));
    }

    /// <summary>The unit world direction of travel at a distance along the path (wrapping).</summary>
    public Vector3 EvaluateTangent(float distance)
    {
        if (_points.Length < 2 || Length <= 0f) return Transform.Forward;
        var u = ParameterAt(distance);
        var d = Transform.TransformDirectionScaled(LocalDerivative(u));
        if (d.LengthSquared() < 1e-12f)
        {
            // a standing point (doubled control points): look at where the path goes next
            var ahead = EvaluatePosition(distance + Length * 1e-3f) - EvaluatePosition(distance);
            return ahead.LengthSquared() < 1e-12f ? Transform.Forward : Vector3.Normalize(ahead);
        }
        return Vector3.Normalize(d);
    }

    /// <summary>The path's parameter (segment index plus fraction) at a distance.</summary>
    private float ParameterAt(float distance)
    {
        EnsureTable();
        var table = _distances!;
        if (_length <= 0f) return 0f;
        var s = Mathf.Repeat(distance, _length);
        int lo = 0, hi = table.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (table[mid] <= s) lo = mid; else hi = mid;
        }
        var span = table[hi] - table[lo];
        var f = span > 0f ? (s - table[lo]) / span : 0f;
        return (lo + f) / SAMPLES_PER_SEGMENT;
    }

    private void EnsureTable()
    {
        var m = Transform.LocalToWorld;
        if (_distances != null && m == _tableMatrix) return;
        _tableMatrix = m;
        var n = _points.Length;
        var samples = n < 2 ? 1 : n * SAMPLES_PER_SEGMENT + 1;
        if (_distances == null || _distances.Length != samples) _distances = new float[samples];
        _distances[0] = 0f;
        if (n < 2) { _length = 0f; return; }
        var prev = Vector3.Transform(LocalAt(0f), m);
        var total = 0f;
        for (var i = 1; i < samples; i++)
        {
            var p = Vector3.Transform(LocalAt((float)i / SAMPLES_PER_SEGMENT), m);
            total += Vector3.Distance(prev, p);
            _distances[i] = total;
            prev = p;
        }
        _length = total;
    }

    private Vector3 LocalAt(float u)
    {
        var (p0, p1, p2, p3, t) = Segment(u);
        if (_interpolation == SplineInterpolation.Linear) return Vector3.Lerp(p1, p2, t);
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private Vector3 LocalDerivative(float u)
    {
        var (p0, p1, p2, p3, t) = Segment(u);
        if (_interpolation == SplineInterpolation.Linear) return p2 - p1;
        var t2 = t * t;
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t2);
    }

    private (Vector3, Vector3, Vector3, Vector3, float) Segment(float u)
    {
        var n = _points.Length;
        var seg = (int)MathF.Floor(u);
        var t = u - seg;
        if (seg >= n) { seg = n - 1; t = 1f; }
        if (seg < 0) { seg = 0; t = 0f; }
        return (_points[(seg - 1 + n) % n], _points[seg], _points[(seg + 1) % n], _points[(seg + 2) % n], t);
    }

    protected internal override Component CloneForInstance()
    {
        var copy = (SplinePath)base.CloneForInstance();
        copy._distances = null;
        return copy;
    }
}

internal static class TransformExtensions
{
    /// <summary>A local direction into world space, scale included (unlike TransformDirection).</summary>
    public static Vector3 TransformDirectionScaled(this Transform t, Vector3 local) => Vector3.TransformNormal(local, t.LocalToWorld);
}
