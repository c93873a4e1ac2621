using System.Numerics;

namespace Fenwold.Terrarium;

/// <summary>A newly added unit leaping in from a spawn point onto its way point; taps and feed are ignored meanwhile.</summary>
public sealed class UnitStateSpawn : UnitState
{
    private readonly WayPoint _targetPoint;
    private readonly Vector3 _initialPos;
    private readonly Action? _onFinished;

    public UnitStateSpawn(UnitView unit, Vector3 initialPos, WayPoint targetPoint, Action? onFinished) : base(unit)
    {
        _initialPos = initialPos;
        _targetPoint = targetPoint;
        _onFinished = onFinished;
    }

    public WayPoint TargetPoint => _targetPoint;

    public override void OnStart()
    {
        _unitManager.WayPointManager.Reserve(_unit, _targetPoint);
        // the caller's callback runs when the unit already has its next state
        _unit.PlaySpawn(_initialPos, _targetPoint.SamplePosition, () =>
        {
            ChangeFeedOrDefault();
            _onFinished?.Invoke();
        });
    }
}
