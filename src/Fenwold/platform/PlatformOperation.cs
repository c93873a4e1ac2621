namespace Fenwold.Platform;

/// <summary>
/// An operation of the platform that completes later, on the main thread. Routines poll
/// <see cref="IsDone"/> once per frame.
/// </summary>
public class PlatformOperation
{
    public bool IsDone { get; private set; }

    public int Error { get; private set; } = PlatformErrorCode.NO_ERROR;

    public void Complete() => Finish(PlatformErrorCode.NO_ERROR);

    public void Fail(int error) => Finish(error == PlatformErrorCode.NO_ERROR ? PlatformErrorCode.FAILED : error);

    protected void Finish(int error)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
    }
}

public sealed class PlatformOperation<T> : PlatformOperation where T : class
{
    public T? Result { get; private set; }

    public void Complete(T result)
    {
        if (IsDone) return;
        Result = result;
        Finish(PlatformErrorCode.NO_ERROR);
    }
}
