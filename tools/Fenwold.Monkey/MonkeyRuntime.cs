using Fenwold.Platform;

namespace Fenwold.Monkey;

/// <summary>
/// The companion class for a monkey's game: the writable directory is the run's own folder; the share
/// sheet and the store page take what they are given and do nothing with it.
/// </summary>
internal sealed class MonkeyRuntime(string directory) : INativeRuntime
{
    public INativeClass OpenClass(string className) => new Class(directory);

    private sealed class Class(string directory) : INativeClass
    {
        public void Dispose() { }

        public void CallStatic(string methodName, params object?[] args)
        {
            if (methodName is not ("ShareImage" or "ShareText" or "GotoReview")) throw new MissingMethodException(methodName);
        }

        public T CallStatic<T>(string methodName, params object?[] args) =>
            methodName == "GetWritablePath" && (object)directory is T path ? path : throw new MissingMethodException(methodName);
    }
}
