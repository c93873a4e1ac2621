using System.Numerics;
using Fenwold.Engine;

namespace Fenwold;

/// <summary>
/// The nine frog kinds, built from smooth procedural meshes on the parts of <see cref="FrogRig"/>, and the
/// unit templates made of them. Each kind has its own colours, pattern and build; the three large kinds are
/// bigger and heavier.
/// </summary>
public static class FrogModels
{
    /// <summary>Direction of a back foot at rest, from the ankle to the toes (left side).</summary>
    public static readonly Vector3 FOOT_DIRECTION = new(0.1f, -0.08f, 0.55f);

    public enum Pattern { Plain, Spots, Speckles, Bands, Blotches, Warts }

    /// <summary>How one kind looks.</summary>
    public sealed record Look(
        string Name,
        Vector4 Skin,
        Vector4 Belly,
        Vector4 Marks,
        Pattern Pattern,
        Vector4 Iris,
        Vector4 Limbs,
        float BaseScale = 0.2f,
        float Width = 1f,
        float Height = 1f,
        float Length = 1f,
        float HeadWidth = 1f,
        float LegThickness = 1f,
        float EyeSize = 1f,
        bool Blush = true,
        bool Horns = false,
        bool Tympanum = false,
        float Gloss = 0.55f);

    private static readonly Vector4 WHITE = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 PUPIL = new(0.06f, 0.05f, 0.07f, 1f);
    private static readonly Vector4 MOUTH_LINE = new(0.16f, 0.1f, 0.1f, 1f);
    private static readonly Vector4 MOUTH_INSIDE = new(0.62f, 0.2f, 0.26f, 1f);
    private static readonly Vector4 TONGUE_PINK = new(0.96f, 0.45f, 0.52f, 1f);
    private static readonly Vector4 BLUSH = new(1f, 0.55f, 0.55f, 1f);

    private static Vector4 C(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>The looks by unit kind number.</summary>
    public static readonly Look[] LOOKS =
    {
        new("Common green frog", C(0.44f, 0.74f, 0.27f), C(0.95f, 0.93f, 0.72f), C(0.3f, 0.55f, 0.18f), Pattern.Spots, C(0.98f, 0.84f, 0.35f), C(0.4f, 0.68f, 0.25f)),
        new("Red frog", C(0.88f, 0.24f, 0.17f), C(1f, 0.86f, 0.66f), C(0.66f, 0.12f, 0.1f), Pattern.Speckles, C(0.99f, 0.85f, 0.3f), C(0.85f, 0.3f, 0.2f)),
        new("Blue frog", C(0.27f, 0.55f, 0.93f), C(0.86f, 0.94f, 1f), C(0.1f, 0.25f, 0.6f), Pattern.Spots, C(0.75f, 0.9f, 1f), C(0.22f, 0.45f, 0.85f)),
        new("Yellow frog", C(0.99f, 0.8f, 0.2f), C(1f, 0.97f, 0.82f), C(0.95f, 0.55f, 0.15f), Pattern.Speckles, C(0.45f, 0.3f, 0.12f), C(0.97f, 0.72f, 0.18f)),
        new("Purple frog", C(0.6f, 0.42f, 0.84f), C(0.96f, 0.86f, 1f), C(0.95f, 0.55f, 0.8f), Pattern.Spots, C(1f, 0.8f, 0.9f), C(0.55f, 0.38f, 0.78f)),
        new("Poison dart frog", C(0.07f, 0.07f, 0.09f), C(0.1f, 0.1f, 0.12f), C(1f, 0.82f, 0.08f), Pattern.Bands, C(0.12f, 0.12f, 0.14f), C(0.1f, 0.35f, 0.9f),
            BaseScale: 0.17f, Width: 0.9f, Height: 0.95f, Blush: false, Gloss: 0.85f),
        new("Bullfrog", C(0.42f, 0.54f, 0.24f), C(0.93f, 0.9f, 0.7f), C(0.26f, 0.34f, 0.14f), Pattern.Blotches, C(0.85f, 0.7f, 0.3f), C(0.38f, 0.5f, 0.22f),
            BaseScale: 0.27f, Width: 1.2f, Height: 1.05f, Length: 1.08f, HeadWidth: 1.18f, LegThickness: 1.35f, EyeSize: 0.9f, Blush: false, Tympanum: true, Gloss: 0.4f),
        new("Toad", C(0.6f, 0.44f, 0.3f), C(0.98f, 0.8f, 0.58f), C(0.45f, 0.32f, 0.2f), Pattern.Warts, C(0.95f, 0.6f, 0.2f), C(0.55f, 0.4f, 0.27f),
            BaseScale: 0.28f, Width: 1.25f, Height: 1.1f, Length: 1.1f, HeadWidth: 1.15f, LegThickness: 1.4f, EyeSize: 0.85f, Blush: false, Gloss: 0.2f),
        new("Horned frog", C(0.52f, 0.78f, 0.3f), C(0.96f, 0.92f, 0.74f), C(0.58f, 0.34f, 0.18f), Pattern.Blotches, C(0.92f, 0.68f, 0.25f), C(0.5f, 0.72f, 0.28f),
            BaseScale: 0.28f, Width: 1.32f, Height: 1.12f, Length: 0.98f, HeadWidth: 1.32f, LegThickness: 1.25f, EyeSize: 0.85f, Horns: true, Gloss: 0.45f),
    };

    public static Look LookOf(UnitType type) => (int)type >= 0 && (int)type < LOOKS.Length ? LOOKS[(int)type] : LOOKS[0];

    /// <summary>A new frog's size as a share of its full size, by the share of its 150 days of growth.</summary>
    public static AnimationCurve GrowthCurve() => AnimationCurve.Smooth((0f, 0.5f), (0.3f, 0.74f), (0.65f, 0.92f), (1f, 1f));

    /// <summary>The whole frog as a detached template: the model's parts, the unit view and what it needs.</summary>
    public static GameObject BuildTemplate(UnitType type, GameObject? feedTemplateUnused = null)
    {
        var look = LookOf(type);
        var root = new GameObject(UnitName.FindUnitPrefabName(type));
        root.Layer = Constants.Layer.Unit;
        var skin = new Material(Vector4.One, look.Name) { Gloss = look.Gloss };
        var eyes = new Material(Vector4.One, look.Name + " eyes") { Gloss = 0.95f };

        var body = ModelShapes.Part(root.Transform, FrogRig.BODY, FrogRig.BODY_POSITION, BodyMesh(look), skin);
        var head = ModelShapes.Part(body, FrogRig.HEAD, Scaled(FrogRig.HEAD_POSITION, look), HeadMesh(look), skin);
        ModelShapes.Part(head, "Eyes", Vector3.Zero, EyesMesh(look), eyes);
        var jaw = ModelShapes.Part(head, FrogRig.JAW, FrogRig.JAW_POSITION, JawMesh(look), skin);
        _ = jaw;
        var eye = Eye(look);
        var lidL = ModelShapes.Part(head, FrogRig.LID_L, eye, LidMesh(look), skin);
        lidL.LocalScale = new Vector3(1f, 0.08f, 1f);
        var lidR = ModelShapes.Part(head, FrogRig.LID_R, FrogRig.Mirror(eye), LidMesh(look), skin);
        lidR.LocalScale = new Vector3(1f, 0.08f, 1f);
        ModelShapes.Part(body, FrogRig.THROAT, Scaled(FrogRig.THROAT_POSITION, look), ThroatMesh(look), skin);

        var tongue = ModelShapes.Part(head, FrogRig.TONGUE, FrogRig.TONGUE_POSITION, null, skin);
        var strap = ModelShapes.Part(tongue, FrogRig.TONGUE_STRAP, Vector3.Zero, TongueStrapMesh(), skin);
        strap.LocalScale = new Vector3(1f, 1f, FrogRig.TONGUE_REST);
        var tip = ModelShapes.Part(tongue, FrogRig.TONGUE_TIP, new Vector3(0f, 0f, FrogRig.TONGUE_REST), TongueTipMesh(), skin);

        Legs(body, look, skin, left: true);
        Legs(body, look, skin, left: false);

        var sensorObject = new GameObject(FrogRig.SENSOR);
        sensorObject.Transform.SetParent(root.Transform, false);
        sensorObject.Transform.LocalPosition = new Vector3(FrogRig.SENSOR_POSITION.X, FrogRig.SENSOR_POSITION.Y * look.Height, FrogRig.SENSOR_POSITION.Z * look.Length);
        sensorObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, FrogRig.SENSOR_PITCH_DOWN * Quat.DEG2RAD);
        var sensor = sensorObject.AddComponent<UnitSensor>();
        sensor.Configure(0.6f, 6.6f, 90f, 36f);

        var aimObject = new GameObject(FrogRig.HEAD_AIM);
        aimObject.Transform.SetParent(root.Transform, false);
        aimObject.Transform.LocalPosition = FrogRig.HEAD_AIM_POSITION;
        var ik = aimObject.AddComponent<UnitIK>();
        ik._followTime = 0.2f;

        var animator = root.AddComponent<Animator>();
        animator.ApplyRootMotion = true;
        var player = root.AddComponent<AnimationPlayer>();

        // the head turns part of the way to what the unit looks at; the tongue the whole way
        var headAim = root.AddComponent<LookAtConstraint>();
        headAim.Part = head;
        headAim.Target = aimObject.Transform;
        headAim.Weight = 0.6f;
        headAim.MaxAngle = 45f;
        var tongueAim = root.AddComponent<LookAtConstraint>();
        tongueAim.Part = tongue;
        tongueAim.Target = aimObject.Transform;
        tongueAim.Weight = 1f;
        tongueAim.MaxAngle = 80f;

        var unitTongue = root.AddComponent<UnitTongue>();
        unitTongue._root = tongue;
        unitTongue._end = tip;
        unitTongue._rayScale = 1.25f;
        unitTongue._castRadius = 0.09f;

        var shape = root.AddComponent<CapsuleCollider>();
        shape.Direction = 2;
        shape.Radius = 0.95f * look.Width;
        shape.Height = 3.3f * look.Length;
        shape.Center = new Vector3(0f, 0.85f * look.Height, 0.15f);

        var view = root.AddComponent<UnitView>();
        view._animator = animator;
        view._animationPlayer = player;
        view._baseScale = look.BaseScale;
        view._scaleCurve = GrowthCurve();
        view._collider = shape;
        view._animationSetting = FrogClips.Setting;
        view._sensor = sensor;
        view._ik = ik;
        view._tongue = unitTongue;
        view._feedSearchRadius = 1.4f;
        return root;
    }

    private static Vector3 Scaled(Vector3 p, Look look) => new(p.X * look.Width, p.Y * look.Height, p.Z * look.Length);

    private static Vector3 Eye(Look look) => new(FrogRig.EYE_POSITION.X * look.HeadWidth, FrogRig.EYE_POSITION.Y, FrogRig.EYE_POSITION.Z);


    // ---- meshes ----

    private static Vector4 PatternColour(Look look, Vector3 d, Vector3 p, int seed)
    {
        // the underside is the belly; the back carries the kind's pattern
        var belly = Mathf.SmoothStep(0f, 1f, (-d.Y - 0.05f) / 0.35f);
        var back = look.Skin;
        switch (look.Pattern)
        {
            case Pattern.Spots:
            {
                var n = ModelShapes.Noise(p * 3.2f, seed);
                if (n > 0.42f) back = Vector4.Lerp(look.Skin, look.Marks, Math.Clamp((n - 0.42f) * 8f, 0f, 1f));
                break;
            }
            case Pattern.Speckles:
            {
                var n = ModelShapes.Noise(p * 7f, seed);
                if (n > 0.5f) back = Vector4.Lerp(look.Skin, look.Marks, Math.Clamp((n - 0.5f) * 10f, 0f, 0.8f));
                break;
            }
            case Pattern.Bands:
            {
                // bold bands across the back, wobbled by noise, as on a dart frog
                var w = MathF.Sin(p.Z * 4.2f + 1.2f * ModelShapes.Noise(p * 1.6f, seed) + MathF.Abs(p.X) * 1.2f);
                var side = MathF.Sin(p.Y * 5f + p.Z * 1.5f);
                back = w > 0.25f || side > 0.85f ? look.Marks : look.Skin;
                break;
            }
            case Pattern.Blotches:
            {
                var n = ModelShapes.Noise(p * 2.1f, seed) + 0.4f * ModelShapes.Noise(p * 5f, seed + 3);
                if (n > 0.35f) back = Vector4.Lerp(look.Skin, look.Marks, Math.Clamp((n - 0.35f) * 5f, 0f, 1f));
                break;
            }
            case Pattern.Warts:
            {
                var n = ModelShapes.Noise(p * 6f, seed);
                if (n > 0.35f) back = Vector4.Lerp(look.Marks, look.Skin * 1.15f, Math.Clamp((n - 0.35f) * 4f, 0f, 1f)) with { W = 1f };
                break;
            }
        }
        // a soft lighter flank between back and belly
        var c = Vector4.Lerp(back, look.Belly, belly);
        return c with { W = 1f };
    }

    private static float Warts(Look look, Vector3 d, int seed) =>
        look.Pattern == Pattern.Warts && d.Y > -0.2f ? 0.05f * MathF.Max(0f, ModelShapes.Noise(d * 6f, seed) - 0.2f) : 0f;

    private static Mesh BodyMesh(Look look)
    {
        var b = new MeshBuilder();
        var radii = new Vector3(0.95f * look.Width, 0.62f * look.Height, 0.95f * look.Length);
        b.At(new Vector3(0f, 0f, -0.12f * look.Length), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -22f * Quat.DEG2RAD));
        ModelShapes.Blob(b,
            d =>
            {
                // an egg: fuller at the hips, a little flat underneath
                var e = new Vector3(d.X * radii.X, d.Y * radii.Y, d.Z * radii.Z);
                var r = e.Length();
                if (d.Z < 0f) r *= 1f + 0.08f * -d.Z;
                if (d.Y < -0.3f) r *= 1f - 0.12f * (-d.Y - 0.3f);
                return r * (1f + Warts(look, d, 5));
            },
            d => PatternColour(look, d, d * radii, 17),
            40, 28);
        return b.Build(look.Name + " body");
    }

    private static Mesh HeadMesh(Look look)
    {
        var b = new MeshBuilder();
        var w = 0.88f * look.HeadWidth;
        var radii = new Vector3(w, 0.5f * look.Height, 0.72f);
        var centre = new Vector3(0f, 0.02f, 0.32f);
        float Radius(Vector3 d)
        {
            var e = new Vector3(d.X * radii.X, d.Y * radii.Y, d.Z * radii.Z);
            var r = e.Length();
            // a blunt, wide snout
            if (d.Z > 0.5f) r *= 1f - 0.1f * (d.Z - 0.5f);
            return r;
        }
        b.At(centre);
        ModelShapes.Blob(b,
            d => Radius(d) * (1f + Warts(look, d, 9)),
            d => PatternColour(look, d, d * radii + new Vector3(0, 0, 1.2f), 17),
            40, 26);
        b.ResetTransform();

        // the smile: a dark line on the surface around the front of the head, turned up at the corners
        var mouth = new List<Vector3>();
        var mouthRadii = new List<float>();
        for (var i = 0; i <= 16; i++)
        {
            var a = (-66f + 132f * i / 16f) * Quat.DEG2RAD;
            var corner = MathF.Abs(MathF.Sin(a));
            var u = Vector3.Normalize(new Vector3(MathF.Sin(a), -0.28f + 0.2f * corner * corner, MathF.Cos(a)));
            var surface = centre + u * Radius(u);
            mouth.Add(surface);
            mouthRadii.Add(0.022f);
        }
        ModelShapes.Tube(b, mouth, mouthRadii, _ => MOUTH_LINE, 6);

        // nostrils
        foreach (var s in new[] { -1f, 1f })
            ModelShapes.Ellipsoid(b.At(new Vector3(0.13f * s, 0.22f, 1.0f)), new Vector3(0.035f, 0.02f, 0.03f), MOUTH_LINE, 8, 6);

        if (look.Blush)
            foreach (var s in new[] { -1f, 1f })
                ModelShapes.Ellipsoid(b.At(new Vector3(0.62f * s * look.HeadWidth, 0.0f, 0.62f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 35f * s * Quat.DEG2RAD)),
                    new Vector3(0.16f, 0.1f, 0.05f), BLUSH, 12, 8);

        if (look.Tympanum)
            foreach (var s in new[] { -1f, 1f })
                ModelShapes.Ellipsoid(b.At(new Vector3(0.8f * s * look.HeadWidth, 0.2f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 80f * s * Quat.DEG2RAD)),
                    new Vector3(0.2f, 0.2f, 0.05f), (look.Marks * 0.9f) with { W = 1f }, 14, 8);

        if (look.Horns)
        {
            // soft points over the eyes
            foreach (var s in new[] { -1f, 1f })
            {
                var eye = Eye(look);
                b.At(new Vector3(eye.X * s, eye.Y + 0.28f * look.EyeSize, eye.Z - 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -18f * s * Quat.DEG2RAD));
                b.Color = (look.Skin * 0.85f) with { W = 1f };
                b.AddCone(0.11f, 0.24f, 12);
                b.Color = Vector4.One;
            }
        }

        // the inside of the mouth, seen when the jaw drops
        ModelShapes.Ellipsoid(b.At(new Vector3(0f, -0.2f, 0.45f)), new Vector3(w * 0.82f, 0.16f, 0.5f), MOUTH_INSIDE, 16, 10);
        return b.Build(look.Name + " head");
    }

    private static Mesh EyesMesh(Look look)
    {
        var b = new MeshBuilder();
        var r = 0.3f * look.EyeSize;
        foreach (var s in new[] { -1f, 1f })
        {
            var c = Eye(look);
            c.X *= s;
            // the eyeball with a ring of iris around a big pupil, looking forward and a little out
            var gaze = Vector3.Normalize(new Vector3(0.3f * s, 0.42f, 0.86f));
            b.At(c, null, new Vector3(r));
            ModelShapes.Blob(b, _ => 1f,
                d =>
                {
                    var k = Vector3.Dot(d, gaze);
                    if (k > 0.74f) return PUPIL;
                    if (k > 0.5f) return look.Iris;
                    return (WHITE * 0.97f) with { W = 1f };
                },
                24, 16);
            // two highlights make the eye wet and alive
            var up = Vector3.Normalize(gaze + new Vector3(-0.22f * s, 0.3f, 0f));
            ModelShapes.Ellipsoid(b.At(c + up * (r * 0.92f)), new Vector3(r * 0.19f), WHITE, 10, 8);
            var low = Vector3.Normalize(gaze + new Vector3(0.18f * s, -0.2f, 0f));
            ModelShapes.Ellipsoid(b.At(c + low * (r * 0.96f)), new Vector3(r * 0.08f), WHITE, 8, 6);
        }
        return b.Build(look.Name + " eyes");
    }

    private static Mesh LidMesh(Look look)
    {
        // a skin-coloured shell just larger than the eye; squashed flat it is a rim, full it closes the eye
        var b = new MeshBuilder();
        var r = 0.315f * look.EyeSize;
        ModelShapes.Ellipsoid(b, new Vector3(r), (look.Skin * 0.95f) with { W = 1f }, 20, 14);
        return b.Build(look.Name + " lid");
    }

    private static Mesh JawMesh(Look look)
    {
        var b = new MeshBuilder();
        var w = 0.8f * look.HeadWidth;
        b.At(new Vector3(0f, -0.04f, 0.4f));
        ModelShapes.Blob(b,
            d => new Vector3(d.X * w, d.Y * 0.2f, d.Z * 0.64f).Length(),
            d => d.Y > 0.3f ? MOUTH_INSIDE : Vector4.Lerp(look.Belly, look.Skin, Math.Clamp(d.Y + 0.3f, 0f, 1f) * 0.4f) with { W = 1f },
            24, 12);
        return b.Build(look.Name + " jaw");
    }

    private static Mesh ThroatMesh(Look look)
    {
        var b = new MeshBuilder();
        ModelShapes.Ellipsoid(b, new Vector3(0.5f * look.HeadWidth, 0.22f, 0.38f), (look.Belly * 1.02f) with { W = 1f }, 18, 12);
        return b.Build(look.Name + " throat");
    }

    private static Mesh TongueStrapMesh()
    {
        // one unit long along +Z; the clip stretches it
        var b = new MeshBuilder();
        b.At(new Vector3(0f, 0f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), new Vector3(0.075f, 1f, 0.035f));
        b.Color = TONGUE_PINK;
        b.AddCylinder(1f, 1f, 12, caps: true);
        return b.Build("tongue");
    }

    private static Mesh TongueTipMesh()
    {
        var b = new MeshBuilder();
        ModelShapes.Ellipsoid(b, new Vector3(0.13f, 0.08f, 0.12f), TONGUE_PINK, 14, 10);
        return b.Build("tongue tip");
    }

    private static void Legs(Transform body, Look look, Material skin, bool left)
    {
        var m = left ? 1f : -1f;
        Vector3 X(Vector3 v) => left ? v : FrogRig.Mirror(v);
        var thick = look.LegThickness;
        var limb = look.Limbs;

        // front leg: upper arm, forearm, a hand of four toes with round pads
        var arm = ModelShapes.Part(body, left ? FrogRig.ARM_L : FrogRig.ARM_R, X(Scaled(FrogRig.ARM_POSITION, look)), Limb(X(FrogRig.ELBOW), 0.13f * thick, 0.11f * thick, limb), skin);
        var forearm = ModelShapes.Part(arm, left ? FrogRig.FOREARM_L : FrogRig.FOREARM_R, X(FrogRig.ELBOW), Limb(X(FrogRig.WRIST), 0.11f * thick, 0.09f * thick, limb), skin);
        ModelShapes.Part(forearm, left ? FrogRig.HAND_L : FrogRig.HAND_R, X(FrogRig.WRIST), Toes(look, m, front: true), skin);

        // back leg: a strong thigh, the shin folded back, a long webbed foot
        var thigh = ModelShapes.Part(body, left ? FrogRig.THIGH_L : FrogRig.THIGH_R, X(Scaled(FrogRig.THIGH_POSITION, look)), Limb(X(FrogRig.KNEE), 0.27f * thick, 0.17f * thick, look.Skin), skin);
        var shin = ModelShapes.Part(thigh, left ? FrogRig.SHIN_L : FrogRig.SHIN_R, X(FrogRig.KNEE), Limb(X(FrogRig.ANKLE), 0.15f * thick, 0.1f * thick, limb), skin);
        ModelShapes.Part(shin, left ? FrogRig.FOOT_L : FrogRig.FOOT_R, X(FrogRig.ANKLE), Toes(look, m, front: false), skin);
    }

    private static Mesh Limb(Vector3 to, float r0, float r1, Vector4 colour)
    {
        var b = new MeshBuilder();
        var mid = to * 0.5f;
        ModelShapes.Tube(b, new List<Vector3> { Vector3.Zero, mid, to }, new List<float> { r0, (r0 + r1) * 0.55f, r1 }, _ => colour, 12);
        return b.Build("limb");
    }

    private static Mesh Toes(Look look, float side, bool front)
    {
        var b = new MeshBuilder();
        var limb = look.Limbs;
        var pad = Vector4.Lerp(look.Limbs, look.Belly, 0.3f) with { W = 1f };
        var count = front ? 4 : 5;
        var thick = look.LegThickness;
        var foot = front ? Vector3.Zero : new Vector3(FOOT_DIRECTION.X * side, FOOT_DIRECTION.Y, FOOT_DIRECTION.Z);
        if (!front)
            ModelShapes.Tube(b, new List<Vector3> { Vector3.Zero, foot * 0.5f, foot }, new List<float> { 0.09f * thick, 0.08f * thick, 0.07f * thick }, _ => limb, 10);
        for (var i = 0; i < count; i++)
        {
            // toes fan out forward and to the outside
            var spread = front ? -35f + 80f * i / (count - 1) : -30f + 70f * i / (count - 1);
            var a = spread * side * Quat.DEG2RAD;
            var length = (front ? 0.15f : 0.22f) * (1f - 0.15f * MathF.Abs(i - (count - 1) * 0.5f) / count) * MathF.Sqrt(thick);
            var dir = new Vector3(MathF.Sin(a), -0.12f, MathF.Cos(a));
            var start = foot;
            var end = foot + dir * length;
            ModelShapes.Tube(b, new List<Vector3> { start, (start + end) * 0.5f, end }, new List<float> { 0.05f * thick, 0.042f * thick, 0.038f * thick }, _ => limb, 8);
            ModelShapes.Ellipsoid(b.At(end + new Vector3(0f, 0.004f, 0f)), new Vector3(0.055f * thick, 0.036f * thick, 0.055f * thick), pad, 10, 8);
        }
        return b.Build("toes");
    }
}
