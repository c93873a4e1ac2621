using Fenwold.Desktop.Tests.Support;

namespace Fenwold.Desktop.Tests;

/// <summary>The real executable under a virtual X server: it opens its window, draws the lit scene and closes cleanly.</summary>
[Collection(nameof(DesktopSmokeTests))]
public sealed class DesktopSmokeTests
{
    private const int WIDTH = DesktopHost.DEFAULT_WIDTH;
    private const int HEIGHT = DesktopHost.DEFAULT_HEIGHT;

    // what the lit scene shows and a cleared or half-drawn window does not; a cleared window has one colour,
    // the lit scene under the welcome box about 130 without multisampling
    private const double MIN_MEAN = 30;
    private const double MIN_DEVIATION = 15;
    private const int MIN_COLOURS = 100;
    private const double MIN_WARM = 0.10;

    [Fact]
    public void The_game_window_shows_a_lit_scene_and_closes_on_request()
    {
        var xdotool = Tool.Require("xdotool");
        var import = Tool.Require("import");
        using var display = VirtualDisplay.Start(WIDTH, HEIGHT);
        using var game = GameProcess.Start(display.Name);

        var window = game.WaitForWindow(xdotool, display.Name);
        var (picture, png) = WaitForScene(game, import, display.Name, window);

        var (mean, deviation, colours, warm) = Measure(picture);
        var report = $"mean {mean:F0}, deviation {deviation:F1}, warm {warm:P0}, colours {colours}; picture: {png}";
        Assert.Equal((WIDTH, HEIGHT), (picture.Width, picture.Height));
        Assert.True(mean > MIN_MEAN, "the window is nearly black: " + report);
        Assert.True(deviation > MIN_DEVIATION, "the window is nearly flat: " + report);
        Assert.True(colours > MIN_COLOURS, "the window has too few colours for a shaded scene: " + report);
        Assert.True(warm > MIN_WARM, "the scene lacks its warm tones: " + report);

        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close after SIGTERM");
        Assert.Equal(0, game.ExitCode);
        // the running game writes no log: not raylib's, not ours
        Assert.Equal("", game.Output);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4077")]
    [InlineData("not-a-display")]
    public void Without_a_display_the_game_exits_with_a_clear_message(string? display)
    {
        using var game = GameProcess.Start(display);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game kept running without a display");
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("cannot open the game window", game.Output);
    }


    private static (double mean, double deviation, int colours, double warm) Measure(Picture picture)
    {
        var (mean, deviation) = picture.Luminance();
        var warm = picture.Share(static (r, g, b) => r > b + 25 && r >= g && r > 60);
        return (mean, deviation, picture.DistinctColours(), warm);
    }

    private static bool ShowsScene(Picture picture)
    {
        var (mean, deviation, colours, warm) = Measure(picture);
        return mean > MIN_MEAN && deviation > MIN_DEVIATION && colours > MIN_COLOURS && warm > MIN_WARM;
    }

    /// <summary>Captures the window until it shows what the test asks of the lit scene (the first frames take a while).</summary>
    private static (Picture picture, string png) WaitForScene(GameProcess game, string import, string display, string window)
    {
        var png = Path.Combine(AppContext.BaseDirectory, "desktop-smoke.png");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        Picture? last = null;
        byte[] lastBytes = [];
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(game.HasExited, "the game ended while drawing: " + game.Output);
            var (exit, ppm) = Tool.Run(import, ["-window", window, "-depth", "8", "ppm:-"], display);
            var picture = exit == 0 ? Picture.FromPpm(ppm) : null;
            if (picture != null)
            {
                last = picture;
                lastBytes = ppm;
                if (ShowsScene(picture)) break;
            }
            Thread.Sleep(500);
        }
        Assert.True(last != null, "the window could not be captured");
        // keep the capture for a person to look at
        File.WriteAllBytes(Path.ChangeExtension(png, ".ppm"), lastBytes);
        Tool.Run(Path.Combine(Path.GetDirectoryName(import)!, "convert"), [Path.ChangeExtension(png, ".ppm"), png]);
        return (last!, png);
    }
}
