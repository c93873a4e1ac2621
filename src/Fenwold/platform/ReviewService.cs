namespace Fenwold;

/// <summary>The platform's in-app store review prompt: a request that yields review info, then a launch with it.</summary>
public interface IReviewService
{
    PlatformOperation<ReviewInfo> RequestReviewFlow();

    PlatformOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>What a successful review request hands back for the launch; opaque to the game.</summary>
public sealed class ReviewInfo
{
    public ReviewInfo(object? platformData = null) => PlatformData = platformData;

    public object? PlatformData { get; }
}

/// <summary>Error codes of a platform operation; anything but <see cref="NO_ERROR"/> is a failure.</summary>
public static class PlatformErrorCode
{
    public const int NO_ERROR = 0;
    public const int FAILED = -1;
}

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
