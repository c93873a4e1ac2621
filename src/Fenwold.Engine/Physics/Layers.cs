namespace Fenwold.Engine.Physics;

/// <summary>
/// The project's 32 layer names. A few are built in; the content names the rest once at start-up
/// (<see cref="Define"/>). Masks carry one bit per layer index.
/// </summary>
public static class Layers
{
    public const int COUNT = 32;
    public const int DEFAULT = 0;
    public const int IGNORE_RAYCAST = 2;
    public const int UI = 5;

    /// <summary>Every layer; what a query uses when it should see everything.</summary>
    public const int ALL = -1;

    private static readonly string?[] s_names = new string?[COUNT];
    private static readonly object s_lock = new();

    static Layers()
    {
        s_names[DEFAULT] = "Default";
        s_names[1] = "TransparentFX";
        s_names[IGNORE_RAYCAST] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[UI] = "UI";
    }

    /// <summary>Names a layer index. Naming the same index again with the same name does nothing.</summary>
    public static void Define(int index, string name)
    {
        if ((uint)index >= COUNT) throw new ArgumentOutOfRangeException(nameof(index), index, "a layer index is 0..31");
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (s_lock)
        {
            for (var i = 0; i < COUNT; i++)
                if (i != index && s_names[i] == name)
                    throw new InvalidOperationException($"layer \"{name}\" is already layer {i}");
            s_names[index] = name;
        }
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_lock)
        {
            for (var i = 0; i < COUNT; i++)
                if (s_names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer index, or an empty string for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int index)
    {
        if ((uint)index >= COUNT) return "";
        lock (s_lock) return s_names[index] ?? "";
    }

    /// <summary>The mask of the named layers; names that are not layers add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public static int MaskOf(int layer) => (uint)layer < COUNT ? 1 << layer : 0;

    public static bool Contains(int mask, int layer) => (uint)layer < COUNT && (mask & (1 << layer)) != 0;
}
