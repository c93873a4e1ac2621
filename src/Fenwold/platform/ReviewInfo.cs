namespace Fenwold.Platform;

/// <summary>What a successful review request hands back for the launch; opaque to the game.</summary>
public sealed class ReviewInfo
{
    public ReviewInfo(object? platformData = null) => PlatformData = platformData;

    public object? PlatformData { get; }
}
