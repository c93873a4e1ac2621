using Fenwold.Contract;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace Fenwold.Cloud.Http;

/// <summary>
/// One rule for every body, however it is framed: a declared length over the endpoint's limit is
/// refused unread, a body that grows past it while read is refused, and broken framing (a bad
/// chunk or trailer) is the client's fault. Calls that take no body have the small limit, and
/// their body is read and dropped here, so no framing error surfaces later in the server.
/// </summary>
public sealed class BodyLimitMiddleware(RequestDelegate next, IOptions<CloudOptions> options)
{
    public async Task InvokeAsync(HttpContext http)
    {
        var request = http.Request;
        var (limit, readByEndpoint) = LimitFor(request, options.Value.BodyLimits);
        if (request.ContentLength > limit)
        {
            await Problems.TooLarge(limit).ExecuteAsync(http);
            return;
        }
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            // The readers here hold the limit to the byte; Kestrel's, a little above it, stops a
            // body that streams on far past it (Kestrel counts what it has buffered, not what was read).
            size.MaxRequestBodySize = limit + 16L * 1024;
        }
        // Most calls have no body at all: nothing to read.
        bool hasBody = http.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody ?? true;
        if (!readByEndpoint && hasBody)
        {
            if (await RequestBody.DrainAsync(request, limit, http.RequestAborted) is { } refused)
            {
                await refused.ExecuteAsync(http);
                return;
            }
        }
        await next(http);
        if (readByEndpoint && hasBody && !http.RequestAborted.IsCancellationRequested)
        {
            // Refused before its body was read (no token, wrong code): read the rest here, so
            // a bad trailer is dropped quietly instead of failing in the server after the answer.
            await RequestBody.DrainAsync(request, limit, http.RequestAborted);
        }
    }

    /// <summary>The endpoint's body limit, and whether the endpoint reads the body itself.</summary>
    private static (int Limit, bool ReadByEndpoint) LimitFor(HttpRequest request, BodyLimitOptions limits)
    {
        var path = request.Path;
        if (HttpMethods.IsPut(request.Method) && path.StartsWithSegments(CloudApi.BACKUPS, StringComparison.OrdinalIgnoreCase))
        {
            return (limits.BackupBytes, true);
        }
        if (HttpMethods.IsPost(request.Method) && path.Equals(CloudApi.CRASH_REPORTS, StringComparison.OrdinalIgnoreCase))
        {
            return (limits.CrashReportBytes, true);
        }
        if (HttpMethods.IsPost(request.Method) && path.Equals(CloudApi.EVENTS, StringComparison.OrdinalIgnoreCase))
        {
            return (limits.SmallBytes, true);
        }
        return (limits.SmallBytes, false);
    }
}
