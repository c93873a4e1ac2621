namespace Fenwold.Engine;

public enum AnimatorParameterType { Float, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less }

/// <summary>
/// A state machine of clips for <see cref="Animator"/>s, built once in code and shared by every model
/// that uses it: parameters, named states (the first added is the default) and transitions between them.
/// It has one layer, "Base Layer".
/// </summary>
public sealed class AnimatorController
{
    public const string BASE_LAYER = "Base Layer";

    private readonly List<AnimatorState> _states = new();
    private readonly List<(string name, AnimatorParameterType type, float defaultValue)> _parameters = new();
    private readonly Dictionary<int, int> _parameterIndex = new();
    private readonly Dictionary<int, AnimatorState> _stateByHash = new();
    internal readonly List<AnimatorTransition> AnyStateTransitions = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    public AnimatorState? DefaultState { get; set; }

    public int ParameterCount => _parameters.Count;

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var hash = Animator.StringToHash(name);
        if (_parameterIndex.ContainsKey(hash)) throw new InvalidOperationException($"parameter \"{name}\" exists already");
        _parameterIndex[hash] = _parameters.Count;
        _parameters.Add((name, type, defaultValue));
        return this;
    }

    /// <summary>A state playing clip (or holding still with none); the first state added is the default.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimatorState(this, name, clip, speed);
        if (_stateByHash.ContainsKey(state.NameHash) || _stateByHash.ContainsKey(state.FullPathHash))
            throw new InvalidOperationException($"state \"{name}\" exists already");
        _states.Add(state);
        _stateByHash[state.NameHash] = state;
        _stateByHash[state.FullPathHash] = state;
        DefaultState ??= state;
        return state;
    }

    /// <summary>A transition taken from whichever state is current.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(this, destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>The state by short-name hash or full-path hash; null when there is none.</summary>
    public AnimatorState? FindState(int hash) => _stateByHash.GetValueOrDefault(hash);

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));

    internal int ParameterIndex(int hash) => _parameterIndex.TryGetValue(hash, out var i) ? i : -1;

    internal AnimatorParameterType ParameterType(int index) => _parameters[index].type;

    internal float ParameterDefault(int index) => _parameters[index].defaultValue;

    internal int RequireParameter(string name, params AnimatorParameterType[] types)
    {
        var i = ParameterIndex(Animator.StringToHash(name));
        if (i < 0) throw new InvalidOperationException($"controller \"{Name}\" has no parameter \"{name}\"");
        if (Array.IndexOf(types, _parameters[i].type) < 0)
            throw new InvalidOperationException($"parameter \"{name}\" is a {_parameters[i].type}");
        return i;
    }
}

/// <summary>A named state of a controller: a clip at a speed, with the transitions leaving it.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _controller;
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, float speed)
    {
        _controller = controller;
        Name = name;
        Clip = clip;
        Speed = speed;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(AnimatorController.BASE_LAYER + "." + name);
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; }

    public int NameHash { get; }

    public int FullPathHash { get; }

    /// <summary>Seconds of one pass; a state without a clip counts as one second.</summary>
    public float Length => Clip?.Length ?? 1f;

    public bool IsLooping => Clip?.IsLooping ?? false;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(_controller, destination);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A way from one state to another: taken when all its conditions hold (and, with an exit time, once the
/// source has played that far), blending over <see cref="Duration"/> seconds. Triggers it uses are consumed.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _controller;
    internal readonly List<(int parameter, AnimatorConditionMode mode, float threshold)> Conditions = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState destination)
    {
        _controller = controller;
        Destination = destination ?? throw new ArgumentNullException(nameof(destination));
    }

    public AnimatorState Destination { get; }

    /// <summary>Blend time in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset { get; set; }

    public bool HasExitTime { get; set; }

    /// <summary>Normalized time of the source after which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: whether one may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition WhenTrigger(string trigger) =>
        Add(_controller.RequireParameter(trigger, AnimatorParameterType.Trigger), AnimatorConditionMode.If, 0f);

    public AnimatorTransition WhenBool(string parameter, bool value) =>
        Add(_controller.RequireParameter(parameter, AnimatorParameterType.Bool), value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0f);

    public AnimatorTransition WhenGreater(string parameter, float threshold) =>
        Add(_controller.RequireParameter(parameter, AnimatorParameterType.Float), AnimatorConditionMode.Greater, threshold);

    public AnimatorTransition WhenLess(string parameter, float threshold) =>
        Add(_controller.RequireParameter(parameter, AnimatorParameterType.Float), AnimatorConditionMode.Less, threshold);

    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }

    private AnimatorTransition Add(int parameter, AnimatorConditionMode mode, float threshold)
    {
        Conditions.Add((parameter, mode, threshold));
        return this;
    }

    public override string ToString() => "-> " + Destination.Name;
}
