using Fenwold.Engine;

namespace Fenwold;

/// <summary>Registers the terrarium's content: the layers its shapes live on and the unit and feed templates.</summary>
public static class TerrariumContent
{
    /// <summary>Layer indices the terrarium names at start-up.</summary>
    public const int UNIT_LAYER_INDEX = 8;
    public const int FEED_LAYER_INDEX = 9;

    /// <summary>Resource path of the feed template.</summary>
    public const string FEED_PREFAB = "Prefab/Feed";

    public static readonly UnitType[] KINDS =
    {
        UnitType.Default, UnitType.Red, UnitType.Blue, UnitType.Yellow, UnitType.Purple,
        UnitType.Poison, UnitType.Large, UnitType.Large2, UnitType.Large3,
    };

    public static void Register(World world)
    {
        DefineLayers();
        foreach (var kind in KINDS)
        {
            var k = kind;
            world.Resources.RegisterTemplate(ResourcePath.UnitPrefab(UnitName.FindUnitPrefabName(k)), () => FrogModels.BuildTemplate(k));
        }
        world.Resources.RegisterTemplate(FEED_PREFAB, InsectModel.BuildTemplate);
    }

    /// <summary>Names the layers "Unit" and "Feed" unless something has named them already.</summary>
    public static void DefineLayers()
    {
        if (Layers.NameToLayer(UnitManager.UNIT_LAYER) < 0) Layers.Define(UNIT_LAYER_INDEX, UnitManager.UNIT_LAYER);
        if (Layers.NameToLayer(UnitManager.FEED_LAYER) < 0) Layers.Define(FEED_LAYER_INDEX, UnitManager.FEED_LAYER);
    }
}
