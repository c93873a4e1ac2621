using Fenwold.Desktop.UI;

namespace Fenwold.Desktop.Tests.UI;

public sealed class UiShadowsTests
{
    /// <summary>The look the shadow had as seven blended rounded fills: a point is under every layer grown past it.</summary>
    private static float Layered(float distance, float softness, float alpha)
    {
        var clear = 1f;
        for (var i = 0; i < UiShadows.LAYERS; i++)
        {
            var grow = softness * UiShadows.SPREAD * (i + 1) / UiShadows.LAYERS;
            if (distance <= grow) clear *= 1f - UiShadows.LayerAlpha(i, alpha);
        }
        return 1f - clear;
    }

    [Theory]
    [InlineData(12f, 0.3f)]
    [InlineData(24f, 0.18f)]
    [InlineData(40f, 0.5f)]
    public void The_shadow_keeps_the_layered_look_between_its_steps_and_fades_smoothly(float softness, float alpha)
    {
        var step = softness * UiShadows.SPREAD / UiShadows.LAYERS;
        // midway between two layers' edges nothing is blended: the old fills' value exactly
        for (var i = -1; i < UiShadows.LAYERS; i++)
        {
            var d = step * (i + 1.5f);
            Assert.Equal(Layered(d, softness, alpha), UiShadows.Opacity(d, softness, alpha), 4);
        }
        Assert.Equal(UiShadows.CoreAlpha(alpha), UiShadows.Opacity(-3f, softness, alpha), 5);
        Assert.Equal(0f, UiShadows.Opacity(softness * UiShadows.SPREAD + step, softness, alpha), 5);
        var last = float.MaxValue;
        for (var d = -2f; d < softness; d += 0.25f)
        {
            var o = UiShadows.Opacity(d, softness, alpha);
            Assert.True(o <= last + 1e-6f, $"the shadow darkens outwards at {d} px");
            last = o;
        }
    }
}
