using System.Numerics;
using Fenwold.Engine.Core;

namespace Fenwold.Terrarium;

/// <summary>
/// A unit's field of view for feed: a spherical sector in front of its head between two radii, looking
/// along the sensor's local +Z. Both radii grow with the unit's scale.
/// </summary>
public sealed class UnitSensor : Component
{
    private const float DEG_TO_RAD = 0.017453292f;
    private const float MIN_X = 0.00001f;

    internal float _radiusMin = 1f;
    internal float _radiusMax = 1f;
    internal float _horizontalAngle = 90f;
    internal float _verticalAngle = 30f;

    private float _polarMin;
    private float _polarMax;
    private float _elevationMin;
    private float _elevationMax;

    /// <summary>The unit's scale; multiplies both radii.</summary>
    public float Scale { get; set; } = 1f;

    public float RadiusMin => _radiusMin;
    public float RadiusMax => _radiusMax;
    public float HorizontalAngle => _horizontalAngle;
    public float VerticalAngle => _verticalAngle;

    protected override void Awake() => ComputeLimits();

    /// <summary>Sets the four scene values at once (content and tests) and recomputes the limits.</summary>
    public void Configure(float radiusMin, float radiusMax, float horizontalAngle, float verticalAngle)
    {
        _radiusMin = radiusMin;
        _radiusMax = radiusMax;
        _horizontalAngle = horizontalAngle;
        _verticalAngle = verticalAngle;
        ComputeLimits();
    }

    private void ComputeLimits()
    {
        _polarMax = _horizontalAngle * 0.5f * DEG_TO_RAD;
        _polarMin = -_polarMax;
        _elevationMax = _verticalAngle * 0.5f * DEG_TO_RAD;
        _elevationMin = -_elevationMax;
    }

    /// <summary>A world point in the sensor's spherical frame; the local frame includes the sensor's scale.</summary>
    public SphericalCoordinates ToSpherical(Vector3 point)
    {
        var p = Transform.InverseTransformPoint(point);
        if (MathF.Abs(p.X) < MIN_X) p.X = p.X > 0f ? MIN_X : -MIN_X;
        var radius = p.Length();
        // rounding can carry a ratio a hair past 1, which acos and asin would turn into NaN
        var polar = MathF.Acos(Math.Clamp(p.Z / MathF.Sqrt(p.X * p.X + p.Z * p.Z), -1f, 1f));
        if (p.X > 0f) polar = -polar;
        var elevation = radius > 0f ? MathF.Asin(Math.Clamp(p.Y / radius, -1f, 1f)) : 0f;
        return new SphericalCoordinates(radius, elevation, polar);
    }

    public bool IsInsideSphere(Vector3 point)
    {
        var r = _radiusMax * Scale;
        return Vector3.DistanceSquared(Transform.Position, point) <= r * r;
    }

    public bool IsInside(Vector3 point) => IsInside(point, out _);

    public bool IsInside(Vector3 point, out SphericalCoordinates coordinates)
    {
        coordinates = default;
        var d2 = Vector3.DistanceSquared(Transform.Position, point);
        var max = Scale * _radiusMax;
        if (d2 > max * max) return false;
        var min = Scale * _radiusMin;
        if (d2 < min * min) return false;
        var c = ToSpherical(point);
        if (c.polar < _polarMin || c.polar > _polarMax) return false;
        if (c.elevation < _elevationMin || c.elevation > _elevationMax) return false;
        coordinates = c;
        return true;
    }
}
