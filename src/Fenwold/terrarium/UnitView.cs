using System.Collections;
using System.Numerics;
using Fenwold.Engine;

namespace Fenwold;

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

    public UnitTongue Tongue => _tongue!;

    /// <summary>The frog's call when it is tapped; none on a template without one.</summary>
    public FrogVoice? Voice => _voice ??= GameObject.GetComponent<FrogVoice>();

    public float FeedSearchRadius => _feedSearchRadius;

    public int UnitId => _unitId;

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
        _unitManager = unitManager;
        _unitSpecificSpeed = MathF.Max(0.5f, unit.speed);
        _animationCache = new UnitAnimationCache(_animationSetting);
        UpdateScale(scaleRate);
        UpdateAnimationSpeed(1f);
        UpdateCollider(false);
        if (_sensor != null) _sensor.Scale = Transform.LocalScale.X;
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
        _state?.OnFinish();
        _state = newState;
        newState.OnStart();
    }

    public void UpdateAi() => _state?.OnUpdate();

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
        var routine = StartRoutine(JumpRoutine(target, onCompleted));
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
        var routine = StartRoutine(RotateRoutine(lookTarget, threshold, onCompleted));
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

    private IEnumerator JumpRoutine(Vector3 target, Action? onCompleted)
    {
        var initial = Transform.Position;
        SetRootMotion(false);
        Transform.Position = initial;
        var state = PlayAnimation(UnitAnimationCache.AnimationType.LongJump);
        state.Speed = 1f;
        while (state.NormalizedTime < 0f) yield return null;

        var dx = target.X - initial.X;
        var dz = target.Z - initial.Z;
        var h = 0.75f * MathF.Sqrt(dx * dx + dz * dz);
        while (true)
        {
            var t = state.NormalizedTime;
            if (t > 0.92592f) break;
            var u = t / 0.92592f;
            var e = Math.Clamp(u, 0f, 1f);
            var p = initial + (target - initial) * e;
            p.Y += h - 4f * h * (u - 0.5f) * (u - 0.5f);
            Transform.Position = p;
            yield return null;
        }
        while (state.NormalizedTime < 0.99f) yield return null;

        Transform.Position = target;
        state.Speed = 1f;
        SetRootMotion(true);
        _jumpRoutine = null;
        // every completed hop leaves the unit in a fresh default state, before the caller hears of it
        ChangeAi(new UnitStateDefault(this));
        onCompleted?.Invoke();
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

    private IEnumerator RotateRoutine(Vector3 lookTarget, float threshold, Action? onCompleted)
    {
        var a = CalcAngleToTarget(lookTarget);
        if (a < threshold)
        {
            _rotationRoutine = null;
            onCompleted?.Invoke();
            yield break;
        }
        var start = Transform.Rotation;
        var pos = Transform.Position;
        var end = Quat.LookRotation(new Vector3(lookTarget.X - pos.X, 0f, lookTarget.Z - pos.Z), Vector3.UnitY);
        var state = PlayAnimation(UnitAnimationCache.AnimationType.Move);
        state.Speed = 0.75f;
        var duration = a / 30f;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            Transform.Rotation = Quaternion.Slerp(start, end, elapsed / duration);
            yield return null;
            elapsed += World.Time.DeltaTime;
        }
        state.Speed = 1f;
        _rotationRoutine = null;
        onCompleted?.Invoke();
    }
}
