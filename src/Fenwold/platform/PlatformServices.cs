using Fenwold.App;

namespace Fenwold.Platform;

/// <summary>
/// The native runtime, review service, notifications and browser of the running game's platform, kept in its
/// <see cref="GameServices"/>. The host registers them once at start-up, before anything asks for the writable
/// path; tests put fakes here.
/// </summary>
public static class PlatformServices
{
    public static INativeRuntime? Native => GameServices.Current.Native;

    public static IReviewService? Review => GameServices.Current.Review;

    /// <summary>Makes these the platform's services; returns a handle that puts back the previous ones.</summary>
    public static IDisposable Register(INativeRuntime? native, IReviewService? review) => Register(GameServices.Current, native, review);

    /// <summary>Makes these the game's platform services; returns a handle that puts back the previous ones.</summary>
    public static IDisposable Register(GameServices services, INativeRuntime? native, IReviewService? review)
    {
        var restore = new Registration(services, services.Native, services.Review);
        services.Native = native;
        services.Review = review;
        return restore;
    }

    /// <summary>The local notification service; null where the platform has none (nothing is then posted).</summary>
    public static ILocalNotificationService? Notifications => GameServices.Current.Notifications;

    /// <summary>Makes this the notification service; returns a handle that puts back the previous one.</summary>
    public static IDisposable RegisterNotifications(ILocalNotificationService? service) => RegisterNotifications(GameServices.Current, service);

    public static IDisposable RegisterNotifications(GameServices services, ILocalNotificationService? service)
    {
        var previous = services.Notifications;
        services.Notifications = service;
        return new Restore(() => services.Notifications = previous);
    }

    /// <summary>The external browser; null where there is none (addresses then open nowhere).</summary>
    public static IExternalBrowser? Browser => GameServices.Current.Browser;

    /// <summary>Makes this the external browser; returns a handle that puts back the previous one.</summary>
    public static IDisposable RegisterBrowser(IExternalBrowser? browser) => RegisterBrowser(GameServices.Current, browser);

    public static IDisposable RegisterBrowser(GameServices services, IExternalBrowser? browser)
    {
        var previous = services.Browser;
        services.Browser = browser;
        return new Restore(() => services.Browser = previous);
    }

    internal static INativeRuntime RequireNative() =>
        Native ?? throw new InvalidOperationException("no native runtime is registered for the platform bridge");

    private sealed class Registration : IDisposable
    {
        private readonly GameServices _services;
        private readonly INativeRuntime? _native;
        private readonly IReviewService? _review;
        private bool _disposed;

        public Registration(GameServices services, INativeRuntime? native, IReviewService? review)
        {
            _services = services;
            _native = native;
            _review = review;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _services.Native = _native;
            _services.Review = _review;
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
