using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Desktop.Rendering;

/// <summary>
/// From the engine's conventions to OpenGL's. The engine's matrices are left-handed row-vector matrices with
/// clip depth 0..1; OpenGL wants clip depth -1..1, and raylib stores matrices for column vectors. The picture
/// keeps the engine's orientation (+X right, +Y up on screen), so triangles that the engine winds clockwise
/// seen from the front arrive counter-clockwise on screen after <see cref="GlTriangle"/> swaps two corners,
/// which is what OpenGL's back-face culling expects.
/// </summary>
internal static class GlSpace
{
    /// <summary>Clip depth 0..1 to -1..1: z' = 2z - w.</summary>
    public static readonly Matrix4x4 DEPTH_TO_GL = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    /// <summary>An engine projection as OpenGL clip space (still row-vector).</summary>
    public static Matrix4x4 GlProjection(Matrix4x4 engineProjection) => engineProjection * DEPTH_TO_GL;

    /// <summary>A row-vector matrix in the form raylib's matrix calls take.</summary>
    public static Matrix4x4 ForRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Corners of a triangle in the order OpenGL should see them.</summary>
    public static (int a, int b, int c) GlTriangle(int a, int b, int c) => (a, c, b);

    /// <summary>A camera's view and GL projection for the given aspect.</summary>
    public static (Matrix4x4 view, Matrix4x4 projection) CameraMatrices(Camera camera, float aspect) =>
        (camera.ViewMatrix, GlProjection(camera.ProjectionMatrix(aspect)));

    /// <summary>The GL viewport (bottom-left origin) of a camera's top-left-origin viewport fractions.</summary>
    public static (int x, int y, int width, int height) Viewport(Rect viewport, int screenWidth, int screenHeight)
    {
        var x = (int)MathF.Round(viewport.X * screenWidth);
        var w = (int)MathF.Round(viewport.Width * screenWidth);
        var top = (int)MathF.Round(viewport.Y * screenHeight);
        var h = (int)MathF.Round(viewport.Height * screenHeight);
        return (x, screenHeight - top - h, Math.Max(w, 1), Math.Max(h, 1));
    }

    /// <summary>
    /// A directional light's view and GL orthographic projection that take in the given world bounds (the
    /// shadow casters), looking along the light's direction.
    /// </summary>
    public static (Matrix4x4 view, Matrix4x4 projection) LightMatrices(Vector3 direction, Vector3 boundsMin, Vector3 boundsMax) =>
        LightMatrices(direction, boundsMin, boundsMax, out _);

    /// <param name="depthRange">world distance along the light that clip depth 0..1 spans</param>
    public static (Matrix4x4 view, Matrix4x4 projection) LightMatrices(Vector3 direction, Vector3 boundsMin, Vector3 boundsMax, out float depthRange)
    {
        var d = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        var centre = (boundsMin + boundsMax) * 0.5f;
        var radius = MathF.Max((boundsMax - boundsMin).Length() * 0.5f, 0.01f);
        var up = MathF.Abs(d.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAtLeftHanded(centre - d * radius * 2f, centre, up);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? boundsMin.X : boundsMax.X, (i & 2) == 0 ? boundsMin.Y : boundsMax.Y, (i & 4) == 0 ? boundsMin.Z : boundsMax.Z);
            var p = Vector3.Transform(corner, view);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        const float MARGIN = 0.05f;
        var near = MathF.Max(min.Z - MARGIN, 0.001f);
        var far = max.Z + MARGIN;
        depthRange = far - near;
        var projection = Matrix4x4.CreateOrthographicOffCenterLeftHanded(min.X - MARGIN, max.X + MARGIN, min.Y - MARGIN, max.Y + MARGIN, near, far);
        return (view, GlProjection(projection));
    }
}
