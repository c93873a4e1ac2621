using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.Paths;
using Fenwold.Engine.Physics;
using Fenwold.State;

namespace Fenwold.Terrarium;

/// <summary>
/// An insect released at a feed point. It crawls once around its point's closed path and escapes; a unit's
/// tongue may catch it first, or the player may tap it, and it then lies dead a few seconds before it goes.
/// Every removal goes through its feed point.
/// </summary>
public sealed class FeedView : Component
{
    /// <summary>The animator's float parameter: how fast the legs step.</summary>
    public const string MOVE_PARAMETER = "move";

    /// <summary>The animator's state in which the insect lies on its back.</summary>
    public const string DEATH_STATE = "death";

    public static readonly int MOVE_KEY = Animator.StringToHash(MOVE_PARAMETER);
    public static readonly int DEATH_KEY = Animator.StringToHash(DEATH_STATE);

    internal Animator? _animator;
    internal float _animatorMovingValue = 0.5f;
    internal SplineFollower? _splineController;
    internal float _moveSpeed = 0.2f;
    internal float _moveAnimationSpeed = 2f;
    internal float _stopIntervalMin = 1f;
    internal float _stopIntervalMax = 1f;
    internal int _stopProbability = 50;
    internal float _stopDurationMin = 5f;
    internal float _stopDurationMax = 10f;
    internal float _remainSecToDeleteAfterDeath = 3.5f;
    internal Collider? _collider;
    internal Transform? _lookTarget;

    /// <summary>
    /// Whether the pause cycle starts at release. The cycle is written so that nothing inside it starts
    /// it; the content decides.
    /// </summary>
    internal bool _pauseFromRelease;

    private float _remainSecToStop;
    private float _remainSecToMove;
    private bool _isDeath;
    private float _previousPosition;
    // counts down once the feed dies: the seconds left before it is removed
    private float _elapsedSecAfterDeath;
    private FeedPoint? _feedPoint;

    /// <summary>In the terrarium: released and not yet gone. A feed that went is put away for its point's next release.</summary>
    public bool IsReleased => !IsDestroyed && GameObject.IsAlive && GameObject.ActiveInHierarchy;

    /// <summary>A unit's tongue has caught this feed.</summary>
    public bool IsEaten { get; private set; }

    /// <summary>The player tapped it; it is removed a few seconds later.</summary>
    public bool IsDeath => _isDeath;

    /// <summary>The point on the insect that units sense and look at.</summary>
    public Transform LookTarget => _lookTarget ?? Transform;

    public FeedPoint? FeedPoint => _feedPoint;

    public Collider? Collider => _collider;

    public SplineFollower? SplineController => _splineController;

    /// <summary>Seconds left before a dead feed is removed.</summary>
    public float SecondsUntilRemoval => _elapsedSecAfterDeath;

    public bool IsPaused => _remainSecToMove > 0f;

    public FeedView()
    {
    }

    internal FeedView(Animator? animator, SplineFollower? splineController, Collider? collider, Transform? lookTarget,
        float moveSpeed, float animatorMovingValue, float moveAnimationSpeed, bool pauseFromRelease,
        float stopIntervalMin, float stopIntervalMax, int stopProbability, float stopDurationMin, float stopDurationMax,
        float remainSecToDeleteAfterDeath)
    {
        _animator = animator;
        _splineController = splineController;
        _collider = collider;
        _lookTarget = lookTarget;
        _moveSpeed = moveSpeed;
        _animatorMovingValue = animatorMovingValue;
        _moveAnimationSpeed = moveAnimationSpeed;
        _pauseFromRelease = pauseFromRelease;
        _stopIntervalMin = stopIntervalMin;
        _stopIntervalMax = stopIntervalMax;
        _stopProbability = stopProbability;
        _stopDurationMin = stopDurationMin;
        _stopDurationMax = stopDurationMax;
        _remainSecToDeleteAfterDeath = remainSecToDeleteAfterDeath;
    }

    public void Initialize(SplinePath? spline, FeedPoint feedPoint)
    {
        if (_splineController != null)
        {
            _splineController.Path = spline;
            _splineController.Distance = 0f;
        }
        _feedPoint = feedPoint;
        _previousPosition = 0f;
        _elapsedSecAfterDeath = 0f;
        if (_pauseFromRelease && _stopProbability > 0) _remainSecToStop = GameRandom.Range(_stopIntervalMin, _stopIntervalMax);
    }

    /// <summary>Back to how a new copy of template starts, for its point to release it again.</summary>
    internal void Renew(FeedView? template)
    {
        IsEaten = false;
        _isDeath = false;
        _remainSecToStop = _remainSecToMove = 0f;
        _previousPosition = _elapsedSecAfterDeath = 0f;
        if (_splineController != null) _splineController.Enabled = template?._splineController?.Enabled ?? true;
        if (_collider != null) _collider.Enabled = template?._collider?.Enabled ?? false;
        _animator?.Reset();
    }

    /// <summary>Caught by a tongue: it stops crawling and never dies.</summary>
    public void SetAsEating()
    {
        IsEaten = true;
        if (_splineController != null) _splineController.Enabled = false;
    }

    /// <summary>Switches the tap shape, unless the feed is dead (its shape stays off then).</summary>
    public void UpdateColliderIfNeeded(bool enabled)
    {
        if (_isDeath || _collider == null) return;
        _collider.Enabled = enabled;
    }

    public void FinishEating(FeedRemoval reason) => _feedPoint?.FinishEating(reason);

    /// <summary>The player tapped the feed: it dies once, flips over and lies still.</summary>
    public void OnClicked()
    {
        if (_isDeath) return;
        _isDeath = true;
        _elapsedSecAfterDeath = _remainSecToDeleteAfterDeath;
        _animator?.Play(DEATH_KEY, 0, 0f);
        if (_splineController != null) _splineController.Enabled = false;
        if (_collider != null) _collider.Enabled = false;
    }

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        if (_isDeath && !IsEaten)
        {
            _elapsedSecAfterDeath -= dt;
            if (_elapsedSecAfterDeath < 0f)
            {
                FinishEating(FeedRemoval.Died);
                return;
            }
        }
        var moving = Crawl(dt);
        // removed during the crawl: put away or destroyed
        if (!IsActiveAndEnabled || _animator == null) return;
        if (moving)
        {
            _animator.SetFloat(MOVE_KEY, _animatorMovingValue);
            _animator.Speed = _moveAnimationSpeed;
        }
        else
        {
            _animator.SetFloat(MOVE_KEY, 0f);
            _animator.Speed = 1f;
        }
    }

    private bool Crawl(float dt)
    {
        if (IsEaten || _isDeath) return false;
        if (_remainSecToMove > 0f)
        {
            _remainSecToMove -= dt;
            return false;
        }
        if (_remainSecToStop > 0f)
        {
            _remainSecToStop -= dt;
            if (_remainSecToStop <= 0f)
            {
                _remainSecToStop = GameRandom.Range(_stopIntervalMin, _stopIntervalMax);
                if (GameRandom.Range(0, 100) < _stopProbability)
                {
                    _remainSecToMove = GameRandom.Range(_stopDurationMin, _stopDurationMax);
                    return false;
                }
            }
        }
        var follower = _splineController;
        if (follower == null) return false;
        var p = follower.Distance + _moveSpeed * dt;
        var length = follower.PathLength;
        // both branches name p around the loop; the follower wraps either
        follower.Distance = p <= length ? p - length : p;
        var position = follower.Distance;
        if (position < _previousPosition)
        {
            // a whole lap: it escapes
            FinishEating(FeedRemoval.Escaped);
            return false;
        }
        _previousPosition = position;
        return MathF.Abs(_moveSpeed) > 0.001f;
    }
}
