using Fenwold.App;
using Fenwold.Desktop.Platform.Credentials;
using Fenwold.Desktop.Platform.Notifications;
using Fenwold.Platform;
using Fenwold.Services;
using Fenwold.Services.Cloud;

namespace Fenwold.Desktop.Platform;

/// <summary>Wires the game's platform bridge to the desktop's companion and review service.</summary>
public static class DesktopPlatform
{
    /// <summary>Registers the desktop services with the game's; the host calls this before the start-up sequence.</summary>
    public static IDisposable Register(GameServices services)
    {
        var launcher = new DesktopProcessLauncher();
        var plugin = new DesktopPlatformPlugin(new RaylibClipboard(), launcher);
        var bridge = PlatformServices.Register(services, new DesktopNativeRuntime(plugin), new DesktopReviewService(PlatformUtil.OpenStore));
        var notifications = DesktopNotificationService.CreateDefault();
        var registration = PlatformServices.RegisterNotifications(services, notifications);
        var browser = PlatformServices.RegisterBrowser(services, new DesktopBrowser(launcher));
        // the cloud account's token goes to the keyring where one runs
        var credentials = DesktopCredentialStore.ForThisMachine();
        AuthManager.SetCredentialStore(services, credentials);
        return new Registrations(credentials, browser, registration, notifications, bridge);
    }

    // undone in reverse order of registration
    private sealed class Registrations : IDisposable
    {
        private readonly IDisposable[] _parts;

        public Registrations(params IDisposable[] parts) => _parts = parts;

        public void Dispose()
        {
            foreach (var part in _parts) part.Dispose();
        }
    }
}
