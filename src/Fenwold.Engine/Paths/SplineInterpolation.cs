/*
 * Chooses whether SplinePath runs curved or straight between neighbouring control points.
 */
namespace Fenwold.Engine.Paths;

public enum SplineInterpolation { CatmullRom, Linear }
