using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.State;

namespace Fenwold.Terrarium;

/// <summary>
/// Idling where it sits: a feed check every one to two seconds, and now and then a look to one side
/// followed by a hop to a free spot in front.
/// </summary>
public sealed class UnitStateDefault : UnitState
{
    /// <summary>A look animation starts when a uniform integer in [0, 100) is at most this: 3 chances in 100.</summary>
    public const int RANDOM_ANIMATION_RATE = 2;

    public const float FIND_FEED_INTERVAL_MIN = 1.0f;
    public const float FIND_FEED_INTERVAL_MAX = 2.0f;

    private const float HOP_DISTANCE_MIN = 0.5f;
    private const float HOP_DISTANCE_MAX = 10f;

    // cos 45 degrees: a hop goes to a spot within about 45 degrees of the facing
    private const float HOP_FACING_DOT = 0.7071f;

    private float _remainFindTargetSec;
    private readonly Action _onAnimationEnd;
    private readonly Action _onHopLanded;
    private AnimationState? _lookState;
    private bool _isAnimating;

    public UnitStateDefault(UnitView unit) : base(unit)
    {
        _onAnimationEnd = OnAnimationEnd;
        _onHopLanded = OnHopLanded;
    }

    /// <summary>Back to what the constructor leaves, for the unit's reuse.</summary>
    internal UnitStateDefault Renew()
    {
        _remainFindTargetSec = 0f;
        _lookState = null;
        _isAnimating = false;
        return this;
    }

    // the hop's completion runs in the call that replaced this state, so only the look's end can come later
    internal override bool IsUnreachable => _lookState == null || !_lookState.EndCalls(_onAnimationEnd);

    public float RemainFindTargetSec => _remainFindTargetSec;

    public bool IsAnimating => _isAnimating;

    public override void OnStart()
    {
        _remainFindTargetSec = GameRandom.Range(FIND_FEED_INTERVAL_MIN, FIND_FEED_INTERVAL_MAX);
        _unit.PlayAnimation(UnitAnimationCache.AnimationType.Idle);
    }

    public override void OnUpdate()
    {
        // the timer stands still during a look animation and its hop
        if (_isAnimating) return;
        _remainFindTargetSec -= _unit.World.Time.DeltaTime;
        if (_remainFindTargetSec > 0f) return;
        FindFeed();
    }

    public override bool CanZoom() => true;

    private void FindFeed()
    {
        var feed = _unitManager.FeedPointManager.FindFeed(_unit.Transform.Position, _unit.FeedSearchRadius);
        if (feed != null)
        {
            _unit.ChangeAi(_unit.NewFeedState(feed));
            return;
        }
        _remainFindTargetSec = GameRandom.Range(FIND_FEED_INTERVAL_MIN, FIND_FEED_INTERVAL_MAX);
        PlayRandomAnimationIfNeeded();
    }

    private void PlayRandomAnimationIfNeeded()
    {
        var r = GameRandom.Range(0, 100);
        if (r > RANDOM_ANIMATION_RATE) return;
        _isAnimating = true;
        // while the tutorial runs the direction is not drawn: always to the right
        var left = UserData.Instance.tutorial.IsFinished && GameRandom.Range(0, 1000) > 500;
        _lookState = _unit.PlayAnimation(left ? UnitAnimationCache.AnimationType.LookLeft : UnitAnimationCache.AnimationType.LookRight);
        _lookState.OnEnd += _onAnimationEnd;
    }

    // the look animation has ended, having turned the unit by its root motion
    private void OnAnimationEnd()
    {
        // the tutorial's first frog keeps to its spot beside the tutorial's cricket loop: it only looks about
        var target = UserData.Instance.tutorial.IsFinished
            ? FindHopTarget(_unitManager.WayPointManager, _unit.Transform.Position, _unit.Transform.Forward)
            : null;
        if (target == null)
        {
            _isAnimating = false;
            _unit.PlayAnimation(UnitAnimationCache.AnimationType.Idle);
            return;
        }
        _unitManager.WayPointManager.Reserve(_unit, target);
        _unit.JumpTo(target.SamplePosition, _onHopLanded);
    }

    private void OnHopLanded() => _isAnimating = false;

    /// <summary>
    /// The first free way point, in array order, whose centre lies between 0.5 and 10 units away (horizontally)
    /// and within about 45 degrees of the facing f; null when none does.
    /// </summary>
    internal static WayPoint? FindHopTarget(WayPointManager wayPoints, Vector3 p, Vector3 f)
    {
        foreach (var w in wayPoints.FindReservableWayPoints())
        {
            var c = w.Transform.Position;
            var dx = c.X - p.X;
            var dz = c.Z - p.Z;
            var d = MathF.Sqrt(dx * dx + dz * dz);
            if (d < HOP_DISTANCE_MIN || d > HOP_DISTANCE_MAX) continue;
            if ((dx * f.X + dz * f.Z) / d < HOP_FACING_DOT) continue;
            return w;
        }
        return null;
    }
}
