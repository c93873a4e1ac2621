using Fenwold.Desktop.Tests.Support;

namespace Fenwold.Desktop.Tests;

/// <summary>
/// The Linux archive a player downloads, unpacked and started by its own file on a machine with no .NET on
/// PATH: the runtime inside it runs the game, which opens its window and closes cleanly.
/// </summary>
[Collection(nameof(DesktopSmokeTests))]
public sealed class ReleaseArchiveTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fenwold-archive-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_unpacked_linux_build_runs_with_no_dotnet_on_path()
    {
        var xdotool = Tool.Require("xdotool");
        Directory.CreateDirectory(Path.Combine(_root, "empty-bin"));
        var (untar, output) = Tool.Run("tar", ["-C", _root, "-xzf", ReleaseBuild.LinuxArchive], errorsToo: true);
        Assert.True(untar == 0, System.Text.Encoding.UTF8.GetString(output));
        var game = Assert.Single(Directory.GetDirectories(_root, "fenwold-*-linux-x64"));
        Assert.True(File.Exists(Path.Combine(game, "fonts", "MTLmr3m.ttf")));

        using var display = VirtualDisplay.Start(DesktopHost.DEFAULT_WIDTH, DesktopHost.DEFAULT_HEIGHT);
        using var process = GameProcess.StartProgram(Path.Combine(game, "fenwold"), display.Name, new Dictionary<string, string>
        {
            // nothing on PATH: no dotnet, no tool of the machine's
            ["PATH"] = Path.Combine(_root, "empty-bin"),
            ["HOME"] = Path.Combine(_root, "home"),
        });
        process.WaitForWindow(xdotool, display.Name);

        // the runtime that runs it is the archive's own
        var maps = File.ReadAllText($"/proc/{process.Id}/maps");
        var coreclr = maps.Split('\n').Where(l => l.EndsWith("/libcoreclr.so", StringComparison.Ordinal)).Select(l => l[l.IndexOf('/')..]).Distinct().ToList();
        Assert.Equal([Path.Combine(game, "libcoreclr.so")], coreclr);

        process.Terminate();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close after SIGTERM");
        Assert.Equal(0, process.ExitCode);
        Assert.Equal("", process.Output);
    }
}
