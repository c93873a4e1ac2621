using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.Paths;
using Fenwold.Engine.Physics;
using Fenwold.Engine.Rendering;
using Fenwold.State;
using Fenwold.Terrarium;

namespace Fenwold.Content.Models;

/// <summary>
/// The feed: a small cricket with six legs and long feelers, as a detached template. Its animator walks
/// the legs while the "move" parameter is up and has a "death" state in which it flips onto its back.
/// It carries two shapes in layer "Feed": a generous tap shape, switched on only during tap rays, and a
/// small body shape that is always on for the tongue test.
/// </summary>
public static class InsectModel
{
    public const string BODY = "Body";
    public const string LOOK_TARGET = "LookTarget";
    public const string ANTENNA_L = "AntennaL";
    public const string ANTENNA_R = "AntennaR";

    public static readonly string[] LEGS = { "LegL1", "LegL2", "LegL3", "LegR1", "LegR2", "LegR3" };

    /// <summary>Scale of the whole insect.</summary>
    public const float SIZE = 1.5f;

    /// <summary>Height of the insect's origin (its body's middle) above the ground it walks on, world units.</summary>
    public const float RIDE_HEIGHT = 0.05f * VISUAL_SCALE * SIZE;

    /// <summary>How much larger the insect is drawn than its shapes are.</summary>
    public const float VISUAL_SCALE = 1.35f;

    /// <summary>Radius of the tap shape, before scaling: bigger than the insect, so it is easy to hit.</summary>
    public const float TAP_RADIUS = 0.16f;

    /// <summary>Radius of the body shape the tongue meets.</summary>
    public const float BODY_RADIUS = 0.06f;

    private static readonly Vector4 SHELL = new(0.86f, 0.66f, 0.34f, 1f);
    private static readonly Vector4 SHELL_DARK = new(0.5f, 0.33f, 0.16f, 1f);
    private static readonly Vector4 LEG = new(0.72f, 0.52f, 0.27f, 1f);
    private static readonly Vector4 WING = new(0.95f, 0.8f, 0.5f, 1f);
    private static readonly Vector4 EYE = new(0.05f, 0.04f, 0.04f, 1f);

    private static AnimatorController? s_controller;

    /// <summary>The insect's states: "idle" (feelers twitch), "walk" (legs step; taken while "move" is above 0.1) and "death".</summary>
    public static AnimatorController Controller => s_controller ??= BuildController();

    public static GameObject BuildTemplate()
    {
        var root = new GameObject("Feed") { Layer = Constants.Layer.Feed };
        // drawn small and scaled up as a whole, so it reads among the frogs
        root.Transform.LocalScale = new Vector3(SIZE);
        var material = new Material(Vector4.One, "cricket") { Gloss = 0.5f };

        // the body's middle is the insect's origin, so on a tongue's tip it sits on the tip, not above it
        var body = ModelShapes.Part(root.Transform, BODY, Vector3.Zero, BodyMesh(), material);
        // the insect is drawn larger than its shapes, so it reads among the frogs at the normal view
        body.LocalScale = new Vector3(VISUAL_SCALE);
        ModelShapes.Part(body, LOOK_TARGET, new Vector3(0f, 0f, 0.01f), null, material);
        ModelShapes.Part(body, ANTENNA_L, new Vector3(0.012f, 0.012f, 0.1f), AntennaMesh(1f), material);
        ModelShapes.Part(body, ANTENNA_R, new Vector3(-0.012f, 0.012f, 0.1f), AntennaMesh(-1f), material);
        // legs: pivots on the thorax, front to back; the back pair are the big jumping legs
        var legZ = new[] { 0.055f, 0.025f, -0.005f };
        for (var i = 0; i < 6; i++)
        {
            var side = i < 3 ? 1f : -1f;
            var pair = i % 3;
            ModelShapes.Part(body, LEGS[i], new Vector3(0.022f * side, -0.008f, legZ[pair]), LegMesh(side, pair), material);
        }

        // too small to need a shadow of its own in the shadow pass
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>()) r.CastShadows = false;

        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller;
        var follower = root.AddComponent<SplineFollower>();
        follower.Orient = true;

        var tap = root.AddComponent<SphereCollider>();
        tap.Radius = TAP_RADIUS;
        tap.Center = Vector3.Zero;
        tap.Enabled = false;
        var hit = root.AddComponent<SphereCollider>();
        hit.Radius = BODY_RADIUS;
        hit.Center = Vector3.Zero;

        root.AddComponent(new FeedView(animator, follower, tap, root.Transform.Find(BODY + "/" + LOOK_TARGET),
            moveSpeed: 0.2f,
            animatorMovingValue: 0.5f,
            moveAnimationSpeed: 2f,
            // short, occasional stops make it look like it is sniffing about
            pauseFromRelease: true,
            stopIntervalMin: 2f,
            stopIntervalMax: 4f,
            stopProbability: 35,
            stopDurationMin: 0.8f,
            stopDurationMax: 2.2f,
            remainSecToDeleteAfterDeath: 3.5f));
        return root;
    }


    private static Mesh BodyMesh()
    {
        var b = new MeshBuilder();
        // abdomen, thorax and head, with dark bands across the abdomen
        b.At(new Vector3(0f, 0f, -0.045f));
        ModelShapes.Blob(b, d => new Vector3(d.X * 0.036f, d.Y * 0.03f, d.Z * 0.065f).Length(),
            d => MathF.Sin(d.Z * 14f) > 0.55f && d.Y > -0.2f ? SHELL_DARK : Vector4.Lerp(SHELL, SHELL_DARK, Math.Clamp(-d.Y, 0f, 1f) * 0.4f), 10, 7);
        b.At(new Vector3(0f, 0.004f, 0.028f));
        ModelShapes.Blob(b, d => new Vector3(d.X * 0.03f, d.Y * 0.028f, d.Z * 0.03f).Length(), _ => SHELL_DARK, 8, 5);
        b.At(new Vector3(0f, 0.006f, 0.07f));
        ModelShapes.Blob(b, d => new Vector3(d.X * 0.026f, d.Y * 0.027f, d.Z * 0.025f).Length(), _ => SHELL, 8, 5);
        foreach (var s in new[] { -1f, 1f })
            ModelShapes.Ellipsoid(b.At(new Vector3(0.02f * s, 0.014f, 0.08f)), new Vector3(0.011f), EYE, 5, 3);
        // folded wings along the back
        b.At(new Vector3(0f, 0.026f, -0.03f));
        ModelShapes.Blob(b, d => new Vector3(d.X * 0.03f, d.Y * 0.008f, d.Z * 0.06f).Length(), _ => WING, 8, 4);
        return b.Build("cricket body");
    }

    private static Mesh AntennaMesh(float side)
    {
        var b = new MeshBuilder();
        var points = new List<Vector3>();
        var radii = new List<float>();
        for (var i = 0; i <= 4; i++)
        {
            var u = i / 4f;
            points.Add(new Vector3(side * 0.05f * u, 0.04f * u - 0.02f * u * u, 0.11f * u));
            radii.Add(0.003f * (1f - 0.6f * u));
        }
        ModelShapes.Tube(b, points, radii, _ => SHELL_DARK, 3);
        return b.Build("antenna");
    }

    private static Mesh LegMesh(float side, int pair)
    {
        var b = new MeshBuilder();
        // knee up and out, foot down on the ground; the back legs are long with a thick thigh
        Vector3 knee, foot;
        float r;
        switch (pair)
        {
            case 0: knee = new Vector3(0.035f * side, 0.02f, 0.03f); foot = new Vector3(0.055f * side, -0.05f, 0.05f); r = 0.0045f; break;
            case 1: knee = new Vector3(0.04f * side, 0.02f, 0.0f); foot = new Vector3(0.065f * side, -0.05f, -0.01f); r = 0.0045f; break;
            default: knee = new Vector3(0.035f * side, 0.045f, -0.04f); foot = new Vector3(0.05f * side, -0.05f, -0.1f); r = 0.008f; break;
        }
        ModelShapes.Tube(b, new List<Vector3> { Vector3.Zero, knee * 0.5f, knee }, new List<float> { r, r * 1.1f, r * 0.8f }, _ => LEG, 4);
        ModelShapes.Tube(b, new List<Vector3> { knee, (knee + foot) * 0.5f, foot }, new List<float> { r * 0.8f, r * 0.6f, r * 0.45f }, _ => LEG, 4);
        return b.Build("cricket leg");
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Feed");
        c.AddFloat(FeedView.MOVE_PARAMETER);
        var idle = c.AddState("idle", new AnimationClip("idle", 1.6f, Idle, loop: true));
        var walk = c.AddState("walk", new AnimationClip("walk", 0.4f, Walk, loop: true));
        c.AddState(FeedView.DEATH_STATE, new AnimationClip(FeedView.DEATH_STATE, 0.7f, Death));
        idle.AddTransition(walk).WhenGreater(FeedView.MOVE_PARAMETER, 0.1f).WithDuration(0.08f);
        walk.AddTransition(idle).WhenLess(FeedView.MOVE_PARAMETER, 0.1f).WithDuration(0.12f);
        return c;
    }

    private static void Idle(Pose p, float t)
    {
        var a = MathF.Sin(t * MathF.Tau);
        p.Rotate(ANTENNA_L, Quaternion.CreateFromYawPitchRoll(0.25f * a, 0.15f * MathF.Sin(t * MathF.Tau * 2f), 0f));
        p.Rotate(ANTENNA_R, Quaternion.CreateFromYawPitchRoll(-0.2f * MathF.Sin(t * MathF.Tau + 1f), 0.12f * a, 0f));
        p.Offset(BODY, new Vector3(0f, 0.002f * MathF.Sin(t * MathF.Tau * 2f), 0f));
    }

    private static void Walk(Pose p, float t)
    {
        // a tripod gait: front and back legs of one side step with the middle leg of the other
        for (var i = 0; i < 6; i++)
        {
            var side = i < 3 ? 1f : -1f;
            var pair = i % 3;
            var phase = ((i < 3) == (pair == 1)) ? 0f : MathF.PI;
            var s = MathF.Sin(t * MathF.Tau + phase);
            var lift = MathF.Max(0f, MathF.Cos(t * MathF.Tau + phase));
            p.Rotate(LEGS[i], Quaternion.CreateFromYawPitchRoll(0.45f * s * side, 0f, -0.35f * lift * side));
        }
        p.Offset(BODY, new Vector3(0f, 0.003f * MathF.Abs(MathF.Sin(t * MathF.Tau * 2f)), 0f));
        p.Rotate(BODY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f * MathF.Sin(t * MathF.Tau)));
        p.Rotate(ANTENNA_L, Quaternion.CreateFromYawPitchRoll(0.2f * MathF.Sin(t * MathF.Tau * 2f), 0f, 0f));
        p.Rotate(ANTENNA_R, Quaternion.CreateFromYawPitchRoll(-0.2f * MathF.Sin(t * MathF.Tau * 2f + 0.5f), 0f, 0f));
    }

    private static void Death(Pose p, float t)
    {
        // a little hop as it flips onto its back, then the legs curl and twitch
        var flip = Math.Clamp(t / 0.45f, 0f, 1f);
        flip = flip * flip * (3f - 2f * flip);
        p.Offset(BODY, new Vector3(0f, 0.06f * MathF.Sin(flip * MathF.PI) + 0.035f * flip, 0f));
        p.Rotate(BODY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * flip));
        var twitch = t < 1f ? MathF.Sin(t * 40f) * (1f - t) * 0.3f : 0f;
        for (var i = 0; i < 6; i++)
        {
            var side = i < 3 ? 1f : -1f;
            p.Rotate(LEGS[i], Quaternion.CreateFromYawPitchRoll(0f, 0f, (0.7f * flip + twitch) * -side));
        }
        p.Rotate(ANTENNA_L, Quaternion.CreateFromYawPitchRoll(0f, 0.5f * flip, 0f));
        p.Rotate(ANTENNA_R, Quaternion.CreateFromYawPitchRoll(0f, 0.5f * flip, 0f));
    }
}
