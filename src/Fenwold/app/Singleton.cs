using Fenwold.Engine.Core;

namespace Fenwold.App;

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
