/*
 * Pins the layer numbers, sorting layers and animation keys in Constants to literal values and to
 * the names the engine and the dialog animations use.
 */
using Fenwold.Engine.Physics;
using Fenwold.State;
using Fenwold.UI;

namespace Fenwold.Tests.Master;

public sealed class EngineIdentifierTests
{
    [Fact]
    public void The_game_layers_are_named_at_their_fixed_indices_with_one_bit_each()
    {
        // figures written out: recomputing them with the lookups under test would pass with nothing named
        Assert.Equal((0, 5, 8, 9), (Constants.Layer.Default, Constants.Layer.UI, Constants.Layer.Unit, Constants.Layer.Feed));
        // Each mask is 1 shifted left by its layer's index: 1 << 5 is 32, 1 << 8 is 256 and 1 << 9
        // is 512.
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
            // A key that matches no state makes FindState's result null, which fails the
            // comparison instead of throwing.
            Assert.Equal("Open", controller.FindState(Constants.AnimationKey.Open)?.Name);
            Assert.Equal("Close", controller.FindState(Constants.AnimationKey.Close)?.Name);
        }
    }
}
