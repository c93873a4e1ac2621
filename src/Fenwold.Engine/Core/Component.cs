using System.Collections;
using System.Reflection;

namespace Fenwold.Engine.Core;

/// <summary>
/// Base of everything that lives on a scene object. Lifecycle, in order: <see cref="Awake"/> when the object
/// first becomes active in a world, <see cref="OnEnable"/> each time it becomes enabled and active,
/// <see cref="Start"/> once before its first update, then <see cref="Update"/> and <see cref="LateUpdate"/>
/// every frame, <see cref="OnDisable"/> when it stops being enabled and active, and <see cref="OnDestroy"/>
/// when destroyed. Only types that override Update or LateUpdate are iterated per frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The world the component lives in; throws for a template's component.</summary>
    public World World => GameObject.World ?? throw new InvalidOperationException($"{GetType().Name} is not in a world");

    /// <summary>Switches the component on or off; it is live only while enabled on an active object in a world.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.World?.Lifecycle.Refresh(this);
        }
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled, awake and on an object active in a world: receives updates.</summary>
    public bool IsActiveAndEnabled => LiveEnabled;

    internal bool Awoken;
    internal bool Started;
    internal bool LiveEnabled;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;

    internal void Attach(GameObject gameObject) => GameObject = gameObject;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Copies this component for a new instance of a template. The default copies every field; fields that
    /// refer to objects or components inside the copied hierarchy are pointed at their copies by the caller.
    /// </summary>
    protected internal virtual Component CloneForInstance() => (Component)MemberwiseClone();

    internal void ResetForClone()
    {
        GameObject = null!;
        Awoken = Started = LiveEnabled = false;
        IsDestroyed = false;
        UpdateSlot = LateUpdateSlot = -1;
    }

    /// <summary>Starts a frame-stepped routine owned by this component; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine on a handle this component kept from an earlier start once that one has ended, so a
    /// move that repeats every few seconds allocates no new handle; a running or foreign handle, or none,
    /// gives way to a new one. Whoever else still holds the old handle sees it running again.
    /// </summary>
    public Routine RestartRoutine(Routine? ended, IEnumerator routine) => World.Routines.Start(this, routine, ended);

    /// <summary>A handle that has not started, for <see cref="RestartRoutine"/>: made ahead, so the first start allocates nothing either.</summary>
    public Routine PrepareRoutine() => new(World.Routines, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => GameObject.World?.Routines.StopAll(this);

    private static readonly Dictionary<Type, (bool update, bool late)> s_overrides = new();

    internal static (bool update, bool late) Overrides(Type type)
    {
        lock (s_overrides)
        {
            if (s_overrides.TryGetValue(type, out var o)) return o;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var u = type.GetMethod(nameof(Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            var l = type.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            o = (u, l);
            s_overrides[type] = o;
            return o;
        }
    }
}
