using Fenwold.App;
using Fenwold.Engine.Core;
using Fenwold.Master;

namespace Fenwold.Terrarium;

/// <summary>The unit templates by unit kind, loaded once from "Prefab/Unit/" plus the kind's template name.</summary>
public static class UnitLoader
{
    /// <summary>The template of a kind; a failed load is remembered too, so it is tried only once per game.</summary>
    public static GameObject? Load(UnitType unitType)
    {
        if (World.Current is not { } world) return null;
        var cache = GameServices.Of(world).UnitTemplates;
        if (cache.TryGetValue(unitType, out var cached)) return cached;
        var template = world.Resources.LoadTemplate(ResourcePath.UnitPrefab(GetPrefabNameByUnitType(unitType)));
        cache[unitType] = template;
        return template;
    }

    public static string GetPrefabNameByUnitType(UnitType unitType) => UnitName.FindUnitPrefabName(unitType);

    /// <summary>Forgets every loaded template (tests that register their own content).</summary>
    internal static void ClearCache() => GameServices.CurrentOrNull?.UnitTemplates.Clear();
}
