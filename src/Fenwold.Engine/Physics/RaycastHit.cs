using System.Numerics;
using Fenwold.Engine.Core;

namespace Fenwold.Engine.Physics;

/// <summary>One shape met by a query: where, the surface normal there, how far along the query, and which shape.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Transform? Transform => Collider?.Transform;

    public readonly GameObject? GameObject => Collider?.GameObject;

    public override readonly string ToString() => $"{Collider?.GameObject.Name ?? "none"} at {Distance:0.###}";
}
