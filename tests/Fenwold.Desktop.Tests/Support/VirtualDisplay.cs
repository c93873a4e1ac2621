using System.Diagnostics;

namespace Fenwold.Desktop.Tests.Support;

/// <summary>An Xvfb server on a display number no one else uses, stopped on dispose.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, int number)
    {
        _server = server;
        Name = ":" + number;
    }

    /// <summary>The value for DISPLAY, e.g. ":93".</summary>
    public string Name { get; }

    public static VirtualDisplay Start(int width, int height)
    {
        var xvfb = Tool.Require("Xvfb");
        // far above the numbers people and tools pick by hand, and wide: stale sockets of killed servers
        // crowd the low numbers on a shared machine
        var start = 1000 + Random.Shared.Next(0, 20000);
        for (var attempt = 0; attempt < 40; attempt++)
        {
            var n = start + attempt;
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
            var server = Process.Start(info)!;
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
            while (DateTime.UtcNow < deadline && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(server, n);
            // lost a race for the number, or the server could not start: try the next one
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        Assert.Fail("Xvfb did not start on any free display number; " + Tool.INSTALL_HINT + ".");
        return null!;
    }

    public void Dispose()
    {
        Tool.Stop(_server);
        _server.Dispose();
    }
}
