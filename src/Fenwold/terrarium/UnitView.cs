using System.Collections;
using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Physics;
using Fenwold.State;

namespace Fenwold.Terrarium;

/// <summary>
/// One frog in the terrarium: its parts, its size and speed from the saved record, and its one current
/// behaviour state. It carries out what the states decide — hop, leap in, drop, turn — each a routine over
/// several frames driven by the normalized time of the animation that plays with it.
/// </summary>
public sealed class UnitView : Component
{
    private const float RAD_TO_DEG = 57.29578f;

    // set on the template
    internal Animator? _animator;
    internal float _baseScale = 0.2f;
    internal AnimationCurve? _scaleCurve;
    internal Collider? _collider;
    internal UnitAnimationSetting? _animationSetting;
    internal AnimationPlayer? _animationPlayer;
    internal UnitSensor? _sensor;
    internal UnitIK? _ik;
    internal float _feedSearchRadius = 1f;
    internal UnitTongue? _tongue;

    // set at run time
    private float _unitSpecificSpeed = 1f;
    private float _animationSpeed = 1f;
    private UnitManager? _unitManager;
    private int _unitId;
    private UnitState? _state;
    private Routine? _spawnRoutine;
    private Routine? _jumpRoutine;
    private Routine? _rotationRoutine;
    private UnitAnimationCache? _animationCache;
    private FrogVoice? _voice;
    private Hop? _hop;
    private Routine? _hopHandle;
    private Turn? _turn;
    private Routine? _turnHandle;
    private StatePool? _states;

    public UnitView()
    {
    }

    internal UnitView(Animator animator, AnimationPlayer animationPlayer, float baseScale, AnimationCurve scaleCurve, Collider collider,
        UnitAnimationSetting animationSetting, UnitSensor sensor, UnitIK ik, UnitTongue tongue, float feedSearchRadius)
    {
        _animator = animator;
        _animationPlayer = animationPlayer;
        _baseScale = baseScale;
        _scaleCurve = scaleCurve;
        _collider = collider;
        _animationSetting = animationSetting;
        _sensor = sensor;
        _ik = ik;
        _tongue = tongue;
        _feedSearchRadius = feedSearchRadius;
    }

    private UserData.Unit? _record;

    public UnitTongue Tongue => _tongue!;

    /// <summary>The frog's call when it is tapped; none on a template without one.</summary>
    public FrogVoice? Voice => _voice ??= GameObject.GetComponent<FrogVoice>();

    public float FeedSearchRadius => _feedSearchRadius;

    public int UnitId => _unitId;

    /// <summary>The saved record the frog was made from.</summary>
    public UserData.Unit? Record => _record;

    public UnitManager UnitManager => _unitManager!;

    public UnitIK IK => _ik!;

    public UnitSensor Sensor => _sensor!;

    /// <summary>Whether a tap on the unit may zoom the camera onto it.</summary>
    public bool CanZoom => _state?.CanZoom() ?? false;

    /// <summary>The current behaviour state; null before the first <see cref="ChangeAi"/>.</summary>
    public UnitState? State => _state;

    /// <summary>The factor last passed to <see cref="UpdateAnimationSpeed"/>.</summary>
    public float AnimationSpeed => _animationSpeed;

    public float UnitSpecificSpeed => _unitSpecificSpeed;

    public Collider? Collider => _collider;

    public bool IsSpawning => _spawnRoutine != null;

    public bool IsJumping => _jumpRoutine is { IsRunning: true };

    public bool IsRotating => _rotationRoutine != null;

    /// <summary>Called once, right after the view is created and before any state.</summary>
    public void Initialize(UserData.Unit unit, int unitId, float scaleRate, UnitManager unitManager)
    {
        _unitId = unitId;
        _record = unit;
        _unitManager = unitManager;
        _unitSpecificSpeed = MathF.Max(0.5f, unit.speed);
        _animationCache = new UnitAnimationCache(_animationSetting);
        UpdateScale(scaleRate);
        UpdateAnimationSpeed(1f);
        UpdateCollider(false);
        if (_sensor != null) _sensor.Scale = Transform.LocalScale.X;
        PrepareSteadyPlay();
    }

    // what a frog does again and again, with the states it needs, are made with it: the first look, hop,
    // turn or meal of each of sixteen frogs during play would otherwise each allocate
    private static readonly UnitAnimationCache.AnimationType[] STEADY_ANIMATIONS =
    {
        UnitAnimationCache.AnimationType.Idle, UnitAnimationCache.AnimationType.Eat, UnitAnimationCache.AnimationType.LookLeft,
        UnitAnimationCache.AnimationType.LookRight, UnitAnimationCache.AnimationType.LongJump, UnitAnimationCache.AnimationType.Move,
    };

    private const int SPARE_STATES = 4;

    private void PrepareSteadyPlay()
    {
        if (_animationPlayer != null && _animationCache != null)
        {
            foreach (var type in STEADY_ANIMATIONS)
                if (_animationCache.Get(type) is { } transition) _animationPlayer.Prepare(transition);
        }
        _hop ??= new Hop(this);
        _turn ??= new Turn(this);
        if (GameObject.IsAlive)
        {
            _hopHandle ??= PrepareRoutine();
            _turnHandle ??= PrepareRoutine();
        }
        _states ??= new StatePool();
        _states.AddSpares(this, SPARE_STATES);
    }

    public void UpdateScale(float scaleRate)
    {
        var rate = Math.Clamp(scaleRate, 0f, 1f);
        var factor = _scaleCurve?.Evaluate(rate) ?? 1f;
        var s = _baseScale * factor;
        Transform.LocalScale = new Vector3(s, s, s);
    }

    public void UpdateAnimationSpeed(float speed)
    {
        _animationSpeed = speed;
        if (_animator != null) _animator.Speed = _unitSpecificSpeed * speed;
    }

    public void UpdateCollider(bool enabled)
    {
        if (_collider != null) _collider.Enabled = enabled;
    }

    public void ChangeAi(UnitState newState)
    {
        var old = _state;
        old?.OnFinish();
        _state = newState;
        if (old != null && old != newState) (_states ??= new StatePool()).Replaced(old);
        newState.OnStart();
    }

    /// <summary>Files the unit under another index, after units before it in the saved list have gone.</summary>
    internal void Renumber(int unitId) => _unitId = unitId;

    /// <summary>The unit leaves the terrarium: its state ends and nothing takes its place.</summary>
    internal void Leave()
    {
        var old = _state;
        _state = null;
        old?.OnFinish();
    }

    public void UpdateAi()
    {
        _states?.Recycle(_state);
        _state?.OnUpdate();
    }

    /// <summary>A default state as a new one would be; one this unit used before when one is free.</summary>
    public UnitStateDefault NewDefaultState() => (_states ??= new StatePool()).NewDefault(this);

    /// <summary>A state hunting feed, as a new one would be; one this unit used before when one is free.</summary>
    public UnitStateFeed NewFeedState(FeedView feed) => (_states ??= new StatePool()).NewFeed(this, feed);

    public void OnClicked() => _state?.OnClick();

    public void OnFeedSpawned(FeedPoint feedPoint) => _state?.OnFeedSpawned(feedPoint);

    public void OnFeedWillRemove(FeedPoint feedPoint) => _state?.OnFeedWillRemove(feedPoint);

    /// <summary>Plays the unit's own copy of an animation kind's transition and returns its playing state.</summary>
    public AnimationState PlayAnimation(UnitAnimationCache.AnimationType type)
    {
        var transition = _animationCache?.Get(type)
            ?? throw new InvalidOperationException($"unit '{GameObject.Name}' has no '{type}' animation");
        return _animationPlayer!.Play(transition);
    }

    public void JumpTo(Vector3 target, Action? onCompleted)
    {
        StopAndClear(ref _jumpRoutine);
        _hop ??= new Hop(this);
        var routine = _hopHandle = RestartRoutine(_hopHandle, _hop.Begin(target, onCompleted));
        if (routine.IsRunning) _jumpRoutine = routine;
    }

    public void PlaySpawn(Vector3 initialPos, Vector3 targetPos, Action? onFinished)
    {
        StopAndClear(ref _spawnRoutine);
        var routine = StartRoutine(SpawnRoutine(initialPos, targetPos, onFinished));
        if (routine.IsRunning) _spawnRoutine = routine;
    }

    public void PlayFallAnimation(Vector3 initialPos, Vector3 targetPos, Action? onFinished)
    {
        StopAndClear(ref _spawnRoutine);
        var routine = StartRoutine(FallRoutine(initialPos, targetPos, onFinished));
        if (routine.IsRunning) _spawnRoutine = routine;
    }

    public void RotateTo(Vector3 lookTarget, float threshold, Action? onCompleted)
    {
        StopAndClear(ref _rotationRoutine);
        _turn ??= new Turn(this);
        var routine = _turnHandle = RestartRoutine(_turnHandle, _turn.Begin(lookTarget, threshold, onCompleted));
        if (routine.IsRunning) _rotationRoutine = routine;
    }

    /// <summary>Stops a running turn; its completion is then never called.</summary>
    public void CancelRotation() => StopAndClear(ref _rotationRoutine);

    /// <summary>
    /// Degrees between the facing and the horizontal offset to p, from 0 to 90. The offset is not
    /// normalized, so targets nearer than 1 unit read as further off the facing than they are.
    /// </summary>
    public float CalcAngleToTarget(Vector3 p)
    {
        var pos = Transform.Position;
        var d = new Vector3(p.X - pos.X, 0f, p.Z - pos.Z);
        var c = Math.Clamp(Vector3.Dot(d, Transform.Forward), 0f, 1f);
        return MathF.Acos(c) * RAD_TO_DEG;
    }

    protected override void OnDisable()
    {
        // Deactivating the object has stopped the routines already; disabling only this component has not,
        // and a routine kept running without its handle could not be stopped by the next move of its kind.
        StopAndClear(ref _spawnRoutine);
        StopAndClear(ref _jumpRoutine);
        StopAndClear(ref _rotationRoutine);
    }

    // The movement calls keep a new routine's handle only while it is still running: a routine whose first
    // step already ran to its end (a turn that was not needed) may have started the next of its kind from
    // its callback, and that one's handle must stay.
    private static void StopAndClear(ref Routine? routine)
    {
        routine?.Stop();
        routine = null;
    }

    private void SetRootMotion(bool on)
    {
        if (_animator != null) _animator.ApplyRootMotion = on;
        else if (_animationPlayer != null) _animationPlayer.ApplyRootMotion = on;
    }

    private IEnumerator SpawnRoutine(Vector3 initialPos, Vector3 targetPos, Action? onFinished)
    {
        SetRootMotion(false);
        Transform.Position = initialPos;
        var state = PlayAnimation(UnitAnimationCache.AnimationType.LongJump);
        state.Speed = 0.5f;
        while (state.NormalizedTime < 0.22222f) yield return null;

        while (true)
        {
            var t = state.NormalizedTime;
            if (t > 0.74074f) break;
            var u = (t - 0.22222f) / 0.51852f;
            var e = Math.Clamp(u < 0.5f ? 2f * u * u : -2f * u * u + 4f * u - 1f, 0f, 1f);
            var p = initialPos + (targetPos - initialPos) * e;
            p.Y += 2f - 8f * (u - 0.5f) * (u - 0.5f);
            Transform.Position = p;
            yield return null;
        }
        while (state.NormalizedTime < 0.99f) yield return null;

        Transform.Position = targetPos;
        state.Speed = 1f;
        SetRootMotion(true);
        _spawnRoutine = null;
        onFinished?.Invoke();
    }

    private IEnumerator FallRoutine(Vector3 initialPos, Vector3 targetPos, Action? onFinished)
    {
        SetRootMotion(false);
        Transform.Position = initialPos;
        var state = PlayAnimation(UnitAnimationCache.AnimationType.LongJump);
        state.Speed = 1f;
        while (state.NormalizedTime < 0f) yield return null;

        var start = Transform.Rotation;
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, GameRandom.Range(0, 360) * Quat.DEG2RAD);
        while (true)
        {
            var t = state.NormalizedTime;
            if (t > 0.74074f) break;
            var u = t / 0.74074f;
            var k = Math.Clamp(u, 0f, 1f);
            var y = initialPos.Y + (targetPos.Y - initialPos.Y) * Math.Clamp(u * u, 0f, 1f);
            Transform.Position = new Vector3(
                initialPos.X + (targetPos.X - initialPos.X) * k,
                y,
                initialPos.Z + (targetPos.Z - initialPos.Z) * k);
            Transform.Rotation = Quaternion.Slerp(start, end, k);
            yield return null;
        }
        Transform.Position = targetPos;
        Transform.Rotation = end;
        while (state.NormalizedTime < 0.99f) yield return null;

        state.Speed = 1f;
        SetRootMotion(true);
        _spawnRoutine = null;
        onFinished?.Invoke();
    }

    // A frog changes between idling and hunting every few seconds, so the states it leaves are used again.
    // A replaced state may still be reached by what it registered (an animation's end, the completion of a
    // hop running on the stack); it goes back to the pool only at the unit's next update once it says that
    // nothing can reach it, and comes out of it reset as a new one.
    private sealed class StatePool
    {
        // room for the spares, the state the frog started in and those in flight, so none of them grows
        private readonly List<UnitState> _replaced = new(2 * SPARE_STATES);
        private readonly Stack<UnitStateDefault> _defaults = new(2 * SPARE_STATES);
        private readonly Stack<UnitStateFeed> _feeds = new(2 * SPARE_STATES);

        public UnitStateDefault NewDefault(UnitView unit) => _defaults.TryPop(out var s) ? s.Renew() : new UnitStateDefault(unit);

        public UnitStateFeed NewFeed(UnitView unit, FeedView feed) => _feeds.TryPop(out var s) ? s.Renew(feed) : new UnitStateFeed(unit, feed);

        public void Replaced(UnitState state) => _replaced.Add(state);

        public void AddSpares(UnitView unit, int count)
        {
            for (var i = 0; i < count; i++)
            {
                _defaults.Push(new UnitStateDefault(unit));
                _feeds.Push(new UnitStateFeed(unit));
            }
        }

        public void Recycle(UnitState? current)
        {
            var w = 0;
            for (var r = 0; r < _replaced.Count; r++)
            {
                var s = _replaced[r];
                // made current again by hand: it is not free, and it is listed again when it is replaced
                if (s == current) continue;
                if (!s.IsUnreachable)
                {
                    _replaced[w++] = s;
                    continue;
                }
                if (s is UnitStateDefault d) _defaults.Push(d);
                else if (s is UnitStateFeed f) _feeds.Push(f);
            }
            _replaced.RemoveRange(w, _replaced.Count - w);
        }
    }

    // The hop and the turn come every few seconds for every frog, so each runs on a body and a routine handle
    // the unit keeps and starts again: a hop allocates nothing. Each body calls its completion last and
    // touches nothing after it, so the completion may start the next move of its kind on the same body.

    /// <summary>A hop to target along a parabola, timed by the long-jump animation; lands in a fresh default state.</summary>
    private sealed class Hop : RoutineBody
    {
        private readonly UnitView _unit;
        private Vector3 _target;
        private Action? _onCompleted;
        private Vector3 _initial;
        private AnimationState _state = null!;
        private float _height;

        public Hop(UnitView unit) => _unit = unit;

        public Hop Begin(Vector3 target, Action? onCompleted)
        {
            _target = target;
            _onCompleted = onCompleted;
            Phase = 0;
            return this;
        }

        public override bool MoveNext()
        {
            var u = _unit;
            while (true)
            {
                switch (Phase)
                {
                    case 0:
                        _initial = u.Transform.Position;
                        u.SetRootMotion(false);
                        u.Transform.Position = _initial;
                        _state = u.PlayAnimation(UnitAnimationCache.AnimationType.LongJump);
                        _state.Speed = 1f;
                        Phase = 1;
                        continue;
                    case 1:
                        // wait out a negative start of the clip
                        if (_state.NormalizedTime < 0f) return true;
                        var dx = _target.X - _initial.X;
                        var dz = _target.Z - _initial.Z;
                        _height = 0.75f * MathF.Sqrt(dx * dx + dz * dz);
                        Phase = 2;
                        continue;
                    case 2:
                    {
                        var t = _state.NormalizedTime;
                        if (t > 0.92592f)
                        {
                            Phase = 3;
                            continue;
                        }
                        var k = t / 0.92592f;
                        var e = Math.Clamp(k, 0f, 1f);
                        var p = _initial + (_target - _initial) * e;
                        p.Y += _height - 4f * _height * (k - 0.5f) * (k - 0.5f);
                        u.Transform.Position = p;
                        return true;
                    }
                    case 3:
                        if (_state.NormalizedTime < 0.99f) return true;
                        Phase = 4;
                        u.Transform.Position = _target;
                        _state.Speed = 1f;
                        u.SetRootMotion(true);
                        u._jumpRoutine = null;
                        var done = _onCompleted;
                        _onCompleted = null;
                        // every completed hop leaves the unit in a fresh default state, before the caller hears of it
                        u.ChangeAi(u.NewDefaultState());
                        done?.Invoke();
                        return false;
                    default:
                        return false;
                }
            }
        }
    }

    /// <summary>A turn on the spot towards a target at 30 degrees a second, unless it is already within threshold.</summary>
    private sealed class Turn : RoutineBody
    {
        private readonly UnitView _unit;
        private Vector3 _lookTarget;
        private float _threshold;
        private Action? _onCompleted;
        private Quaternion _start;
        private Quaternion _end;
        private AnimationState? _state;
        private float _duration;
        private float _elapsed;

        public Turn(UnitView unit) => _unit = unit;

        public Turn Begin(Vector3 lookTarget, float threshold, Action? onCompleted)
        {
            _lookTarget = lookTarget;
            _threshold = threshold;
            _onCompleted = onCompleted;
            _state = null;
            Phase = 0;
            return this;
        }

        public override bool MoveNext()
        {
            var u = _unit;
            switch (Phase)
            {
                case 0:
                {
                    var a = u.CalcAngleToTarget(_lookTarget);
                    if (a < _threshold) return Finish();
                    _start = u.Transform.Rotation;
                    var pos = u.Transform.Position;
                    _end = Quat.LookRotation(new Vector3(_lookTarget.X - pos.X, 0f, _lookTarget.Z - pos.Z), Vector3.UnitY);
                    _state = u.PlayAnimation(UnitAnimationCache.AnimationType.Move);
                    _state.Speed = 0.75f;
                    _duration = a / 30f;
                    _elapsed = 0f;
                    Phase = 1;
                    break;
                }
                case 1:
                    _elapsed += u.World.Time.DeltaTime;
                    break;
                default:
                    return false;
            }
            if (_elapsed < _duration)
            {
                u.Transform.Rotation = Quaternion.Slerp(_start, _end, _elapsed / _duration);
                return true;
            }
            if (_state != null) _state.Speed = 1f;
            return Finish();
        }

        private bool Finish()
        {
            Phase = 2;
            _unit._rotationRoutine = null;
            var done = _onCompleted;
            _onCompleted = null;
            done?.Invoke();
            return false;
        }
    }
}
