namespace Fenwold.Engine.UI;

public enum IconShapeKind
{
    /// <summary>A filled circle.</summary>
    Disc,
    /// <summary>A circle's outline.</summary>
    Ring,
    /// <summary>A straight stroke with round ends.</summary>
    Line,
    /// <summary>A filled convex polygon.</summary>
    Polygon,
    /// <summary>A stroke along part of a circle, angles in degrees anticlockwise from +X.</summary>
    Arc,
}
