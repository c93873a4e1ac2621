/*
 * Asks the shared throttle about each exception and writes the whole exception, a count, or
 * nothing.
 */
namespace Fenwold.Cloud.Logging;

/// <summary>Logs unexpected failures of requests, through the <see cref="FailureThrottle"/>.</summary>
public sealed class FailureLog(ILogger<FailureLog> logger, FailureThrottle throttle)
{
    public void Report(Exception exception)
    {
        var (write, key, count) = throttle.Check(exception);
        if (!write)
        {
            return;
        }
        // The count includes the present failure: after five held back, the next one logs 6,
        // without its stack.
        if (count == 0)
        {
            logger.LogError(exception, "A request failed: {Failure}", key);
        }
        else
        {
            logger.LogError("The request failure {Failure} happened {Count} more times since it was last logged", key, count);
        }
    }
}
