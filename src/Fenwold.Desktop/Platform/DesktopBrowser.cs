using Fenwold.Platform;

namespace Fenwold.Desktop.Platform;

/// <summary>The desktop's default browser, started through the system's opener with the address as its one argument.</summary>
public sealed class DesktopBrowser : IExternalBrowser
{
    private readonly IProcessLauncher _launcher;

    public DesktopBrowser(IProcessLauncher launcher) => _launcher = launcher;

    public void Open(Uri address) => DesktopOpener.OpenUrl(_launcher, address.AbsoluteUri);
}
