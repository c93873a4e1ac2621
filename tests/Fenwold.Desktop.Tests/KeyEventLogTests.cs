using Fenwold.Desktop.Input;
using Fenwold.Desktop.Tests.Support;
using Raylib_cs;

namespace Fenwold.Desktop.Tests;

/// <summary>
/// The key log on a real GLFW window under a virtual X server: ten Backspaces typed between two polls, as a
/// quick player types them inside one frame, are ten presses and ten releases in order. raylib's own
/// once-a-frame answer sees one.
/// </summary>
[Collection(nameof(DesktopSmokeTests))]
public sealed class KeyEventLogTests
{
    [Fact]
    public void Every_key_press_and_release_between_two_frames_is_kept_in_order()
    {
        var xdotool = Tool.Require("xdotool");
        using var display = VirtualDisplay.Start(320, 240);
        // GLFW reads the C library's environment, which .NET's own does not write through to
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.Equal(0, setenv("DISPLAY", display.Name, 1));
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(320, 240, "Fenwold key log");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            Assert.True(KeyEventLog.TryInstall(), "GLFW's key callbacks were not found in raylib");
            Raylib.PollInputEvents();
            var strokes = new KeyStroke[256];
            KeyEventLog.Drain(strokes);

            // the pointer over the window gives it the keyboard (no window manager)
            Tool.Run(xdotool, ["mousemove", "160", "120"], display.Name);
            Tool.Run(xdotool, ["key", "--delay", "2", .. Enumerable.Repeat("BackSpace", 10)], display.Name);

            var events = new List<KeyStroke>();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (events.Count < 20 && DateTime.UtcNow < deadline)
            {
                Raylib.PollInputEvents();
                var n = KeyEventLog.Drain(strokes);
                events.AddRange(strokes.AsSpan(0, n).ToArray().Where(s => s.Key == (int)KeyboardKey.Backspace));
                Thread.Sleep(20);
            }

            var expected = Enumerable.Range(0, 20).Select(i => (int)KeyboardKey.Backspace * 10 + (i % 2 == 0 ? KeyStroke.PRESS : KeyStroke.RELEASE));
            Assert.Equal(expected, events.Select(s => s.Key * 10 + s.Action));
        }
        finally
        {
            Raylib.CloseWindow();
            if (previous == null) unsetenv("DISPLAY");
            else setenv("DISPLAY", previous, 1);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int unsetenv(string name);
}
