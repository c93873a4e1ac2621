namespace Fenwold.Engine.Rendering;

/// <summary>
/// Numbers for material property names, so code that sets a property often looks it up once. The same
/// name always gives the same number within a process.
/// </summary>
public static class ShaderProperty
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();

    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_gate)
        {
            if (s_ids.TryGetValue(name, out var id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    /// <summary>The name behind a number from <see cref="PropertyToID"/>; null for a number never given out.</summary>
    public static string? PropertyName(int id)
    {
        lock (s_gate) return id >= 0 && id < s_names.Count ? s_names[id] : null;
    }
}
