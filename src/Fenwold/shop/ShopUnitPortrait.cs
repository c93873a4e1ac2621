/*
 * Draws a frog as a small tree of flat UI images from the look its 3D model uses. Build reads that
 * look, clamps its proportions and adds the parts from back to front, calling Marks between the
 * belly and the eyes. Ellipse and Rect create the nodes, centred on the portrait's middle with y
 * growing upwards. Measures are fractions of the requested size, so the drawing scales as a whole.
 */
using System.Numerics;
using Fenwold.Content.Models;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.UI;

namespace Fenwold.Shop;

/// <summary>
/// A flat, front-on drawing of a frog kind in the colours of its 3D model: a dozen circles and rounded
/// rectangles, so nine of them in the shop cost next to nothing to draw.
/// </summary>
public static class ShopUnitPortrait
{
    private static readonly Vector4 SCLERA = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 PUPIL = new(0.08f, 0.06f, 0.08f, 1f);
    private static readonly Vector4 BLUSH = new(1f, 0.55f, 0.55f, 0.55f);
    private static readonly Vector4 MOUTH = new(0.16f, 0.1f, 0.1f, 0.75f);

    /// <summary>Draws the frog of that kind into a square of the given size at the centre of parent.</summary>
    public static RectTransform Build(Transform parent, UnitType type, float size)
    {
        var look = FrogModels.LookOf(type);
        var root = UiStyle.Node("Portrait", parent);
        root.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        // The clamps keep extreme model proportions drawable in a small picture: a Width of 2 is
        // drawn as 1.35, and one of 0.5 as 0.8.
        var w = Math.Clamp(look.Width, 0.8f, 1.35f);
        var h = Math.Clamp(look.Height, 0.85f, 1.2f);
        var head = Math.Clamp(look.HeadWidth, 0.9f, 1.35f);
        var eye = Math.Clamp(look.EyeSize, 0.8f, 1.1f);

        // The order of these calls is the paint order: the shadow lies at the back, and the body
        // covers the inner edges of the feet.
        Ellipse(root, "Shadow", new Vector2(0.78f * w, 0.12f) * size, new Vector2(0, -0.40f) * size, new Vector4(0.24f, 0.15f, 0.06f, 0.18f));
        // feet peek out on both sides
        Ellipse(root, "FootL", new Vector2(0.26f, 0.13f) * size, new Vector2(-0.30f * w, -0.34f) * size, look.Limbs);
        Ellipse(root, "FootR", new Vector2(0.26f, 0.13f) * size, new Vector2(0.30f * w, -0.34f) * size, look.Limbs);
        Ellipse(root, "Body", new Vector2(0.74f * w * head, 0.58f * h) * size, new Vector2(0, -0.08f) * size, look.Skin);
        Ellipse(root, "Belly", new Vector2(0.46f * w, 0.30f * h) * size, new Vector2(0, -0.20f) * size, look.Belly);
        Marks(root, look, size, w);

        // The eyes move out with both body and head width, as the body ellipse does, so they stay
        // on its outline.
        var eyeX = 0.22f * w * head;
        for (var side = -1; side <= 1; side += 2)
        {
            var c = new Vector2(side * eyeX, 0.20f) * size;
            // Despite its name this is the full width of the eye, not a radius. At size 96 with
            // eye 1 it is 24, giving an iris of 18.24 and a pupil 10.08 wide and 12 high.
            var r = 0.25f * eye * size;
            Ellipse(root, side < 0 ? "EyeL" : "EyeR", new Vector2(r, r), c, look.Skin);
            Ellipse(root, "Iris", new Vector2(r * 0.76f, r * 0.76f), c + new Vector2(0, 0.01f * size), look.Iris);
            Ellipse(root, "Pupil", new Vector2(r * 0.42f, r * 0.5f), c + new Vector2(0, 0.01f * size), PUPIL);
            Ellipse(root, "Glint", new Vector2(r * 0.18f, r * 0.18f), c + new Vector2(-0.12f * r, 0.16f * r), SCLERA);
            if (look.Horns)
            {
                var horn = Rect(root, "Horn", new Vector2(0.07f, 0.14f) * size, c + new Vector2(side * 0.04f, 0.15f) * size, look.Marks, 0.03f * size);
                // The sign tips each horn outwards by 0.45 radians, about 26 degrees: the right
                // one (side 1) turns clockwise, the left one counterclockwise.
                horn.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 0.45f);
            }
            if (look.Blush) Ellipse(root, "Blush", new Vector2(0.11f, 0.06f) * size, new Vector2(side * 0.25f * w, -0.02f) * size, BLUSH);
        }
        Rect(root, "Mouth", new Vector2(0.26f * w, 0.022f) * size, new Vector2(0, 0.0f) * size, MOUTH, 0.011f * size);
        return root;
    }

    private static void Marks(RectTransform root, FrogModels.Look look, float size, float w)
    {
        // Warts alone are enough to get dots, so a Plain frog leaves here only when it has none.
        if (look.Pattern == FrogModels.Pattern.Plain && look.Warts <= 0f) return;
        if (look.Pattern == FrogModels.Pattern.Bands)
        {
            // Bands replace the dots altogether, even on a frog with warts.
            Rect(root, "Band", new Vector2(0.62f * w, 0.06f) * size, new Vector2(0, -0.02f) * size, look.Marks, 0.03f * size);
            Rect(root, "Band", new Vector2(0.54f * w, 0.05f) * size, new Vector2(0, -0.26f) * size, look.Marks, 0.025f * size);
            return;
        }
        // Strong warts override the pattern's dot size: Blotches with Warts 0.8 gets 0.06, not
        // 0.1. A Plain frog with Warts 0.3 falls to the default 0.08.
        var dot = look.Warts > 0.5f ? 0.06f : look.Pattern switch
        {
            FrogModels.Pattern.Speckles => 0.05f,
            FrogModels.Pattern.Blotches => 0.1f,
            _ => 0.08f,
        };
        Ellipse(root, "Mark", new Vector2(dot, dot * 0.85f) * size, new Vector2(-0.27f * w, -0.12f) * size, look.Marks);
        Ellipse(root, "Mark", new Vector2(dot * 0.8f, dot * 0.7f) * size, new Vector2(0.28f * w, -0.18f) * size, look.Marks);
        Ellipse(root, "Mark", new Vector2(dot * 0.7f, dot * 0.6f) * size, new Vector2(0.2f * w, -0.02f) * size, look.Marks);
    }

    private static RectTransform Ellipse(RectTransform parent, string name, Vector2 size, Vector2 center, Vector4 color)
    {
        var rt = UiStyle.Node(name, parent.Transform);
        rt.Place(new Vector2(0.5f, 0.5f), size, center);
        // Raycasts are off so that a tap on the portrait goes to the card behind it.
        rt.GameObject.AddComponent(new Image { Shape = ImageShape.Circle, Color = color, RaycastTarget = false });
        return rt;
    }

    private static RectTransform Rect(RectTransform parent, string name, Vector2 size, Vector2 center, Vector4 color, float radius)
    {
        var rt = UiStyle.Node(name, parent.Transform);
        rt.Place(new Vector2(0.5f, 0.5f), size, center);
        rt.GameObject.AddComponent(new Image { Color = color, CornerRadius = radius, RaycastTarget = false });
        return rt;
    }
}
