using System.Numerics;
using Fenwold.Engine;

namespace Fenwold;

/// <summary>
/// The head's aim point. It glides towards what the unit looks at, or back to its rest position when the
/// unit looks at nothing; the head's look-at constraint on the template turns the head towards it.
/// One velocity carries across target changes, so the motion never jumps.
/// </summary>
public sealed class UnitIK : Component
{
    /// <summary>Smoothing time of the aim point, seconds.</summary>
    internal float _followTime = 0.2f;

    private Transform _transform = null!;
    private Transform? _ikTarget;
    private Vector3 _velocity;
    private Vector3 _defaultLocalPosition;

    public Transform? Target => _ikTarget;

    public Vector3 DefaultLocalPosition => _defaultLocalPosition;

    protected override void Awake()
    {
        _transform = Transform;
        _defaultLocalPosition = _transform.LocalPosition;
    }

    /// <summary>What the head looks at; null sends it back to rest.</summary>
    public void LookAt(Transform? ikTarget) => _ikTarget = ikTarget;

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        if (dt <= 0f) return;
        if (_ikTarget != null && !_ikTarget.GameObject.IsDestroyed)
            _transform.Position = SmoothDamp(_transform.Position, _ikTarget.Position, ref _velocity, _followTime, dt);
        else
            _transform.LocalPosition = SmoothDamp(_transform.LocalPosition, _defaultLocalPosition, ref _velocity, _followTime, dt);
    }

    /// <summary>One step of critically damped smoothing towards target (no speed limit).</summary>
    internal static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // never overshoot the target
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
