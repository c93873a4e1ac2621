using Fenwold.Engine.Core;

namespace Fenwold.App;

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
