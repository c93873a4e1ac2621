namespace Fenwold;

/// <summary>
/// A class of the app's own runtime beside the game (on a phone, the companion class of the app), reached by
/// name. A handle is opened per call and disposed after it.
/// </summary>
public interface INativeClass : IDisposable
{
    /// <summary>Calls the class's static method; an error of the method reaches the caller as it is.</summary>
    void CallStatic(string methodName, params object?[] args);

    T CallStatic<T>(string methodName, params object?[] args);
}

/// <summary>Opens classes of the app's runtime by their fully qualified name.</summary>
public interface INativeRuntime
{
    INativeClass OpenClass(string className);
}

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
}
