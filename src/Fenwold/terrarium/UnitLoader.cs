using Fenwold.Engine;

namespace Fenwold;

/// <summary>The unit templates by unit kind, loaded once from "Prefab/Unit/" plus the kind's template name.</summary>
public static class UnitLoader
{
    private static readonly Dictionary<UnitType, GameObject?> _cache = new();

    /// <summary>The template of a kind; a failed load is remembered too, so it is tried only once per run.</summary>
    public static GameObject? Load(UnitType unitType)
    {
        if (_cache.TryGetValue(unitType, out var cached)) return cached;
        var template = World.Current?.Resources.LoadTemplate(ResourcePath.UnitPrefab(GetPrefabNameByUnitType(unitType)));
        _cache[unitType] = template;
        return template;
    }

    public static string GetPrefabNameByUnitType(UnitType unitType) => UnitName.FindUnitPrefabName(unitType);

    /// <summary>Forgets every loaded template (tests that register their own content).</summary>
    internal static void ClearCache() => _cache.Clear();
}
