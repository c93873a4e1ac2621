using System.Reflection;

namespace Fenwold.Engine.Core;

/// <summary>
/// Resources by path ("Prefab/…", "SE/…", "BGM/…", "Master/…"): templates built in code, clips, byte blobs.
/// Each path is produced once, on first load, and cached. A path that finds nothing gives null.
/// Embedded resources of registered assemblies are found by their logical name.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<object>> _loaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private readonly List<Assembly> _assemblies = new();

    /// <summary>Registers what produces the resource at path, on first load; registering again replaces it and drops the cached one.</summary>
    public void Register<T>(string path, Func<T> load) where T : class
    {
        _loaders[path] = load;
        _cache.Remove(path);
    }

    /// <summary>Registers a template: the builder runs once, on first load; instances are copies of it.</summary>
    public void RegisterTemplate(string path, Func<GameObject> build) => Register(path, build);

    public void RegisterBytes(string path, Func<byte[]> load) => Register(path, load);

    public void AddEmbeddedResources(Assembly assembly)
    {
        if (!_assemblies.Contains(assembly)) _assemblies.Add(assembly);
    }

    public bool Exists(string path) => _cache.ContainsKey(path) || _loaders.ContainsKey(path) || FindEmbedded(path) != null;

    /// <summary>The resource at path if it is a T; null when nothing is there or it is of another kind.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_cache.TryGetValue(path, out var cached)) return cached as T;
        object? value = null;
        if (_loaders.TryGetValue(path, out var load)) value = load();
        else if (typeof(T) == typeof(byte[]) || typeof(T) == typeof(object)) value = ReadEmbedded(path);
        if (value == null) return null;
        _cache[path] = value;
        return value as T;
    }

    public GameObject? LoadTemplate(string path) => Load<GameObject>(path);

    public byte[]? LoadBytes(string path) => Load<byte[]>(path);

    /// <summary>Drops a cached resource, so the next load produces it again.</summary>
    public void Unload(string path) => _cache.Remove(path);

    private (Assembly asm, string name)? FindEmbedded(string path)
    {
        foreach (var asm in _assemblies)
            foreach (var name in asm.GetManifestResourceNames())
                if (name == path) return (asm, name);
        return null;
    }

    private byte[]? ReadEmbedded(string path)
    {
        var found = FindEmbedded(path);
        return found == null ? null : ReadManifest(found.Value.asm, found.Value.name);
    }

    /// <summary>
    /// The bytes of a resource embedded in an assembly; null when it has none of that name. Touches no store,
    /// so any thread may read ahead of a world (a host decoding textures while the game boots).
    /// </summary>
    public static byte[]? ReadManifest(Assembly assembly, string name)
    {
        using var s = assembly.GetManifestResourceStream(name);
        if (s == null) return null;
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }
}
