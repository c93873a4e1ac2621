using Fenwold.Desktop.Tests.Support;

namespace Fenwold.Desktop.Tests;

/// <summary>
/// The real executable played for a while under a virtual X server: taps on the terrarium (crickets come and
/// go, so meshes are uploaded while frames are drawn), typing in several scripts, then a terminate request.
/// A native fault anywhere in the frame loop, the overlay or the shutdown ends the process with a signal
/// instead of exit code 0.
/// </summary>
[Collection(nameof(DesktopSmokeTests))]
public sealed class DesktopPlayTests
{
    private static readonly TimeSpan PLAY = TimeSpan.FromSeconds(20);

    private static readonly string[] TYPED = ["hello frog", "Grüße àé ñ", "かえる", "개구리"];

    [Fact]
    public void The_game_survives_taps_and_typing_and_closes_cleanly_on_terminate()
    {
        var xdotool = Tool.Require("xdotool");
        using var display = VirtualDisplay.Start(DesktopHost.DEFAULT_WIDTH, DesktopHost.DEFAULT_HEIGHT);
        using var game = GameProcess.Start(display.Name);
        game.WaitForWindow(xdotool, display.Name);

        var random = new Random(7);
        var until = DateTime.UtcNow + PLAY;
        var round = 0;
        while (DateTime.UtcNow < until)
        {
            Assert.False(game.HasExited, $"the game ended while played (exit {ExitCodeOf(game)}): {game.Output}");
            // the floor of the tank fills the lower middle of the portrait window
            var x = random.Next(120, 420);
            var y = random.Next(520, 760);
            Tool.Run(xdotool, ["mousemove", x.ToString(), y.ToString(), "click", "1"], display.Name);
            Tool.Run(xdotool, ["type", "--delay", "15", TYPED[round++ % TYPED.Length]], display.Name);
            Tool.Run(xdotool, ["key", "BackSpace", "Left", "Return"], display.Name);
            Thread.Sleep(300);
        }

        Assert.False(game.HasExited, $"the game ended while played (exit {ExitCodeOf(game)}): {game.Output}");
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close after SIGTERM");
        Assert.Equal(0, game.ExitCode);
        Assert.Equal("", game.Output);
    }

    private static string ExitCodeOf(GameProcess game) => game.HasExited ? game.ExitCode.ToString() : "none";

}
