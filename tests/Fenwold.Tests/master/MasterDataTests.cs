/*
 * Pins the fixed tables and names the game looks things up by: unit prices, unit templates and
 * text keys, resource paths, layers and animation states. Most expected values are written out, so
 * a changed table fails here instead of agreeing with itself. The cache tests make a World,
 * register a loader in its resources and ask ResourceCache for the path. That cache is static and
 * outlives a test, so each of them uses a path with a new GUID.
 */
using Fenwold.Engine;

namespace Fenwold.Tests;

public sealed class MasterDataTests
{
    [Theory]
    [InlineData(0, 0)] // the tutorial's first frog is free
    [InlineData(1, 70)]
    [InlineData(5, 500)]
    [InlineData(6, 1000)]
    [InlineData(15, 10000)]
    public void The_price_of_the_next_unit_follows_the_count_owned(int owned, int price)
    {
        // The count owned is the row index: 0 finds the first row and 15 the last of sixteen.
        Assert.True(UnitMaster.TryGetPrice(owned, out var row));
        Assert.Equal(price, row!.Price);
    }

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
        Assert.Equal(16, UnitMaster.Masters.Count);
        for (int i = 1; i < UnitMaster.Masters.Count; i++)
        {
            // Strictly greater, so two equal neighbouring prices fail as well.
            Assert.True(UnitMaster.Masters[i].Price > UnitMaster.Masters[i - 1].Price, $"row {i}");
        }
    }

    /// <summary>
    /// Kinds run from 0 to 8. The number 9 is the first past the end and gets the plain frog, as
    /// negative numbers do.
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
        // The names follow from the enum: Large2 gives Unit_Large2 and unit_name_large2, and only
        // Default departs from this, as Normal. A new kind without a row would fall back to the
        // plain frog and fail here.
        foreach (UnitType type in Enum.GetValues<UnitType>())
        {
            string prefab = UnitName.FindUnitPrefabName(type);
            Assert.Equal("Unit_" + (type == UnitType.Default ? "Normal" : type.ToString()), prefab);
            Assert.Equal("unit_name_" + (type == UnitType.Default ? "normal" : type.ToString().ToLowerInvariant()), UnitName.FindUnitNameKey(type));
        }
        Assert.Equal(9, Enum.GetValues<UnitType>().Length);
        Assert.Equal(UnitName.PREFAB_NAMES.Count, Enum.GetValues<UnitType>().Length);
    }

    /// <summary>
    /// The match is exact, case included, so "JA" gets English. An unknown prefix does not become
    /// part of the path.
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
        // The list counts from zero, so index 2 is BGM3.
        Assert.Equal("BGM/BGM3", ResourcePath.BgmPath(Constants.BGM_NAMES[2]));
        Assert.Equal("Prefab/Unit/Unit_Large2", ResourcePath.UnitPrefab(UnitName.FindUnitPrefabName(UnitType.Large2)));
    }
}

public sealed class ResourceCacheTests
{
    /// <summary>
    /// A private type gives these tests a cache of their own, as ResourceCache keeps one per type
    /// argument.
    /// </summary>
    private sealed class Clip
    {
    }

    [Fact]
    public void A_path_is_loaded_once_and_then_served_from_the_cache()
    {
        // GetOrLoad is given no world, so this one must exist before the first lookup.
        var world = new World();
        string path = "SE/Cache" + Guid.NewGuid().ToString("N");
        int loads = 0;
        world.Resources.Register(path, () => { loads++; return new Clip(); });

        var first = ResourceCache<Clip>.GetOrLoad(path);
        // the store would load again after an unload; the cache must not ask it
        world.Resources.Unload(path);
        var second = ResourceCache<Clip>.GetOrLoad(path);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_path_that_finds_nothing_is_tried_again_later()
    {
        var world = new World();
        string path = "SE/Late" + Guid.NewGuid().ToString("N");

        // A miss must not be remembered, or a resource registered later would stay out of reach.
        Assert.Null(ResourceCache<Clip>.GetOrLoad(path));
        world.Resources.Register(path, () => new Clip());

        Assert.NotNull(ResourceCache<Clip>.GetOrLoad(path));
    }

    [Fact]
    public void Each_type_has_its_own_cache()
    {
        var world = new World();
        string path = "SE/Typed" + Guid.NewGuid().ToString("N");
        world.Resources.Register(path, () => new Clip());

        // The loader yields a Clip, so asking for a string finds nothing. That miss must not spoil
        // the lookup by the right type that follows.
        Assert.Null(ResourceCache<string>.GetOrLoad(path));
        Assert.NotNull(ResourceCache<Clip>.GetOrLoad(path));
    }
}

public sealed class EngineIdentifierTests
{
    [Fact]
    public void The_game_layers_are_named_at_their_fixed_indices_with_one_bit_each()
    {
        // figures written out: recomputing them with the lookups under test would pass with nothing named
        Assert.Equal((0, 5, 8, 9), (Constants.Layer.Default, Constants.Layer.UI, Constants.Layer.Unit, Constants.Layer.Feed));
        // A mask is 1 shifted left by the layer's index: 1 << 5 is 32, 1 << 8 is 256.
        Assert.Equal((1, 32, 256, 512), (Constants.LayerBitMask.Default, Constants.LayerBitMask.UI, Constants.LayerBitMask.Unit, Constants.LayerBitMask.Feed));
        Assert.Equal("Unit", Layers.LayerToName(8));
        Assert.Equal("Feed", Layers.LayerToName(9));
    }

    [Fact]
    public void Dialogs_sort_above_the_scene_and_their_keys_name_the_states_the_animations_have()
    {
        Assert.Equal((0, 1), (Constants.SortingLayer.Default, Constants.SortingLayer.UI));
        foreach (var controller in new[] { UiStyle.DialogAnimation, UiStyle.CoverAnimation })
        {
            // A key that matches no state gives null, which fails the comparison with the name.
            Assert.Equal("Open", controller.FindState(Constants.AnimationKey.Open)?.Name);
            Assert.Equal("Close", controller.FindState(Constants.AnimationKey.Close)?.Name);
        }
    }
}
