namespace Fenwold.Engine.Animation;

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
