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
    private static readonly string[] TYPED = ["hello frog", "Grüße àé ñ", "かえる", "개구리"];

    // each text typed three times, a tap on the floor before each
    private static readonly int ROUNDS = 3 * TYPED.Length;

    // frames drawn after the last input before the terminate request: a cricket killed by the last taps lies
    // 3.5 s before it is taken away, and 300 frames are at least 5 s of game time at the 60 fps cap
    private const int FRAMES_AFTER_PLAY = 300;

    [Fact]
    public void The_game_survives_taps_and_typing_and_closes_cleanly_on_terminate()
    {
        var xdotool = Tool.Require("xdotool");
        using var display = VirtualDisplay.Start(DesktopHost.DEFAULT_WIDTH, DesktopHost.DEFAULT_HEIGHT);
        var stats = Path.Combine(Path.GetTempPath(), "fenwold-play-frames-" + Guid.NewGuid().ToString("N") + ".log");
        using var game = GameProcess.Start(display.Name, new Dictionary<string, string> { [FrameStats.VARIABLE] = stats });
        game.WaitForWindow(xdotool, display.Name);

        var random = new Random(7);
        for (var round = 0; round < ROUNDS; round++)
        {
            Assert.False(game.HasExited, $"the game ended while played (exit {ExitCodeOf(game)}): {game.Output}");
            // the floor of the tank fills the lower middle of the portrait window
            var x = random.Next(120, 420);
            var y = random.Next(520, 760);
            Tool.Run(xdotool, ["mousemove", x.ToString(), y.ToString(), "click", "1"], display.Name);
            Tool.Run(xdotool, ["type", "--delay", "15", TYPED[round % TYPED.Length]], display.Name);
            Tool.Run(xdotool, ["key", "BackSpace", "Left", "Return"], display.Name);
            // frames drawn between one round's input and the next
            Thread.Sleep(300);
        }
        var lastInput = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (FramesAfter(stats, lastInput) < FRAMES_AFTER_PLAY && DateTime.UtcNow < deadline)
        {
            Assert.False(game.HasExited, $"the game ended after play (exit {ExitCodeOf(game)}): {game.Output}");
            Thread.Sleep(200);
        }
        Assert.True(FramesAfter(stats, lastInput) >= FRAMES_AFTER_PLAY, "the game stopped drawing after play");

        Assert.False(game.HasExited, $"the game ended while played (exit {ExitCodeOf(game)}): {game.Output}");
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close after SIGTERM");
        Assert.Equal(0, game.ExitCode);
        Assert.Equal("", game.Output);
        File.Delete(stats);
    }

    private static string ExitCodeOf(GameProcess game) => game.HasExited ? game.ExitCode.ToString() : "none";

    /// <summary>
    /// Frames the game's once-a-second record counts in seconds that began after the given time (a line is
    /// written at the end of its second: "unix-ms frames …").
    /// </summary>
    private static int FramesAfter(string statsFile, long unixMs)
    {
        if (!File.Exists(statsFile)) return 0;
        string[] lines;
        using (var stream = new FileStream(statsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(stream))
            lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var frames = 0;
        foreach (var line in lines)
        {
            var fields = line.Split(' ');
            if (fields.Length < 2 || !long.TryParse(fields[0], out var at) || !int.TryParse(fields[1], out var n)) continue;
            if (at - 1000 >= unixMs) frames += n;
        }
        return frames;
    }

}
