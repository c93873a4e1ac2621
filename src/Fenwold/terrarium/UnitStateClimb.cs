using System.Numerics;
using Fenwold.Engine.Core;

namespace Fenwold.Terrarium;

/// <summary>
/// Perched on a climb point above the floor: the unit follows the perch and ignores feed until the player
/// taps it; it then drops once to a free way point.
/// </summary>
public sealed class UnitStateClimb : UnitState
{
    /// <summary>Keys of the random choice of a landing way point are drawn from [0, this).</summary>
    public const int DROP_KEY_RANGE = 100000;

    private Transform? _originalParent;
    private bool _falling;
    private readonly ClimbPoint _point;

    public UnitStateClimb(UnitView unit, ClimbPoint point) : base(unit)
    {
        _point = point;
    }

    public ClimbPoint Point => _point;

    public bool IsFalling => _falling;

    public override void OnStart()
    {
        _originalParent = _unit.Transform.Parent;
        var t = _unit.Transform;
        t.SetParent(_point.UnitTarget, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        _unit.PlayAnimation(UnitAnimationCache.AnimationType.Idle);
    }

    public override void OnClick()
    {
        if (_falling) return;
        _falling = true;
        var w = RandomPick.First(_unitManager.WayPointManager.FindReservableWayPoints(), DROP_KEY_RANGE);
        // with no free spot the unit stays up, and the flag keeps it from trying again
        if (w == null) return;
        _unitManager.WayPointManager.Reserve(_unit, w);
        _unit.PlayFallAnimation(_point.UnitTarget.Position, w.SamplePosition, () =>
        {
            _unit.Transform.SetParent(_originalParent, true);
            ChangeFeedOrDefault();
        });
    }
}
