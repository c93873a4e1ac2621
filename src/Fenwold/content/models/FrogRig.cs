using System.Numerics;

namespace Fenwold.Content.Models;

/// <summary>
/// The named parts of every frog model and where they sit at rest, in model units (the unit's own scale
/// makes them world units). +Z is the frog's forward, +Y up, the origin on the ground under its middle.
/// Clips address the parts by these names.
/// </summary>
public static class FrogRig
{
    public const string BODY = "Body";
    public const string HEAD = "Head";
    public const string JAW = "Jaw";
    public const string LID_L = "LidL";
    public const string LID_R = "LidR";
    public const string THROAT = "Throat";
    public const string TONGUE = "Tongue";
    public const string TONGUE_STRAP = "TongueStrap";
    public const string TONGUE_TIP = "TongueTip";
    public const string ARM_L = "ArmL";
    public const string ARM_R = "ArmR";
    public const string THIGH_L = "ThighL";
    public const string THIGH_R = "ThighR";
    public const string SHIN_L = "ShinL";
    public const string SHIN_R = "ShinR";
    public const string FOOT_L = "FootL";
    public const string FOOT_R = "FootR";
    public const string SENSOR = "Sensor";
    public const string HEAD_AIM = "HeadAim";

    // rest positions of the parts in their parents' space (left side; the right mirrors x)
    public static readonly Vector3 BODY_POSITION = new(0f, 0.75f, -0.1f);
    public static readonly Vector3 HEAD_POSITION = new(0f, 0.3f, 0.7f);
    public static readonly Vector3 JAW_POSITION = new(0f, -0.2f, -0.05f);
    public static readonly Vector3 THROAT_POSITION = new(0f, -0.32f, 0.8f);
    public static readonly Vector3 TONGUE_POSITION = new(0f, -0.18f, 0.72f);
    public static readonly Vector3 EYE_POSITION = new(0.45f, 0.47f, 0.42f);
    public static readonly Vector3 ARM_POSITION = new(0.55f, -0.2f, 0.55f);
    public static readonly Vector3 ELBOW = new(0.2f, -0.3f, 0.1f);
    public static readonly Vector3 WRIST = new(0.04f, -0.24f, 0.08f);
    public static readonly Vector3 THIGH_POSITION = new(0.62f, -0.28f, -0.68f);
    public static readonly Vector3 KNEE = new(0.45f, -0.1f, 0.62f);
    public static readonly Vector3 ANKLE = new(-0.15f, -0.28f, -0.62f);

    /// <summary>Where the unit's field of view sits: at the eyes, looking forward and a little down.</summary>
    public static readonly Vector3 SENSOR_POSITION = new(0f, 1.3f, 1.15f);
    public const float SENSOR_PITCH_DOWN = 18f;

    /// <summary>Rest position of the head's aim point: straight ahead of the head.</summary>
    public static readonly Vector3 HEAD_AIM_POSITION = new(0f, 1.0f, 5f);

    /// <summary>How far the tongue tip reaches at full stretch, model units (a little short of the sensor's outer radius).</summary>
    public const float TONGUE_REACH = 6.2f;

    /// <summary>Length of the tongue resting in the mouth.</summary>
    public const float TONGUE_REST = 0.05f;

    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
}
