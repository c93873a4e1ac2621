using System.Numerics;

namespace Fenwold.Engine.Physics;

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
