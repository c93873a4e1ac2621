namespace Fenwold.Desktop.Tests;

public sealed class ScreenMetricsTests
{
    [Theory]
    [InlineData(1920, 527, 92.5f)] // a 24" full-HD monitor
    [InlineData(3840, 597, 163.4f)] // a 27" 4K monitor
    [InlineData(2560, 286, 227.4f)] // a 13" laptop panel
    [InlineData(1920, 0, 96f)] // no size reported
    [InlineData(0, 0, 96f)]
    [InlineData(1024, 10000, 96f)] // a made-up size: 2.6 dpi
    [InlineData(5000, 50, 96f)] // 2540 dpi
    public void Dots_per_inch_come_from_the_monitors_width_or_fall_back(int pixels, int millimetres, float expected)
    {
        Assert.Equal(expected, ScreenMetrics.DotsPerInch(pixels, millimetres), 1);
    }
}
