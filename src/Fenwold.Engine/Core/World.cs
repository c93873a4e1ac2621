using System.Numerics;
using Fenwold.Engine.Input;
using Fenwold.Engine.Physics;

namespace Fenwold.Engine.Core;

/// <summary>
/// One running game: its clock, frame timing, scenes, resources, input, timers and routines. Hosts (the
/// desktop window, the headless host) call <see cref="Step"/> once per frame and then draw. The order of a
/// frame's steps is written down once, in docs/ARCHITECTURE.md ("Frame order"), and pinned by a test.
/// </summary>
public sealed partial class World
{
    // follows the code that runs the world across awaits and onto the tasks it starts, so two worlds on
    // one thread pool (parallel tests) each see their own; setting it to the value it holds costs nothing
    private static readonly AsyncLocal<World?> s_current = new();

    private Action<Exception>? _exceptionHandler;

    public World(TimeProvider? clock = null)
    {
        Clock = clock ?? TimeProvider.System;
        _startTimestamp = Clock.GetTimestamp();
        Time = new GameTime();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceStore();
        Routines = new RoutineRunner(this);
        Dispatcher = new MainThreadDispatcher(this);
        RealTime = new MainThreadTimeProvider(this);
        Frames = new EngineFrameProvider(this);
        Input = new InputQueue(this);
        Screen = new Screen();
        Physics = new PhysicsWorld(this);
        s_current.Value = this;
    }

    private readonly long _startTimestamp;

    /// <summary>
    /// The world the calling code runs: the one that stepped or was created last in this flow of control,
    /// which an await or a started task carries with it.
    /// </summary>
    public static World? Current => s_current.Value;

    /// <summary>The current world; throws when none has been created or stepped in this flow of control.</summary>
    public static World RequireCurrent() => s_current.Value ?? throw new InvalidOperationException("no world is running");

    /// <summary>Makes this the world that <see cref="Current"/> returns in the calling flow of control.</summary>
    public void MakeCurrent() => s_current.Value = this;

    /// <summary>What the host hands to the game running in this world, one object per type.</summary>
    public ServiceSlots Services { get; } = new();

    /// <summary>"Now" for the game (UTC) and the source of real time since start-up.</summary>
    public TimeProvider Clock { get; }

    /// <summary>This frame's timing: scaled game time and unscaled real time.</summary>
    public GameTime Time { get; }

    /// <summary>Scene builders by name, the active scene and the persistent one.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Templates, clips and bytes by resource path.</summary>
    public ResourceStore Resources { get; }

    /// <summary>The running frame-stepped routines; start them with <see cref="Component.StartRoutine"/>.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>Posts work from any thread onto the main thread, at the start of the next frame.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>Main-thread timers on real time; hand it to R3 operators that take a TimeProvider.</summary>
    public MainThreadTimeProvider RealTime { get; }

    /// <summary>R3 frame provider stepped by this world's frame loop.</summary>
    public EngineFrameProvider Frames { get; }

    /// <summary>Input events queued by the host, dispatched to the handlers at the start of each frame.</summary>
    public InputQueue Input { get; }

    /// <summary>The output surface: pixels, dots per inch and safe area, as the host reports them.</summary>
    public Screen Screen { get; }

    /// <summary>Ray casts and sphere sweeps against the live collision shapes.</summary>
    public PhysicsWorld Physics { get; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>Number of components that receive Update each frame.</summary>
    public int UpdatingComponents => Lifecycle.UpdaterCount;

    /// <summary>
    /// Where exceptions thrown by components, routines, timers and posted work go. Without a handler they are
    /// rethrown at the end of the frame, so tests see them; the desktop host keeps the game running instead.
    /// </summary>
    public void SetExceptionHandler(Action<Exception>? handler) => _exceptionHandler = handler;

    private Exception? _pendingException;

    internal void ReportException(Exception e)
    {
        if (_exceptionHandler != null) _exceptionHandler(e);
        else _pendingException ??= e;
    }

    private bool _quit;

    /// <summary>
    /// Raised once when the game ends (the window closes, the process is asked to stop): the last moment
    /// to keep what would otherwise be lost. Handlers run on the main thread, after the last frame.
    /// </summary>
    public event Action? OnQuitting;

    /// <summary>
    /// The host's call when the game ends: raises <see cref="OnQuitting"/> once, every handler even when one
    /// fails; a failure goes to the exception handler, and without one the first is thrown after all have run.
    /// </summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        s_current.Value = this;
        var handlers = OnQuitting;
        if (handlers == null) return;
        Exception? failure = null;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                if (_exceptionHandler != null) _exceptionHandler(e);
                else failure ??= e;
            }
        }
        if (failure != null) throw new AggregateException("a handler failed while the game quit", failure);
    }

    /// <summary>Runs one frame in the documented order.</summary>
    public void Step()
    {
        // awaits started in the frame resume in a later frame's queue step, and so do awaits inside those
        var outerContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Dispatcher);
        try
        {
            StepFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outerContext);
        }
    }

    private void StepFrame()
    {
        s_current.Value = this;
        Time.BeginFrame((double)(Clock.GetTimestamp() - _startTimestamp) / Clock.TimestampFrequency);
        Input.Dispatch();
        Dispatcher.Drain();
        RealTime.Tick();
        Frames.Run();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        // posed between the updates and the late updates, so a late update (the tongue's sample, the
        // camera brain) sees the pose this frame draws
        AnimationSystem.Step(this, Time.DeltaTime);
        Lifecycle.RunLateUpdates();
        Routines.StepAll();
        Scenes.RunPendingLoad();
        Lifecycle.Compact();
        Time.EndFrame();
        if (_pendingException != null)
        {
            var e = _pendingException;
            _pendingException = null;
            throw new AggregateException("a component failed during the frame", e);
        }
    }

    /// <summary>Adds a detached object (and its children) to the active scene as a root.</summary>
    public GameObject Add(GameObject obj)
    {
        if (obj.World == this) return obj;
        if (obj.World != null) throw new InvalidOperationException("the object belongs to another world");
        if (obj.Transform.Parent != null) throw new InvalidOperationException("only a root object can be added");
        var scene = Scenes.ActiveScene;
        scene.Roots.Add(obj);
        Lifecycle.Join(obj, scene);
        return obj;
    }

    /// <summary>A new empty object in the active scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(name);
        if (parent != null) obj.Transform.SetParent(parent, false);
        else Add(obj);
        return obj;
    }

    /// <summary>Copies a template (or any object) with new identities and places it under parent, or at the scene root.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        var copy = TemplateCloner.Clone(template);
        Place(copy, parent, worldPositionStays);
        return copy;
    }

    /// <summary>Copies a template at a world pose, under parent or at the scene root; it wakes up already there.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCloner.Clone(template);
        // pose first, in the parent's frame, so the components wake up where they belong
        var t = copy.Transform;
        t.LocalPosition = parent == null ? position : parent.InverseTransformPoint(position);
        t.LocalRotation = parent == null ? rotation : Quaternion.Inverse(parent.Rotation) * rotation;
        Place(copy, parent, worldPositionStays: false);
        return copy;
    }

    /// <summary>Instantiates the template at a resource path; null when there is none.</summary>
    public GameObject? Instantiate(string path, Transform? parent = null)
    {
        var template = Resources.LoadTemplate(path);
        return template == null ? null : Instantiate(template, parent);
    }

    /// <summary>Instantiates the template at a resource path and returns its T; null when there is no template or no T on it.</summary>
    public T? Instantiate<T>(string path, Transform? parent = null) where T : class =>
        Instantiate(path, parent)?.GetComponent<T>();

    private void Place(GameObject copy, Transform? parent, bool worldPositionStays)
    {
        if (parent == null) Add(copy);
        else copy.Transform.SetParent(parent, worldPositionStays);
    }

    /// <summary>Destroys an object and its children: OnDisable, then OnDestroy; their routines stop.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.World != this)
        {
            obj.MarkDestroyed();
            return;
        }
        Lifecycle.Destroy(obj);
    }

    /// <summary>Destroys one component at once: OnDisable, then OnDestroy; its routines stop.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        if (component.GameObject.World != this)
        {
            component.IsDestroyed = true;
            component.GameObject.RemoveComponent(component);
            return;
        }
        Lifecycle.Destroy(component);
    }

    /// <summary>Keeps the object's root (and all below it) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj) => Scenes.DontDestroyOnLoad(obj);
}
