using System.Numerics;
using Fenwold.Content.Models;
using Fenwold.Engine.Mathematics;
using Fenwold.Home;
using Fenwold.UI;

namespace Fenwold.Content.Terrarium;

/// <summary>
/// The default view of the terrarium for any window: the whole tank, rim and base included, between the home
/// screen's header and footer. The camera keeps one downward angle; its field of view follows the window's
/// shape (a tall window gets a taller view, so the glass sides stay in) and its distance and height are solved
/// so that the tank's outermost corners just touch the free band with a small margin.
/// </summary>
public static class TerrariumFraming
{
    /// <summary>How far the camera looks down, degrees: steep enough that the front rim falls across the floor's front edge, not the back ledge.</summary>
    public const float PITCH = 40f;

    /// <summary>Horizontal field of view kept on portrait windows, degrees.</summary>
    public const float HORIZONTAL_FIELD_OF_VIEW = 30f;

    /// <summary>The vertical field of view stays in this range, degrees; a landscape window widens the horizontal one instead.</summary>
    public const float MIN_FIELD_OF_VIEW = 30f;
    public const float MAX_FIELD_OF_VIEW = 62f;

    /// <summary>Share of the free band left empty around the tank on each side.</summary>
    public const float MARGIN = 0.015f;

    private static readonly Vector3[] s_corners = BuildCorners();

    /// <summary>
    /// What the default view keeps in the picture: every place a grown frog of the largest kinds can stand or
    /// perch, its top included, and the front edge of the floor under them. The glass, the rim and the table
    /// beyond them may leave the picture: the frogs are what the player looks at.
    /// </summary>
    public static ReadOnlySpan<Vector3> FramedPoints => s_corners;

    /// <summary>
    /// The default view for a window of width × height pixels whose UI canvas keeps the 540 × 960 reference
    /// (matching the width on windows taller than the reference, the height on wider ones), with the given
    /// header and footer in canvas units.
    /// </summary>
    public static CameraFraming DefaultView(float width, float height, float headerUnits = HomeLayout.HEADER_HEIGHT, float footerUnits = HomeLayout.FOOTER_HEIGHT)
    {
        width = MathF.Max(width, 1f);
        height = MathF.Max(height, 1f);
        var reference = UiStyle.REFERENCE_RESOLUTION;
        var scale = reference.Y * width > reference.X * height ? height / reference.Y : width / reference.X;
        var aspect = width / height;
        var fov = FieldOfViewFor(aspect);

        // the free band in normalized device units (+1 at the top); never thinner than a fifth of the window
        var top = 1f - 2f * MathF.Max(0f, headerUnits * scale) / height;
        var bottom = -1f + 2f * MathF.Max(0f, footerUnits * scale) / height;
        if (top - bottom < 0.4f)
        {
            var mid = (top + bottom) * 0.5f;
            top = mid + 0.2f;
            bottom = mid - 0.2f;
        }
        var pad = (top - bottom) * MARGIN;
        top -= pad;
        bottom += pad;

        var tan = MathF.Tan(fov * Quat.DEG2RAD * 0.5f);
        var kTop = tan * top;
        var kBottom = tan * bottom;
        var kSide = tan * aspect * (1f - 2f * MARGIN);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, PITCH * Quat.DEG2RAD);
        var inverse = Quaternion.Conjugate(rotation);

        // In the camera's own frame every corner p asks: (p.y - c.y) <= kTop (p.z - c.z), (p.y - c.y) >=
        // kBottom (p.z - c.z) and |p.x| <= kSide (p.z - c.z). All are linear in the camera's c, so the
        // tightest camera is found exactly: the vertical pair fixes a distance, the sides another, the
        // farther one wins, and the height goes to the middle of what is then allowed.
        float a = float.NegativeInfinity, b = float.PositiveInfinity, sides = float.PositiveInfinity;
        foreach (var corner in s_corners)
        {
            var p = Vector3.Transform(corner, inverse);
            a = MathF.Max(a, p.Y - kTop * p.Z);
            b = MathF.Min(b, p.Y - kBottom * p.Z);
            sides = MathF.Min(sides, p.Z - MathF.Abs(p.X) / kSide);
        }
        var z = MathF.Min((b - a) / (kTop - kBottom), sides);
        var y = ((a + kTop * z) + (b + kBottom * z)) * 0.5f;
        var position = Vector3.Transform(new Vector3(0f, y, z), rotation);
        return new CameraFraming(position, rotation, fov);
    }

    /// <summary>The vertical field of view for a window shape: the horizontal one held on portrait windows, clamped.</summary>
    public static float FieldOfViewFor(float aspect)
    {
        var tanHalf = MathF.Tan(HORIZONTAL_FIELD_OF_VIEW * Quat.DEG2RAD * 0.5f) / MathF.Max(aspect, 0.05f);
        var fov = 2f * MathF.Atan(tanHalf) / Quat.DEG2RAD;
        return Math.Clamp(fov, MIN_FIELD_OF_VIEW, MAX_FIELD_OF_VIEW);
    }

    private static Vector3[] BuildCorners()
    {
        var room = 0f;
        foreach (var look in FrogModels.LOOKS) room = MathF.Max(room, FrogModels.FootprintRadius(look));
        // a grown frog stands about as tall as it reaches from its centre
        var top = room;
        var list = new List<Vector3>();
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var w in TerrariumLayout.WAY_POINTS)
        {
            minX = MathF.Min(minX, w.X - w.Radius - room);
            maxX = MathF.Max(maxX, w.X + w.Radius + room);
            minZ = MathF.Min(minZ, w.Z - w.Radius - room);
            maxZ = MathF.Max(maxZ, w.Z + w.Radius + room);
        }
        // the floor's front edge, a little of the soil below it, and the frogs' tops all over the floor
        foreach (var x in new[] { minX, maxX })
        {
            list.Add(new Vector3(x, -0.1f, MathF.Min(minZ, -TerrariumLayout.HALF_DEPTH + 0.05f)));
            list.Add(new Vector3(x, top, minZ));
            list.Add(new Vector3(x, top, maxZ));
            list.Add(new Vector3(x, 0f, maxZ));
        }
        // a frog on every perch
        foreach (var c in TerrariumLayout.CLIMB_POINTS)
            foreach (var dx in new[] { -room, room })
            {
                list.Add(new Vector3(c.X + dx, c.Y + top, c.Z));
                list.Add(new Vector3(c.X + dx, c.Y, c.Z - room));
            }
        return list.ToArray();
    }
}
