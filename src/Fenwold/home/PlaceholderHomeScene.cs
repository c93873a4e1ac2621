/*
 * Builds a still scene from generated meshes and plain colours. Register hands the world a
 * callback under SCENE_NAME, and Build creates the camera, lights, room, terrarium and caption in
 * the world it is given. Soil, Stone, Plant and Frame produce meshes, and Add turns a mesh and a
 * material into an object. The parts fit together only through shared coordinates: the camera
 * looks towards +z, y = 0 is both the table top and the terrarium floor, and SOIL is the ground
 * height for the stone and the plant.
 */
using System.Numerics;
using Fenwold.Engine;

namespace Fenwold;

/// <summary>A line of text the host shows over the scene until the UI toolkit draws the home screen.</summary>
public sealed class PlaceholderCaption : Component
{
    public string Text { get; set; } = "";
}

/// <summary>
/// Stands in for the home scene until the terrarium exists: a glass terrarium on a table with soil, moss,
/// a stone and a plant, in warm light, seen from the front and a little above, with one line of text.
/// </summary>
public static class PlaceholderHomeScene
{
    public const string SCENE_NAME = "Home";

    public const string CAPTION = "Your terrarium is ready for its first frog";

    // inside of the glass, in metres; the floor of the terrarium is y = 0
    private const float WIDTH = 1.2f;
    private const float HEIGHT = 0.8f;
    private const float DEPTH = 0.7f;
    /// <summary>
    /// Height of the soil's surface above the floor. The soil block is this tall, and the stone and
    /// plant take it as their y, so changing it moves them together.
    /// </summary>
    private const float SOIL = 0.16f;

    /// <summary>
    /// Only registers: the objects appear when the callback runs Build, which uses the world
    /// captured here and ignores the callback's argument.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(SCENE_NAME, _ => Build(world));

    public static void Build(World world)
    {
        AddCamera(world);
        AddLights(world);
        AddRoom(world);
        AddTerrarium(world);
        world.CreateObject("Caption").AddComponent<PlaceholderCaption>().Text = CAPTION;
    }

    private static void AddCamera(World world)
    {
        var obj = world.CreateObject("Main Camera");
        obj.Transform.Position = new Vector3(0f, 1.3f, -3.3f);
        // The aim point is 1 m lower and 3.3 m further on than the camera, so the view tilts down
        // by about 17 degrees.
        obj.Transform.LookAt(new Vector3(0f, 0.3f, 0f));
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.ClearColor = Rgb(0.20f, 0.15f, 0.12f);
    }

    private static void AddLights(World world)
    {
        var key = world.CreateObject("Key Light");
        key.Transform.Position = new Vector3(-2.2f, 4f, -2.6f);
        key.Transform.LookAt(new Vector3(0.1f, 0f, 0.1f));
        // Kind is not set here, so this light keeps the default kind of Light; the fill light
        // below sets Ambient explicitly.
        var sun = key.AddComponent<Light>();
        sun.Color = new Vector3(1f, 0.84f, 0.64f);
        sun.Intensity = 1.15f;
        sun.ShadowStrength = 0.7f;

        var fill = world.CreateObject("Fill Light").AddComponent<Light>();
        fill.Kind = LightKind.Ambient;
        fill.Color = new Vector3(0.62f, 0.64f, 0.72f);
        // Warmer than Color, so the ambient light is cool on one side and brownish on the ground
        // side, like light coming back off the table.
        fill.GroundColor = new Vector3(0.42f, 0.30f, 0.22f);
        fill.Intensity = 0.5f;
    }

    private static void AddRoom(World world)
    {
        var wood = new Material(Rgb(0.56f, 0.36f, 0.22f), "table") { Gloss = 0.35f };
        // Centred at y = -0.04 and 0.08 thick, so its top lies at y = 0, under the terrarium
        // floor. In depth it runs from z = -0.9 to 1.7, where it meets the wall.
        Add(world, "Table", MeshBuilder.Box(new Vector3(4f, 0.08f, 2.6f)), wood, new Vector3(0f, -0.04f, 0.4f));

        var wall = new Material(Rgb(0.86f, 0.76f, 0.62f), "wall") { Gloss = 0.05f };
        // Turns the plane's local up to -z, towards the camera, so that it stands upright instead
        // of lying flat.
        var facingCamera = Quat.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
        var obj = Add(world, "Wall", MeshBuilder.Plane(new Vector2(8f, 5f)), wall, new Vector3(0f, 1.4f, 1.7f));
        obj.Transform.LocalRotation = facingCamera;
        obj.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    private static void AddTerrarium(World world)
    {
        var root = world.CreateObject("Terrarium");

        // White material, because the mesh carries its own colours; the same goes for the stone
        // and the plant. The frame does the opposite: its mesh sets no colour and its material
        // holds it.
        Add(world, "Soil", Soil(), new Material(Vector4.One, "soil") { Gloss = 0.08f }, Vector3.Zero, root.Transform);
        Add(world, "Stone", Stone(), new Material(Vector4.One, "stone") { Gloss = 0.45f }, new Vector3(0.3f, SOIL, -0.02f), root.Transform);
        Add(world, "Plant", Plant(), new Material(Vector4.One, "plant") { Gloss = 0.55f }, new Vector3(-0.33f, SOIL, 0.12f), root.Transform);
        Add(world, "Frame", Frame(), new Material(Rgb(0.16f, 0.12f, 0.10f), "frame") { Gloss = 0.5f }, Vector3.Zero, root.Transform);

        var glass = new Material(new Vector4(0.78f, 0.90f, 0.92f, 0.16f), "glass") { Gloss = 0.95f };
        var pane = Add(world, "Glass", MeshBuilder.Box(new Vector3(WIDTH, HEIGHT, DEPTH)), glass, new Vector3(0f, HEIGHT * 0.5f, 0f), root.Transform);
        // The pane is one closed box around everything inside; casting shadows, it would darken
        // the soil and plant as if it were solid.
        pane.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    private static Mesh Soil()
    {
        var earth = Rgb(0.30f, 0.20f, 0.13f);
        var b = new MeshBuilder().WithColor(earth);
        // One centimetre smaller than the glass in width and depth, leaving 5 mm on each side so
        // that the faces of soil and glass do not coincide.
        b.At(new Vector3(0f, SOIL * 0.5f, 0f)).AddBox(WIDTH - 0.01f, SOIL, DEPTH - 0.01f);
        // low mounds so the floor is not a flat slab
        b.WithColor(Rgb(0.34f, 0.23f, 0.15f));
        // Flattened spheres centred on the soil's surface: the lower half is buried and the upper
        // half shows as a mound. The moss patches below work the same way. A colour stays in force
        // until the next WithColor, so both mounds share one.
        b.At(new Vector3(-0.25f, SOIL, 0.15f), null, new Vector3(0.45f, 0.07f, 0.3f)).AddSphere(0.5f);
        b.At(new Vector3(0.35f, SOIL, 0.2f), null, new Vector3(0.4f, 0.05f, 0.25f)).AddSphere(0.5f);
        // moss
        var moss = Rgb(0.33f, 0.52f, 0.20f);
        b.WithColor(moss).At(new Vector3(0.05f, SOIL, -0.12f), null, new Vector3(0.34f, 0.04f, 0.22f)).AddSphere(0.5f, 20, 10);
        b.WithColor(Rgb(0.28f, 0.47f, 0.18f)).At(new Vector3(0.45f, SOIL, -0.2f), null, new Vector3(0.2f, 0.035f, 0.16f)).AddSphere(0.5f, 16, 8);
        b.WithColor(moss).At(new Vector3(-0.45f, SOIL, -0.18f), null, new Vector3(0.22f, 0.04f, 0.2f)).AddSphere(0.5f, 16, 8);
        return b.Build("soil");
    }

    private static Mesh Stone()
    {
        var b = new MeshBuilder().WithColor(Rgb(0.56f, 0.54f, 0.50f));
        // Coordinates are relative to the stone's object, which already sits at soil height; the
        // low centre sinks the underside into the soil.
        b.At(new Vector3(0f, 0.03f, 0f), Quat.Euler(0f, 25f, 8f), new Vector3(0.26f, 0.15f, 0.19f)).AddSphere(1f, 28, 18);
        b.WithColor(Rgb(0.48f, 0.47f, 0.45f)).At(new Vector3(-0.2f, 0.005f, -0.12f), Quat.Euler(0f, -30f, 0f), new Vector3(0.07f, 0.04f, 0.06f)).AddSphere(1f, 16, 10);
        return b.Build("stone");
    }

    private static Mesh Plant()
    {
        var b = new MeshBuilder();
        var stem = Rgb(0.30f, 0.46f, 0.20f);
        var leaf = Rgb(0.26f, 0.60f, 0.24f);
        var young = Rgb(0.45f, 0.72f, 0.30f);
        // stems lean out from the root; a leaf sits at the end of each
        for (var i = 0; i < 7; i++)
        {
            // Seven steps of 51 degrees make 357, so the stems spread almost evenly round the
            // root. Lean cycles through three values and length through four, so no two stems
            // share both: i = 5 gives yaw 265, lean 36 and length 0.28.
            var yaw = i * 51f + 10f;
            var lean = 18f + (i % 3) * 9f;
            var length = 0.22f + (i % 4) * 0.06f;
            // The right-hand rotation applies first: the stem tilts about x, then the tilted stem
            // is turned to its yaw. Swapped, all stems would tilt towards the same side.
            var turn = Quat.Euler(0f, yaw, 0f) * Quat.Euler(lean, 0f, 0f);
            var up = Vector3.Transform(Vector3.UnitY, turn);
            // Placed at half its length along its own direction, so that the lower end stays at
            // the root and the upper end falls on tip.
            b.WithColor(stem).At(up * (length * 0.5f), turn).AddCylinder(0.008f, length, 8, caps: false);
            var tip = up * length;
            // Same yaw as the stem but 2.2 times the lean, so the leaf points outwards and droops:
            // 39.6 degrees below level for a lean of 18.
            var leafTurn = Quat.Euler(0f, yaw, 0f) * Quat.Euler(lean * 2.2f, 0f, 0f);
            var leafOut = Vector3.Transform(Vector3.UnitZ, leafTurn);
            b.WithColor(i % 2 == 0 ? leaf : young).At(tip + leafOut * 0.07f, leafTurn, new Vector3(0.055f, 0.012f, 0.1f)).AddSphere(1f, 16, 10);
        }
        return b.Build("plant");
    }

    /// <summary>Dark strips along the twelve edges of the glass.</summary>
    private static Mesh Frame()
    {
        // Strips are centred on the glass edges and made T longer than the edge, so they reach T /
        // 2 past each end and fill the corners: 1.2 m of width gives a strip of 1.23 m.
        const float T = 0.03f;
        var b = new MeshBuilder();
        var hw = WIDTH * 0.5f;
        var hd = DEPTH * 0.5f;
        foreach (var y in new[] { 0f, HEIGHT })
        {
            b.At(new Vector3(0f, y, -hd)).AddBox(WIDTH + T, T, T);
            b.At(new Vector3(0f, y, hd)).AddBox(WIDTH + T, T, T);
            b.At(new Vector3(-hw, y, 0f)).AddBox(T, T, DEPTH + T);
            b.At(new Vector3(hw, y, 0f)).AddBox(T, T, DEPTH + T);
        }
        // The four uprights; with four strips at each of the two heights above, they make the
        // twelve edges.
        foreach (var x in new[] { -hw, hw })
        foreach (var z in new[] { -hd, hd })
            b.At(new Vector3(x, HEIGHT * 0.5f, z)).AddBox(T, HEIGHT + T, T);
        return b.Build("frame");
    }

    /// <summary>
    /// The position is local to parent; without a parent it is the position in the world. Every
    /// object made here gets a MeshRenderer, which is why callers may fetch it without a null
    /// check.
    /// </summary>
    private static GameObject Add(World world, string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return obj;
    }

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);
}
