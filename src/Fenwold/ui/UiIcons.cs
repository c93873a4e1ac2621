using System.Numerics;
using Fenwold.Engine.UI;

namespace Fenwold.UI;

/// <summary>The game's vector icons, drawn in one colour in a -0.5..0.5 box (+Y up).</summary>
public static class UiIcons
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A water drop.</summary>
    public static readonly VectorIcon Drop = new("drop",
        IconShape.Disc(V(0, -0.14f), 0.3f),
        IconShape.Polygon(V(0, 0.48f), V(-0.27f, -0.04f), V(0.27f, -0.04f)),
        IconShape.Arc(V(0, -0.14f), 0.18f, 0.06f, 200f, 250f, 0.45f));

    /// <summary>A little bug: feed.</summary>
    public static readonly VectorIcon Bug = new("bug",
        IconShape.Disc(V(0, -0.08f), 0.26f),
        IconShape.Disc(V(0, 0.24f), 0.14f),
        IconShape.Line(V(-0.06f, 0.34f), V(-0.2f, 0.48f), 0.05f),
        IconShape.Line(V(0.06f, 0.34f), V(0.2f, 0.48f), 0.05f),
        IconShape.Line(V(-0.24f, 0.0f), V(-0.46f, 0.1f), 0.05f),
        IconShape.Line(V(0.24f, 0.0f), V(0.46f, 0.1f), 0.05f),
        IconShape.Line(V(-0.24f, -0.18f), V(-0.46f, -0.28f), 0.05f),
        IconShape.Line(V(0.24f, -0.18f), V(0.46f, -0.28f), 0.05f));

    /// <summary>A shopping bag.</summary>
    public static readonly VectorIcon Bag = new("bag",
        IconShape.Polygon(V(-0.36f, 0.12f), V(0.36f, 0.12f), V(0.3f, -0.44f), V(-0.3f, -0.44f)),
        IconShape.Arc(V(0, 0.12f), 0.17f, 0.07f, 0f, 180f));

    /// <summary>A cog wheel: settings.</summary>
    public static readonly VectorIcon Gear = new("gear", GearShapes());

    private static IconShape[] GearShapes()
    {
        var shapes = new List<IconShape> { IconShape.Ring(V(0, 0), 0.24f, 0.14f) };
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var d = V(MathF.Cos(a), MathF.Sin(a));
            shapes.Add(IconShape.Line(d * 0.26f, d * 0.44f, 0.15f));
        }
        return shapes.ToArray();
    }

    /// <summary>A camera: an outlined body with a lens (one colour, so no shape relies on a hole).</summary>
    public static readonly VectorIcon Camera = new("camera",
        IconShape.Line(V(-0.42f, 0.22f), V(0.42f, 0.22f), 0.09f),
        IconShape.Line(V(0.42f, 0.22f), V(0.42f, -0.32f), 0.09f),
        IconShape.Line(V(0.42f, -0.32f), V(-0.42f, -0.32f), 0.09f),
        IconShape.Line(V(-0.42f, -0.32f), V(-0.42f, 0.22f), 0.09f),
        IconShape.Polygon(V(-0.16f, 0.22f), V(-0.1f, 0.36f), V(0.12f, 0.36f), V(0.18f, 0.22f)),
        IconShape.Ring(V(0, -0.05f), 0.15f, 0.08f));

    /// <summary>A name tag.</summary>
    public static readonly VectorIcon Tag = new("tag",
        IconShape.Polygon(V(-0.46f, 0.22f), V(0.2f, 0.22f), V(0.46f, 0f), V(0.2f, -0.22f), V(-0.46f, -0.22f)),
        IconShape.Disc(V(0.18f, 0f), 0.06f, 0.35f));

    public static readonly VectorIcon Close = new("close",
        IconShape.Line(V(-0.32f, 0.32f), V(0.32f, -0.32f), 0.13f),
        IconShape.Line(V(-0.32f, -0.32f), V(0.32f, 0.32f), 0.13f));

    public static readonly VectorIcon Check = new("check",
        IconShape.Line(V(-0.36f, 0.0f), V(-0.1f, -0.28f), 0.13f),
        IconShape.Line(V(-0.1f, -0.28f), V(0.38f, 0.3f), 0.13f));

    /// <summary>A music note.</summary>
    public static readonly VectorIcon Music = new("music",
        IconShape.Disc(V(-0.18f, -0.28f), 0.15f),
        IconShape.Line(V(-0.05f, -0.28f), V(-0.05f, 0.42f), 0.08f),
        IconShape.Polygon(V(-0.05f, 0.42f), V(0.32f, 0.3f), V(0.32f, 0.16f), V(-0.05f, 0.28f)));

    /// <summary>A play triangle in a rounded frame: a video.</summary>
    public static readonly VectorIcon Video = new("video",
        IconShape.Ring(V(0, 0), 0.42f, 0.08f),
        IconShape.Polygon(V(-0.12f, 0.2f), V(0.22f, 0f), V(-0.12f, -0.2f)));

    /// <summary>A point coin.</summary>
    /// <summary>A coin with a lozenge struck on it: the points.</summary>
    public static readonly VectorIcon Coin = new("coin",
        IconShape.Ring(V(0, 0), 0.38f, 0.09f),
        IconShape.Polygon(V(0f, 0.2f), V(0.13f, 0f), V(0f, -0.2f), V(-0.13f, 0f)));

    /// <summary>A clock face: time still to wait.</summary>
    public static readonly VectorIcon Clock = new("clock",
        IconShape.Ring(V(0, 0), 0.38f, 0.08f),
        IconShape.Line(V(0, 0), V(0, 0.2f), 0.08f),
        IconShape.Line(V(0, 0), V(0.15f, -0.06f), 0.08f));

    /// <summary>An arrow pointing left: back.</summary>
    public static readonly VectorIcon Back = new("back",
        IconShape.Line(V(-0.3f, 0f), V(0.34f, 0f), 0.12f),
        IconShape.Line(V(-0.3f, 0f), V(-0.02f, 0.28f), 0.12f),
        IconShape.Line(V(-0.3f, 0f), V(-0.02f, -0.28f), 0.12f));

    /// <summary>A magnifier with a minus: end the zoom.</summary>
    public static readonly VectorIcon ZoomOut = new("zoom-out",
        IconShape.Ring(V(-0.08f, 0.08f), 0.28f, 0.09f),
        IconShape.Line(V(0.13f, -0.13f), V(0.4f, -0.4f), 0.12f),
        IconShape.Line(V(-0.2f, 0.08f), V(0.04f, 0.08f), 0.08f));

    public static readonly VectorIcon Heart = new("heart",
        IconShape.Disc(V(-0.18f, 0.12f), 0.2f),
        IconShape.Disc(V(0.18f, 0.12f), 0.2f),
        IconShape.Polygon(V(-0.37f, 0.06f), V(0.37f, 0.06f), V(0f, -0.4f)));

    /// <summary>A frog's face: a wide head with two round eyes on top; the number of frogs.</summary>
    public static readonly VectorIcon Frog = new("frog",
        IconShape.Disc(V(-0.2f, -0.18f), 0.24f),
        IconShape.Disc(V(0.2f, -0.18f), 0.24f),
        IconShape.Disc(V(0f, -0.14f), 0.26f),
        IconShape.Ring(V(-0.23f, 0.24f), 0.15f, 0.07f),
        IconShape.Ring(V(0.23f, 0.24f), 0.15f, 0.07f),
        IconShape.Disc(V(-0.23f, 0.25f), 0.06f),
        IconShape.Disc(V(0.23f, 0.25f), 0.06f));

    /// <summary>A leaf leaning to the right, with its stem and middle vein.</summary>
    public static readonly VectorIcon Leaf = new("leaf", LeafShapes());

    private static IconShape[] LeafShapes()
    {
        // an almond between base and tip: half-width follows a sine along the middle line
        var from = V(-0.3f, -0.3f);
        var to = V(0.38f, 0.42f);
        var along = to - from;
        var side = Vector2.Normalize(V(-along.Y, along.X));
        const int STEPS = 10;
        var outline = new List<Vector2>();
        for (var i = 0; i <= STEPS; i++)
        {
            var t = i / (float)STEPS;
            outline.Add(from + along * t + side * (0.25f * MathF.Sin(MathF.PI * t)));
        }
        for (var i = STEPS - 1; i > 0; i--)
        {
            var t = i / (float)STEPS;
            outline.Add(from + along * t - side * (0.25f * MathF.Sin(MathF.PI * t)));
        }
        return new[]
        {
            IconShape.Polygon(outline.ToArray()),
            IconShape.Line(from, V(-0.44f, -0.46f), 0.06f),
            IconShape.Line(from + along * 0.1f, from + along * 0.82f, 0.04f, 0.35f),
        };
    }

    /// <summary>Twelve dots fading round a circle; it reads as turning when stepped by 15 degrees.</summary>
    public static readonly VectorIcon Spinner = new("spinner", SpinnerShapes());

    private static IconShape[] SpinnerShapes()
    {
        var shapes = new IconShape[12];
        for (var i = 0; i < 12; i++)
        {
            // the brightest dot leads in the direction of the turn (anticlockwise)
            var a = MathF.PI / 2f + i * (MathF.PI * 2f / 12f);
            var alpha = 1f - i / 13f;
            shapes[i] = IconShape.Disc(V(MathF.Cos(a), MathF.Sin(a)) * 0.38f, 0.07f + 0.03f * alpha, alpha);
        }
        return shapes;
    }

    /// <summary>A hand pointing down with its index finger, for the tutorial's pointers.</summary>
    public static readonly VectorIcon Hand = new("hand", HandShapes(0f));

    /// <summary>The same hand a little fatter all round: drawn beneath <see cref="Hand"/> in a darker colour it outlines it.</summary>
    public static readonly VectorIcon HandOutline = new("hand-outline", HandShapes(0.045f));

    /// <summary>The sleeve's cuff at the top of <see cref="Hand"/>.</summary>
    public static readonly VectorIcon HandCuff = new("hand-cuff",
        IconShape.Line(V(-0.19f, 0.4f), V(0.32f, 0.4f), 0.14f));

    private static IconShape[] HandShapes(float grow)
    {
        var g = grow;
        return new[]
        {
            // the index finger, tip at the bottom
            IconShape.Line(V(-0.1f, -0.36f), V(-0.1f, 0.08f), 0.17f + 2 * g),
            // three curled fingers beside it
            IconShape.Disc(V(0.04f, 0.0f), 0.095f + g),
            IconShape.Disc(V(0.16f, 0.04f), 0.09f + g),
            IconShape.Disc(V(0.27f, 0.1f), 0.085f + g),
            // the palm with rounded top corners
            IconShape.Polygon(V(-0.185f - g, 0.04f), V(0.04f, -0.05f - g), V(0.35f + g, 0.1f), V(0.35f + g, 0.34f), V(-0.185f - g, 0.34f)),
            IconShape.Disc(V(-0.1f, 0.3f), 0.085f + g),
            IconShape.Disc(V(0.27f, 0.3f), 0.08f + g),
            // the thumb, along the finger's left side
            IconShape.Line(V(-0.17f, 0.24f), V(-0.31f, 0.06f), 0.12f + 2 * g),
            // under the cuff, so the outline runs round it too
            IconShape.Line(V(-0.19f, 0.4f), V(0.32f, 0.4f), 0.14f + 2 * g),
        };
    }
}
