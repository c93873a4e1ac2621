using System.Net;

namespace Fenwold.Services.Cloud;

/// <summary>
/// What a call came back with: a value (nothing when the answer could not be used), the HTTP status (0 when
/// the server never answered in time) and the wait a 429 or 503 asked for, already capped.
/// </summary>
internal readonly record struct CloudResult<T>(T? Value, int Status, TimeSpan? RetryAfter = null)
{
    public bool Unauthorized => Status == (int)HttpStatusCode.Unauthorized;

    public bool TooManyRequests => Status == (int)HttpStatusCode.TooManyRequests;

    /// <summary>No answer, a rate limit or a server error: the same call may work later.</summary>
    public bool Transient => Status == 0 || Status == (int)HttpStatusCode.TooManyRequests || Status >= 500;
}
