namespace Fenwold.Engine.Cameras;

/// <summary>Height above the target and distance from it of one ring of the free-look orbit.</summary>
public readonly record struct OrbitRig(float Height, float Radius);
