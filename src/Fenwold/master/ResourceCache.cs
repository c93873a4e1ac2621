using Fenwold.App;
using Fenwold.Engine.Core;

namespace Fenwold.Master;

/// <summary>
/// Loaded resources of one type by path, kept for the whole run of the current game (with its
/// <see cref="GameServices"/>, since what a world loads comes from its own resource store). A path that found
/// nothing is not remembered, so a later call tries again.
/// </summary>
public static class ResourceCache<T> where T : class
{
    private sealed class Loaded
    {
        public readonly Dictionary<string, T> ByPath = new(StringComparer.Ordinal);
    }

    public static T? GetOrLoad(string path)
    {
        if (World.Current is not { } world) return null;
        var caches = GameServices.Of(world).Caches;
        var cache = caches.Get<Loaded>();
        if (cache == null) caches.Set(cache = new Loaded());
        if (cache.ByPath.TryGetValue(path, out var cached)) return cached;
        var loaded = world.Resources.Load<T>(path);
        if (loaded != null) cache.ByPath[path] = loaded;
        return loaded;
    }
}
