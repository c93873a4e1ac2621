using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Animation;

/// <summary>
/// Plays one clip transition at a time on the parts of the model below it, cross-fading from the pose
/// shown when a new one starts. Playback speed and the root-motion switch come from an
/// <see cref="Animator"/> on the same object when there is one. Advanced in the animation step of the frame.
/// </summary>
public sealed class AnimationPlayer : Component, IAnimated
{
    private PoseRig? _rig;
    private Pose? _target;
    private Pose? _from;
    private Pose? _output;
    private Dictionary<AnimationTransition, AnimationState>? _states;
    private Dictionary<AnimationClip, AnimationTransition>? _clipTransitions;
    private AnimationState? _current;
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _hasOutput;
    private bool _applyRootMotion;
    private Animator? _animator;
    private int _slot = -1;

    /// <summary>The animation playing now, or null.</summary>
    public AnimationState? CurrentState => _current;

    /// <summary>Overall speed factor of this player, on top of the animator's and each state's.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Root motion moves the object; this is the animator's switch when the object has an animator.</summary>
    public bool ApplyRootMotion
    {
        get => FindAnimator() is { } a ? a.ApplyRootMotion : _applyRootMotion;
        set
        {
            if (FindAnimator() is { } a) a.ApplyRootMotion = value;
            else _applyRootMotion = value;
        }
    }

    /// <summary>A cross-fade into the current animation is running.</summary>
    public bool IsFading => _current != null && _fadeDuration > 0f && _fadeElapsed < _fadeDuration;

    /// <summary>
    /// Plays a transition from its start and returns its playing state. The state belongs to this player and
    /// this transition: its speed is reset to the transition's and its end callback is emptied.
    /// </summary>
    public AnimationState Play(AnimationTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        EnsureBound();
        var state = StateOf(transition);
        if (_current != null && _current != state) _current.ClearEnd();
        if (_hasOutput && transition.FadeDuration > 0f)
        {
            // fade from what is on screen now, mid-fade or not, so a quick change never jumps
            _from!.CopyFrom(_output!);
            _fadeElapsed = 0f;
            _fadeDuration = transition.FadeDuration;
        }
        else
        {
            _fadeDuration = 0f;
        }
        state.Restart();
        _current = state;
        return state;
    }

    /// <summary>
    /// Makes the playing state of a transition ahead of its first <see cref="Play(AnimationTransition)"/>, so
    /// that first play allocates nothing; plays nothing and leaves the pose alone.
    /// </summary>
    public void Prepare(AnimationTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        StateOf(transition);
    }

    private AnimationState StateOf(AnimationTransition transition)
    {
        _states ??= new Dictionary<AnimationTransition, AnimationState>(ReferenceEqualityComparer.Instance);
        if (!_states.TryGetValue(transition, out var state))
        {
            state = new AnimationState(this, transition);
            _states[transition] = state;
        }
        return state;
    }

    /// <summary>Plays a clip with its own default transition (no fade unless given).</summary>
    public AnimationState Play(AnimationClip clip, float fadeDuration = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clipTransitions ??= new Dictionary<AnimationClip, AnimationTransition>(ReferenceEqualityComparer.Instance);
        if (!_clipTransitions.TryGetValue(clip, out var t))
        {
            t = new AnimationTransition(clip, fadeDuration);
            _clipTransitions[clip] = t;
        }
        t.FadeDuration = fadeDuration;
        return Play(t);
    }

    /// <summary>Stops playing; the parts keep the pose they have. The current end callback is dropped.</summary>
    public void Stop()
    {
        if (_current != null) _current.ClearEnd();
        _current = null;
        _fadeDuration = 0f;
    }

    /// <summary>Finds the model's parts again, after parts were added or renamed. Their current pose becomes the rest pose.</summary>
    public void Rebind()
    {
        _rig = new PoseRig(Transform);
        _target = new Pose(_rig);
        _from = new Pose(_rig);
        _output = new Pose(_rig);
        _hasOutput = false;
    }

    private void EnsureBound()
    {
        if (_rig == null) Rebind();
    }

    private Animator? FindAnimator()
    {
        if (_animator == null || _animator.IsDestroyed || _animator.GameObject != GameObject)
            _animator = GameObject?.GetComponent<Animator>();
        return _animator;
    }

    void IAnimated.Advance(float deltaTime)
    {
        var state = _current;
        if (state == null) return;
        EnsureBound();
        var animator = FindAnimator();
        var dt = deltaTime * Speed * (animator?.Speed ?? 1f);

        var before = state.NormalizedTime;
        state.Advance(dt);
        var after = state.NormalizedTime;

        _target!.ResetToRest();
        state.Clip.Sample(_target, state.Clip.PassTime(after));
        var weight = 1f;
        if (_fadeDuration > 0f)
        {
            _fadeElapsed += MathF.Abs(dt);
            weight = Mathf.Clamp01(_fadeElapsed / _fadeDuration);
            _output!.Blend(_from!, _target, weight);
            if (weight >= 1f) _fadeDuration = 0f;
        }
        else
        {
            _output!.CopyFrom(_target);
        }
        _rig!.Apply(_output);
        _hasOutput = true;

        if (ApplyRootMotion) RootMotion.Apply(Transform, state.Clip, before, after, 1f);

        if (!state.EndRaised && state.IsEnded)
        {
            state.EndRaised = true;
            // the callback may play the next animation at once; that one starts posing next frame
            state.RaiseEnd();
        }
    }

    int IAnimated.Slot { get => _slot; set => _slot = value; }

    protected internal override void OnEnable() => World.AnimationSystem.Add(this);

    protected internal override void OnDisable() => GameObject.World?.AnimationSystem.Remove(this);

    protected internal override Component CloneForInstance()
    {
        var copy = (AnimationPlayer)base.CloneForInstance();
        copy.ClearRuntime();
        return copy;
    }

    private void ClearRuntime()
    {
        _rig = null;
        _target = _from = _output = null;
        _states = null;
        _clipTransitions = null;
        _current = null;
        _animator = null;
        _hasOutput = false;
        _fadeDuration = _fadeElapsed = 0f;
        _slot = -1;
    }
}
