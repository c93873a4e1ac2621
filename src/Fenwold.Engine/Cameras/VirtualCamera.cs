using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Cameras;

/// <summary>
/// A camera placement the real camera can take. The <see cref="CameraBrain"/> shows the enabled virtual
/// camera of highest <see cref="Priority"/> (the one enabled last among equals) and blends when that changes.
/// Without targets the virtual camera is where its object is; with <see cref="Follow"/> it keeps
/// <see cref="FollowOffset"/> from the target; with <see cref="LookAt"/> it turns to face that target.
/// </summary>
public class VirtualCamera : Component
{
    private int _priority = 10;
    internal long ActivationOrder;

    public int Priority
    {
        get => _priority;
        set => _priority = value;
    }

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>World-space offset from the follow target.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 1f, -3f);

    /// <summary>Vertical field of view of the lens, in degrees.</summary>
    public float FieldOfView { get; set; } = 40f;

    /// <summary>The state the brain last took from this camera.</summary>
    public CameraState State { get; private set; }

    /// <summary>This camera is the one the brain shows (or blends to).</summary>
    public bool IsLive { get; internal set; }

    /// <summary>Raised when this camera becomes the live one: (the new live camera, the one before or null).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? OnCameraLive;

    internal void RaiseLive(VirtualCamera? previous) => OnCameraLive?.Invoke(this, previous);

    /// <summary>Brings <see cref="State"/> up to date for this frame.</summary>
    internal CameraState UpdateState(float deltaTime)
    {
        State = ComputeState(deltaTime);
        return State;
    }

    /// <summary>The placement for this frame; derived cameras (orbits) override it.</summary>
    protected virtual CameraState ComputeState(float deltaTime)
    {
        var position = Follow != null && !Follow.GameObject.IsDestroyed ? Follow.Position + FollowOffset : Transform.Position;
        var rotation = Transform.Rotation;
        if (LookAt != null && !LookAt.GameObject.IsDestroyed)
        {
            var dir = LookAt.Position - position;
            if (dir.LengthSquared() > 1e-10f) rotation = Quat.LookRotation(dir, Vector3.UnitY);
        }
        return new CameraState(position, rotation, FieldOfView);
    }

    protected internal override void OnEnable()
    {
        World.VirtualCameras.Add(this);
    }

    protected internal override void OnDisable()
    {
        IsLive = false;
        GameObject.World?.VirtualCameras.Remove(this);
    }
}
