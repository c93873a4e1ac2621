using Fenwold.Platform;

namespace Fenwold.Tests.Platform;

/// <summary>
/// A companion class that knows only the writable directory: enough for the save file to find its folder
/// through the platform bridge. Any other method is missing, as on a runtime without it.
/// </summary>
internal sealed class DirectoryRuntime : INativeRuntime
{
    private readonly Func<string> _directory;

    public DirectoryRuntime(Func<string> directory) => _directory = directory;

    public DirectoryRuntime(string directory) : this(() => directory) { }

    /// <summary>Makes this the platform's runtime, keeping the registered review service.</summary>
    public IDisposable Register() => PlatformServices.Register(this, PlatformServices.Review);

    public INativeClass OpenClass(string className) => new Class(this);

    private sealed class Class : INativeClass
    {
        private readonly DirectoryRuntime _owner;

        public Class(DirectoryRuntime owner) => _owner = owner;

        public void Dispose() { }

        public void CallStatic(string methodName, params object?[] args) => throw new MissingMethodException(methodName);

        public T CallStatic<T>(string methodName, params object?[] args) =>
            methodName == "GetWritablePath" && _owner._directory() is T path ? path : throw new MissingMethodException(methodName);
    }
}
