namespace Fenwold.Platform;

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
