using System.Numerics;

namespace Fenwold.Engine.Physics;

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
