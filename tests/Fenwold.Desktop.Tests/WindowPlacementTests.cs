namespace Fenwold.Desktop.Tests;

/// <summary>The window reopens where it was: on its monitor if that is still there, never larger than it or off it.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private static readonly MonitorArea LEFT = new("DP-1", 0, 0, 1920, 1080);
    private static readonly MonitorArea RIGHT = new("HDMI-1", 1920, 0, 1280, 1024);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fenwold-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<WindowPlacement, MonitorArea[], (int, int, int, int, int)> Cases => new()
    {
        // back where it was, on the second monitor
        { new("HDMI-1", 100, 50, 540, 960, false), [LEFT, RIGHT], (1, 2020, 50, 540, 960) },
        // that monitor is gone: the first one, same place
        { new("HDMI-1", 100, 50, 540, 960, false), [LEFT], (0, 100, 50, 540, 960) },
        // the monitor is smaller now: the window shrinks to it and stays on it
        { new("DP-1", 1700, 900, 540, 1400, false), [new("DP-1", 0, 0, 1366, 768)], (0, 826, 0, 540, 768) },
        // a place left of or above the monitor is pulled onto it
        { new("DP-1", -300, -40, 540, 960, false), [LEFT], (0, 0, 0, 540, 960) },
        // never below the window's smallest size
        { new("DP-1", 10, 10, 20, 20, false), [LEFT], (0, 10, 10, 180, 320) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_goes_back_on_its_monitor_clamped_to_what_is_there_now(WindowPlacement saved, MonitorArea[] monitors, (int, int, int, int, int) expected)
    {
        Assert.Equal(expected, saved.Place(monitors, 180, 320));
    }

    [Fact]
    public void A_placement_is_kept_across_runs_and_a_damaged_file_means_a_new_window()
    {
        var file = Path.Combine(_folder, "Fenwold", WindowPlacement.FILE_NAME);
        Assert.Null(WindowPlacement.Load(file));
        var placement = new WindowPlacement("DP-1", 12, 34, 600, 900, true);

        Assert.True(placement.Save(file));
        Assert.Equal(placement, WindowPlacement.Load(file));

        foreach (var damaged in new[] { "", "{", "[]", "{\"width\":0,\"height\":5,\"monitor\":\"x\"}", "{\"width\":\"wide\"}" })
        {
            File.WriteAllText(file, damaged);
            Assert.Null(WindowPlacement.Load(file));
        }
    }
}
