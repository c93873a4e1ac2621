using System.Numerics;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Cameras;

/// <summary>
/// A virtual camera that orbits its <see cref="VirtualCamera.Follow"/> target. <see cref="XAxis"/> is the
/// heading in degrees (wrapping into [-180, 180); 0 puts the camera behind the target on -Z), and
/// <see cref="YAxis"/> slides from the bottom ring (0) through the middle (0.5) to the top ring (1),
/// clamped. The camera faces its <see cref="VirtualCamera.LookAt"/> target, or the follow target.
/// </summary>
public sealed class FreeLookCamera : VirtualCamera
{
    private float _x;
    private float _y = 0.5f;

    public float XAxis
    {
        get => _x;
        set => _x = float.IsFinite(value) ? Mathf.Repeat(value + 180f, 360f) - 180f : 0f;
    }

    public float YAxis
    {
        get => _y;
        set => _y = float.IsFinite(value) ? Mathf.Clamp01(value) : 0.5f;
    }

    public OrbitRig TopRig { get; set; } = new(2.5f, 1.5f);

    public OrbitRig MiddleRig { get; set; } = new(1.2f, 3f);

    public OrbitRig BottomRig { get; set; } = new(0.3f, 2.5f);

    /// <summary>Height and radius at a vertical axis value, joined smoothly through the middle ring.</summary>
    public OrbitRig RigAt(float y)
    {
        y = Mathf.Clamp01(y);
        // quadratic Bezier whose middle control point makes the curve pass through the middle ring at 0.5
        var cH = 2f * MiddleRig.Height - 0.5f * (BottomRig.Height + TopRig.Height);
        var cR = 2f * MiddleRig.Radius - 0.5f * (BottomRig.Radius + TopRig.Radius);
        var a = (1f - y) * (1f - y);
        var b = 2f * (1f - y) * y;
        var c = y * y;
        return new OrbitRig(a * BottomRig.Height + b * cH + c * TopRig.Height, a * BottomRig.Radius + b * cR + c * TopRig.Radius);
    }

    /// <summary>The orbit offset from the follow target for the current axes.</summary>
    public Vector3 OrbitOffset()
    {
        var rig = RigAt(_y);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _x * Quat.DEG2RAD);
        return Vector3.Transform(new Vector3(0f, rig.Height, -rig.Radius), heading);
    }

    protected override CameraState ComputeState(float deltaTime)
    {
        var follow = Follow != null && !Follow.GameObject.IsDestroyed ? Follow : null;
        var look = LookAt != null && !LookAt.GameObject.IsDestroyed ? LookAt : follow;
        var position = follow != null ? follow.Position + OrbitOffset() : Transform.Position;
        var rotation = Transform.Rotation;
        if (look != null)
        {
            var dir = look.Position - position;
            if (dir.LengthSquared() > 1e-10f) rotation = Quat.LookRotation(dir, Vector3.UnitY);
        }
        return new CameraState(position, rotation, FieldOfView);
    }
}
