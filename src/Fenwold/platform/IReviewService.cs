namespace Fenwold.Platform;

/// <summary>The platform's in-app store review prompt: a request that yields review info, then a launch with it.</summary>
public interface IReviewService
{
    PlatformOperation<ReviewInfo> RequestReviewFlow();

    PlatformOperation LaunchReviewFlow(ReviewInfo info);
}
