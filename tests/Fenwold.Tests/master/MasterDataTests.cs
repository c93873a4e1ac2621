/*
 * Checks the built-in game tables: the price of the next frog by number owned, the template and
 * name key for each kind, and the resource paths made from them. Expected values are mostly
 * literals, so a changed row fails here. Lookups are also tried with numbers and language codes
 * outside the tables, which must give a defined answer and not throw.
 */
using Fenwold.Master;
using Fenwold.State;

namespace Fenwold.Tests.Master;

public sealed class MasterDataTests
{
    /// <summary>
    /// The count owned picks the row, so 15 is the last valid input and prices the sixteenth frog.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] // the tutorial's first frog is free
    [InlineData(1, 70)]
    [InlineData(5, 500)]
    [InlineData(6, 1000)]
    [InlineData(15, 10000)]
    public void The_price_of_the_next_unit_follows_the_count_owned(int owned, int price)
    {
        Assert.True(UnitMaster.TryGetPrice(owned, out var row));
        Assert.Equal(price, row!.Price);
    }

    /// <summary>
    /// 16 is the first count past the sixteen rows; a failed lookup also hands back a null row.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void No_price_past_sixteen_units_or_below_zero(int owned)
    {
        Assert.False(UnitMaster.TryGetPrice(owned, out var row));
        Assert.Null(row);
    }

    [Fact]
    public void Prices_never_fall_as_more_units_are_owned()
    {
        // Fixing the row count first keeps the loop from passing on an empty table.
        Assert.Equal(16, UnitMaster.Masters.Count);
        for (int i = 1; i < UnitMaster.Masters.Count; i++)
        {
            // Stricter than not falling: two equal neighbouring prices fail as well.
            Assert.True(UnitMaster.Masters[i].Price > UnitMaster.Masters[i - 1].Price, $"row {i}");
        }
    }

    /// <summary>
    /// Kinds run from 0 to 8, so 9 is the first unknown number and falls back to the same names as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, "Unit_Normal", "unit_name_normal")]
    [InlineData(1, "Unit_Red", "unit_name_red")]
    [InlineData(5, "Unit_Poison", "unit_name_poison")]
    [InlineData(8, "Unit_Large3", "unit_name_large3")]
    [InlineData(9, "Unit_Normal", "unit_name_normal")]
    [InlineData(-1, "Unit_Normal", "unit_name_normal")]
    [InlineData(int.MaxValue, "Unit_Normal", "unit_name_normal")]
    public void Each_kind_has_its_template_and_name_key_and_unknown_numbers_get_the_plain_frog(int type, string prefab, string key)
    {
        Assert.Equal(prefab, UnitName.FindUnitPrefabName(type));
        Assert.Equal(key, UnitName.FindUnitNameKey(type));
    }

    [Fact]
    public void Every_kind_has_its_own_row()
    {
        foreach (UnitType type in Enum.GetValues<UnitType>())
        {
            string prefab = UnitName.FindUnitPrefabName(type);
            // Names follow the enum, so Large3 gives Unit_Large3 and unit_name_large3; Default
            // alone is spelled Normal. Renaming a member therefore breaks its lookup.
            Assert.Equal("Unit_" + (type == UnitType.Default ? "Normal" : type.ToString()), prefab);
            Assert.Equal("unit_name_" + (type == UnitType.Default ? "normal" : type.ToString().ToLowerInvariant()), UnitName.FindUnitNameKey(type));
        }
        Assert.Equal(9, Enum.GetValues<UnitType>().Length);
        Assert.Equal(UnitName.PREFAB_NAMES.Count, Enum.GetValues<UnitType>().Length);
    }

    /// <summary>
    /// The match is exact and case-sensitive, so "JA" gets the English table just as null or a path
    /// does.
    /// </summary>
    [Theory]
    [InlineData("ja", "Master/string_ja")]
    [InlineData("en", "Master/string_en")]
    [InlineData("ko", "Master/string_ko")]
    [InlineData("JA", "Master/string_en")]
    [InlineData("de", "Master/string_en")]
    [InlineData("", "Master/string_en")]
    [InlineData(null, "Master/string_en")]
    [InlineData("../../etc/passwd", "Master/string_en")]
    public void A_string_table_path_only_ever_names_a_shipped_language(string? prefix, string path)
    {
        Assert.Equal(path, ResourcePath.StringMaster(prefix));
    }

    [Fact]
    public void Clip_and_unit_paths_join_their_folder_and_name()
    {
        Assert.Equal("BGM/BGM3", ResourcePath.BgmPath(Constants.BGM_NAMES[2]));
        Assert.Equal("Prefab/Unit/Unit_Large2", ResourcePath.UnitPrefab(UnitName.FindUnitPrefabName(UnitType.Large2)));
    }
}
