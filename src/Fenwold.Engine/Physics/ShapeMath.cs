using System.Numerics;

namespace Fenwold.Engine.Physics;

/// <summary>
/// Ray tests against simple shapes. Directions are unit length; a result t is the distance along the ray,
/// 0 when the origin is already inside. A sphere sweep is a ray against the shape grown by the radius.
/// </summary>
internal static class ShapeMath
{
    private const float EPS = 1e-7f;

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var oc = o - c;
        var cc = oc.LengthSquared() - r * r;
        if (cc <= 0f) return true;
        var b = Vector3.Dot(oc, d);
        if (b > 0f) return false; // outside and moving away
        var h = b * b - cc;
        if (h < 0f) return false;
        t = -b - MathF.Sqrt(h);
        if (t < 0f) t = 0f;
        return true;
    }

    /// <summary>Ray against the capsule around segment a-b; the normal points out of the surface at the hit.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = -d;
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var onSeg = len2 > EPS ? Math.Clamp(Vector3.Dot(o - a, ab) / len2, 0f, 1f) : 0f;
        if (Vector3.DistanceSquared(o, a + ab * onSeg) <= r * r)
        {
            t = 0f;
            return true;
        }
        var found = false;
        if (len2 > EPS)
        {
            // the side: the infinite cylinder, kept where the hit lies between the end caps
            var axis = ab / MathF.Sqrt(len2);
            var ao = o - a;
            var dPerp = d - axis * Vector3.Dot(d, axis);
            var oPerp = ao - axis * Vector3.Dot(ao, axis);
            var qa = dPerp.LengthSquared();
            if (qa > EPS)
            {
                var qb = Vector3.Dot(oPerp, dPerp);
                var qc = oPerp.LengthSquared() - r * r;
                var h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    var tc = (-qb - MathF.Sqrt(h)) / qa;
                    if (tc >= 0f)
                    {
                        var p = o + d * tc;
                        var s = Vector3.Dot(p - a, axis);
                        if (s >= 0f && s * s <= len2)
                        {
                            t = tc;
                            normal = Vector3.Normalize(p - (a + axis * s));
                            found = true;
                        }
                    }
                }
            }
        }
        found |= CapHit(o, d, a, r, ref t, ref normal);
        if (len2 > EPS) found |= CapHit(o, d, b, r, ref t, ref normal);
        return found;
    }

    private static bool CapHit(Vector3 o, Vector3 d, Vector3 c, float r, ref float best, ref Vector3 normal)
    {
        if (!RaySphere(o, d, c, r, out var t) || t >= best) return false;
        best = t;
        normal = t > 0f ? Vector3.Normalize(o + d * t - c) : -d;
        return true;
    }

    /// <summary>Ray against an axis-aligned box around the origin; the normal is the face entered.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 half, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = -d;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var enterAxis = -1;
        for (var i = 0; i < 3; i++)
        {
            var oi = Component(o, i);
            var di = Component(d, i);
            var hi = Component(half, i);
            if (MathF.Abs(di) < EPS)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) { tMin = t1; enterAxis = i; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (tMax < 0f) return false;
        if (tMin <= 0f || enterAxis < 0) return true; // starts inside
        t = tMin;
        normal = Axis(enterAxis) * -MathF.Sign(Component(d, enterAxis));
        return true;
    }

    /// <summary>
    /// Ray against an axis-aligned box grown by a radius with rounded edges and corners: the union of the
    /// box stretched along each axis and the capsules around its twelve edges.
    /// </summary>
    public static bool RayRoundedBox(Vector3 o, Vector3 d, Vector3 half, float r, out float t, out Vector3 normal)
    {
        if (r <= 0f) return RayBox(o, d, half, out t, out normal);
        t = float.PositiveInfinity;
        normal = -d;
        var found = false;
        for (var i = 0; i < 3; i++)
        {
            if (RayBox(o, d, half + Axis(i) * r, out var ti, out var ni) && ti < t)
            {
                t = ti;
                normal = ni;
                found = true;
                if (t <= 0f) return true;
            }
        }
        for (var axis = 0; axis < 3; axis++)
        {
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            for (var su = -1; su <= 1; su += 2)
            for (var sv = -1; sv <= 1; sv += 2)
            {
                var offset = Axis(u) * (su * Component(half, u)) + Axis(v) * (sv * Component(half, v));
                var along = Axis(axis) * Component(half, axis);
                if (RayCapsule(o, d, offset - along, offset + along, r, out var te, out var ne) && te < t)
                {
                    t = te;
                    normal = ne;
                    found = true;
                }
            }
        }
        return found;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
}
