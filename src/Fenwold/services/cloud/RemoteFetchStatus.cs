namespace Fenwold.Services.Cloud;

/// <summary>How the last fetch of the remote configuration went.</summary>
public enum RemoteFetchStatus
{
    NoFetchYet,
    Success,
    Failure,
}
