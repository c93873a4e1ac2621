using Fenwold.Engine;

namespace Fenwold;

/// <summary>
/// Base of components that exist once per process. <see cref="Instance"/> creates, on first access, a new
/// scene object named after T with a T on it, and returns that T from then on. An instance whose object
/// died with its world (a test's world, say) is replaced on the next access.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    private static T? s_instance;

    public static T Instance
    {
        get
        {
            if (Singleton.IsUsable(s_instance)) return s_instance!;
            var world = World.RequireCurrent();
            s_instance = world.CreateObject(typeof(T).Name).AddComponent<T>();
            return s_instance;
        }
    }

    /// <summary>True when an instance exists in the running world, without creating one.</summary>
    public static bool HasInstance => Singleton.IsUsable(s_instance);
}

/// <summary>Process-wide services created on first use from a template at a resource path.</summary>
public static class Singleton
{
    /// <summary>
    /// Returns the component in slot when it is alive in the running world; otherwise instantiates the
    /// template at path, stores its T in slot and returns it. Without a template, a bare object carries a new T.
    /// </summary>
    public static T FromTemplate<T>(ref T? slot, string path) where T : Component, new()
    {
        if (IsUsable(slot)) return slot!;
        var world = World.RequireCurrent();
        var obj = world.Instantiate(path);
        var component = obj?.GetComponent<T>();
        if (component == null)
        {
            if (obj != null) world.Destroy(obj);
            component = world.CreateObject(typeof(T).Name).AddComponent<T>();
        }
        slot = component;
        return component;
    }

    internal static bool IsUsable(Component? c) =>
        c != null && !c.IsDestroyed && c.GameObject.IsAlive && c.GameObject.World == World.Current;
}
