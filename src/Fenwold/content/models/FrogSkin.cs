using System.Numerics;

namespace Fenwold.Content.Models;

/// <summary>
/// Paints a kind's skin texture over the grid of <see cref="FrogShape"/>: the back's pattern, the pale belly,
/// the mouth line, nostrils, cheeks, eardrums and warts. Painted per texel at the texel's point of the skin,
/// so patterns keep sharp edges however coarse the mesh, and run on across the texture's seam.
/// </summary>
internal static class FrogSkin
{
    public const int WIDTH = 512;
    public const int HEIGHT = 256;

    private static readonly Vector4 MOUTH_LINE = new(0.16f, 0.09f, 0.09f, 1f);
    private static readonly Vector4 NOSTRIL = new(0.12f, 0.08f, 0.07f, 1f);
    private static readonly Vector4 BLUSH = new(1f, 0.58f, 0.6f, 1f);

    /// <summary>The texture, each texel the mean of four samples inside it, so the patterns' hard edges come out smooth up close.</summary>
    public static byte[] Png(FrogShape shape) =>
        PngImage.Encode(WIDTH, HEIGHT, (x, y) =>
        {
            var sum = Vector4.Zero;
            for (var k = 0; k < 4; k++)
            {
                var d = FrogShape.Direction((y + 0.25f + 0.5f * (k >> 1)) / HEIGHT, (x + 0.25f + 0.5f * (k & 1)) / WIDTH);
                sum += Paint(shape, shape.Point(d));
            }
            return sum * 0.25f;
        });

    /// <summary>The colour of the skin at a point of it (body part space).</summary>
    public static Vector4 Paint(FrogShape shape, Vector3 p)
    {
        var look = shape.Look;
        var h = shape.HeadCentre;
        var hr = shape.HeadRadii;
        var c = Back(look, p);

        // a pale belly and throat below a soft flank line
        var bellyLine = -0.2f * look.Height + 0.08f * Noise(p * 4f, 3);
        var belly = SmoothStep(bellyLine + 0.07f, bellyLine - 0.07f, p.Y);
        c = Vector4.Lerp(c, look.Belly, belly);

        // head in its own frame, scaled to a unit sphere
        var q = new Vector3((p.X - h.X) / hr.X, (p.Y - h.Y) / hr.Y, (p.Z - h.Z) / hr.Z);
        var ax = MathF.Abs(q.X);

        if (look.Tympanum)
        {
            // a big round eardrum behind each eye, with a rim
            var t = Vector3.Distance(new Vector3(ax, q.Y, q.Z), new Vector3(0.84f, 0.3f, -0.38f)) / 0.3f;
            if (t < 1f) c = t > 0.78f ? Shade(look.Marks, 0.7f) : Vector4.Lerp(Shade(look.Skin, 0.8f), look.Belly, 0.25f * (1f - t));
        }

        if (look.Blush)
        {
            var b = Vector3.Distance(new Vector3(ax, q.Y, q.Z), new Vector3(0.62f, -0.12f, 0.72f)) / 0.3f;
            if (b < 1f) c = Vector4.Lerp(c, BLUSH, 0.55f * SmoothStep(1f, 0.4f, b));
        }

        // nostrils: two small dark dots on the snout
        if (Vector3.Distance(new Vector3(ax, q.Y, q.Z), Vector3.Normalize(new Vector3(0.17f, 0.42f, 0.9f))) < 0.07f) c = NOSTRIL;

        // the mouth: a line round the front of the head, turned up at the corners into a smile
        if (q.Z > -0.05f - 0.45f * look.MouthWidth && q.Y < 0.3f)
        {
            var corner = Math.Clamp(ax, 0f, 1.2f);
            var line = -0.32f + 0.3f * corner * corner * corner;
            var width = 0.05f;
            var dy = MathF.Abs(q.Y - line);
            if (dy < width && q.Z + 0.6f * corner > 0.2f) c = Vector4.Lerp(MOUTH_LINE, c, SmoothStep(width * 0.55f, width, dy));
        }

        if (look.Warts > 0f)
        {
            // raised warts, lit from above: a light crown, a dark foot
            var (dist, _, rel) = Cells(p * 7.5f, 41);
            var size = 0.32f + 0.08f * look.Warts;
            if (dist < size && p.Y > bellyLine - 0.05f)
            {
                var top = rel.Y / MathF.Max(dist, 1e-3f);
                var shade = dist > size * 0.75f ? 0.72f : 1.02f + 0.16f * top * look.Warts;
                c = Shade(Vector4.Lerp(c, look.Marks, 0.35f * look.Warts), shade);
            }
        }

        if (look.Glands)
        {
            foreach (var s in FrogShape.Sides)
            {
                var g = new Vector3(0.55f * hr.X * s, 0.55f * hr.Y, -0.55f * hr.Z) + h;
                var k = Vector3.Distance(p, g) / (0.34f * hr.X);
                if (k < 1f) c = Shade(Vector4.Lerp(c, look.Belly, 0.25f), k > 0.85f ? 0.7f : 1.05f);
            }
        }
        return c with { W = 1f };
    }

    private static Vector4 Back(FrogModels.Look look, Vector3 p)
    {
        var skin = look.Skin;
        switch (look.Pattern)
        {
            case FrogModels.Pattern.Spots:
            {
                var (dist, id, _) = Cells(p * 2.6f, 17);
                var r = 0.3f + 0.12f * id;
                return dist < r ? (dist > r - 0.06f ? Shade(look.Marks, 0.8f) : look.Marks) : skin;
            }
            case FrogModels.Pattern.Speckles:
            {
                var (dist, id, _) = Cells(p * 6.5f, 23);
                return dist < 0.16f + 0.1f * id ? look.Marks : skin;
            }
            case FrogModels.Pattern.Stripes:
            {
                // two bold stripes along the back from the eyes to the hips, and a pale line under each
                var ax = MathF.Abs(p.X) / look.Width;
                var wob = 0.03f * Noise(p * 5f, 9);
                var stripe = MathF.Abs(ax - 0.42f + wob);
                if (p.Y > 0f && stripe < 0.09f) return look.Marks;
                if (p.Y > -0.1f && MathF.Abs(ax - 0.58f + wob) < 0.04f) return look.Belly;
                return skin;
            }
            case FrogModels.Pattern.Marbling:
            {
                var warp = 2.4f * Noise(p * 1.7f, 5) + 1.1f * Noise(p * 4f, 6);
                var vein = MathF.Abs(MathF.Sin(5.5f * (p.X + 0.6f * p.Z) + warp));
                return vein < 0.22f ? look.Marks : vein < 0.3f ? Vector4.Lerp(look.Marks, skin, 0.5f) : skin;
            }
            case FrogModels.Pattern.Bands:
            {
                // bold bands across a dart frog's back, wobbling
                var w = MathF.Sin(p.Z * 4.4f + 1.3f * Noise(p * 1.6f, 11) + MathF.Abs(p.X) * 1.4f);
                var side = MathF.Sin(p.Y * 5f + p.Z * 1.5f);
                return w > 0.3f || side > 0.88f ? look.Marks : skin;
            }
            case FrogModels.Pattern.Blotches:
            {
                var (dist, id, _) = Cells(p * 2.2f + new Vector3(0.4f * Noise(p * 3f, 13)), 29);
                var r = 0.36f + 0.14f * id;
                return dist < r ? (dist > r - 0.05f ? Shade(look.Marks, 0.75f) : look.Marks) : skin;
            }
            case FrogModels.Pattern.Flank:
            {
                // a thin dark line down each flank, edged with a pale one
                var y = p.Y + 0.05f * p.Z;
                if (MathF.Abs(y + 0.02f) < 0.035f && MathF.Abs(p.X) > 0.35f * look.Width) return look.Marks;
                if (MathF.Abs(y + 0.075f) < 0.02f && MathF.Abs(p.X) > 0.35f * look.Width) return look.Belly;
                return Vector4.Lerp(skin, Shade(skin, 1.12f), 0.5f + 0.5f * Noise(p * 3f, 2));
            }
            default:
                return skin;
        }
    }

    private static Vector4 Shade(Vector4 c, float k) => new(MathF.Min(1f, c.X * k), MathF.Min(1f, c.Y * k), MathF.Min(1f, c.Z * k), 1f);

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Noise(Vector3 p, int seed) => ModelShapes.Noise(p, seed);

    /// <summary>
    /// Distance to the nearest of a field of points, one jittered point per unit cell: the distance in cell
    /// units, a number 0..1 that tells the points apart, and the offset from the point.
    /// </summary>
    private static (float distance, float id, Vector3 offset) Cells(Vector3 p, int seed)
    {
        var cx = (int)MathF.Floor(p.X);
        var cy = (int)MathF.Floor(p.Y);
        var cz = (int)MathF.Floor(p.Z);
        var best = float.MaxValue;
        var bestId = 0f;
        var bestOffset = Vector3.Zero;
        for (var x = cx - 1; x <= cx + 1; x++)
            for (var y = cy - 1; y <= cy + 1; y++)
                for (var z = cz - 1; z <= cz + 1; z++)
                {
                    var jitter = new Vector3(Hash01(x, y, z, seed), Hash01(x, y, z, seed + 1), Hash01(x, y, z, seed + 2));
                    var point = new Vector3(x, y, z) + new Vector3(0.15f) + jitter * 0.7f;
                    var offset = p - point;
                    var d = offset.Length();
                    if (d < best)
                    {
                        best = d;
                        bestId = Hash01(x, y, z, seed + 3);
                        bestOffset = offset;
                    }
                }
        return (best, bestId, bestOffset);
    }

    private static float Hash01(int x, int y, int z, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791 ^ seed * 2654435761u);
            h = (h ^ (h >> 15)) * 2246822519u;
            h ^= h >> 13;
            return (h & 0xFFFF) / 65535f;
        }
    }
}
