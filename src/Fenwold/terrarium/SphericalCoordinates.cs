namespace Fenwold.Terrarium;

/// <summary>A point in the sensor's frame: distance, angle above its horizontal plane, angle to the left of its view.</summary>
public struct SphericalCoordinates
{
    public float radius;
    public float elevation;
    public float polar;

    public SphericalCoordinates(float radius, float elevation, float polar)
    {
        this.radius = radius;
        this.elevation = elevation;
        this.polar = polar;
    }
}
