/*
 * Checks that setting a screen to the surface it already has raises no further change event, even
 * when the given size or dpi is unusable.
 */
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Tests.Core;

public sealed class ScreenTests
{
    [Theory]
    [InlineData(540, 960, 96f)]
    [InlineData(0, 0, 96f)]     // a minimised window
    [InlineData(540, 960, 0f)]  // a monitor that reports no size
    public void Setting_the_same_surface_again_reports_no_change(int width, int height, float dpi)
    {
        var screen = new Screen();
        screen.Set(320, 480, 120f);
        var changes = 0;
        screen.OnChanged += () => changes++;

        screen.Set(width, height, dpi);
        screen.Set(width, height, dpi);
        screen.Set(width, height, dpi);

        // Only the step away from 320 by 480 counts. Comparing a raw 0 with the corrected stored
        // value would report all three calls.
        Assert.Equal(1, changes);
        Assert.True(screen.Width >= 1 && screen.Height >= 1 && screen.Dpi > 0);
        Assert.Equal(new Rect(0, 0, screen.Width, screen.Height), screen.SafeArea);
    }
}
