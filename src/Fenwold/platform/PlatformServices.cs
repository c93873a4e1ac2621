namespace Fenwold;

/// <summary>
/// The native runtime and review service of the running platform. The host registers them once at start-up,
/// before anything asks for the writable path; tests put fakes here.
/// </summary>
public static class PlatformServices
{
    public static INativeRuntime? Native { get; private set; }

    public static IReviewService? Review { get; private set; }

    /// <summary>Makes these the platform's services; returns a handle that puts back the previous ones.</summary>
    public static IDisposable Register(INativeRuntime? native, IReviewService? review)
    {
        var restore = new Registration(Native, Review);
        Native = native;
        Review = review;
        return restore;
    }

    /// <summary>The local notification service; null where the platform has none (nothing is then posted).</summary>
    public static ILocalNotificationService? Notifications { get; private set; }

    /// <summary>Makes this the notification service; returns a handle that puts back the previous one.</summary>
    public static IDisposable RegisterNotifications(ILocalNotificationService? service)
    {
        var previous = Notifications;
        Notifications = service;
        return new Restore(() => Notifications = previous);
    }

    /// <summary>The external browser; null where there is none (addresses then open nowhere).</summary>
    public static IExternalBrowser? Browser { get; private set; }

    /// <summary>Makes this the external browser; returns a handle that puts back the previous one.</summary>
    public static IDisposable RegisterBrowser(IExternalBrowser? browser)
    {
        var previous = Browser;
        Browser = browser;
        return new Restore(() => Browser = previous);
    }

    internal static INativeRuntime RequireNative() =>
        Native ?? throw new InvalidOperationException("no native runtime is registered for the platform bridge");

    private sealed class Registration : IDisposable
    {
        private readonly INativeRuntime? _native;
        private readonly IReviewService? _review;
        private bool _disposed;

        public Registration(INativeRuntime? native, IReviewService? review)
        {
            _native = native;
            _review = review;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Native = _native;
            Review = _review;
        }
    }

    private sealed class Restore : IDisposable
    {
        private Action? _undo;

        public Restore(Action undo) => _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}
