using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Mathematics;
using Fenwold.Terrarium;

namespace Fenwold.Content.Models;

/// <summary>
/// The frogs' animations as pose functions of normalized time over the parts of <see cref="FrogRig"/>,
/// one for each <see cref="UnitAnimationCache.AnimationType"/>, and the setting that binds them. The
/// routines of the unit view rely on the landmarks of <c>LongJump</c>, and the hunt on the tongue window of <c>Eat</c>.
/// </summary>
public static class FrogClips
{
    // LongJump: the crouch ends, the frog springs, flies tucked, lands and settles
    public const float JUMP_CROUCH_END = 0.22222f;
    public const float JUMP_AIR_END = 0.74074f;
    public const float JUMP_LAND_END = 0.92592f;

    // Eat: the tongue leaves the mouth, is longest, and is back in
    public const float EAT_TONGUE_OUT = 0.42f;
    public const float EAT_TONGUE_LONGEST = 0.6f;
    public const float EAT_TONGUE_IN = 0.84f;

    /// <summary>Length of <c>Eat</c>, seconds: the lunge and the tongue's flight, then the gulp.</summary>
    public const float EAT_SECONDS = 1.4f;

    /// <summary>Eat: the gulp, from the mouth closing to the frog sitting back, normalized.</summary>
    public const float EAT_GULP_START = 0.78f;

    /// <summary>Eat: from here the tongue's tip shrinks into the mouth with what it caught.</summary>
    public const float EAT_SWALLOW_START = 0.74f;

    /// <summary>How far a look animation turns the frog on the spot, degrees.</summary>
    public const float LOOK_TURN = 55f;

    public const float TURN_TURN = 90f;

    private static UnitAnimationSetting? s_setting;

    /// <summary>The one shared setting of every frog kind.</summary>
    public static UnitAnimationSetting Setting => s_setting ??= Build();

    /// <summary>Tongue stretch 0..1 at a normalized time of <c>Eat</c>.</summary>
    public static float TongueStretch(float t)
    {
        if (t <= EAT_TONGUE_OUT || t >= EAT_TONGUE_IN) return 0f;
        if (t <= EAT_TONGUE_LONGEST) return Smooth01((t - EAT_TONGUE_OUT) / (EAT_TONGUE_LONGEST - EAT_TONGUE_OUT));
        return 1f - Smooth01((t - EAT_TONGUE_LONGEST) / (EAT_TONGUE_IN - EAT_TONGUE_LONGEST));
    }

    private static UnitAnimationSetting Build()
    {
        var rootTurn = AnimationCurve.Smooth((0f, 0f), (0.15f, 0f), (0.72f, 1f), (1f, 1f));
        return new UnitAnimationSetting
        {
            turnLeft = new AnimationTransition(new AnimationClip("TurnLeft", 1.2f, (p, t) => Turn(p, t, -1f))
            {
                RootMotionRotation = Yaw(-TURN_TURN),
                RootMotionProgress = AnimationCurve.Smooth((0f, 0f), (0.2f, 0f), (0.7f, 1f), (1f, 1f)),
            }, 0.15f),
            turnRight = new AnimationTransition(new AnimationClip("TurnRight", 1.2f, (p, t) => Turn(p, t, 1f))
            {
                RootMotionRotation = Yaw(TURN_TURN),
                RootMotionProgress = AnimationCurve.Smooth((0f, 0f), (0.2f, 0f), (0.7f, 1f), (1f, 1f)),
            }, 0.15f),
            // long enough that the swallow at its end reads: the tongue's flight keeps its own pace
            eat = new AnimationTransition(new AnimationClip("Eat", EAT_SECONDS, Eat), 0.12f),
            idle = new AnimationTransition(new AnimationClip("Idle", 4f, Idle, loop: true), 0.25f),
            downBack = new AnimationTransition(new AnimationClip("DownBack", 1.6f, (p, t) => Down(p, t, -1f)), 0.15f),
            downFront = new AnimationTransition(new AnimationClip("DownFront", 1.6f, (p, t) => Down(p, t, 1f)), 0.15f),
            jump = new AnimationTransition(new AnimationClip("Jump", 0.8f, Jump), 0.1f),
            longJump = new AnimationTransition(new AnimationClip("LongJump", 1.35f, LongJump), 0.1f),
            hitLeft = new AnimationTransition(new AnimationClip("HitLeft", 0.7f, (p, t) => Hit(p, t, new Vector3(1f, 0f, 0f))), 0.08f),
            hitRight = new AnimationTransition(new AnimationClip("HitRight", 0.7f, (p, t) => Hit(p, t, new Vector3(-1f, 0f, 0f))), 0.08f),
            hitBack = new AnimationTransition(new AnimationClip("HitBack", 0.7f, (p, t) => Hit(p, t, new Vector3(0f, 0f, 1f))), 0.08f),
            lookRight = new AnimationTransition(new AnimationClip("LookRight", 1.5f, (p, t) => Look(p, t, 1f))
            {
                RootMotionRotation = Yaw(LOOK_TURN),
                RootMotionProgress = rootTurn,
            }, 0.2f),
            lookLeft = new AnimationTransition(new AnimationClip("LookLeft", 1.5f, (p, t) => Look(p, t, -1f))
            {
                RootMotionRotation = Yaw(-LOOK_TURN),
                RootMotionProgress = rootTurn,
            }, 0.2f),
            move = new AnimationTransition(new AnimationClip("Move", 0.8f, Move, loop: true), 0.15f),
        };
    }

    // ---- the clips ----

    private static void Idle(Pose p, float t)
    {
        Breathe(p, t * 4f, 1f);
        // one slow blink per loop
        Blink(p, Bump(t, 0.55f, 0.6f));
        // a little weight shift now and then
        var shift = Bump(t, 0.2f, 0.45f);
        p.Rotate(FrogRig.BODY, RZ(2.5f * shift));
        p.Rotate(FrogRig.HEAD, RY(6f * shift) * RX(-3f * Bump(t, 0.7f, 0.95f)));
    }

    private static void Move(Pose p, float t)
    {
        // a shuffle: the hands step in turn, the back feet push in turn
        var a = MathF.Sin(t * MathF.Tau);
        var b = MathF.Sin(t * MathF.Tau + MathF.PI);
        p.Offset(FrogRig.ARM_L, new Vector3(0f, 0.09f * MathF.Max(0f, a), 0.05f * a));
        p.Offset(FrogRig.ARM_R, new Vector3(0f, 0.09f * MathF.Max(0f, b), 0.05f * b));
        p.Rotate(FrogRig.THIGH_L, RY(7f * b));
        p.Rotate(FrogRig.THIGH_R, RY(-7f * a));
        p.Rotate(FrogRig.BODY, RZ(3f * a));
        p.Offset(FrogRig.BODY, new Vector3(0f, 0.03f * MathF.Abs(a), 0f));
        Breathe(p, t * 2f, 0.6f);
    }

    private static void Look(Pose p, float t, float side)
    {
        // the head leads the turn that root motion makes, then the feet catch up
        // head and body are one skin: the whole front leads, the head only a little more
        var lead = Bump(t, 0.02f, 0.62f);
        p.Rotate(FrogRig.HEAD, RY(side * 8f * lead) * RX(-4f * lead));
        var step = t > 0.15f && t < 0.75f ? MathF.Sin((t - 0.15f) / 0.6f * MathF.PI * 3f) : 0f;
        p.Offset(FrogRig.ARM_L, new Vector3(0f, 0.08f * MathF.Max(0f, step), 0f));
        p.Offset(FrogRig.ARM_R, new Vector3(0f, 0.08f * MathF.Max(0f, -step), 0f));
        p.Rotate(FrogRig.THIGH_L, RY(-side * 8f * Bump(t, 0.15f, 0.75f)));
        p.Rotate(FrogRig.THIGH_R, RY(-side * 8f * Bump(t, 0.15f, 0.75f)));
        p.Rotate(FrogRig.BODY, RZ(-side * 3f * Bump(t, 0.15f, 0.75f)) * RY(side * 9f * lead));
        Blink(p, Bump(t, 0.82f, 0.9f));
        Breathe(p, t * 1.5f, 0.5f);
    }

    private static void Turn(Pose p, float t, float side)
    {
        var hop = Bump(t, 0.2f, 0.7f);
        p.Offset(FrogRig.BODY, new Vector3(0f, 0.35f * hop, 0f));
        p.Rotate(FrogRig.HEAD, RY(side * 15f * Bump(t, 0f, 0.5f)));
        ExtendLegs(p, 0.6f * Bump(t, 0.18f, 0.5f));
        ReachArms(p, 0.5f * hop);
        Crouch(p, 0.6f * (Bump(t, 0f, 0.2f) + Bump(t, 0.68f, 0.92f)));
    }

    private static void Jump(Pose p, float t)
    {
        var air = Bump(t, 0.18f, 0.78f);
        p.Offset(FrogRig.BODY, new Vector3(0f, 0.7f * air, 0f));
        Crouch(p, Bump(t, 0f, 0.2f) + 0.8f * Bump(t, 0.75f, 0.95f));
        ExtendLegs(p, Bump(t, 0.16f, 0.55f));
        ReachArms(p, 0.6f * air);
    }

    private static void LongJump(Pose p, float t)
    {
        // crouch, gathering for the spring
        var crouch = Ramp(t, 0f, 0.18f) * (1f - Ramp(t, JUMP_CROUCH_END - 0.02f, JUMP_CROUCH_END + 0.06f));
        // the spring: back legs straighten behind, the body points up and forward
        var spring = Bump(t, JUMP_CROUCH_END - 0.03f, 0.52f);
        // flight: legs trail and tuck, hands reach for the ground ahead
        var air = Bump(t, JUMP_CROUCH_END, JUMP_AIR_END + 0.04f);
        // landing: a soft squash, then settling back to sitting
        var land = Bump(t, JUMP_AIR_END - 0.02f, JUMP_LAND_END);

        Crouch(p, crouch + 0.9f * land);
        ExtendLegs(p, spring * (1f - 0.45f * Ramp(t, 0.4f, JUMP_AIR_END)));
        ReachArms(p, air);
        var pitch = -16f * Bump(t, JUMP_CROUCH_END - 0.02f, 0.45f) + 12f * Bump(t, 0.5f, JUMP_AIR_END + 0.02f);
        p.Rotate(FrogRig.BODY, RX(pitch));
        // eyes squeeze shut for the landing
        Blink(p, 0.85f * Bump(t, JUMP_AIR_END - 0.03f, JUMP_AIR_END + 0.12f));
    }

    private static void Eat(Pose p, float t)
    {
        // lean in, open wide, shoot the tongue, snap it back, close and gulp
        var lean = Bump(t, 0.15f, 0.9f);
        p.Rotate(FrogRig.BODY, RX(5f * lean));
        p.Offset(FrogRig.BODY, new Vector3(0f, -0.05f * lean, 0.08f * lean));
        var open = Ramp(t, 0.34f, 0.44f) * (1f - Ramp(t, 0.8f, 0.88f));
        p.Rotate(FrogRig.JAW, RX(26f * open));
        p.Rotate(FrogRig.HEAD, RX(-6f * open));
        var stretch = TongueStretch(t);
        var length = FrogRig.TONGUE_REST + stretch * (FrogRig.TONGUE_REACH - FrogRig.TONGUE_REST);
        p.SetLocalScale(FrogRig.TONGUE_STRAP, new Vector3(1f + 0.3f * stretch, 1f, length));
        p.SetLocalPosition(FrogRig.TONGUE_TIP, new Vector3(0f, 0f, length));
        // the last of the way back the tip shrinks into the mouth, and whatever it carries goes with it
        var swallow = Ramp(t, EAT_SWALLOW_START, EAT_TONGUE_IN);
        if (swallow > 0f) p.SetLocalScale(FrogRig.TONGUE_TIP, new Vector3(1f - 0.9f * swallow));
        // frogs push food down with their eyes: they sink shut, the throat swells round and the body
        // dips with the swallow, twice, the second one smaller
        var gulp = Bump(t, EAT_GULP_START, 0.96f) + 0.45f * Bump(t, 0.93f, 1f);
        Blink(p, MathF.Min(1f, 1.2f * gulp));
        p.ScaleBy(FrogRig.THROAT, new Vector3(1f + 0.6f * gulp, 1f + 1.0f * gulp, 1f + 0.4f * gulp));
        p.Offset(FrogRig.BODY, new Vector3(0f, -0.07f * gulp, 0f));
        p.Rotate(FrogRig.HEAD, RX(7f * gulp));
    }

    private static void Down(Pose p, float t, float forward)
    {
        var fall = Ramp(t, 0f, 0.25f) * (1f - Ramp(t, 0.65f, 0.95f));
        p.Rotate(FrogRig.BODY, RX(forward * 35f * fall));
        p.Offset(FrogRig.BODY, new Vector3(0f, -0.15f * fall, 0.1f * forward * fall));
        var flail = fall * MathF.Sin(t * 30f);
        p.Rotate(FrogRig.ARM_L, RX(20f * flail));
        p.Rotate(FrogRig.ARM_R, RX(-20f * flail));
        ExtendLegs(p, 0.4f * fall);
        Blink(p, fall);
    }

    private static void Hit(Pose p, float t, Vector3 away)
    {
        var k = Bump(t, 0f, 0.65f);
        p.Offset(FrogRig.BODY, away * (0.15f * k));
        p.Rotate(FrogRig.BODY, RZ(away.X * 14f * k) * RX(-away.Z * 10f * k));
        Blink(p, Bump(t, 0.02f, 0.4f));
        Crouch(p, 0.5f * k);
    }

    // ---- shared pieces ----

    private static void Breathe(Pose p, float cycles, float amount)
    {
        var s = MathF.Sin(cycles * MathF.Tau);
        p.ScaleBy(FrogRig.BODY, new Vector3(1f + 0.015f * s * amount, 1f + 0.03f * s * amount, 1f));
        // the throat pumps faster than the chest
        var throat = MathF.Max(0f, MathF.Sin(cycles * MathF.Tau * 1.5f));
        p.ScaleBy(FrogRig.THROAT, new Vector3(1f + 0.28f * throat * amount, 1f + 0.38f * throat * amount, 1f + 0.2f * throat * amount));
    }

    private static void Blink(Pose p, float closed)
    {
        if (closed <= 0f) return;
        // the lids rest as flat rings around the eyes; closed they cover the eyes
        var y = 1f + 11.5f * Math.Clamp(closed, 0f, 1f);
        p.ScaleBy(FrogRig.LID_L, new Vector3(1f + 0.05f * closed, y, 1f + 0.05f * closed));
        p.ScaleBy(FrogRig.LID_R, new Vector3(1f + 0.05f * closed, y, 1f + 0.05f * closed));
    }

    private static void Crouch(Pose p, float amount)
    {
        if (amount <= 0f) return;
        p.Offset(FrogRig.BODY, new Vector3(0f, -0.2f * amount, -0.04f * amount));
        p.Rotate(FrogRig.ARM_L, RZ(-14f * amount));
        p.Rotate(FrogRig.ARM_R, RZ(14f * amount));
        p.Rotate(FrogRig.THIGH_L, RZ(-10f * amount));
        p.Rotate(FrogRig.THIGH_R, RZ(10f * amount));
    }

    private static readonly Quaternion THIGH_STRETCH_L = FromTo(FrogRig.KNEE, new Vector3(0.25f, -0.35f, -0.9f));
    private static readonly Quaternion THIGH_STRETCH_R = FromTo(FrogRig.Mirror(FrogRig.KNEE), new Vector3(-0.25f, -0.35f, -0.9f));
    private static readonly Quaternion SHIN_STRETCH_L = FromTo(FrogRig.ANKLE, FrogRig.KNEE);
    private static readonly Quaternion SHIN_STRETCH_R = FromTo(FrogRig.Mirror(FrogRig.ANKLE), FrogRig.Mirror(FrogRig.KNEE));
    private static readonly Quaternion FOOT_STRETCH_L = FromTo(FrogModels.FOOT_DIRECTION, FrogRig.KNEE);
    private static readonly Quaternion FOOT_STRETCH_R = FromTo(FrogRig.Mirror(FrogModels.FOOT_DIRECTION), FrogRig.Mirror(FrogRig.KNEE));
    private static readonly Quaternion ARM_REACH_L = FromTo(FrogRig.ELBOW, new Vector3(0.12f, -0.05f, 0.45f));
    private static readonly Quaternion ARM_REACH_R = FromTo(FrogRig.Mirror(FrogRig.ELBOW), new Vector3(-0.12f, -0.05f, 0.45f));

    private static void ExtendLegs(Pose p, float amount)
    {
        if (amount <= 0f) return;
        var k = Math.Clamp(amount, 0f, 1f);
        p.Rotate(FrogRig.THIGH_L, Quaternion.Slerp(Quaternion.Identity, THIGH_STRETCH_L, k));
        p.Rotate(FrogRig.THIGH_R, Quaternion.Slerp(Quaternion.Identity, THIGH_STRETCH_R, k));
        p.Rotate(FrogRig.SHIN_L, Quaternion.Slerp(Quaternion.Identity, SHIN_STRETCH_L, k));
        p.Rotate(FrogRig.SHIN_R, Quaternion.Slerp(Quaternion.Identity, SHIN_STRETCH_R, k));
        p.Rotate(FrogRig.FOOT_L, Quaternion.Slerp(Quaternion.Identity, FOOT_STRETCH_L, k));
        p.Rotate(FrogRig.FOOT_R, Quaternion.Slerp(Quaternion.Identity, FOOT_STRETCH_R, k));
    }

    private static void ReachArms(Pose p, float amount)
    {
        if (amount <= 0f) return;
        var k = Math.Clamp(amount, 0f, 1f);
        p.Rotate(FrogRig.ARM_L, Quaternion.Slerp(Quaternion.Identity, ARM_REACH_L, k));
        p.Rotate(FrogRig.ARM_R, Quaternion.Slerp(Quaternion.Identity, ARM_REACH_R, k));
    }

    // ---- small maths ----

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Quat.DEG2RAD);

    private static Quaternion RX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Quat.DEG2RAD);

    private static Quaternion RY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Quat.DEG2RAD);

    private static Quaternion RZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Quat.DEG2RAD);

    /// <summary>The rotation that turns direction a onto direction b.</summary>
    internal static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        a = Vector3.Normalize(a);
        b = Vector3.Normalize(b);
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-10f) return dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    private static float Smooth01(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>0 before a, rising smoothly to 1 at b.</summary>
    private static float Ramp(float t, float a, float b) => Smooth01((t - a) / (b - a));

    /// <summary>0 outside [a, b], rising smoothly to 1 in the middle and back.</summary>
    private static float Bump(float t, float a, float b)
    {
        if (t <= a || t >= b) return 0f;
        var x = (t - a) / (b - a);
        return MathF.Sin(x * MathF.PI) is var s ? s * s : 0f;
    }
}
