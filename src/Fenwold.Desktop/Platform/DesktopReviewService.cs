using Fenwold.Platform;

namespace Fenwold.Desktop.Platform;

/// <summary>
/// The desktop has no in-app review prompt: the request succeeds at once, and the launch opens the store
/// page, where the player can rate the game.
/// </summary>
public sealed class DesktopReviewService : IReviewService
{
    private readonly Action _openStore;

    public DesktopReviewService(Action openStore) => _openStore = openStore;

    public PlatformOperation<ReviewInfo> RequestReviewFlow()
    {
        var operation = new PlatformOperation<ReviewInfo>();
        operation.Complete(new ReviewInfo());
        return operation;
    }

    public PlatformOperation LaunchReviewFlow(ReviewInfo info)
    {
        var operation = new PlatformOperation();
        try
        {
            _openStore();
            operation.Complete();
        }
        catch (Exception)
        {
            // no browser to open: the flow ends as a declined prompt would
            operation.Fail(PlatformErrorCode.FAILED);
        }
        return operation;
    }
}
