using System.Numerics;

namespace Fenwold.Engine;

/// <summary>
/// A collision shape on a scene object, met by the physics queries while it is enabled and its object is
/// active. The object's <see cref="GameObject.Layer"/> decides which layer masks see it. Sizes are in the
/// object's local space and follow its scale.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>
    /// Casts a sphere of the given radius (0 for a ray) from origin along a unit direction; true with the
    /// first contact within maxDistance. A query that starts inside the shape meets it at distance 0.
    /// </summary>
    internal abstract bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RaycastHit hit);

    protected internal override void OnEnable() => World.Physics.Add(this);

    protected internal override void OnDisable() => GameObject.World?.Physics.Remove(this);

    private protected bool Finish(Vector3 origin, Vector3 direction, float radius, float t, Vector3 normal, out RaycastHit hit)
    {
        if (t <= 0f)
        {
            // already touching at the start: no meaningful surface point, report the start
            hit = new RaycastHit { Point = origin, Normal = -direction, Distance = 0f, Collider = this };
            return true;
        }
        hit = new RaycastHit
        {
            Point = origin + direction * t - normal * radius,
            Normal = normal,
            Distance = t,
            Collider = this,
        };
        return true;
    }

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius => MathF.Abs(Radius) * MaxAbs(Transform.LossyScale);

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        if (!ShapeMath.RaySphere(origin, direction, c, WorldRadius + radius, out var t) || t > maxDistance) return false;
        var n = t > 0f ? Vector3.Normalize(origin + direction * t - c) : -direction;
        return Finish(origin, direction, radius, t, n, out hit);
    }
}

/// <summary>An oriented box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var rot = Transform.Rotation;
        var center = Transform.TransformPoint(Center);
        var half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
        // work in the box's frame, where it is axis-aligned around the origin
        var inv = Quaternion.Conjugate(rot);
        var o = Vector3.Transform(origin - center, inv);
        var d = Vector3.Transform(direction, inv);
        if (!ShapeMath.RayRoundedBox(o, d, half, radius, out var t, out var n) || t > maxDistance) return false;
        return Finish(origin, direction, radius, t, Vector3.Transform(n, rot), out hit);
    }
}

/// <summary>
/// A capsule: a cylinder of <see cref="Radius"/> with half-sphere ends, <see cref="Height"/> long overall
/// along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public int Direction { get; set; } = 1;

    /// <summary>The world end points of the capsule's inner segment and its world radius.</summary>
    public (Vector3 a, Vector3 b, float radius) WorldSegment()
    {
        var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var s = Vector3.Abs(Transform.LossyScale);
        float along, across;
        switch (Direction)
        {
            case 0: along = s.X; across = MathF.Max(s.Y, s.Z); break;
            case 2: along = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: along = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        var r = MathF.Abs(Radius) * across;
        var halfSegment = MathF.Max(0f, MathF.Abs(Height) * along * 0.5f - r);
        var c = Transform.TransformPoint(Center);
        var worldAxis = Vector3.Transform(axis, Transform.Rotation);
        return (c - worldAxis * halfSegment, c + worldAxis * halfSegment, r);
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (a, b, r) = WorldSegment();
        if (!ShapeMath.RayCapsule(origin, direction, a, b, r + radius, out var t, out var n) || t > maxDistance) return false;
        return Finish(origin, direction, radius, t, n, out hit);
    }
}
