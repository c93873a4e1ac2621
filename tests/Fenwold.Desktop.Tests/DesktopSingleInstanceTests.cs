/*
 * Starts the real game twice on one private data folder under a virtual X server. The first copy
 * runs until its window is up, and a marker file then joins its data. The second copy must exit
 * with code 0 and its message while a snapshot of the folder stays the same. Only then is the
 * first copy terminated.
 */
using Fenwold.Desktop.Tests.Support;

namespace Fenwold.Desktop.Tests;

/// <summary>Two launches of the real game on one data folder.</summary>
[Collection(nameof(DesktopSmokeTests))]
public sealed class DesktopSingleInstanceTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "fenwold-twice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_home)) Directory.Delete(_home, recursive: true);
    }

    [Fact]
    public void A_second_launch_on_the_same_data_folder_leaves_at_once_without_touching_the_save()
    {
        var xdotool = Tool.Require("xdotool");
        var environment = new Dictionary<string, string> { ["HOME"] = _home, ["XDG_DATA_HOME"] = Path.Combine(_home, "data") };
        using var display = VirtualDisplay.Start(DesktopHost.DEFAULT_WIDTH, DesktopHost.DEFAULT_HEIGHT);
        using var first = GameProcess.Start(display.Name, environment);
        first.WaitForWindow(xdotool, display.Name);
        var folder = Path.Combine(_home, "data", "Fenwold");
        // a save of the first copy's, as the second would find it
        var save = Path.Combine(folder, "player-save-sentinel");
        // The test never creates this folder, so writing works only because the first copy has
        // made it by the time its window shows.
        File.WriteAllText(save, "kept");
        var before = Snapshot(folder);

        using var second = GameProcess.Start(display.Name, environment);
        Assert.True(second.WaitForExit(TimeSpan.FromSeconds(60)), "the second copy kept running");

        Assert.Equal(0, second.ExitCode);
        Assert.Contains("already running", second.Output);
        Assert.Equal(before, Snapshot(folder));
        Assert.False(first.HasExited);
        first.Terminate();
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, first.ExitCode);
    }

    /// <summary>
    /// Gives one line per file with path, write time and content hash, so that even a rewrite with
    /// the same bytes shows. Sorting is needed because the directory listing has no promised order.
    /// The socket and lock files are left out of the comparison.
    /// </summary>
    private static string Snapshot(string folder) => string.Join("\n", Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .Where(f => !f.EndsWith(SingleInstance.SOCKET_FILE, StringComparison.Ordinal) && !f.EndsWith(SingleInstance.LOCK_FILE, StringComparison.Ordinal)).Order(StringComparer.Ordinal)
        .Select(f => $"{f} {File.GetLastWriteTimeUtc(f).Ticks} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}"));
}
