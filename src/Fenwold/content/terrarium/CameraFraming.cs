using System.Numerics;

namespace Fenwold.Content.Terrarium;

/// <summary>Where the default camera stands, how it is turned and its vertical field of view in degrees.</summary>
public readonly record struct CameraFraming(Vector3 Position, Quaternion Rotation, float FieldOfView);
