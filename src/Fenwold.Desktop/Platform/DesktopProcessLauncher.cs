using System.Diagnostics;

namespace Fenwold.Desktop.Platform;

public sealed class DesktopProcessLauncher : IProcessLauncher
{
    public void Start(string fileName, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(fileName) { UseShellExecute = false };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        // the opener hands the target to the desktop and exits; the game does not wait for it
        using var process = Process.Start(info);
    }
}
