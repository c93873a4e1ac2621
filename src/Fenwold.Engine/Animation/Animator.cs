using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on the model below it: float, bool and trigger parameters,
/// transitions between named states, and the pose of the current state (blended while in transition).
/// It also holds the model's playback speed and root-motion switch, which an <see cref="AnimationPlayer"/>
/// on the same object uses. Only layer 0 exists.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    private AnimatorController? _controller;
    private float[]? _values;
    private AnimatorState? _current;
    private float _currentTime;
    private AnimatorState? _next;
    private float _nextTime;
    private float _transitionElapsed;
    private float _transitionDuration;
    private PoseRig? _rig;
    private Pose? _a;
    private Pose? _b;
    private Pose? _out;
    private int _slot = -1;

    /// <summary>The state machine; assigning one starts it at its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values = null;
            _current = _next = null;
            if (value != null) Reset();
        }
    }

    /// <summary>Playback speed of everything this model plays (its own states and the player's clips).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Lets clips move and turn the object itself.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>The animation system's hash of a state or parameter name (CRC-32 of its UTF-8 bytes).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var crc = 0xFFFFFFFFu;
        Span<byte> utf8 = stackalloc byte[4];
        // UTF-8 a scalar at a time, without allocating; a pair of surrogates is one four-byte scalar
        foreach (var rune in name.EnumerateRunes())
        {
            var n = rune.EncodeToUtf8(utf8);
            for (var i = 0; i < n; i++) crc = Crc(crc, utf8[i]);
        }
        return unchecked((int)~crc);
    }

    private static readonly uint[] s_crcTable = BuildCrcTable();

    private static uint Crc(uint crc, byte b) => s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    // parameters -------------------------------------------------------------------------------------------

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    /// <summary>Sets a float parameter; a name the controller lacks is ignored.</summary>
    public void SetFloat(int hash, float value)
    {
        var i = Parameter(hash, AnimatorParameterType.Float);
        if (i >= 0) _values![i] = value;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    /// <summary>A float parameter's value; 0 for a name the controller lacks.</summary>
    public float GetFloat(int hash)
    {
        var i = Parameter(hash, AnimatorParameterType.Float);
        return i >= 0 ? _values![i] : 0f;
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int hash, bool value)
    {
        var i = Parameter(hash, AnimatorParameterType.Bool);
        if (i >= 0) _values![i] = value ? 1f : 0f;
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int hash)
    {
        var i = Parameter(hash, AnimatorParameterType.Bool);
        return i >= 0 && _values![i] != 0f;
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(int hash)
    {
        var i = Parameter(hash, AnimatorParameterType.Trigger);
        if (i >= 0) _values![i] = 1f;
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int hash)
    {
        var i = Parameter(hash, AnimatorParameterType.Trigger);
        if (i >= 0) _values![i] = 0f;
    }

    public bool IsTriggerSet(string name)
    {
        var i = Parameter(StringToHash(name), AnimatorParameterType.Trigger);
        return i >= 0 && _values![i] != 0f;
    }

    private int Parameter(int hash, AnimatorParameterType type)
    {
        if (_controller == null) return -1;
        var i = _controller.ParameterIndex(hash);
        if (i < 0 || _controller.ParameterType(i) != type) return -1;
        EnsureValues();
        return i;
    }

    private void EnsureValues()
    {
        if (_values != null || _controller == null) return;
        _values = new float[_controller.ParameterCount];
        for (var i = 0; i < _values.Length; i++) _values[i] = _controller.ParameterDefault(i);
    }

    // states -----------------------------------------------------------------------------------------------

    public bool HasState(int layer, int stateHash) => layer == 0 && _controller?.FindState(stateHash) != null;

    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Switches to a state at once (short-name or full-path hash), ending any transition; an unknown state changes nothing.</summary>
    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f)
    {
        CheckLayer(layer);
        var state = _controller?.FindState(stateHash);
        if (state == null) return;
        _current = state;
        _currentTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        _next = null;
    }

    public void CrossFade(string stateName, float seconds, int layer = 0, float normalizedTime = 0f) =>
        CrossFade(StringToHash(stateName), seconds, layer, normalizedTime);

    /// <summary>Blends into a state over seconds.</summary>
    public void CrossFade(int stateHash, float seconds, int layer = 0, float normalizedTime = 0f)
    {
        CheckLayer(layer);
        var state = _controller?.FindState(stateHash);
        if (state == null) return;
        if (_current == null || seconds <= 0f) { Play(stateHash, layer, normalizedTime); return; }
        BeginTransition(state, seconds, normalizedTime);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        return new AnimatorStateInfo(_current, _currentTime, Speed * (_current?.Speed ?? 1f));
    }

    /// <summary>The state being blended into; empty (hash 0) when not in transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        return _next == null ? default : new AnimatorStateInfo(_next, _nextTime, Speed * _next.Speed);
    }

    public bool IsInTransition(int layer)
    {
        CheckLayer(layer);
        return _next != null;
    }

    private static void CheckLayer(int layer)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, "an animator has only layer 0");
    }

    /// <summary>Back to the default state, parameters at their defaults.</summary>
    public void Reset()
    {
        // the same controller keeps its array: a pooled insect is reset every time it is let out
        if (_values != null && _controller != null && _values.Length == _controller.ParameterCount)
        {
            for (var i = 0; i < _values.Length; i++) _values[i] = _controller.ParameterDefault(i);
        }
        else
        {
            _values = null;
            EnsureValues();
        }
        _current = _controller?.DefaultState;
        _currentTime = 0f;
        _next = null;
    }

    /// <summary>Finds the model's parts again; their current pose becomes the rest pose.</summary>
    public void Rebind()
    {
        _rig = new PoseRig(Transform);
        _a = new Pose(_rig);
        _b = new Pose(_rig);
        _out = new Pose(_rig);
    }

    private void BeginTransition(AnimatorState to, float seconds, float offset)
    {
        _next = to;
        _nextTime = offset;
        _transitionElapsed = 0f;
        _transitionDuration = seconds;
    }

    void IAnimated.Advance(float deltaTime)
    {
        if (_controller == null || _current == null) return;
        EnsureValues();
        var dt = deltaTime * Speed;

        var fromBefore = _currentTime;
        _currentTime += Step(_current, dt);
        var nextBefore = _nextTime;
        if (_next != null)
        {
            _nextTime += Step(_next, dt);
            _transitionElapsed += MathF.Abs(dt);
        }

        _rig ??= new PoseRig(Transform);
        _a ??= new Pose(_rig);
        var weight = 0f;
        _a.ResetToRest();
        _current.Clip?.Sample(_a, _current.Clip.PassTime(_currentTime));
        if (_next != null)
        {
            weight = Mathf.Clamp01(_transitionElapsed / _transitionDuration);
            _b ??= new Pose(_rig);
            _out ??= new Pose(_rig);
            _b.ResetToRest();
            _next.Clip?.Sample(_b, _next.Clip.PassTime(_nextTime));
            _out.Blend(_a, _b, weight);
            _rig.Apply(_out);
        }
        else
        {
            _rig.Apply(_a);
        }

        if (ApplyRootMotion)
        {
            if (_current.Clip != null) RootMotion.Apply(Transform, _current.Clip, fromBefore, _currentTime, 1f - weight);
            if (_next?.Clip != null) RootMotion.Apply(Transform, _next.Clip, nextBefore, _nextTime, weight);
        }

        if (_next != null && weight >= 1f)
        {
            _current = _next;
            _currentTime = _nextTime;
            _next = null;
        }
        if (_next == null) TakeTransition();
    }

    private static float Step(AnimatorState state, float dt)
    {
        var len = state.Length;
        return len > 1e-6f ? dt * state.Speed / len : 0f;
    }

    private void TakeTransition()
    {
        var c = _controller!;
        for (var i = 0; i < c.AnyStateTransitions.Count; i++)
        {
            var t = c.AnyStateTransitions[i];
            if (t.Destination == _current && !t.CanTransitionToSelf) continue;
            if (TryTake(t)) return;
        }
        var own = _current!.Transitions;
        for (var i = 0; i < own.Count; i++)
            if (TryTake(own[i])) return;
    }

    private bool TryTake(AnimatorTransition t)
    {
        if (t.HasExitTime && _currentTime < t.ExitTime) return false;
        var values = _values!;
        for (var i = 0; i < t.Conditions.Count; i++)
        {
            var (p, mode, threshold) = t.Conditions[i];
            var v = values[p];
            var holds = mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > threshold,
                AnimatorConditionMode.Less => v < threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        // a transition with neither conditions nor exit time would fire every frame: never take it
        if (t.Conditions.Count == 0 && !t.HasExitTime) return false;
        for (var i = 0; i < t.Conditions.Count; i++)
        {
            var p = t.Conditions[i].parameter;
            if (_controller!.ParameterType(p) == AnimatorParameterType.Trigger) values[p] = 0f;
        }
        if (t.Duration <= 0f)
        {
            _current = t.Destination;
            _currentTime = t.Offset;
        }
        else
        {
            BeginTransition(t.Destination, t.Duration, t.Offset);
        }
        return true;
    }

    int IAnimated.Slot { get => _slot; set => _slot = value; }

    protected internal override void Awake()
    {
        if (_controller != null && _current == null) Reset();
    }

    protected internal override void OnEnable() => World.AnimationSystem.Add(this);

    protected internal override void OnDisable() => GameObject.World?.AnimationSystem.Remove(this);

    protected internal override Component CloneForInstance()
    {
        var copy = (Animator)base.CloneForInstance();
        copy._values = null;
        copy._current = copy._next = null;
        copy._rig = null;
        copy._a = copy._b = copy._out = null;
        copy._slot = -1;
        if (copy._controller != null) copy.Reset();
        return copy;
    }
}
