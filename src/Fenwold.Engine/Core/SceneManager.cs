namespace Fenwold.Engine.Core;

/// <summary>Loads scenes by name from registered builders; one scene is active at a time.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private string? _pendingLoad;

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene("DontDestroyOnLoad", persistent: true);
        ActiveScene = new Scene("Untitled", persistent: false);
    }

    public Scene ActiveScene { get; private set; }

    public Scene Persistent { get; }

    /// <summary>Raised after a scene's builder has run.</summary>
    public event Action<Scene>? OnSceneLoaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of the current frame, replacing the active one.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        _pendingLoad = name;
    }

    public bool IsLoadPending => _pendingLoad != null;

    /// <summary>Loads a scene at once: every object of the active scene is destroyed, then the builder runs.</summary>
    public void LoadSceneImmediate(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        _pendingLoad = null;
        var old = ActiveScene;
        for (var i = old.Roots.Count - 1; i >= 0; i--)
            if (i < old.Roots.Count) _world.Destroy(old.Roots[i]);
        old.Roots.Clear();
        ActiveScene = new Scene(name, persistent: false);
        build(ActiveScene);
        OnSceneLoaded?.Invoke(ActiveScene);
    }

    internal void RunPendingLoad()
    {
        if (_pendingLoad == null) return;
        // a builder that fails is reported like a failing component; the frame still ends
        try { LoadSceneImmediate(_pendingLoad); }
        catch (Exception e) { _world.ReportException(e); }
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.World != _world) throw new InvalidOperationException("only objects in this world can be kept");
        RemoveRoot(root);
        Persistent.Roots.Add(root);
        root.SetSceneRecursive(Persistent);
    }

    internal void AddRoot(GameObject obj, Scene scene)
    {
        if (obj.Scene != null && obj.Scene != scene) obj.Scene.Roots.Remove(obj);
        if (!scene.Roots.Contains(obj)) scene.Roots.Add(obj);
        obj.SetSceneRecursive(scene);
    }

    internal void RemoveRoot(GameObject obj)
    {
        obj.Scene?.Roots.Remove(obj);
    }

    /// <summary>Every live object of every scene, roots first, for finding components by type.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        Collect(Persistent, results, includeInactive);
        Collect(ActiveScene, results, includeInactive);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.Count > 0 ? list[0] : null;
    }

    private static void Collect<T>(Scene scene, List<T> results, bool includeInactive) where T : class
    {
        for (var i = 0; i < scene.Roots.Count; i++)
            scene.Roots[i].GetComponentsInChildren(results, includeInactive);
    }
}
