using System.Numerics;
using Fenwold.Content.Audio;
using Fenwold.Content.Terrarium;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Physics;
using Fenwold.Engine.Rendering;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Terrarium;

namespace Fenwold.Content.Models;

/// <summary>
/// The nine frog kinds, built from smooth procedural meshes on the parts of <see cref="FrogRig"/>, and the
/// unit templates made of them. Each kind has its own colours, pattern and build; the three large kinds are
/// bigger and heavier.
/// </summary>
public static class FrogModels
{
    /// <summary>Direction of a back foot at rest, from the ankle to the toes (left side).</summary>
    public static readonly Vector3 FOOT_DIRECTION = new(0.1f, -0.08f, 0.55f);

    public enum Pattern { Plain, Spots, Speckles, Stripes, Marbling, Bands, Blotches, Flank }

    /// <summary>
    /// How one kind looks and is built. Sizes are factors of the common frog's: the body's width, height and
    /// length, the head's width, height and length, the legs' length and thickness, the eyes' size and how far
    /// apart they sit, the mouth's width.
    /// </summary>
    public sealed record Look(
        string Name,
        Vector4 Skin,
        Vector4 Belly,
        Vector4 Marks,
        Pattern Pattern,
        Vector4 Iris,
        Vector4 Limbs,
        float BaseScale = 0.29f,
        float Width = 1f,
        float Height = 1f,
        float Length = 1f,
        float HeadWidth = 1f,
        float HeadHeight = 1f,
        float HeadLength = 1f,
        float LegLength = 1f,
        float LegThickness = 1f,
        float EyeSize = 1f,
        float EyeSpread = 1f,
        float MouthWidth = 0f,
        bool Blush = true,
        bool Horns = false,
        bool Tympanum = false,
        bool Glands = false,
        bool ToePads = false,
        float Warts = 0f,
        float Gloss = 0.55f);

    private static readonly Vector4 WHITE = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 PUPIL = new(0.05f, 0.04f, 0.06f, 1f);
    private static readonly Vector4 MOUTH_INSIDE = new(0.66f, 0.24f, 0.3f, 1f);
    private static readonly Vector4 TONGUE_PINK = new(0.98f, 0.46f, 0.56f, 1f);
    private static readonly Vector4 TONGUE_TIP_PINK = new(1f, 0.62f, 0.7f, 1f);

    private static Vector4 C(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>
    /// The looks by unit kind number. The small kinds differ in build first (the tree frog slim with big eyes
    /// and toe pads, the red one round, the blue one long and pointed, the yellow one flat and wide, the purple
    /// one a small-headed ball, the dart frog slim), then in pattern; the three large ones are heavier and
    /// each has its mark: the bullfrog's eardrums and long legs, the toad's warts and glands, the horned
    /// frog's horns and huge mouth.
    /// </summary>
    public static readonly Look[] LOOKS =
    {
        new("Tree frog", C(0.36f, 0.78f, 0.26f), C(0.97f, 0.95f, 0.8f), C(0.16f, 0.32f, 0.5f), Pattern.Flank, C(0.92f, 0.22f, 0.16f), C(0.36f, 0.74f, 0.28f),
            Width: 0.86f, Height: 0.95f, Length: 1.02f, HeadWidth: 1.02f, LegLength: 1.18f, LegThickness: 0.82f, EyeSize: 1.3f, EyeSpread: 1.06f, ToePads: true, Gloss: 0.65f),
        new("Red frog", C(0.9f, 0.3f, 0.17f), C(1f, 0.84f, 0.62f), C(0.55f, 0.1f, 0.08f), Pattern.Spots, C(0.98f, 0.82f, 0.3f), C(0.88f, 0.34f, 0.2f),
            Width: 1.22f, Height: 1.18f, Length: 0.9f, HeadWidth: 1.0f, HeadLength: 0.82f, LegLength: 0.82f, LegThickness: 1.05f, EyeSize: 0.9f, Gloss: 0.6f),
        new("Blue frog", C(0.3f, 0.58f, 0.95f), C(0.86f, 0.94f, 1f), C(0.06f, 0.12f, 0.36f), Pattern.Stripes, C(0.8f, 0.92f, 1f), C(0.24f, 0.46f, 0.86f),
            BaseScale: 0.275f, Width: 0.84f, Height: 0.86f, Length: 1.2f, HeadWidth: 0.86f, HeadHeight: 0.9f, HeadLength: 1.25f, LegLength: 1.22f, LegThickness: 0.85f, EyeSize: 0.95f, Gloss: 0.6f),
        new("Yellow frog", C(1f, 0.82f, 0.2f), C(1f, 0.97f, 0.84f), C(0.62f, 0.32f, 0.08f), Pattern.Marbling, C(0.42f, 0.28f, 0.12f), C(0.96f, 0.74f, 0.2f),
            Width: 1.18f, Height: 0.8f, Length: 1.02f, HeadWidth: 1.18f, HeadHeight: 0.85f, LegLength: 1.0f, LegThickness: 0.95f, EyeSize: 1.05f, EyeSpread: 1.1f, Gloss: 0.5f),
        new("Purple frog", C(0.56f, 0.38f, 0.8f), C(0.95f, 0.86f, 1f), C(0.88f, 0.8f, 1f), Pattern.Speckles, C(0.98f, 0.78f, 0.9f), C(0.52f, 0.36f, 0.74f),
            BaseScale: 0.305f, Width: 1.1f, Height: 1.24f, Length: 0.98f, HeadWidth: 0.72f, HeadHeight: 0.8f, HeadLength: 0.95f, LegLength: 0.72f, LegThickness: 1.1f, EyeSize: 0.72f, EyeSpread: 0.9f, Gloss: 0.45f),
        new("Poison dart frog", C(0.07f, 0.07f, 0.09f), C(0.1f, 0.1f, 0.12f), C(1f, 0.84f, 0.08f), Pattern.Bands, C(0.12f, 0.12f, 0.14f), C(0.12f, 0.36f, 0.92f),
            BaseScale: 0.3f, Width: 0.82f, Height: 0.92f, Length: 1.0f, HeadWidth: 0.9f, LegLength: 1.15f, LegThickness: 0.78f, Blush: false, Gloss: 0.9f),
        new("Bullfrog", C(0.42f, 0.54f, 0.24f), C(0.93f, 0.9f, 0.7f), C(0.24f, 0.32f, 0.13f), Pattern.Blotches, C(0.85f, 0.68f, 0.28f), C(0.4f, 0.52f, 0.23f),
            BaseScale: 0.283f, Width: 1.2f, Height: 1.02f, Length: 1.15f, HeadWidth: 1.15f, HeadLength: 1.1f, LegLength: 1.2f, LegThickness: 1.25f, EyeSize: 0.9f, Blush: false, Tympanum: true, Gloss: 0.4f),
        new("Toad", C(0.6f, 0.45f, 0.3f), C(0.96f, 0.84f, 0.64f), C(0.36f, 0.25f, 0.15f), Pattern.Plain, C(0.95f, 0.58f, 0.18f), C(0.56f, 0.42f, 0.28f),
            BaseScale: 0.295f, Width: 1.3f, Height: 1.08f, Length: 1.05f, HeadWidth: 1.1f, HeadLength: 0.9f, LegLength: 0.86f, LegThickness: 1.3f, EyeSize: 0.85f, Blush: false, Glands: true, Warts: 1f, Gloss: 0.12f),
        new("Horned frog", C(0.5f, 0.76f, 0.3f), C(0.96f, 0.92f, 0.74f), C(0.55f, 0.32f, 0.16f), Pattern.Blotches, C(0.92f, 0.66f, 0.24f), C(0.48f, 0.7f, 0.28f),
            BaseScale: 0.283f, Width: 1.38f, Height: 1.04f, Length: 0.95f, HeadWidth: 1.5f, HeadLength: 1.05f, LegLength: 0.76f, LegThickness: 1.2f, EyeSize: 0.85f, EyeSpread: 0.95f, MouthWidth: 1f, Horns: true, Warts: 0.35f, Gloss: 0.45f),
    };

    public static Look LookOf(UnitType type) => (int)type >= 0 && (int)type < LOOKS.Length ? LOOKS[(int)type] : LOOKS[0];

    /// <summary>A new frog's size as a share of its full size, by the share of its 150 days of growth.</summary>
    public static AnimationCurve GrowthCurve() => AnimationCurve.Smooth((0f, 0.76f), (0.3f, 0.86f), (0.65f, 0.95f), (1f, 1f));

    /// <summary>Resource path of a kind's skin texture.</summary>
    public static string SkinTexturePath(UnitType type) => "Texture/Skin_" + UnitName.FindUnitPrefabName(type);

    /// <summary>Every kind's skin texture path, as the game ships them.</summary>
    public static IReadOnlyList<string> ShippedSkinPaths()
    {
        var paths = new string[TerrariumContent.KINDS.Length];
        for (var i = 0; i < paths.Length; i++) paths[i] = SkinTexturePath(TerrariumContent.KINDS[i]);
        return paths;
    }

    /// <summary>A shipped skin's PNG bytes from the game's assembly, null when it is not there; any thread may read.</summary>
    public static byte[]? ReadShippedSkin(string path) => ResourceStore.ReadManifest(typeof(FrogModels).Assembly, path);

    /// <summary>
    /// Paints a kind's skin texture as PNG bytes (a few hundred ms of work). The game ships the painted skins
    /// (content/models/skins, written by tools/SkinBaker); this is what they are made from.
    /// </summary>
    public static byte[] PaintSkin(UnitType type) => FrogSkin.Png(new FrogShape(LOOKS[LookIndex(type)]));

    private static int LookIndex(UnitType type) => (int)type >= 0 && (int)type < LOOKS.Length ? (int)type : 0;

    /// <summary>Mesh detail at which the game builds its frogs: 1 fits sixteen frogs into the renderer's budget.</summary>
    public const float DEFAULT_DETAIL = 1f;

    /// <summary>
    /// Levels of detail of the skin, eyes and thighs: finer when the frog is near (a zoom), coarser when it is
    /// small at the back of the tank. Sizes are the body's height on screen in pixels; smaller parts scale them
    /// by their own size.
    /// </summary>
    public const float FINE_DETAIL = 1.8f;
    public const float FINE_PIXELS = 270f;
    public const float NORMAL_PIXELS = 115f;
    public const float COARSE_DETAIL = 0.75f;

    /// <summary>
    /// The whole frog as a detached template: the model's parts, the unit view and what it needs. Detail scales
    /// every segment count of the frog's meshes (1 is the game's own level). Copies share the meshes, so a
    /// kind's meshes are built once however many frogs of it there are.
    /// </summary>
    public static GameObject BuildTemplate(UnitType type, float detail = DEFAULT_DETAIL)
    {
        var look = LookOf(type);
        var shape = new FrogShape(look);
        // the call starts on a worker now, ready by the time the frog is tapped
        FrogCalls.Prepare(type);
        int N(int n) => Math.Max(3, (int)MathF.Round(n * detail));

        var root = new GameObject(UnitName.FindUnitPrefabName(type));
        root.Layer = Constants.Layer.Unit;
        var skinTexture = new Material(Vector4.One, look.Name + " skin") { Gloss = look.Gloss, Texture = SkinTexturePath(type) };
        var skin = new Material(Vector4.One, look.Name) { Gloss = look.Gloss };
        var eyes = new Material(Vector4.One, look.Name + " eyes") { Gloss = 0.95f };
        var wet = new Material(Vector4.One, look.Name + " mouth") { Gloss = 0.8f };

        var bodyPosition = new Vector3(FrogRig.BODY_POSITION.X, FrogRig.BODY_POSITION.Y * look.Height, FrogRig.BODY_POSITION.Z);
        var body = ModelShapes.Part(root.Transform, FrogRig.BODY, bodyPosition, shape.BuildMesh(N(20), N(12), look.Name + " body"), skinTexture);
        var bodyRadius = Radius(body);
        // the finer and coarser builds of the parts that carry the frog's shape, chosen by size on screen
        void Detailed(Transform part, Func<Func<int, int>, Mesh> build)
        {
            var r = part.GameObject.GetComponent<MeshRenderer>()!;
            var share = Radius(part) / bodyRadius;
            r.Lods = MeshLods.Build(d => build(n => Math.Max(3, (int)MathF.Round(n * detail * d))),
                (FINE_DETAIL, FINE_PIXELS * share), (1f, NORMAL_PIXELS * share), (COARSE_DETAIL, 0f));
        }
        Detailed(body, c => shape.BuildMesh(c(20), c(12), look.Name + " body"));
        var head = ModelShapes.Part(body, FrogRig.HEAD, shape.HeadCentre, HeadFeatures(look, shape, N), skin);
        NoShadow(head);
        var eyeParts = ModelShapes.Part(head, "Eyes", Vector3.Zero, EyesMesh(look, shape, N), eyes);
        eyeParts.GameObject.GetComponent<MeshRenderer>()!.CastShadows = false;
        Detailed(eyeParts, c => EyesMesh(look, shape, c));
        var jaw = ModelShapes.Part(head, FrogRig.JAW, new Vector3(0f, -0.42f * shape.HeadRadii.Y, 0.05f * shape.HeadRadii.Z), JawMesh(look, shape, N), wet);
        NoShadow(jaw);
        foreach (var side in FrogShape.Sides)
        {
            var lid = ModelShapes.Part(head, side > 0f ? FrogRig.LID_L : FrogRig.LID_R, shape.EyeLocal(side), LidMesh(look, N), skin);
            lid.LocalScale = new Vector3(1f, 0.08f, 1f);
            NoShadow(lid);
        }
        var throat = ModelShapes.Part(body, FrogRig.THROAT, shape.HeadCentre + new Vector3(0f, -0.72f * shape.HeadRadii.Y, 0.05f), ThroatMesh(look, shape, N), skin);
        NoShadow(throat);

        // the tongue rests just inside the mouth, so a caught insect drawn back with it goes in
        var tongue = ModelShapes.Part(head, FrogRig.TONGUE, new Vector3(0f, -0.38f * shape.HeadRadii.Y, 0.32f * shape.HeadRadii.Z), null, skin);
        var strap = ModelShapes.Part(tongue, FrogRig.TONGUE_STRAP, Vector3.Zero, TongueStrapMesh(N), wet);
        strap.LocalScale = new Vector3(1f, 1f, FrogRig.TONGUE_REST);
        NoShadow(strap);
        var tip = ModelShapes.Part(tongue, FrogRig.TONGUE_TIP, new Vector3(0f, 0f, FrogRig.TONGUE_REST), TongueTipMesh(N), wet);
        NoShadow(tip);

        Legs(body, look, skin, N, Detailed, left: true);
        Legs(body, look, skin, N, Detailed, left: false);

        var shadow = ModelShapes.Part(root.Transform, "ContactShadow", Vector3.Zero, ContactShadow.DiscMesh(N(14)), ShadowMaterial);
        NoShadow(shadow);
        shadow.GameObject.GetComponent<MeshRenderer>()!.ReceiveShadows = false;
        var restScale = 1.05f * MathF.Max(look.Width, 0.5f * (look.Length + look.LegLength));
        shadow.GameObject.AddComponent(new ContactShadow(root.Transform, restScale));
        shadow.LocalScale = new Vector3(restScale, 1f, restScale);

        var sensorObject = new GameObject(FrogRig.SENSOR);
        sensorObject.Transform.SetParent(root.Transform, false);
        sensorObject.Transform.LocalPosition = new Vector3(FrogRig.SENSOR_POSITION.X, FrogRig.SENSOR_POSITION.Y * look.Height, FrogRig.SENSOR_POSITION.Z * look.Length);
        sensorObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, FrogRig.SENSOR_PITCH_DOWN * Quat.DEG2RAD);
        var sensor = sensorObject.AddComponent<UnitSensor>();
        sensor.Configure(0.6f, 6.6f, 90f, 36f);

        var aimObject = new GameObject(FrogRig.HEAD_AIM);
        aimObject.Transform.SetParent(root.Transform, false);
        aimObject.Transform.LocalPosition = FrogRig.HEAD_AIM_POSITION;
        var ik = aimObject.AddComponent(new UnitIK(followTime: 0.2f));

        var animator = root.AddComponent<Animator>();
        animator.ApplyRootMotion = true;
        var player = root.AddComponent<AnimationPlayer>();

        // head and body are one skin, so the head only leans a little towards what the unit looks at; the tongue goes all the way
        var headAim = root.AddComponent<LookAtConstraint>();
        headAim.Part = head;
        headAim.Target = aimObject.Transform;
        headAim.Weight = 0.35f;
        headAim.MaxAngle = 18f;
        var tongueAim = root.AddComponent<LookAtConstraint>();
        tongueAim.Part = tongue;
        tongueAim.Target = aimObject.Transform;
        tongueAim.Weight = 1f;
        tongueAim.MaxAngle = 80f;

        var unitTongue = root.AddComponent(new UnitTongue(tongue, tip, rayScale: 1.25f, castRadius: 0.09f, strap: strap));

        var tapShape = root.AddComponent<CapsuleCollider>();
        tapShape.Direction = 2;
        tapShape.Radius = 0.95f * look.Width;
        tapShape.Height = 3.3f * look.Length;
        tapShape.Center = new Vector3(0f, 0.85f * look.Height, 0.15f);

        root.AddComponent(new FrogVoice(FrogCalls.PathOf(type), (float)FrogCalls.Of(type).seconds));

        root.AddComponent(new UnitView(animator, player, look.BaseScale, GrowthCurve(), tapShape, FrogClips.Setting, sensor, ik, unitTongue,
            // far enough that a frog notices an insect crossing the next spot or two of the floor
            feedSearchRadius: 1.8f));
        return root;
    }

    /// <summary>The see-through material of the contact shadows: the disc's own vertex alpha does the rest.</summary>
    private static readonly Material ShadowMaterial = new(new Vector4(1f, 1f, 1f, 0.99f), "contact shadow") { Gloss = 0f };

    private static float Radius(Transform part)
    {
        var mesh = part.GameObject.GetComponent<MeshRenderer>()?.Mesh;
        return mesh == null ? 1f : MathF.Max(1e-3f, mesh.BoundsExtents.Length());
    }

    private static void NoShadow(Transform part)
    {
        var r = part.GameObject.GetComponent<MeshRenderer>();
        if (r != null) r.CastShadows = false;
    }

    /// <summary>How far a grown frog of this kind reaches from its centre on the ground, world units: the room it needs.</summary>
    public static float FootprintRadius(Look look)
    {
        var shape = new FrogShape(look);
        var reach = 0f;
        for (var i = 0; i <= 24; i++)
        {
            var a = MathF.Tau * i / 24f;
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var p = shape.Point(d) + new Vector3(0f, 0f, FrogRig.BODY_POSITION.Z);
            reach = MathF.Max(reach, new Vector2(p.X, p.Z).Length());
        }
        // the folded back legs stick out past the hips
        var knee = Scaled(FrogRig.THIGH_POSITION, look) + FrogRig.KNEE * look.LegLength + new Vector3(0f, 0f, FrogRig.BODY_POSITION.Z);
        reach = MathF.Max(reach, new Vector2(knee.X + 0.2f * look.LegThickness, knee.Z).Length());
        return reach * look.BaseScale;
    }

    private static Vector3 Scaled(Vector3 p, Look look) => new(p.X * look.Width, p.Y * look.Height, p.Z * look.Length);

    // ---- meshes ----

    private static Mesh HeadFeatures(Look look, FrogShape shape, Func<int, int> n)
    {
        var b = new MeshBuilder();
        if (look.Horns)
        {
            // a pointed horn over each eye, leaning out
            foreach (var s in FrogShape.Sides)
            {
                var eye = shape.EyeLocal(s);
                b.At(eye + new Vector3(0.02f * s, 0.2f * look.EyeSize, -0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -22f * s * Quat.DEG2RAD) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -12f * Quat.DEG2RAD));
                b.Color = Vector4.Lerp(look.Skin, look.Marks, 0.35f) with { W = 1f };
                b.AddCone(0.13f, 0.34f, n(7));
            }
        }
        b.ResetTransform();
        return b.Build(look.Name + " head");
    }

    private static Mesh EyesMesh(Look look, FrogShape shape, Func<int, int> n)
    {
        var b = new MeshBuilder();
        var r = 0.28f * look.EyeSize;
        foreach (var s in FrogShape.Sides)
        {
            var c = shape.EyeLocal(s);
            // the eye looks out and a little forward; its pupil and iris are rings about that axis, so they stay round
            var gaze = Vector3.Normalize(new Vector3(0.5f * s, 0.62f, 0.62f));
            var turn = FrogClips.FromTo(Vector3.UnitZ, gaze);
            var rows = new (float angle, Vector4 colour)[]
            {
                (0f, PUPIL), (0.46f, PUPIL), (0.46f, look.Iris), (0.86f, look.Iris), (0.86f, (WHITE * 0.96f) with { W = 1f }),
                (1.3f, WHITE), (2.1f, WHITE), (MathF.PI, WHITE),
            };
            b.ResetTransform();
            Rings(b, c, r, turn, rows, n(9));
            // catch-lights: a big one up front and a small one below, white and bright
            var up = Vector3.Normalize(gaze + new Vector3(-0.2f * s, 0.45f, 0.1f));
            b.Color = WHITE;
            b.At(c + up * (r * 0.93f), null, new Vector3(r * 0.2f)).AddSphere(1f, n(5), 3);
            var low = Vector3.Normalize(gaze + new Vector3(0.15f * s, -0.25f, 0f));
            b.At(c + low * (r * 0.97f), null, new Vector3(r * 0.08f)).AddSphere(1f, 4, 3);
        }
        b.ResetTransform();
        return b.Build(look.Name + " eyes");
    }

    /// <summary>A sphere about an axis, made of rows at angles from the axis, each with its own colour (repeated angles make hard edges).</summary>
    private static void Rings(MeshBuilder b, Vector3 centre, float radius, Quaternion turn, (float angle, Vector4 colour)[] rows, int segments)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Vector4>();
        foreach (var (angle, colour) in rows)
            for (var j = 0; j <= segments; j++)
            {
                var t = MathF.Tau * j / segments;
                var d = Vector3.Transform(new Vector3(MathF.Sin(angle) * MathF.Cos(t), MathF.Sin(angle) * MathF.Sin(t), MathF.Cos(angle)), turn);
                positions.Add(centre + d * radius);
                normals.Add(d);
                colors.Add(colour);
            }
        var tris = new List<int>();
        var stride = segments + 1;
        for (var i = 0; i + 1 < rows.Length; i++)
        {
            if (MathF.Abs(rows[i].angle - rows[i + 1].angle) < 1e-5f) continue;
            for (var j = 0; j < segments; j++)
            {
                var a = i * stride + j;
                var c = a + stride;
                Facing(tris, positions, normals, a, a + 1, c + 1);
                Facing(tris, positions, normals, a, c + 1, c);
            }
        }
        ModelShapes.AddColoredSurface(b, positions.ToArray(), colors.ToArray(), tris, normals.ToArray());
    }

    private static void Facing(List<int> tris, List<Vector3> p, List<Vector3> n, int a, int bb, int c)
    {
        var face = Vector3.Cross(p[bb] - p[a], p[c] - p[a]);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, n[a] + n[bb] + n[c]) < 0f) (bb, c) = (c, bb);
        tris.Add(a); tris.Add(bb); tris.Add(c);
    }

    private static Mesh LidMesh(Look look, Func<int, int> n)
    {
        // a skin-coloured shell just larger than the eye; squashed flat it is a rim, full it closes the eye
        var b = new MeshBuilder();
        ModelShapes.Ellipsoid(b, new Vector3(0.295f * look.EyeSize), (look.Skin * 0.95f) with { W = 1f }, n(9), n(5));
        return b.Build(look.Name + " lid");
    }

    private static Mesh JawMesh(Look look, FrogShape shape, Func<int, int> n)
    {
        // hidden inside the chin at rest; dropped open it shows the pink mouth behind the lower lip
        var b = new MeshBuilder();
        var hr = shape.HeadRadii;
        b.At(new Vector3(0f, 0.02f, 0.15f * hr.Z));
        ModelShapes.Blob(b,
            d => new Vector3(d.X * hr.X * 0.7f, d.Y * hr.Y * 0.3f, d.Z * hr.Z * 0.6f).Length(),
            d => d.Y > 0.2f ? MOUTH_INSIDE : Vector4.Lerp(look.Belly, look.Skin, 0.3f) with { W = 1f },
            n(10), n(5));
        return b.Build(look.Name + " jaw");
    }

    private static Mesh ThroatMesh(Look look, FrogShape shape, Func<int, int> n)
    {
        var b = new MeshBuilder();
        var hr = shape.HeadRadii;
        ModelShapes.Ellipsoid(b, new Vector3(0.55f * hr.X, 0.3f * hr.Y, 0.5f * hr.Z), (look.Belly * 1.02f) with { W = 1f }, n(8), n(5));
        return b.Build(look.Name + " throat");
    }

    private static Mesh TongueStrapMesh(Func<int, int> n)
    {
        // one unit long along +Z, wide and flat enough to read as a tongue from across the tank; the clip stretches it
        var b = new MeshBuilder();
        b.At(new Vector3(0f, 0f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), new Vector3(0.13f, 1f, 0.08f));
        b.Color = TONGUE_PINK;
        b.AddCylinder(1f, 1f, n(7), caps: true);
        return b.Build("tongue");
    }

    private static Mesh TongueTipMesh(Func<int, int> n)
    {
        // the sticky pad at the end: wider than the strap, lighter pink
        var b = new MeshBuilder();
        ModelShapes.Ellipsoid(b, new Vector3(0.2f, 0.12f, 0.17f), TONGUE_TIP_PINK, n(7), n(4));
        return b.Build("tongue tip");
    }

    private static void Legs(Transform body, Look look, Material skin, Func<int, int> n, Action<Transform, Func<Func<int, int>, Mesh>> detailed, bool left)
    {
        var m = left ? 1f : -1f;
        Vector3 X(Vector3 v) => left ? v : FrogRig.Mirror(v);
        var thick = look.LegThickness;
        var len = look.LegLength;
        var limb = look.Limbs;

        // front leg: upper arm, forearm and a hand of four toes in one mesh, one draw: no clip bends the elbow
        // or the wrist, so they move as one piece with the arm
        // only the body and thighs throw shadows: the thin parts would only cost the shadow pass
        var elbow = X(FrogRig.ELBOW * len);
        var wrist = elbow + X(FrogRig.WRIST * len);
        var arm = new MeshBuilder()
            .AddMesh(Limb(elbow, 0.13f * thick, 0.11f * thick, limb, n))
            .At(elbow).AddMesh(Limb(X(FrogRig.WRIST * len), 0.11f * thick, 0.085f * thick, limb, n))
            .At(wrist).AddMesh(Toes(look, m, front: true, n))
            .Build("arm");
        NoShadow(ModelShapes.Part(body, left ? FrogRig.ARM_L : FrogRig.ARM_R, X(Scaled(FrogRig.ARM_POSITION, look)), arm, skin));

        // back leg: a strong thigh, the shin folded back, a long webbed foot
        var thigh = ModelShapes.Part(body, left ? FrogRig.THIGH_L : FrogRig.THIGH_R, X(Scaled(FrogRig.THIGH_POSITION, look)), Limb(X(FrogRig.KNEE * len), 0.27f * thick, 0.16f * thick, look.Skin, n), skin);
        detailed(thigh, c => Limb(X(FrogRig.KNEE * len), 0.27f * thick, 0.16f * thick, look.Skin, c));
        var shin = ModelShapes.Part(thigh, left ? FrogRig.SHIN_L : FrogRig.SHIN_R, X(FrogRig.KNEE * len), Limb(X(FrogRig.ANKLE * len), 0.15f * thick, 0.095f * thick, limb, n), skin);
        NoShadow(shin);
        NoShadow(ModelShapes.Part(shin, left ? FrogRig.FOOT_L : FrogRig.FOOT_R, X(FrogRig.ANKLE * len), Toes(look, m, front: false, n), skin));
    }

    private static Mesh Limb(Vector3 to, float r0, float r1, Vector4 colour, Func<int, int> n)
    {
        var b = new MeshBuilder();
        var mid = to * 0.5f;
        ModelShapes.Tube(b, new List<Vector3> { Vector3.Zero, mid, to }, new List<float> { r0, (r0 + r1) * 0.55f, r1 }, _ => colour, n(5));
        return b.Build("limb");
    }

    private static Mesh Toes(Look look, float side, bool front, Func<int, int> n)
    {
        var b = new MeshBuilder();
        var limb = look.Limbs;
        var pad = look.ToePads ? new Vector4(1f, 0.6f, 0.25f, 1f) : Vector4.Lerp(look.Limbs, look.Belly, 0.3f) with { W = 1f };
        var count = front ? 4 : 5;
        var thick = look.LegThickness;
        var foot = front ? Vector3.Zero : new Vector3(FOOT_DIRECTION.X * side, FOOT_DIRECTION.Y, FOOT_DIRECTION.Z) * look.LegLength;
        if (!front)
            ModelShapes.Tube(b, new List<Vector3> { Vector3.Zero, foot }, new List<float> { 0.09f * thick, 0.07f * thick }, _ => limb, n(5));
        for (var i = 0; i < count; i++)
        {
            // toes fan out forward and to the outside
            var spread = front ? -35f + 80f * i / (count - 1) : -30f + 70f * i / (count - 1);
            var a = spread * side * Quat.DEG2RAD;
            var length = (front ? 0.17f : 0.24f) * (1f - 0.15f * MathF.Abs(i - (count - 1) * 0.5f) / count) * MathF.Sqrt(thick) * look.LegLength;
            var dir = new Vector3(MathF.Sin(a), -0.12f, MathF.Cos(a));
            var end = foot + dir * length;
            ModelShapes.Tube(b, new List<Vector3> { foot, end }, new List<float> { 0.05f * thick, 0.036f * thick }, _ => limb, 3);
            if (!look.ToePads) continue;
            // the tree frog's round, sticky toe pads
            b.Color = Vector4.One;
            ModelShapes.Ellipsoid(b.At(end + new Vector3(0f, 0.005f, 0f)), new Vector3(0.07f, 0.042f, 0.07f) * thick, pad, 6, 3);
            b.ResetTransform();
        }
        return b.Build("toes");
    }
}
