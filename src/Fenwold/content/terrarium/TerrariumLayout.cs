using System.Numerics;

namespace Fenwold.Content.Terrarium;

/// <summary>
/// The terrarium of the Home scene as data: edit the numbers here to move things. World units; +Y up,
/// +X right, +Z away from the default camera (the tank's front is at negative Z). The floor's top is y = 0.
/// </summary>
public static class TerrariumLayout
{
    // ---- the tank and its table ----

    /// <summary>Inner floor of the tank: x in [-HALF_WIDTH, HALF_WIDTH], z in [-HALF_DEPTH, HALF_DEPTH].</summary>
    public const float HALF_WIDTH = 2.0f;
    public const float HALF_DEPTH = 2.1f;

    /// <summary>Height of the glass walls above the floor.</summary>
    public const float GLASS_HEIGHT = 2.4f;

    public const float GLASS_THICKNESS = 0.05f;

    /// <summary>Depth of the soil layer below the floor's top, seen through the front glass.</summary>
    public const float SOIL_DEPTH = 0.38f;

    /// <summary>The table top, below the tank's base.</summary>
    public const float TABLE_TOP = -0.5f;

    // ---- decoration ----

    /// <summary>A flat patch of moss on the floor: centre, radii along x and z, shade 0 dark .. 1 light.</summary>
    public readonly record struct Patch(float X, float Z, float RadiusX, float RadiusZ, float Shade);

    public static readonly Patch[] MOSS =
    {
        new(-1.15f, 0.85f, 0.6f, 0.48f, 0.4f),
        new(1.0f, 0.9f, 0.5f, 0.42f, 0.7f),
        new(-0.35f, -0.8f, 0.5f, 0.34f, 0.55f),
        new(1.35f, -1.35f, 0.34f, 0.3f, 0.3f),
        new(0.3f, 0.35f, 0.36f, 0.3f, 0.85f),
        new(-1.45f, -1.35f, 0.3f, 0.28f, 0.6f),
    };

    /// <summary>A stone: centre on the floor, size, turn about Y in degrees, grey tone 0 dark .. 1 light.</summary>
    public readonly record struct Stone(float X, float Z, Vector3 Size, float Yaw, float Tone);

    public static readonly Stone[] STONES =
    {
        new(-1.6f, 0.63f, new Vector3(0.34f, 0.22f, 0.3f), 20f, 0.55f),
        new(-1.6f, -0.89f, new Vector3(0.26f, 0.16f, 0.28f), -35f, 0.75f),
        new(0.93f, 1.78f, new Vector3(0.22f, 0.14f, 0.2f), 60f, 0.4f),
        new(0.88f, -1.4f, new Vector3(0.18f, 0.1f, 0.16f), 10f, 0.65f),
        new(-0.88f, 0.12f, new Vector3(0.2f, 0.12f, 0.18f), -15f, 0.8f),
    };

    /// <summary>The water dish: centre on the floor, outer radius, rim height.</summary>
    public static readonly Vector3 WATER_DISH = new(1.6f, 0f, -0.89f);
    public const float WATER_DISH_RADIUS = 0.34f;
    public const float WATER_DISH_HEIGHT = 0.12f;

    /// <summary>A plant: root on the floor, height, leaf count, kind (0 fern, 1 broad-leaf, 2 grass tuft).</summary>
    public readonly record struct Plant(float X, float Z, float Height, int Leaves, int Kind);

    public static readonly Plant[] PLANTS =
    {
        new(-1.7f, 1.85f, 1.5f, 9, 1),
        new(0.0f, 1.9f, 1.15f, 11, 0),
        new(-0.93f, 1.9f, 0.75f, 14, 2),
        new(-1.72f, -1.9f, 0.5f, 10, 2),
        new(1.72f, -1.9f, 0.6f, 7, 1),
        new(1.62f, 0.63f, 0.32f, 9, 2),
    };

    /// <summary>The branch: driftwood on a curve from its foot through a middle point to its raised end, and its radius.</summary>
    public static readonly Vector3 BRANCH_START = new(-1.9f, 0.05f, 0.75f);
    public static readonly Vector3 BRANCH_MIDDLE = new(-1.1f, 0.95f, 1.15f);
    public static readonly Vector3 BRANCH_END = new(-0.25f, 1.3f, 1.55f);
    public const float BRANCH_RADIUS = 0.1f;

    /// <summary>The rock ledge at the back right: the middle of its flat top, and the size of the rock.</summary>
    public static readonly Vector3 LEDGE_TOP = new(1.45f, 0.72f, 1.72f);
    public static readonly Vector3 LEDGE_SIZE = new(0.8f, 0.9f, 0.55f);

    /// <summary>The share of the rock's half height at which its top is cut flat.</summary>
    public const float LEDGE_FLAT = 0.8f;

    // ---- landmarks for the units ----

    /// <summary>A way point or spawn point: centre and radius (half the side of its square).</summary>
    public readonly record struct Spot(float X, float Y, float Z, float Radius)
    {
        public Vector3 Position => new(X, Y, Z);
    }

    /// <summary>
    /// Way points in scene order (the tie-break of every search): a staggered grid over the whole floor, rows
    /// of four and three, so that two grown frogs of the largest kinds on any two spots keep clear of each other
    /// and of the glass. The dish, the stones and the plants sit in the grid's gaps; the rock ledge takes the
    /// back right corner. Seventeen spots: one for each of the sixteen frogs a player can keep, and one to hop to.
    /// </summary>
    public static readonly Spot[] WAY_POINTS =
    {
        new(-1.395f, 0f, -1.62f, SPOT_RADIUS),
        new(-0.465f, 0f, -1.62f, SPOT_RADIUS),
        new(0.465f, 0f, -1.62f, SPOT_RADIUS),
        new(1.395f, 0f, -1.62f, SPOT_RADIUS),
        new(-0.93f, 0f, -0.81f, SPOT_RADIUS),
        new(0.0f, 0f, -0.81f, SPOT_RADIUS),
        new(0.93f, 0f, -0.81f, SPOT_RADIUS),
        new(-1.395f, 0f, 0.0f, SPOT_RADIUS),
        new(-0.465f, 0f, 0.0f, SPOT_RADIUS),
        new(0.465f, 0f, 0.0f, SPOT_RADIUS),
        new(1.395f, 0f, 0.0f, SPOT_RADIUS),
        new(-0.93f, 0f, 0.81f, SPOT_RADIUS),
        new(0.0f, 0f, 0.81f, SPOT_RADIUS),
        new(0.93f, 0f, 0.81f, SPOT_RADIUS),
        new(-1.395f, 0f, 1.62f, SPOT_RADIUS),
        new(-0.465f, 0f, 1.62f, SPOT_RADIUS),
        new(0.465f, 0f, 1.62f, SPOT_RADIUS),
    };

    /// <summary>Half the side of every way point's landing square: a little play, never enough to reach a neighbour.</summary>
    public const float SPOT_RADIUS = 0.02f;

    /// <summary>The tutorial's way point: the spot at the centre front, one of <see cref="WAY_POINTS"/>.</summary>
    public const int TUTORIAL_WAY_POINT_INDEX = 5;

    /// <summary>Perches in the order scene start uses them: on the branch, on the rock ledge, higher on the branch. Heading in degrees about Y.</summary>
    public readonly record struct Perch(float X, float Y, float Z, float Heading);

    public static readonly Perch[] CLIMB_POINTS =
    {
        new(-1.1f, 1.06f, 1.15f, 200f),
        new(1.42f, 0.72f, 1.68f, 165f),
        new(-0.6f, 1.32f, 1.4f, 170f),
    };

    /// <summary>Spawn points at the tank's rim for bought units, with their sampling radius.</summary>
    public static readonly Spot[] SPAWN_POINTS =
    {
        new(-1.3f, GLASS_HEIGHT, -1.8f, 0.2f),
        new(1.3f, GLASS_HEIGHT, -1.8f, 0.2f),
        new(-1.65f, GLASS_HEIGHT, 0.0f, 0.2f),
        new(1.65f, GLASS_HEIGHT, 0.0f, 0.2f),
    };

    /// <summary>The tutorial's spawn point: the front rim, straight before its way point.</summary>
    public static readonly Spot TUTORIAL_SPAWN_POINT = new(0.0f, GLASS_HEIGHT, -1.85f, 0.1f);

    /// <summary>
    /// A feed point: where an insect is released and the closed path it crawls once (points on the floor; the
    /// path runs through them in order and back to the first). The insect starts at the first.
    /// </summary>
    public readonly record struct FeedRoute(Vector3[] Path, bool Tutorial = false);

    public static readonly FeedRoute[] FEED_POINTS =
    {
        // the tutorial's: a small loop between the tutorial's way point and the front glass, so the first frog
        // turns to the player and the cricket stays in its view (a loop round the frog outran its turns)
        new(new Vector3[] { new(0.2f, 0f, -1.3f), new(0.0f, 0f, -1.22f), new(-0.2f, 0f, -1.3f), new(-0.15f, 0f, -1.5f), new(0.15f, 0f, -1.5f) }, Tutorial: true),
        new(new Vector3[] { new(-1.5f, 0f, -1.5f), new(-0.8f, 0f, -1.25f), new(-0.6f, 0f, -0.55f), new(-1.2f, 0f, -0.15f), new(-1.6f, 0f, -0.75f) }),
        new(new Vector3[] { new(1.5f, 0f, -1.45f), new(0.75f, 0f, -1.45f), new(0.5f, 0f, -0.95f), new(1.0f, 0f, -1.05f) }),
        new(new Vector3[] { new(-1.3f, 0f, 1.3f), new(-0.6f, 0f, 1.0f), new(-0.3f, 0f, 0.5f), new(-1.0f, 0f, 0.35f), new(-1.45f, 0f, 0.8f) }),
        new(new Vector3[] { new(0.35f, 0f, 1.05f), new(0.8f, 0f, 0.6f), new(0.35f, 0f, 0.05f), new(-0.2f, 0f, 0.5f) }),
        new(new Vector3[] { new(1.4f, 0f, 0.9f), new(1.58f, 0f, 0.12f), new(0.95f, 0f, -0.12f), new(0.62f, 0f, 0.42f) }),
    };
}
