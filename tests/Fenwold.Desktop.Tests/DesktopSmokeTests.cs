using Fenwold.Desktop.Tests.Support;

namespace Fenwold.Desktop.Tests;

/// <summary>The real executable under a virtual X server: it opens its window, draws the lit scene and closes cleanly.</summary>
[Collection(nameof(DesktopSmokeTests))]
public sealed class DesktopSmokeTests
{
    private const int WIDTH = DesktopHost.DEFAULT_WIDTH;
    private const int HEIGHT = DesktopHost.DEFAULT_HEIGHT;

    [Fact]
    public void The_game_window_shows_a_lit_scene_and_closes_on_request()
    {
        var xdotool = Tool.Require("xdotool");
        var import = Tool.Require("import");
        using var display = VirtualDisplay.Start(WIDTH, HEIGHT);
        using var game = GameProcess.Start(display.Name);

        var window = game.WaitForWindow(xdotool, display.Name);
        var (picture, png) = WaitForScene(game, import, display.Name, window);

        var (mean, deviation) = picture.Luminance();
        var warm = picture.Share(static (r, g, b) => r > b + 25 && r >= g && r > 60);
        var colours = picture.DistinctColours();
        var report = $"mean {mean:F0}, deviation {deviation:F1}, warm {warm:P0}, colours {colours}; picture: {png}";
        Assert.Equal((WIDTH, HEIGHT), (picture.Width, picture.Height));
        Assert.True(mean > 30, "the window is nearly black: " + report);
        Assert.True(deviation > 15, "the window is nearly flat: " + report);
        // a cleared window has one colour; the lit scene under the welcome box about 130 without multisampling
        Assert.True(colours > 100, "the window has too few colours for a shaded scene: " + report);
        Assert.True(warm > 0.10, "the scene lacks its warm tones: " + report);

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


    /// <summary>Captures the window until it shows more than a cleared background (the first frames take a while).</summary>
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
                if (picture.DistinctColours() > 150) break;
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
