/*
 * Builds an immutable value-over-time curve and evaluates it at a given time. The constructor
 * checks, copies and sorts the keys, then fills in unset (NaN) tangents, so evaluation can rely on
 * time order and on tangents that are not NaN. The static factories differ only in the keys and
 * tangents they pass to that constructor. Evaluation finds the segment around the time by binary
 * search and blends its two end values and tangents.
 */
namespace Fenwold.Engine.Animation;

/// <summary>A value over time through keys joined by cubic Hermite segments; flat before the first key and after the last.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException("curve keys need finite times and values", nameof(keys));
        // Sorting and tangent filling write into the array, so they work on a copy and leave the
        // caller's keys alone.
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
        ResolveSmoothTangents(_keys);
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Length;

    /// <summary>Time of the first and last key (0 and 0 for an empty curve).</summary>
    public (float start, float end) Range => _keys.Length == 0 ? (0f, 0f) : (_keys[0].Time, _keys[^1].Time);

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        // NaN compares false with everything and would slip past both end checks, so it is sent to
        // the first value here.
        if (float.IsNaN(time) || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        // binary search for the segment [lo, lo + 1] holding time
        int lo = 0, hi = keys.Length - 1;
        // Keeps keys[lo].Time <= time < keys[hi].Time; where keys share a time, lo ends on the
        // last of them, which makes a jump.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var k0 = keys[lo];
        var k1 = keys[hi];
        var dt = k1.Time - k0.Time;
        if (dt <= 0f) return k1.Value;
        // An infinite tangent on either side makes the segment a step: it holds k0's value until
        // k1's time.
        if (float.IsInfinity(k0.OutTangent) || float.IsInfinity(k1.InTangent)) return k0.Value;
        var s = (time - k0.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        // Tangents are slopes per unit of time while s runs 0 to 1, hence the factor dt. With flat
        // ends from 0 to 10, s = 0.25 gives h01 = 0.15625, so 1.5625.
        return h00 * k0.Value + h10 * dt * k0.OutTangent + h01 * k1.Value + h11 * dt * k1.InTangent;
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>From v0 at t0 to v1 at t1 with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value, 0f, 0f), new Keyframe(t1, value, 0f, 0f));

    /// <summary>A smooth curve through the points (flat at both ends).</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (var i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value);
        return new AnimationCurve(keys);
    }

    private static void ResolveSmoothTangents(Keyframe[] keys)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (!float.IsNaN(k.InTangent) && !float.IsNaN(k.OutTangent)) continue;
            var slope = 0f;
            if (i > 0 && i < keys.Length - 1)
            {
                var span = keys[i + 1].Time - keys[i - 1].Time;
                // Slope between the two neighbours: for (0, 0), (1, 2), (4, 6) the middle key gets
                // 6 / 4 = 1.5. End keys keep 0.
                slope = span > 0f ? (keys[i + 1].Value - keys[i - 1].Value) / span : 0f;
            }
            keys[i] = k with
            {
                InTangent = float.IsNaN(k.InTangent) ? slope : k.InTangent,
                OutTangent = float.IsNaN(k.OutTangent) ? slope : k.OutTangent,
            };
        }
    }
}
