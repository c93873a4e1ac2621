using System.Text;
using Fenwold.Desktop.Tests.Support;

namespace Fenwold.Desktop.Tests;

/// <summary>
/// The real window's desktop habits under a virtual X server: F11 and Alt+Enter toggle a fullscreen that
/// fills the screen and gives back the window's own size and place, and the next run opens where the last
/// one was left.
/// </summary>
[Collection(nameof(DesktopSmokeTests))]
public sealed class DesktopWindowTests : IDisposable
{
    private const int SCREEN_WIDTH = 1024;
    private const int SCREEN_HEIGHT = 1100;
    private readonly string _home = Path.Combine(Path.GetTempPath(), "fenwold-window-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_home)) Directory.Delete(_home, recursive: true);
    }

    [Fact]
    public void Fullscreen_toggles_with_f11_and_alt_enter_and_the_window_reopens_where_it_was_left()
    {
        var xdotool = Tool.Require("xdotool");
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = _home,
            ["XDG_DATA_HOME"] = Path.Combine(_home, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(_home, "config"),
        };
        using var display = VirtualDisplay.Start(SCREEN_WIDTH, SCREEN_HEIGHT);
        using (var game = GameProcess.Start(display.Name, environment))
        {
            var window = game.WaitForWindow(xdotool, display.Name);
            // as a player drags it; again until it holds, since the game may still be placing its new window
            WaitForGeometry(game, xdotool, display.Name, window, (30, 40, 600, 800), () =>
            {
                Tool.Run(xdotool, ["windowsize", window, "600", "800"], display.Name);
                Tool.Run(xdotool, ["windowmove", window, "30", "40"], display.Name);
            });
            
            Key(xdotool, display.Name, window, "F11");
            WaitForGeometry(game, xdotool, display.Name, window, (0, 0, SCREEN_WIDTH, SCREEN_HEIGHT));
            Key(xdotool, display.Name, window, "F11");
            WaitForGeometry(game, xdotool, display.Name, window, (30, 40, 600, 800));
            Key(xdotool, display.Name, window, "alt+Return");
            WaitForGeometry(game, xdotool, display.Name, window, (0, 0, SCREEN_WIDTH, SCREEN_HEIGHT));
            Key(xdotool, display.Name, window, "alt+Return");
            WaitForGeometry(game, xdotool, display.Name, window, (30, 40, 600, 800));

            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close after SIGTERM");
            Assert.Equal(0, game.ExitCode);
            Assert.Equal("", game.Output);
        }

        using (var again = GameProcess.Start(display.Name, environment))
        {
            var reopened = again.WaitForWindow(xdotool, display.Name);
            WaitForGeometry(again, xdotool, display.Name, reopened, (30, 40, 600, 800));
            // closed while fullscreen
            Key(xdotool, display.Name, reopened, "F11");
            WaitForGeometry(again, xdotool, display.Name, reopened, (0, 0, SCREEN_WIDTH, SCREEN_HEIGHT));
            again.Terminate();
            Assert.True(again.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close after SIGTERM");
        }

        // comes back fullscreen, and leaving it gives back the window it had before
        using var third = GameProcess.Start(display.Name, environment);
        var window3 = third.WaitForWindow(xdotool, display.Name);
        WaitForGeometry(third, xdotool, display.Name, window3, (0, 0, SCREEN_WIDTH, SCREEN_HEIGHT));
        Key(xdotool, display.Name, window3, "F11");
        WaitForGeometry(third, xdotool, display.Name, window3, (30, 40, 600, 800));
    }

    /// <summary>A key pressed with the pointer inside the window, which gives it the keyboard without a window manager.</summary>
    private static void Key(string xdotool, string display, string window, string key)
    {
        Tool.Run(xdotool, ["mousemove", "--window", window, "20", "20"], display);
        Tool.Run(xdotool, ["key", key], display);
    }

    private static void WaitForGeometry(GameProcess game, string xdotool, string display, string window, (int x, int y, int width, int height) expected, Action? meanwhile = null)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        (int, int, int, int) last = default;
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(game.HasExited, "the game ended: " + game.Output);
            meanwhile?.Invoke();
            last = Geometry(xdotool, display, window);
            if (last == expected && (meanwhile == null || Holds(xdotool, display, window, expected))) return;
            Thread.Sleep(100);
        }
        Assert.Fail($"the window is at {last}, not {expected}");
    }

    // still there a little later: the game is done placing its window
    private static bool Holds(string xdotool, string display, string window, (int, int, int, int) expected)
    {
        for (var i = 0; i < 3; i++)
        {
            Thread.Sleep(300);
            if (Geometry(xdotool, display, window) != expected) return false;
        }
        return true;
    }

    private static (int, int, int, int) Geometry(string xdotool, string display, string window)
    {
        // "WINDOW=…\nX=30\nY=40\nWIDTH=600\nHEIGHT=800\nSCREEN=0"
        var (_, output) = Tool.Run(xdotool, ["getwindowgeometry", "--shell", window], display);
        var values = Encoding.ASCII.GetString(output).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.TryParse(p[1], out var v) ? v : -1);
        int Get(string k) => values.TryGetValue(k, out var v) ? v : -1;
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }
}
