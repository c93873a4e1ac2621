using Fenwold.Engine.Animation;
using Fenwold.Services;

namespace Fenwold.Terrarium;

/// <summary>
/// Hunting one feed: turn towards it, fix it with the head, wait, and when it sits in the field of view
/// play the eating animation; in a fixed window of that animation the tongue is tested, and a feed that is
/// hit rides on the tongue until the animation ends and is then eaten. A miss is tried again later; a feed
/// that left the view makes the unit pick the best other feed in view, or go back to its default behaviour.
/// </summary>
public sealed class UnitStateFeed : UnitState
{
    /// <summary>Seconds from facing the target to the first look.</summary>
    public const float HUNT_DELAY = 1.0f;

    /// <summary>Seconds between later looks.</summary>
    public const float HUNT_INTERVAL = 2.5f;

    /// <summary>The window of the eating animation's normalized time in which the tongue can catch.</summary>
    public const float TONGUE_WINDOW_START = 0.5f;
    public const float TONGUE_WINDOW_END = 0.7222222f;

    private FeedView _targetFeed;
    private bool _isRotating;
    private bool _isHunting;
    private float _huntInterval;
    private readonly Action _huntAnimationEnd;
    private readonly Action _rotateFinished;
    private AnimationState? _animationState;
    private FeedView? _eatingFeed;

    public UnitStateFeed(UnitView unit, FeedView targetFeed) : this(unit)
    {
        _targetFeed = targetFeed;
    }

    /// <summary>A spare for the unit's pool: it hunts nothing until <see cref="Renew"/> gives it a target.</summary>
    internal UnitStateFeed(UnitView unit) : base(unit)
    {
        _targetFeed = null!;
        _huntAnimationEnd = OnHuntAnimationFinished;
        _rotateFinished = OnRotateFinished;
    }

    /// <summary>Back to what the constructor leaves, hunting feed, for the unit's reuse.</summary>
    internal UnitStateFeed Renew(FeedView targetFeed)
    {
        _targetFeed = targetFeed;
        _isRotating = _isHunting = false;
        _huntInterval = 0f;
        _animationState = null;
        _eatingFeed = null;
        return this;
    }

    // the turn is stopped when the state is replaced; the eating animation's end may still come
    internal override bool IsUnreachable => _animationState == null || !_animationState.EndCalls(_huntAnimationEnd);

    public FeedView TargetFeed => _targetFeed;

    public FeedView? EatingFeed => _eatingFeed;

    public bool IsRotating => _isRotating;

    public bool IsHunting => _isHunting;

    public float HuntInterval => _huntInterval;

    public override void OnStart() => Prepare();

    public override bool CanZoom() => true;

    /// <summary>Turn towards the target unless it is already well inside the field of view.</summary>
    public void Prepare()
    {
        _isRotating = true;
        _isHunting = false;
        _animationState = null;
        var h = _unit.Sensor.HorizontalAngle;
        var target = _targetFeed.Transform.Position;
        var a = _unit.CalcAngleToTarget(target);
        if (a > h * 0.5f) _unit.RotateTo(target, h * 0.25f, _rotateFinished);
        else OnRotateFinished();
    }

    private void OnRotateFinished()
    {
        _isRotating = false;
        _huntInterval = HUNT_DELAY;
        _unit.PlayAnimation(UnitAnimationCache.AnimationType.Idle);
        _unit.IK.LookAt(_targetFeed.LookTarget);
    }

    public override void OnUpdate()
    {
        if (_isRotating || _eatingFeed != null) return;
        if (_isHunting)
        {
            CheckIntersect();
            return;
        }
        if (!Exists(_targetFeed))
        {
            ChangeFeedOrDefault();
            return;
        }
        _huntInterval -= _unit.World.Time.DeltaTime;
        if (_huntInterval > 0f) return;
        if (_unit.Sensor.IsInside(_targetFeed.LookTarget.Position))
        {
            _isHunting = true;
            _unit.Tongue.ReachFor(_targetFeed.Transform.Position);
            _animationState = _unit.PlayAnimation(UnitAnimationCache.AnimationType.Eat);
            _animationState.OnEnd += _huntAnimationEnd;
        }
        else
        {
            _huntInterval = HUNT_INTERVAL;
            RetargetIfNeeded();
        }
    }

    /// <summary>During the tongue window of the eating animation: catch what the tongue sweeps through.</summary>
    public void CheckIntersect()
    {
        // the tongue follows a target that crawls on until it is caught
        if (_eatingFeed == null && Exists(_targetFeed)) _unit.Tongue.ReachFor(_targetFeed.Transform.Position);
        if (_animationState == null) return;
        var t = _animationState.NormalizedTime;
        if (t < TONGUE_WINDOW_START || t > TONGUE_WINDOW_END) return;
        var f = _unit.Tongue.IsIntersect();
        if (f == null) return;
        _eatingFeed = f;
        f.SetAsEating();
        _unit.Tongue.AttachFeed(f);
        _unit.IK.LookAt(null);
        ActionSound.Play(ActionSound.CATCH);
    }

    private void OnHuntAnimationFinished()
    {
        _unit.Tongue.ReachFully();
        _isHunting = false;
        _animationState = null;
        _huntInterval = HUNT_INTERVAL;
        if (_eatingFeed == null)
        {
            // missed: keep the target and look again after the interval
            _unit.PlayAnimation(UnitAnimationCache.AnimationType.Idle);
            return;
        }
        ActionSound.Play(ActionSound.GULP);
        _unit.UnitManager.ReportMeal(_unit);
        // the removal tells every unit first (this one too, which already moves on), then the manager's event
        _eatingFeed.FinishEating(FeedRemoval.Eaten);
        _eatingFeed = null;
        ChangeFeedOrDefault();
    }

    /// <summary>Switch to the best feed in view (near and low first), or give up the hunt when none is.</summary>
    public void RetargetIfNeeded()
    {
        FeedView? best = null;
        var bestKey = 0f;
        foreach (var feed in _unitManager.FeedPointManager.Feeds)
        {
            if (feed.IsEaten) continue;
            if (!_unit.Sensor.IsInside(feed.LookTarget.Position, out var c)) continue;
            var key = c.radius * 0.25f + c.elevation;
            // strictly smaller only, so equal keys keep the order of the feed points
            if (best == null || key < bestKey)
            {
                best = feed;
                bestKey = key;
            }
        }
        if (best == null)
        {
            ChangeFeedOrDefault();
            return;
        }
        _targetFeed = best;
        _unit.IK.LookAt(best.LookTarget);
        Prepare();
    }

    public override void OnFinish()
    {
        _unit.Tongue.ReachFully();
        _unit.CancelRotation();
        _unit.IK.LookAt(null);
    }

    public override void OnFeedSpawned(FeedPoint feedPoint)
    {
        // a unit with a feed on its tongue finishes eating it first; leaving now would strand it there
        if (_eatingFeed != null) return;
        if (!Exists(_targetFeed) || !_unit.Sensor.IsInsideSphere(_targetFeed.LookTarget.Position)) ChangeFeedOrDefault();
    }

    public override void OnFeedWillRemove(FeedPoint feedPoint)
    {
        var f = feedPoint.Feed;
        if (f == null) return;
        if (_eatingFeed != null)
        {
            // holding a feed, only its own removal matters (see OnFeedSpawned)
            if (_eatingFeed == f) ChangeFeedOrDefault();
            return;
        }
        if (_targetFeed == f) ChangeFeedOrDefault();
    }

    private static bool Exists(FeedView? feed) => feed != null && feed.IsReleased;
}
