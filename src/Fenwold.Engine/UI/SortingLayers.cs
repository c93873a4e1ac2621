namespace Fenwold.Engine.UI;

/// <summary>The ordered sorting layers of a world: later names draw above earlier ones.</summary>
public sealed class SortingLayers
{
    public const string DEFAULT = "Default";
    public const string UI = "UI";

    private readonly List<string> _names = new() { DEFAULT, UI };

    public IReadOnlyList<string> Names => _names;

    /// <summary>Adds a layer above the existing ones; an existing name keeps its place.</summary>
    public void Add(string name)
    {
        if (!_names.Contains(name)) _names.Add(name);
    }

    /// <summary>The layer's rank, or -1 when there is no layer of that name.</summary>
    public int NameToId(string? name) => name == null ? -1 : _names.IndexOf(name);

    internal int ValueOf(string? name)
    {
        var i = NameToId(name);
        return i < 0 ? 0 : i;
    }
}
