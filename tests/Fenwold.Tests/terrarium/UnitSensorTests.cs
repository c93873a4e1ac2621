using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Terrarium;

namespace Fenwold.Tests.Terrarium;

public sealed class UnitSensorTests
{
    // the default sensor: radii 1 (times Scale), 90 degrees across, 30 degrees high, at the origin looking along +Z
    private static UnitSensor Sensor(float scale = 1f, float radiusMin = 1f, float radiusMax = 1f)
    {
        var s = new GameObject("Sensor").AddComponent<UnitSensor>();
        s.Configure(radiusMin, radiusMax, 90f, 30f);
        s.Scale = scale;
        return s;
    }

    // a point at a distance, turned left (positive) or right of the looking direction and raised above its plane
    private static Vector3 At(float distance, float leftDegrees, float upDegrees)
    {
        var l = leftDegrees * Quat.DEG2RAD;
        var u = upDegrees * Quat.DEG2RAD;
        return distance * new Vector3(-MathF.Sin(l) * MathF.Cos(u), MathF.Sin(u), MathF.Cos(l) * MathF.Cos(u));
    }

    [Theory]
    [InlineData(44f, 0f, true)]
    [InlineData(46f, 0f, false)]
    [InlineData(-44f, 0f, true)]
    [InlineData(-46f, 0f, false)]
    [InlineData(0f, 14f, true)]
    [InlineData(0f, 16f, false)]
    [InlineData(0f, -16f, false)]
    [InlineData(170f, 0f, false)]
    public void The_field_of_view_is_90_degrees_across_and_30_high(float left, float up, bool inside)
    {
        var s = Sensor(radiusMin: 0.5f, radiusMax: 2f);
        Assert.Equal(inside, s.IsInside(At(1f, left, up), out var c));
        if (inside)
        {
            Assert.Equal(left * Quat.DEG2RAD, c.polar, 3);
            Assert.Equal(up * Quat.DEG2RAD, c.elevation, 3);
            Assert.Equal(1f, c.radius, 4);
        }
        else Assert.Equal(default, c);
    }

    [Theory]
    [InlineData(2f, 0.5f, 1.5f, 1.5f, true)]   // exactly the outer radius times the scale
    [InlineData(2f, 0.5f, 1.5f, 3.01f, false)]
    [InlineData(2f, 0.5f, 1.5f, 0.99f, false)]  // just inside the inner radius times the scale
    [InlineData(2f, 0.5f, 1.5f, 1.0f, true)]
    public void Both_radii_grow_with_the_scale(float scale, float radiusMin, float radiusMax, float distance, bool inside)
    {
        var s = Sensor(scale, radiusMin, radiusMax);
        Assert.Equal(inside, s.IsInside(new Vector3(0f, 0f, distance)));
    }

    [Fact]
    public void Spherical_coordinates_are_in_the_sensors_own_frame_scale_included()
    {
        var s = Sensor();
        s.Transform.LocalPosition = new Vector3(1f, 0f, 1f);
        s.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // looking along +X
        s.Transform.LocalScale = new Vector3(2f);
        var c = s.ToSpherical(new Vector3(3f, 0f, 1f));
        Assert.Equal(1f, c.radius, 4); // 2 world units are 1 local unit
        Assert.Equal(0f, c.polar, 3);
        // a point to the right of the looking direction has a negative polar angle
        Assert.True(s.ToSpherical(new Vector3(3f, 0f, 0f)).polar < 0f);
        Assert.True(s.ToSpherical(new Vector3(3f, 0f, 2f)).polar > 0f);
        // straight behind
        Assert.Equal(MathF.PI, MathF.Abs(s.ToSpherical(new Vector3(-1f, 0f, 1f)).polar), 3);
    }

    [Fact]
    public void The_outer_sphere_test_ignores_the_angles()
    {
        var s = Sensor(scale: 2f);
        Assert.True(s.IsInsideSphere(new Vector3(0f, 0f, -2f)));
        Assert.False(s.IsInsideSphere(new Vector3(0f, 2.01f, 0f)));
    }
}
