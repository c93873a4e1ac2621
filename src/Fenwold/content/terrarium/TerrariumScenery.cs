/*
 * Builds the meshes of the Home scene's still life and hangs them in the world as one tree of
 * objects. Build makes the root, then runs one step per subject; a step turns TerrariumLayout's
 * numbers into geometry in its own MeshBuilder and passes the finished mesh to Part, which makes
 * the object and its renderer. The steps share only the world, the root and the fixed colours, and
 * none reads another's result, so they meet only through the layout's numbers. Shades and patterns
 * are baked into vertex colours. Irregular shapes come from ModelShapes.Noise with fixed seeds.
 */
using System.Numerics;
using Fenwold.Content.Models;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Rendering;
using Fenwold.Terrarium;

namespace Fenwold.Content.Terrarium;

/// <summary>
/// Builds the still life of the Home scene from <see cref="TerrariumLayout"/>: the room, the table, the tank
/// and everything on its floor. Only looks and the floor's tap shape; the units' landmarks are built elsewhere.
/// </summary>
public static class TerrariumScenery
{
    /// <summary>Name of the object whose shape takes taps on the floor.</summary>
    public const string FLOOR_NAME = "Floor";

    /// <summary>
    /// These colours are mostly used as the two ends of a blend. Both ends have alpha 1, so a plain
    /// Lerp between them keeps alpha 1; where a colour is multiplied to darken it, alpha shrinks
    /// too, and the code sets W back to 1.
    /// </summary>
    private static readonly Vector4 SOIL = new(0.36f, 0.24f, 0.15f, 1f);
    private static readonly Vector4 SOIL_DARK = new(0.24f, 0.15f, 0.09f, 1f);
    private static readonly Vector4 MOSS_DARK = new(0.26f, 0.48f, 0.16f, 1f);
    private static readonly Vector4 MOSS_LIGHT = new(0.52f, 0.72f, 0.26f, 1f);
    private static readonly Vector4 BARK = new(0.45f, 0.3f, 0.18f, 1f);
    private static readonly Vector4 BARK_LIGHT = new(0.62f, 0.45f, 0.3f, 1f);
    private static readonly Vector4 LEAF_DARK = new(0.16f, 0.45f, 0.2f, 1f);
    private static readonly Vector4 LEAF_LIGHT = new(0.45f, 0.75f, 0.32f, 1f);

    /// <summary>
    /// The parts are children of the returned root, so placing the root places the whole set.
    /// Nothing here looks for an earlier build: a second call creates a second tree.
    /// </summary>
    public static GameObject Build(World world, Transform? parent = null)
    {
        var root = world.CreateObject("Terrarium", parent);
        Room(world, root.Transform);
        Table(world, root.Transform);
        Tank(world, root.Transform);
        Soil(world, root.Transform);
        Moss(world, root.Transform);
        Stones(world, root.Transform);
        WaterDish(world, root.Transform);
        Branch(world, root.Transform);
        Ledge(world, root.Transform);
        Plants(world, root.Transform);
        return root;
    }

    /// <summary>
    /// The callers leave position at zero and put the placement into the mesh itself through
    /// MeshBuilder.At, so the vertices are in the root's coordinates and the layout's numbers can
    /// be used unchanged. An object's own position therefore does not tell where its stone or plant
    /// stands.
    /// </summary>
    private static GameObject Part(World world, Transform parent, string name, Mesh mesh, Material material, Vector3 position = default, bool shadows = true)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = shadows;
        return obj;
    }

    /// <summary>
    /// The material is plain white because the colours come from the vertices; only gloss and name
    /// differ between the parts that use it. Glass and water make their own materials, since they
    /// need an alpha below 1.
    /// </summary>
    private static Material Matte(string name, float gloss = 0.08f)
    {
        var m = new Material(Vector4.One, name) { Gloss = gloss };
        return m;
    }

    /// <summary>
    /// Wall, wainscot and floorboards go into one mesh with one material and cast no shadows. The
    /// wall spans x from -20 to 20 and y from -5 to 11.
    /// </summary>
    private static void Room(World world, Transform parent)
    {
        // a warm plaster wall behind the table, lit by a lamp up and to the left of the tank: a soft pool of
        // light that falls off to the sides, over faint vertical wallpaper stripes; a wooden wainscot below
        var wall = new MeshBuilder();
        const float width = 40f, height = 16f, z = 5.5f, bottom = -5f;
        const int cols = 20, rows = 10;
        var warm = new Vector4(0.96f, 0.87f, 0.72f, 1f);
        var shade = new Vector4(0.62f, 0.5f, 0.4f, 1f);
        Grid(wall, cols, rows, (u, v) => new Vector3(-width * 0.5f + width * u, bottom + height * v, z), (u, v) =>
        {
            var x = -width * 0.5f + width * u;
            var y = bottom + height * v;
            // A bell-shaped falloff centred at x = -1.2, y = 3.6, wider across (30) than up (14).
            // At the centre pool is 1 and the blend 0.25 + 0.75 = 1, fully warm; far away pool
            // nears 0 and a quarter of the warm tone remains.
            var pool = MathF.Exp(-((x + 1.2f) * (x + 1.2f) / 30f + (y - 3.6f) * (y - 3.6f) / 14f));
            var stripe = 0.03f * MathF.Max(0f, MathF.Sin(x * 9f));
            var c = Vector4.Lerp(shade, warm, 0.25f + 0.75f * pool) * (1f - stripe);
            return c with { W = 1f };
        }, faceUp: false);
        // wainscot: boards with a rail on top
        var boards = new Vector4(0.6f, 0.44f, 0.3f, 1f);
        wall.Color = boards;
        // The boards reach from y = -2.9 to -0.3, and the rail, from -0.35 to -0.21, covers their
        // top edge. Boards, battens and rail stand 0.05, 0.07 and 0.1 before the wall, so that no
        // two faces share a plane and flicker.
        wall.At(new Vector3(0, -1.6f, z - 0.05f), Quat.Euler(-90f, 0, 0)).AddPlane(new Vector2(width, 2.6f), 2);
        wall.Color = new Vector4(0.5f, 0.35f, 0.23f, 1f);
        wall.At(new Vector3(0, -0.28f, z - 0.1f)).AddBox(width, 0.14f, 0.12f);
        // Battens every 1.1 units from x = -11 to 11; they keep the rail's colour, since Color
        // holds until it is set again.
        for (var k = -10; k <= 10; k++)
            wall.At(new Vector3(k * 1.1f, -1.6f, z - 0.07f)).AddBox(0.04f, 2.6f, 0.03f);
        // the room's floorboards far below the table, seen past its sides on wide windows
        wall.Color = new Vector4(0.36f, 0.24f, 0.16f, 1f);
        wall.At(new Vector3(0, TerrariumLayout.TABLE_TOP - 6f, 0f)).AddPlane(new Vector2(width, 2f * z + 8f), 1);
        Part(world, parent, "Wall", wall.Build("wall"), Matte("wall", 0.02f), shadows: false);
    }

    /// <summary>A grid surface of cols × rows quads through position(u, v), coloured by colour(u, v), facing -Z (or up).</summary>
    private static void Grid(MeshBuilder b, int cols, int rows, Func<float, float, Vector3> position, Func<float, float, Vector4> colour, bool faceUp)
    {
        // A grid of cols by rows quads needs one more vertex each way; vertex (i, j) sits at i *
        // (cols + 1) + j. Both counts must be above zero, as u and v divide by them.
        var positions = new Vector3[(cols + 1) * (rows + 1)];
        var colors = new Vector4[positions.Length];
        for (var i = 0; i <= rows; i++)
            for (var j = 0; j <= cols; j++)
            {
                var u = j / (float)cols;
                var v = i / (float)rows;
                positions[i * (cols + 1) + j] = position(u, v);
                colors[i * (cols + 1) + j] = colour(u, v);
            }
        var tris = new List<int>();
        var facing = faceUp ? Vector3.UnitY : -Vector3.UnitZ;
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < cols; j++)
            {
                var a = i * (cols + 1) + j;
                var c = a + cols + 1;
                foreach (var (p, q, r) in new[] { (a, c, a + 1), (a + 1, c, c + 1) })
                {
                    // The cross product gives the side this corner order faces. If it points away
                    // from the wanted side, the last two corners are swapped, so a position
                    // function may run in either direction without turning the surface inside out.
                    // A triangle with no area gives 0 and keeps its order.
                    var face = Vector3.Cross(positions[q] - positions[p], positions[r] - positions[p]);
                    if (Vector3.Dot(face, facing) >= 0f) { tris.Add(p); tris.Add(q); tris.Add(r); }
                    else { tris.Add(p); tris.Add(r); tris.Add(q); }
                }
            }
        ModelShapes.AddColoredSurface(b, positions, colors, tris);
    }

    /// <summary>
    /// The top is 1.6 wider than the tank on either side and reaches 1.4 before it. At the back it
    /// ends at z = 5.4, just short of the wall at 5.5.
    /// </summary>
    private static void Table(World world, Transform parent)
    {
        var b = new MeshBuilder();
        var top = TerrariumLayout.TABLE_TOP;
        var hw = TerrariumLayout.HALF_WIDTH + 1.6f;
        var hd = TerrariumLayout.HALF_DEPTH + 1.4f;
        var front = -hd;
        var back = 5.4f;
        // the top: oak boards running across, their grain drawn in the vertex colours
        var light = new Vector4(0.74f, 0.52f, 0.32f, 1f);
        var dark = new Vector4(0.56f, 0.37f, 0.22f, 1f);
        Grid(b, 20, 14, (u, v) => new Vector3(-hw + 2f * hw * u, top, front + (back - front) * v), (u, v) =>
        {
            var x = -hw + 2f * hw * u;
            var zz = front + (back - front) * v;
            // Numbers the board by its depth, 0.9 units to a board. The number shifts the phase of
            // the grain below, so that neighbouring boards do not share one pattern.
            var board = MathF.Floor(zz / 0.9f);
            var grain = 0.5f + 0.5f * MathF.Sin(x * 3.1f + 2.3f * ModelShapes.Noise(new Vector3(x * 0.4f, 0f, zz * 1.3f), 5) + board * 1.7f);
            var seam = MathF.Abs(zz / 0.9f - MathF.Round(zz / 0.9f)) < 0.035f ? 0.8f : 1f;
            return (Vector4.Lerp(dark, light, 0.35f + 0.5f * grain) * seam) with { W = 1f };
        }, faceUp: true);
        b.ResetTransform();
        // the body of the top below it, and a rounded front edge that catches the light
        b.Color = dark;
        // The box ends 0.01 below the grain surface, so the two do not fight for the same pixels.
        b.At(new Vector3(0, top - 0.14f, (front + back) * 0.5f)).AddBox(hw * 2f, 0.26f, back - front);
        b.Color = Vector4.Lerp(dark, light, 0.7f);
        // The quarter turn about Z lays the cylinder along X. Its centre is 0.12 below the top and
        // its radius 0.13, so the rounded edge stands 0.01 proud of the boards.
        b.At(new Vector3(0, top - 0.12f, front), Quat.Euler(0, 0, 90f)).AddCylinder(0.13f, hw * 2f, 10, caps: true);
        b.Color = new Vector4(0.45f, 0.29f, 0.17f, 1f);
        b.At(new Vector3(0, top - 0.36f, front + 0.14f)).AddBox(hw * 2f - 0.1f, 0.2f, 0.12f);
        // legs drop out of the picture
        b.Color = new Vector4(0.5f, 0.33f, 0.2f, 1f);
        // Only the front pair is built. The legs start inside the table's body and end 0.2 below
        // the floorboards, so neither end shows a gap.
        foreach (var x in new[] { -hw + 0.35f, hw - 0.35f })
            b.At(new Vector3(x, top - 3.2f, front + 0.45f)).AddBox(0.35f, 6f, 0.35f);
        Part(world, parent, "Table", b.Build("table"), Matte("table", 0.3f));
    }

    private static void Tank(World world, Transform parent)
    {
        var hw = TerrariumLayout.HALF_WIDTH;
        var hd = TerrariumLayout.HALF_DEPTH;
        var h = TerrariumLayout.GLASS_HEIGHT;
        var t = TerrariumLayout.GLASS_THICKNESS;
        var baseBottom = TerrariumLayout.TABLE_TOP;
        var soilBottom = -TerrariumLayout.SOIL_DEPTH;

        // the dark frame: a base tray under the soil, corner posts and a rim at the top
        var frame = new MeshBuilder { Color = new Vector4(0.2f, 0.2f, 0.22f, 1f) };
        // The tray fills the gap between table and soil: from -0.5 to -0.38, so 0.12 high.
        // SOIL_DEPTH must stay smaller than the table's distance below the floor, or this height
        // drops to zero or less.
        var trayHeight = soilBottom - baseBottom;
        frame.At(new Vector3(0, baseBottom + trayHeight * 0.5f, 0)).AddBox(hw * 2f + 0.16f, trayHeight, hd * 2f + 0.16f);
        // Posts are 0.08 thick and centred 0.04 outside the inner floor's edge, so their inner
        // faces are flush with it and take no floor space.
        foreach (var x in new[] { -hw - 0.04f, hw + 0.04f })
            foreach (var z in new[] { -hd - 0.04f, hd + 0.04f })
                frame.At(new Vector3(x, (soilBottom + h) * 0.5f, z)).AddBox(0.08f, h - soilBottom, 0.08f);
        // no dark bar along the front top: seen from above it would cut across the floor behind it
        frame.At(new Vector3(0, h, hd + 0.04f)).AddBox(hw * 2f + 0.16f, 0.06f, 0.08f);
        frame.At(new Vector3(-hw - 0.04f, h, 0)).AddBox(0.08f, 0.06f, hd * 2f + 0.16f);
        frame.At(new Vector3(hw + 0.04f, h, 0)).AddBox(0.08f, 0.06f, hd * 2f + 0.16f);
        // the thin frame throws only stripes across the floor, so it casts no shadow
        Part(world, parent, "TankFrame", frame.Build("tank frame"), Matte("frame", 0.55f), shadows: false);

        // glass: four thin panes, see-through and glossy
        var glass = new MeshBuilder { Color = new Vector4(0.86f, 0.95f, 1f, 1f) };
        var gh = h - soilBottom;
        var gy = (h + soilBottom) * 0.5f;
        // The panes are centred on the floor's edge, so half their thickness, 0.025, lies inside
        // the tank. They reach down to the soil's bottom to show its layers.
        glass.At(new Vector3(0, gy, -hd)).AddBox(hw * 2f, gh, t);
        glass.At(new Vector3(0, gy, hd)).AddBox(hw * 2f, gh, t);
        glass.At(new Vector3(-hw, gy, 0)).AddBox(t, gh, hd * 2f);
        glass.At(new Vector3(hw, gy, 0)).AddBox(t, gh, hd * 2f);
        // the front pane's top edge: a bright bevel that reads as glass without hiding what lies behind it
        glass.Color = new Vector4(1f, 1f, 1f, 1f);
        glass.At(new Vector3(0, h + 0.012f, -hd)).AddBox(hw * 2f + 0.1f, 0.024f, t * 1.6f);
        var glassMaterial = new Material(new Vector4(1f, 1f, 1f, 0.13f), "glass") { Gloss = 0.95f };
        Part(world, parent, "Glass", glass.Build("glass"), glassMaterial, shadows: false);
    }

    /// <summary>
    /// Besides its mesh, the soil carries the TerrariumFloor component and the name FLOOR_NAME, so
    /// it is more than scenery.
    /// </summary>
    private static void Soil(World world, Transform parent)
    {
        // The soil ends at x = 1.99, within the side pane's thickness (1.975 to 2.025), so no gap
        // shows between earth and glass.
        var hw = TerrariumLayout.HALF_WIDTH - 0.01f;
        var hd = TerrariumLayout.HALF_DEPTH - 0.01f;
        var depth = TerrariumLayout.SOIL_DEPTH;
        var b = new MeshBuilder();
        // the body of the soil, seen through the glass as layers of earth and gravel
        b.Color = SOIL_DARK;
        // This body ends at y = -0.02. The uneven top may dip to -0.018 when Noise gives -1, so a
        // larger bump factor would let the body poke through.
        b.At(new Vector3(0, -depth * 0.5f - 0.01f, 0)).AddBox(hw * 2f, depth - 0.02f, hd * 2f);
        b.Color = new Vector4(0.55f, 0.5f, 0.44f, 1f);
        // The gravel band is 0.001 wider than the body on each side, just enough to be drawn in
        // front of it rather than flicker with it.
        b.At(new Vector3(0, -depth + 0.06f, 0)).AddBox(hw * 2f + 0.002f, 0.1f, hd * 2f + 0.002f);
        // The transform of the last At stays in force. Without this reset the top surface would be
        // sunk along with the gravel.
        b.ResetTransform();
        b.Color = Vector4.One;

        // the top: a gently uneven grid with speckled colour
        const int cols = 30;
        const int rows = 24;
        var positions = new Vector3[(cols + 1) * (rows + 1)];
        var colors = new Vector4[positions.Length];
        for (var i = 0; i <= rows; i++)
        {
            for (var j = 0; j <= cols; j++)
            {
                var x = -hw + 2f * hw * j / cols;
                var z = -hd + 2f * hd * i / rows;
                var p = new Vector3(x, 0f, z);
                // Counts the cells to the nearest border. On the border itself it is 0 and the
                // bump is left out, which keeps a straight edge at y = 0 along the glass.
                var edge = MathF.Min(MathF.Min(j, cols - j), MathF.Min(i, rows - i));
                var bump = edge == 0 ? 0f : ModelShapes.Noise(p * 3.1f, 7) * 0.018f;
                positions[i * (cols + 1) + j] = new Vector3(x, bump, z);
                var speck = ModelShapes.Noise(p * 9f, 11) * 0.5f + 0.5f;
                colors[i * (cols + 1) + j] = Vector4.Lerp(SOIL_DARK, SOIL, 0.45f + 0.55f * speck);
            }
        }
        var tris = new List<int>();
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < cols; j++)
            {
                var a = i * (cols + 1) + j;
                var c = a + cols + 1;
                // clockwise seen from above: (x, z), (x, z + 1), (x + 1, z)
                tris.Add(a); tris.Add(c); tris.Add(a + 1);
                tris.Add(a + 1); tris.Add(c); tris.Add(c + 1);
            }
        }
        ModelShapes.AddColoredSurface(b, positions, colors, tris);
        // the floor only receives shadows; it has nothing below to cast on
        var soil = Part(world, parent, FLOOR_NAME, b.Build("soil"), Matte("soil", 0.04f), shadows: false);
        // no collision shape: a tap that misses the frogs and crickets meets nothing
        soil.AddComponent<TerrariumFloor>();
    }

    private static void Moss(World world, Transform parent)
    {
        // cushions of moss: low, lumpy, with ragged outlines and a lighter crown where the light catches them
        var b = new MeshBuilder();
        var seed = 3;
        foreach (var m in TerrariumLayout.MOSS)
        {
            var colour = Vector4.Lerp(MOSS_DARK, MOSS_LIGHT, m.Shade);
            // A copy made inside the loop gives the patch's two shape functions their own seed;
            // had they captured seed itself, they would share one changing variable. Seeds follow
            // the array's order, so inserting a patch changes the look of those after it.
            var s = seed++;
            // The blob is shaped around a radius of 1, and this scale makes it the patch's radii
            // wide and about 0.085 high.
            b.At(new Vector3(m.X, 0f, m.Z), Quat.Euler(0, s * 37f, 0), new Vector3(m.RadiusX, 0.085f, m.RadiusZ));
            ModelShapes.Blob(b,
                d =>
                {
                    var flat = new Vector3(d.X, 0f, d.Z);
                    var edge = 1f + 0.28f * ModelShapes.Noise(flat * 2.6f, s) + 0.12f * ModelShapes.Noise(flat * 6f, s + 1);
                    // The underside is pulled in to a fifth of the radius, so the cushion has a
                    // flat foot and hardly sinks into the soil.
                    if (d.Y < 0f) return 0.2f * edge;
                    // a few soft lumps on top
                    return edge * (1f + 0.7f * MathF.Max(0f, ModelShapes.Noise(d * 3.4f, s + 2)) + 0.25f * ModelShapes.Noise(d * 8f, s + 3));
                },
                d =>
                {
                    var crown = Math.Clamp(d.Y, 0f, 1f);
                    var fleck = ModelShapes.Noise(d * 9f, s + 50);
                    // Blends from a darkened foot to a lighter crown, with fleck shifting the mix
                    // by up to 0.2 either way.
                    var c = Vector4.Lerp(colour * 0.7f, Vector4.Lerp(colour, MOSS_LIGHT, 0.35f), crown * 0.8f + 0.2f * fleck);
                    // dry, yellowed tips here and there
                    if (fleck > 0.55f && crown > 0.4f) c = Vector4.Lerp(c, new Vector4(0.72f, 0.7f, 0.32f, 1f), 0.4f);
                    return c with { W = 1f };
                },
                18, 6);
        }
        var moss = Part(world, parent, "Moss", b.Build("moss"), Matte("moss", 0.05f));
        // Part switches shadows on by default, so this turns them off again. Part adds a renderer
        // to the objects it makes, so the lookup finds one.
        moss.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    private static void Stones(World world, Transform parent)
    {
        var b = new MeshBuilder();
        var seed = 20;
        foreach (var st in TerrariumLayout.STONES)
        {
            var s = seed++;
            var tone = 0.42f + 0.4f * st.Tone;
            var baseColour = new Vector4(tone, tone * 0.97f, tone * 0.92f, 1f);
            // The centre is at 0.32 of the height while half the stone is 0.5, so about 0.18 of it
            // is buried and it seems to rest in the soil. The first stone, 0.22 high, reaches from
            // about -0.04 to 0.18 before noise.
            b.At(new Vector3(st.X, st.Size.Y * 0.32f, st.Z), Quat.Euler(0, st.Yaw, 0), st.Size * 0.5f);
            ModelShapes.Blob(b,
                d => 1f + 0.13f * ModelShapes.Noise(d * 2.2f, s) + 0.05f * ModelShapes.Noise(d * 6f, s + 9),
                d => Vector4.Lerp(baseColour * 0.78f, baseColour, 0.55f + 0.45f * d.Y) with { W = 1f },
                14, 9);
        }
        Part(world, parent, "Stones", b.Build("stones"), Matte("stone", 0.3f));
    }

    private static void WaterDish(World world, Transform parent)
    {
        var c = TerrariumLayout.WATER_DISH;
        var r = TerrariumLayout.WATER_DISH_RADIUS;
        var h = TerrariumLayout.WATER_DISH_HEIGHT;
        // a shallow clay bowl: outside wall, rounded rim, inside wall, bottom
        var dish = new MeshBuilder();
        // Only X and Z of WATER_DISH are used; the dish stands at y = 0 whatever its Y says.
        dish.At(new Vector3(c.X, 0f, c.Z));
        // Points are (radius, height), from the outer foot over the rim to the middle. The colour
        // function darkens from index 5, where the inside wall begins, so a point added before it
        // means moving that number too.
        var profile = new List<Vector2>
        {
            new(r * 0.86f, 0f), new(r * 0.95f, h * 0.55f), new(r, h * 0.92f), new(r * 0.97f, h * 1.02f),
            new(r * 0.9f, h * 0.98f), new(r * 0.84f, h * 0.6f), new(r * 0.7f, h * 0.3f), new(r * 0.35f, h * 0.25f), new(0.001f, h * 0.25f),
        };
        var clay = new Vector4(0.8f, 0.74f, 0.66f, 1f);
        ModelShapes.Lathe(dish, profile, i => i >= 5 ? (clay * 0.85f) with { W = 1f } : clay, 40);
        Part(world, parent, "WaterDish", dish.Build("water dish"), Matte("dish", 0.5f));

        var water = new MeshBuilder { Color = new Vector4(0.5f, 0.74f, 0.86f, 1f) };
        // At 0.72 of the dish's height the inside wall, running from 0.84 r to 0.9 r, is about
        // 0.86 r from the centre. The disc has that radius, so it meets the clay; change level and
        // radius together.
        water.At(new Vector3(c.X, h * 0.72f, c.Z)).AddCylinder(r * 0.86f, 0.01f, 40);
        var waterMaterial = new Material(new Vector4(1f, 1f, 1f, 0.78f), "water") { Gloss = 0.95f };
        Part(world, parent, "Water", water.Build("water"), waterMaterial, shadows: false);
    }

    private static void Branch(World world, Transform parent)
    {
        var points = new List<Vector3>();
        var radii = new List<float>();
        var a = TerrariumLayout.BRANCH_START;
        var m = TerrariumLayout.BRANCH_MIDDLE;
        var e = TerrariumLayout.BRANCH_END;
        const int steps = 24;
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            // a quadratic curve through the middle point, with a little wobble of driftwood
            var ctrl = 2f * m - 0.5f * (a + e);
            var p = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * ctrl + t * t * e;
            // The wobble is zero at the foot but not elsewhere. CLIMB_POINTS holds fixed
            // coordinates: with wobble and radius the bark at t = 0.5 tops out near y = 1.06, the
            // height of the first perch, so changes to curve, wobble or radius call for a check of
            // the perches.
            p += new Vector3(0, 0.02f * MathF.Sin(t * 17f), 0.03f * MathF.Sin(t * 11f));
            points.Add(p);
            // Tapers from 1.25 to 0.7 of BRANCH_RADIUS, that is 0.125 to about 0.07, with up to 8
            // percent of unevenness.
            radii.Add(TerrariumLayout.BRANCH_RADIUS * (1.25f - 0.55f * t) * (1f + 0.08f * MathF.Sin(t * 23f)));
        }
        var b = new MeshBuilder();
        ModelShapes.Tube(b, points, radii, t => Vector4.Lerp(BARK, BARK_LIGHT, 0.5f + 0.5f * MathF.Sin(t * 40f)), 9);
        // a short side twig
        var twigBase = points[15];
        var twig = new List<Vector3> { twigBase, twigBase + new Vector3(0.15f, 0.22f, -0.05f), twigBase + new Vector3(0.22f, 0.42f, -0.08f) };
        ModelShapes.Tube(b, twig, new List<float> { 0.045f, 0.032f, 0.02f }, _ => BARK_LIGHT, 10);
        Part(world, parent, "Branch", b.Build("branch"), Matte("bark", 0.12f));
    }

    private static void Ledge(World world, Transform parent)
    {
        var top = TerrariumLayout.LEDGE_TOP;
        var size = TerrariumLayout.LEDGE_SIZE;
        var b = new MeshBuilder();
        var flat = TerrariumLayout.LEDGE_FLAT;
        // Puts the cut at LEDGE_TOP: the centre is 0.72 - 0.8 * 0.45 = 0.36, and 0.8 of the half
        // height above it is 0.72 again, the height of the ledge's perch. The bottom falls to
        // about -0.09, below the floor.
        b.At(new Vector3(top.X, top.Y - flat * size.Y * 0.5f, top.Z), Quat.Euler(0, -8f, 0), size * 0.5f);
        var baseColour = new Vector4(0.6f, 0.56f, 0.5f, 1f);
        // a boulder with a flattened top for the perch
        ModelShapes.Blob(b,
            d =>
            {
                var r = 1f + 0.1f * ModelShapes.Noise(d * 2.5f, 41);
                // The height of a point is r * d.Y, so limiting r to flat / d.Y cuts it at flat.
                // The test on d.Y keeps out zero and negative divisors; at 0.5 the limit is 1.6,
                // well above r, so the cut sets in without a step.
                return d.Y > 0.5f ? MathF.Min(r, flat / d.Y) : r;
            },
            d => Vector4.Lerp(baseColour * 0.75f, baseColour, 0.5f + 0.5f * d.Y) with { W = 1f },
            20, 12);
        Part(world, parent, "Ledge", b.Build("ledge"), Matte("rock", 0.25f));
    }

    private static void Plants(World world, Transform parent)
    {
        var b = new MeshBuilder();
        var seed = 60;
        foreach (var p in TerrariumLayout.PLANTS)
        {
            var s = seed++;
            var root = new Vector3(p.X, 0f, p.Z);
            for (var i = 0; i < p.Leaves; i++)
            {
                // Spreads the leaves evenly round the stem, and the seed turns each plant
                // differently. With zero leaves the loop does not run, so there is no division by
                // zero.
                var angle = MathF.Tau * i / p.Leaves + s;
                var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                var shade = 0.5f + 0.5f * MathF.Sin(i * 2.1f + s);
                // The base takes 0 to 0.4 of the light green and the tip 0.5 to 1, so a leaf
                // lightens towards its tip whatever its shade.
                var baseColour = Vector4.Lerp(LEAF_DARK, LEAF_LIGHT, shade * 0.4f);
                var tipColour = Vector4.Lerp(LEAF_DARK, LEAF_LIGHT, 0.5f + shade * 0.5f);
                switch (p.Kind)
                {
                    case 0: // fern: long arching fronds
                    {
                        var len = p.Height * (0.8f + 0.3f * shade);
                        ModelShapes.Leaf(b, root, dir + new Vector3(0, 1.3f, 0), len, 0.07f * p.Height + 0.03f, 0.9f, baseColour, tipColour, 8);
                        break;
                    }
                    case 1: // broad leaves on short stems
                    {
                        // Stems come in three heights in turn: 0.3, 0.65 and 1 of the plant's
                        // height, so 0.45, 0.975 and 1.5 for a plant of 1.5.
                        var h = p.Height * (0.3f + 0.7f * ((i % 3) / 2f));
                        var stemTop = root + dir * 0.08f + new Vector3(0, h, 0);
                        ModelShapes.Tube(b, new List<Vector3> { root, root + new Vector3(0, h * 0.5f, 0) + dir * 0.03f, stemTop },
                            new List<float> { 0.018f, 0.015f, 0.012f }, _ => LEAF_DARK, 4);
                        // The square root lets leaves grow more slowly than the plant: one 2.5
                        // times as tall has leaves about 1.6 times as large.
                        ModelShapes.Leaf(b, stemTop, dir + new Vector3(0, 0.35f, 0), 0.42f * MathF.Sqrt(p.Height), 0.16f * MathF.Sqrt(p.Height), 0.35f, baseColour, tipColour, 6);
                        break;
                    }
                    // A Kind other than 0 or 1 ends up here, so an unknown number draws grass
                    // rather than failing.
                    default: // grass tuft: thin upright blades
                    {
                        var len = p.Height * (0.65f + 0.45f * shade);
                        ModelShapes.Leaf(b, root + dir * 0.02f, dir * 0.35f + new Vector3(0, 2.2f, 0), len, 0.025f, 0.25f, baseColour, tipColour, 4);
                        break;
                    }
                }
            }
        }
        Part(world, parent, "Plants", b.Build("plants"), Matte("leaf", 0.35f));
    }
}
