namespace Fenwold.Desktop;

/// <summary>Wires the game's platform bridge to the desktop's companion and review service.</summary>
public static class DesktopPlatform
{
    /// <summary>Registers the desktop services; the host calls this before the start-up sequence.</summary>
    public static IDisposable Register()
    {
        var plugin = new DesktopPlatformPlugin(new RaylibClipboard(), new DesktopProcessLauncher());
        return PlatformServices.Register(new DesktopNativeRuntime(plugin), new DesktopReviewService(PlatformUtil.OpenStore));
    }
}
