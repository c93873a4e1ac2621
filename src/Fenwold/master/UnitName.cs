namespace Fenwold.Master;

/// <summary>Template name and display-name key of each unit kind, indexed by the kind's number.</summary>
public static class UnitName
{
    public static readonly IReadOnlyList<string> PREFAB_NAMES = Array.AsReadOnly(new[]
    {
        "Unit_Normal",
        "Unit_Red",
        "Unit_Blue",
        "Unit_Yellow",
        "Unit_Purple",
        "Unit_Poison",
        "Unit_Large",
        "Unit_Large2",
        "Unit_Large3",
    });

    public static readonly IReadOnlyList<string> NAMES = Array.AsReadOnly(new[]
    {
        "unit_name_normal",
        "unit_name_red",
        "unit_name_blue",
        "unit_name_yellow",
        "unit_name_purple",
        "unit_name_poison",
        "unit_name_large",
        "unit_name_large2",
        "unit_name_large3",
    });

    /// <summary>The template name of a kind; a number that is no kind (a damaged save) gets the plain frog.</summary>
    public static string FindUnitPrefabName(int unitType) => Row(PREFAB_NAMES, unitType);

    public static string FindUnitPrefabName(UnitType unitType) => FindUnitPrefabName((int)unitType);

    /// <summary>The display-name key of a kind; a number that is no kind gets the plain frog's key.</summary>
    public static string FindUnitNameKey(int unitType) => Row(NAMES, unitType);

    public static string FindUnitNameKey(UnitType unitType) => FindUnitNameKey((int)unitType);

    private static string Row(IReadOnlyList<string> table, int unitType) =>
        unitType >= 0 && unitType < table.Count ? table[unitType] : table[(int)UnitType.Default];
}
