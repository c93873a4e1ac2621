using Fenwold.Content.Models;
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.State;

namespace Fenwold.Content.Terrarium;

/// <summary>Registers the terrarium's content: the layers its shapes live on and the unit and feed templates.</summary>
public static class TerrariumContent
{
    /// <summary>Resource path of the feed template.</summary>
    public const string FEED_PREFAB = "Prefab/Feed";

    public static readonly UnitType[] KINDS =
    {
        UnitType.Default, UnitType.Red, UnitType.Blue, UnitType.Yellow, UnitType.Purple,
        UnitType.Poison, UnitType.Large, UnitType.Large2, UnitType.Large3,
    };

    public static void Register(World world)
    {
        Constants.LayerName.DefineGameLayers();
        foreach (var kind in KINDS)
        {
            var k = kind;
            world.Resources.RegisterTemplate(ResourcePath.UnitPrefab(UnitName.FindUnitPrefabName(k)), () => FrogModels.BuildTemplate(k));
        }
        world.Resources.RegisterTemplate(FEED_PREFAB, InsectModel.BuildTemplate);
    }

    /// <summary>Builds every kind's template once. Touches no world and no save, so any thread may, at any time.</summary>
    public static Dictionary<UnitType, GameObject> BuildAll()
    {
        var built = new Dictionary<UnitType, GameObject>();
        foreach (var kind in KINDS) built[kind] = FrogModels.BuildTemplate(kind);
        return built;
    }

    /// <summary>Serves templates built ahead (<see cref="BuildAll"/>) in place of building them on first load.</summary>
    public static void UsePrebuilt(World world, IReadOnlyDictionary<UnitType, GameObject> built)
    {
        foreach (var (kind, template) in built)
        {
            var t = template;
            world.Resources.RegisterTemplate(ResourcePath.UnitPrefab(UnitName.FindUnitPrefabName(kind)), () => t);
        }
    }
}
