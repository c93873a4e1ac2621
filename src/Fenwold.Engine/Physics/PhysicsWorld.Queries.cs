using System.Numerics;
using Fenwold.Engine.Cameras;

namespace Fenwold.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Most hits a sphere sweep reports, whatever the buffer's size.</summary>
    public const int MAX_SWEEP_HITS = 4;

    // live shapes in the order they came alive; queries report hits in this order
    private readonly List<Collider> _colliders = new();

    /// <summary>Shapes that queries can meet now (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    internal void Add(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider c) => _colliders.Remove(c);

    /// <summary>
    /// Every shape on the masked layers that the ray meets, at any distance, written into buffer in the order
    /// found (not sorted by distance). Returns how many were written; stops when the buffer is full.
    /// </summary>
    public int Raycast(Ray ray, RaycastHit[] buffer, int layerMask = Layers.ALL, float maxDistance = float.PositiveInfinity) =>
        Cast(ray.Origin, ray.Direction, 0f, maxDistance, buffer, buffer.Length, layerMask);

    /// <summary>
    /// Sweeps a sphere from origin along direction for maxDistance and writes the shapes it touches on the
    /// masked layers into buffer, in the order found, at most <see cref="MAX_SWEEP_HITS"/>. A shape that
    /// already touches the sphere at the start is reported at distance 0.
    /// </summary>
    public int SphereCast(Vector3 origin, float radius, Vector3 direction, RaycastHit[] buffer, float maxDistance, int layerMask = Layers.ALL) =>
        Cast(origin, direction, MathF.Max(radius, 0f), maxDistance, buffer, Math.Min(buffer.Length, MAX_SWEEP_HITS), layerMask);

    /// <summary>The nearest hit of a ray on the masked layers, for callers that want only that.</summary>
    public bool RaycastNearest(Ray ray, out RaycastHit nearest, int layerMask = Layers.ALL, float maxDistance = float.PositiveInfinity)
    {
        nearest = default;
        if (!Prepare(ref ray, maxDistance, out var dir)) return false;
        var found = false;
        nearest.Distance = float.PositiveInfinity;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Layers.Contains(layerMask, c.GameObject.Layer)) continue;
            if (c.Cast(ray.Origin, dir, 0f, maxDistance, out var hit) && hit.Distance < nearest.Distance)
            {
                nearest = hit;
                found = true;
            }
        }
        return found;
    }

    private int Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, RaycastHit[] buffer, int capacity, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var ray = new Ray(origin, direction);
        if (capacity <= 0 || !Prepare(ref ray, maxDistance, out var dir)) return 0;
        var count = 0;
        for (var i = 0; i < _colliders.Count && count < capacity; i++)
        {
            var c = _colliders[i];
            if (!Layers.Contains(layerMask, c.GameObject.Layer)) continue;
            if (c.Cast(origin, dir, radius, maxDistance, out var hit)) buffer[count++] = hit;
        }
        return count;
    }

    // a query with no direction, a negative reach or non-finite input meets nothing
    private static bool Prepare(ref Ray ray, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!(maxDistance >= 0f)) return false;
        var len = ray.Direction.Length();
        if (!(len > 1e-8f) || !float.IsFinite(len)) return false;
        var o = ray.Origin;
        if (!float.IsFinite(o.X) || !float.IsFinite(o.Y) || !float.IsFinite(o.Z)) return false;
        dir = ray.Direction / len;
        return true;
    }
}
