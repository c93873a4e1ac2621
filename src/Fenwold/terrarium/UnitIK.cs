using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;

namespace Fenwold.Terrarium;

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

    public UnitIK()
    {
    }

    internal UnitIK(float followTime) => _followTime = followTime;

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
            _transform.Position = Damping.SmoothDamp(_transform.Position, _ikTarget.Position, ref _velocity, _followTime, dt);
        else
            _transform.LocalPosition = Damping.SmoothDamp(_transform.LocalPosition, _defaultLocalPosition, ref _velocity, _followTime, dt);
    }
}
