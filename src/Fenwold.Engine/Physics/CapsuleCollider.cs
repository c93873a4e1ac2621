using System.Numerics;

namespace Fenwold.Engine.Physics;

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
