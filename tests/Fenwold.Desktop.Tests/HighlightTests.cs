using Fenwold.Desktop.Rendering;
using Fenwold.Home;

namespace Fenwold.Desktop.Tests;

/// <summary>How strongly a surface's gloss lights up, for the surfaces the player looks at most.</summary>
public sealed class HighlightTests
{
    [Fact]
    public void Soaked_soil_shines_but_its_highlight_stays_under_the_key_light_so_a_low_view_never_whites_out()
    {
        var (_, dry) = SceneRenderer.Highlight(0f);
        var (shininess, wet) = SceneRenderer.Highlight(1f * HomeView.GROUND_GLOSS_SCALE);
        Assert.True(wet > dry + 0.2f, "wet soil shows a shine");
        // a highlight above 1 adds more than the light itself on top of the soil's own colour: a white floor
        Assert.True(wet < 0.8f, $"the highlight of soaked soil is {wet:0.00} of the light");
        Assert.True(shininess > 20f, "and it is a soft spot, not a wash over the whole floor");
    }
}
