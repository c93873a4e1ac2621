using Fenwold.Engine.Core;

namespace Fenwold.Master;

/// <summary>
/// Loaded resources of one type by path, kept for the whole run. A path that found nothing is not
/// remembered, so a later call tries again.
/// </summary>
public static class ResourceCache<T> where T : class
{
    private static readonly Dictionary<string, T> s_cache = new(StringComparer.Ordinal);

    public static T? GetOrLoad(string path)
    {
        if (s_cache.TryGetValue(path, out var cached)) return cached;
        var loaded = World.Current?.Resources.Load<T>(path);
        if (loaded != null) s_cache[path] = loaded;
        return loaded;
    }
}
