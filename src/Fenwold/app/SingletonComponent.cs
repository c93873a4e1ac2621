using Fenwold.Engine;

namespace Fenwold;

/// <summary>
/// Base of components that exist once per running game. <see cref="Instance"/> creates, on first access, a
/// new scene object named after T with a T on it, and returns that T from then on; it is kept with the game's
/// <see cref="GameServices"/>, so each world has its own. An instance whose object died is replaced on the
/// next access.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    public static T Instance
    {
        get
        {
            var services = GameServices.Current;
            var instance = services.Singletons.Get<T>();
            if (Singleton.IsUsable(instance)) return instance!;
            instance = services.World.CreateObject(typeof(T).Name).AddComponent<T>();
            services.Singletons.Set(instance);
            return instance;
        }
    }

    /// <summary>True when an instance exists in the running world, without creating one.</summary>
    public static bool HasInstance => GameServices.CurrentOrNull is { } services && Singleton.IsUsable(services.Singletons.Get<T>());
}

/// <summary>Services of the running game created on first use from a template at a resource path.</summary>
public static class Singleton
{
    /// <summary>
    /// Returns the game's T when it is alive in the running world; otherwise instantiates the template at
    /// path, keeps its T and returns it. Without a template, a bare object carries a new T.
    /// </summary>
    public static T FromTemplate<T>(string path) where T : Component, new()
    {
        var services = GameServices.Current;
        var kept = services.Singletons.Get<T>();
        if (IsUsable(kept)) return kept!;
        var world = services.World;
        var obj = world.Instantiate(path);
        var component = obj?.GetComponent<T>();
        if (component == null)
        {
            if (obj != null) world.Destroy(obj);
            component = world.CreateObject(typeof(T).Name).AddComponent<T>();
        }
        services.Singletons.Set(component);
        return component;
    }

    /// <summary>Forgets component as the game's T, when it is the one kept.</summary>
    internal static void Forget<T>(T component) where T : Component
    {
        if (component.GameObject.World is not { } world) return;
        var singletons = GameServices.Of(world).Singletons;
        if (ReferenceEquals(singletons.Get<T>(), component)) singletons.Set<T>(null);
    }

    internal static bool IsUsable(Component? c) =>
        c != null && !c.IsDestroyed && c.GameObject.IsAlive && c.GameObject.World == World.Current;
}
