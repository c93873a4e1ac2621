using System.Numerics;
using Fenwold.Content.Models;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Rendering;
using Fenwold.Terrarium;

namespace Fenwold.Tests.Home;

/// <summary>
/// What each frog adds to the picture, as the renderer is handed it: the triangles of its parts (as the render
/// queue chose their detail) projected through the main camera and filled into a mask of the window's pixels,
/// and the box round them, its contact shadow included. A frog nearer the camera hides what it covers of one
/// farther off.
/// </summary>
internal sealed class FrogPicture
{
    public required UnitView Unit { get; init; }

    /// <summary>The box of every pixel it touches, shadow included, in window pixels.</summary>
    public required Rect Box { get; init; }

    /// <summary>Its body's pixels (no shadow), row by row over the window.</summary>
    public required bool[] Mask { get; init; }

    public required int Pixels { get; init; }

    /// <summary>Distance from the camera along its view, of the frog's centre.</summary>
    public required float Depth { get; init; }

    public static List<FrogPicture> Take(World world, IEnumerable<UnitView> units)
    {
        var camera = world.MainCamera!;
        var queue = new RenderQueue();
        queue.CollectShadowCasters(world);
        queue.CollectCamera(world, camera, world.Screen.Height * camera.Viewport.Height);
        int w = world.Screen.Width, h = world.Screen.Height;
        var pictures = new List<FrogPicture>();
        foreach (var unit in units)
        {
            var mask = new bool[w * h];
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var item in queue.Opaque.Concat(queue.Transparent))
            {
                var shadow = item.Renderer.GameObject.GetComponent<ContactShadow>() != null;
                if (!shadow && !IsUnder(item.Renderer.Transform, unit.Transform)) continue;
                if (shadow && item.Renderer.GameObject.GetComponent<ContactShadow>()!._frog != unit.Transform) continue;
                var toWorld = item.Renderer.Transform.LocalToWorld;
                var vertices = item.Mesh.Vertices;
                var screen = new Vector3[vertices.Length];
                for (var i = 0; i < vertices.Length; i++)
                {
                    screen[i] = camera.WorldToScreenPoint(Vector3.Transform(vertices[i], toWorld));
                    minX = MathF.Min(minX, screen[i].X);
                    maxX = MathF.Max(maxX, screen[i].X);
                    minY = MathF.Min(minY, screen[i].Y);
                    maxY = MathF.Max(maxY, screen[i].Y);
                }
                if (shadow) continue;
                var indices = item.Mesh.Indices;
                for (var t = 0; t + 2 < indices.Length; t += 3) Fill(mask, w, h, screen[indices[t]], screen[indices[t + 1]], screen[indices[t + 2]]);
            }
            var pixels = 0;
            foreach (var m in mask) if (m) pixels++;
            pictures.Add(new FrogPicture
            {
                Unit = unit,
                Box = new Rect(minX, minY, maxX - minX, maxY - minY),
                Mask = mask,
                Pixels = pixels,
                Depth = camera.WorldToScreenPoint(unit.Transform.Position).Z,
            });
        }
        return pictures;
    }

    /// <summary>The share of this frog's pixels that frogs nearer the camera cover.</summary>
    public float HiddenBy(IEnumerable<FrogPicture> others)
    {
        var nearer = others.Where(o => o != this && o.Depth < Depth).ToList();
        if (Pixels == 0) return 1f;
        var hidden = 0;
        for (var i = 0; i < Mask.Length; i++)
        {
            if (!Mask[i]) continue;
            foreach (var o in nearer)
            {
                if (!o.Mask[i]) continue;
                hidden++;
                break;
            }
        }
        return hidden / (float)Pixels;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    // the pixel centres inside a triangle, either winding
    private static void Fill(bool[] mask, int w, int h, Vector3 a, Vector3 b, Vector3 c)
    {
        if (!float.IsFinite(a.X + b.X + c.X + a.Y + b.Y + c.Y) || a.Z <= 0 || b.Z <= 0 || c.Z <= 0) return;
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-6f) return;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var e0 = Edge(a, b, px, py) / area;
                var e1 = Edge(b, c, px, py) / area;
                var e2 = Edge(c, a, px, py) / area;
                if (e0 >= 0 && e1 >= 0 && e2 >= 0) mask[y * w + x] = true;
            }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
}
