using System.Numerics;

namespace Fenwold.Engine;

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

/// <summary>One shape of an icon in icon units: -0.5..0.5 on both axes, +Y up.</summary>
public readonly record struct IconShape(IconShapeKind Kind, Vector2 A, Vector2 B, float Radius, float Thickness, float StartAngle, float EndAngle, Vector2[]? Points, float Alpha = 1f)
{
    public static IconShape Disc(Vector2 center, float radius, float alpha = 1f) => new(IconShapeKind.Disc, center, default, radius, 0, 0, 0, null, alpha);

    public static IconShape Ring(Vector2 center, float radius, float thickness, float alpha = 1f) => new(IconShapeKind.Ring, center, default, radius, thickness, 0, 0, null, alpha);

    public static IconShape Line(Vector2 a, Vector2 b, float thickness, float alpha = 1f) => new(IconShapeKind.Line, a, b, 0, thickness, 0, 0, null, alpha);

    public static IconShape Polygon(float alpha, params Vector2[] points) => new(IconShapeKind.Polygon, default, default, 0, 0, 0, 0, points, alpha);

    public static IconShape Polygon(params Vector2[] points) => Polygon(1f, points);

    public static IconShape Arc(Vector2 center, float radius, float thickness, float startDegrees, float endDegrees, float alpha = 1f) =>
        new(IconShapeKind.Arc, center, default, radius, thickness, startDegrees, endDegrees, null, alpha);
}

/// <summary>A small picture made of strokes and filled shapes, drawn in one colour at any size.</summary>
public sealed class VectorIcon
{
    public VectorIcon(string name, params IconShape[] shapes)
    {
        Name = name;
        Shapes = shapes;
    }

    public string Name { get; }

    public IReadOnlyList<IconShape> Shapes { get; }

    public override string ToString() => Name;
}
