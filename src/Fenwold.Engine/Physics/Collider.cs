using System.Numerics;
using Fenwold.Engine.Core;

namespace Fenwold.Engine.Physics;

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
