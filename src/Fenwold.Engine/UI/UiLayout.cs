using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.UI;

/// <summary>The layout arithmetic shared by queries, hit tests and drawing; computed on demand, never cached.</summary>
internal static class UiLayout
{
    /// <summary>Local-to-canvas matrix and local rectangle of any object under a canvas.</summary>
    public static void Resolve(RectTransform rt, out Matrix3x2 toCanvas, out Rect rect) => Resolve(rt.Transform, out toCanvas, out rect);

    public static void Resolve(Transform t, out Matrix3x2 toCanvas, out Rect rect)
    {
        var canvas = t.GameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            RootRect(canvas, out toCanvas, out rect);
            return;
        }
        var rt = t.GameObject.GetComponent<RectTransform>();
        var parent = t.Parent;
        if (parent == null)
        {
            // not under any canvas: its own rectangle at the origin
            toCanvas = Matrix3x2.Identity;
            rect = rt == null ? default : new Rect(-rt.Pivot.X * rt.SizeDelta.X, -rt.Pivot.Y * rt.SizeDelta.Y, rt.SizeDelta.X, rt.SizeDelta.Y);
            return;
        }
        Resolve(parent, out var parentToCanvas, out var parentRect);
        if (rt == null)
        {
            toCanvas = parentToCanvas;
            rect = parentRect;
            return;
        }
        Place(rt, parentRect, out var pivotPos, out var size);
        rect = LocalRect(rt, size);
        toCanvas = Local(t, pivotPos) * parentToCanvas;
    }

    public static void RootRect(Canvas canvas, out Matrix3x2 toCanvas, out Rect rect)
    {
        var size = canvas.Size;
        rect = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        toCanvas = Matrix3x2.CreateTranslation(size * 0.5f);
    }

    public static void ParentRect(RectTransform rt, out Rect parentRect)
    {
        var parent = rt.Transform.Parent;
        if (parent == null) { parentRect = default; return; }
        Resolve(parent, out _, out parentRect);
    }

    /// <summary>Where the pivot lands in the parent's local units, and the rectangle's size.</summary>
    public static void Place(RectTransform rt, Rect parentRect, out Vector2 pivotPos, out Vector2 size)
    {
        var min = parentRect.Min + rt.AnchorMin * parentRect.Size;
        var max = parentRect.Min + rt.AnchorMax * parentRect.Size;
        size = max - min + rt.SizeDelta;
        pivotPos = min + (max - min) * rt.Pivot + rt.AnchoredPosition;
    }

    public static Rect LocalRect(RectTransform rt, Vector2 size) =>
        new(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Scale, then the turn about the forward axis, then the move to the pivot.</summary>
    public static Matrix3x2 Local(Transform t, Vector2 pivotPos)
    {
        var s = t.LocalScale;
        var q = t.LocalRotation;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (MathF.Abs(q.Z) > 1e-7f)
        {
            // the twist about +Z: a positive angle turns +X towards +Y (anticlockwise on screen)
            var angle = 2f * MathF.Atan2(q.Z, q.W);
            m *= Matrix3x2.CreateRotation(angle);
        }
        return m * Matrix3x2.CreateTranslation(pivotPos);
    }

    /// <summary>Canvas units (+Y up) to screen pixels (top-left origin) for the canvas's own screen area.</summary>
    public static Matrix3x2 CanvasToScreen(Canvas? canvas) => canvas == null ? Matrix3x2.Identity : CanvasToScreen(canvas, canvas.EventCamera, false);

    public static Matrix3x2 CanvasToScreen(Canvas canvas, Camera? camera, bool useGivenCamera)
    {
        var area = useGivenCamera ? canvas.PixelRectFor(camera) : canvas.PixelRect;
        var s = canvas.ScaleFactor;
        return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(area.X, area.Y + area.Height);
    }

    /// <summary>The uniform part of a matrix's scale (for text and corner radii).</summary>
    public static float UniformScale(in Matrix3x2 m)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return MathF.Sqrt(sx * sy);
    }

    /// <summary>Axis-aligned screen bounds of a local rectangle.</summary>
    public static Rect Bounds(in Matrix3x2 toScreen, Rect local)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), toScreen);
        var b = Vector2.Transform(new Vector2(local.XMax, local.Y), toScreen);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), toScreen);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMax), toScreen);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        if (max.X < min.X) max.X = min.X;
        if (max.Y < min.Y) max.Y = min.Y;
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The twist of a transform in degrees, for drawing turned icons.</summary>
    public static float RotationDegrees(in Matrix3x2 toScreen) =>
        // screen Y grows downwards, so an anticlockwise turn in UI space shows as a negative screen angle
        MathF.Atan2(toScreen.M12, toScreen.M11) * (180f / MathF.PI);
}
