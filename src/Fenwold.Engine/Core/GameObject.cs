using Fenwold.Engine.Physics;

namespace Fenwold.Engine.Core;

/// <summary>
/// A node of the scene graph: a name, an active flag, a layer, a transform and components.
/// An object outside any world is a template (or one being built); it joins a world when it is added
/// to a scene or parented under an object that is in one, and its components then come alive.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Physics and render layer index, 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The world this object lives in; null for templates and objects being built.</summary>
    public World? World { get; internal set; }

    /// <summary>The scene the object's root belongs to; null outside a world.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Alive: in a world and not destroyed.</summary>
    public bool IsAlive => World != null && !IsDestroyed;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Sets the object's own active flag; its components and children follow when that changes whether they are live.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasLive = IsLive;
        _activeSelf = active;
        if (World == null) return;
        var isLive = IsLive;
        if (wasLive != isLive) World.Lifecycle.Refresh(this);
    }

    internal bool IsLive => World != null && !IsDestroyed && ActiveInHierarchy;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("component already belongs to an object");
        component.Attach(this);
        _components.Add(component);
        if (IsLive) World!.Lifecycle.Refresh(component);
        return component;
    }

    /// <summary>The first component of type T on this object, destroyed ones skipped; null when there is none.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of type T on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Keeps the object's world and scene membership in step with its new parent.</summary>
    internal void OnParentChanged(GameObject? oldParent, bool wasLive)
    {
        var parent = Transform.Parent?.GameObject;
        if (World == null)
        {
            if (parent?.World != null) parent.World.Lifecycle.Join(this, parent.Scene);
            return;
        }
        var world = World;
        if (parent == null) world.Scenes.AddRoot(this, oldParent?.Scene ?? world.Scenes.ActiveScene);
        else
        {
            world.Scenes.RemoveRoot(this);
            SetSceneRecursive(parent.Scene);
        }
        if (wasLive != IsLive) world.Lifecycle.Refresh(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.SetSceneRecursive(scene);
    }

    public override string ToString() => Name;
}
