/*
 * Stores any kind of icon shape in one value: each factory sets its Kind and the fields that kind
 * needs, leaving the others zero or null.
 */
using System.Numerics;

namespace Fenwold.Engine.UI;

/// <summary>One shape of an icon in icon units: -0.5..0.5 on both axes, +Y up.</summary>
public readonly record struct IconShape(IconShapeKind Kind, Vector2 A, Vector2 B, float Radius, float Thickness, float StartAngle, float EndAngle, Vector2[]? Points, float Alpha = 1f)
{
    public static IconShape Disc(Vector2 center, float radius, float alpha = 1f) => new(IconShapeKind.Disc, center, default, radius, 0, 0, 0, null, alpha);

    public static IconShape Ring(Vector2 center, float radius, float thickness, float alpha = 1f) => new(IconShapeKind.Ring, center, default, radius, thickness, 0, 0, null, alpha);

    public static IconShape Line(Vector2 a, Vector2 b, float thickness, float alpha = 1f) => new(IconShapeKind.Line, a, b, 0, thickness, 0, 0, null, alpha);

    /// <summary>
    /// Alpha leads because params must come last. An array passed in is kept, not copied, so
    /// changing its points later changes the shape.
    /// </summary>
    public static IconShape Polygon(float alpha, params Vector2[] points) => new(IconShapeKind.Polygon, default, default, 0, 0, 0, 0, points, alpha);

    public static IconShape Polygon(params Vector2[] points) => Polygon(1f, points);

    /// <summary>
    /// Angles are stored as given, in degrees: 0 to 90 is the quarter from +X to +Y.
    /// </summary>
    public static IconShape Arc(Vector2 center, float radius, float thickness, float startDegrees, float endDegrees, float alpha = 1f) =>
        new(IconShapeKind.Arc, center, default, radius, thickness, startDegrees, endDegrees, null, alpha);
}
