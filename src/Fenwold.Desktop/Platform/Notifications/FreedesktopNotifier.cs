using Tmds.DBus;

namespace Fenwold.Desktop.Platform.Notifications;

/// <summary>
/// Posts notifications to "org.freedesktop.Notifications" on the session bus. The connection is opened on
/// first use and opened again after it broke; without a session bus every call fails (callers swallow it).
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier, IDisposable
{
    public const string SERVICE = "org.freedesktop.Notifications";
    public const string INTERFACE = "org.freedesktop.Notifications";
    public const string OBJECT_PATH = "/org/freedesktop/Notifications";

    // let the notification server choose how long it stays
    private const int SERVER_DEFAULT_TIMEOUT = -1;

    private readonly SemaphoreSlim _gate = new(1, 1);
    private Connection? _connection;
    private IFreedesktopNotifications? _proxy;

    public async Task<uint> ShowAsync(DesktopNotification notification)
    {
        var proxy = await ProxyAsync().ConfigureAwait(false);
        var hints = new Dictionary<string, object> { ["urgency"] = notification.Urgency };
        try
        {
            return await proxy.NotifyAsync(notification.AppName, 0, notification.Icon, notification.Summary, notification.Body,
                Array.Empty<string>(), hints, SERVER_DEFAULT_TIMEOUT).ConfigureAwait(false);
        }
        catch (Exception)
        {
            Forget(proxy);
            throw;
        }
    }

    public async Task CloseAsync(uint id)
    {
        var proxy = await ProxyAsync().ConfigureAwait(false);
        await proxy.CloseNotificationAsync(id).ConfigureAwait(false);
    }

    private async Task<IFreedesktopNotifications> ProxyAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_proxy != null) return _proxy;
            string? address = Address.Session;
            if (string.IsNullOrEmpty(address)) throw new InvalidOperationException("no session bus");
            var connection = new Connection(address);
            await connection.ConnectAsync().ConfigureAwait(false);
            _connection = connection;
            _proxy = connection.CreateProxy<IFreedesktopNotifications>(SERVICE, OBJECT_PATH);
            return _proxy;
        }
        finally
        {
            _gate.Release();
        }
    }

    // a failed call may mean a dropped connection; the next call opens a new one
    private void Forget(IFreedesktopNotifications proxy)
    {
        _gate.Wait();
        try
        {
            if (!ReferenceEquals(_proxy, proxy)) return;
            _proxy = null;
            _connection?.Dispose();
            _connection = null;
        }
        finally
        {
            _gate.Release();
        }
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
        _proxy = null;
    }
}
