/*
 * Takes in analytics events and crash reports from signed-in users and hands out the remote
 * configuration. Both POST handlers run in the same order: spend rate budget through
 * AccessLimiter, read the body within its byte limit, check the fields, then store the row with
 * the server's time and the row caps from the options. The first step that fails decides the
 * response, and nothing is stored. The configuration read touches neither the limiter nor the
 * store.
 */
using Fenwold.Cloud.Http;
using Fenwold.Cloud.Storage;
using Fenwold.Contract;
using Microsoft.Extensions.Options;

namespace Fenwold.Cloud.Endpoints;

/// <summary>Analytics events by name, crash reports and the remote configuration.</summary>
public static class TelemetryEndpoints
{
    private const int MESSAGE_MAX_LENGTH = 2000;
    private const int STACK_TRACE_MAX_LENGTH = 32000;
    /// <summary>
    /// Bounds the text of occurredAt as well, before it is parsed.
    /// </summary>
    private const int LABEL_MAX_LENGTH = 64;

    private static readonly string[] EVENT_FIELDS = ["name"];
    private static readonly string[] CRASH_FIELDS = ["message", "stackTrace", "appVersion", "platform", "occurredAt"];

    public static void Map(IEndpointRouteBuilder routes)
    {
        // The handlers take the user id from RequireUserFilter, so the filter has to stay on these
        // routes. BodyLimitMiddleware matches the two POST paths as reading their own body; a new
        // POST route without a case there would find its body already drained.
        routes.MapPost(CloudApi.EVENTS, PostEvent).AddEndpointFilter<RequireUserFilter>();
        routes.MapPost(CloudApi.CRASH_REPORTS, PostCrashReport).AddEndpointFilter<RequireUserFilter>();
        routes.MapGet(CloudApi.CONFIG, GetConfig).AddEndpointFilter<RequireUserFilter>();
    }

    private static async Task<IResult> PostEvent(HttpContext http, ICloudStore store, AccessLimiter limiter, TimeProvider time, IOptions<CloudOptions> options)
    {
        var limits = options.Value.RateLimits;
        // Runs before the body is read, so a refused call costs no parsing, while a malformed one
        // still spends budget. An IPv6 client also counts against its /48, at four times
        // EventsPerAddress.
        if (await limiter.RefuseAsync(http, "events", limits.EventsPerToken, limits.EventsPerAddress, http.RequestAborted) is { } refused)
        {
            return refused;
        }
        var body = await RequestBody.ReadJsonAsync(http.Request, options.Value.BodyLimits.SmallBytes, http.RequestAborted);
        if (body.Error is not null)
        {
            return body.Error;
        }
        var fields = CloudJson.ReadObject(body.Body, EVENT_FIELDS, out var error);
        // The extra character lets a name just one over the maximum through to the check below,
        // which answers with the full naming rule.
        if (fields is null || !CloudJson.TryGetString(fields, "name", required: true, CloudApi.EVENT_NAME_MAX_LENGTH + 1, out var name, out error))
        {
            return Problems.BadRequest(error!);
        }
        if (!CloudApi.IsValidEventName(name))
        {
            return Problems.BadRequest(CloudApi.EVENT_NAME_RULE);
        }
        var keep = options.Value.Telemetry;
        await store.AddEventAsync(RequireUserFilter.UserId(http), name!, time.GetUtcNow(), new RowLimits(keep.EventsPerUser, keep.MaxEvents), http.RequestAborted);
        return Results.Accepted();
    }

    private static async Task<IResult> PostCrashReport(HttpContext http, ICloudStore store, AccessLimiter limiter, TimeProvider time, IOptions<CloudOptions> options)
    {
        var limits = options.Value.RateLimits;
        if (await limiter.RefuseAsync(http, "crash", limits.CrashReportsPerToken, limits.CrashReportsPerAddress, http.RequestAborted) is { } refused)
        {
            return refused;
        }
        // The same limit BodyLimitMiddleware applies to this path; keep the two in step.
        var body = await RequestBody.ReadJsonAsync(http.Request, options.Value.BodyLimits.CrashReportBytes, http.RequestAborted);
        if (body.Error is not null)
        {
            return body.Error;
        }
        var fields = CloudJson.ReadObject(body.Body, CRASH_FIELDS, out var error);
        // The chain stops at the first field that fails, so error describes that one.
        if (fields is null
            || !CloudJson.TryGetString(fields, "message", required: true, MESSAGE_MAX_LENGTH, out var message, out error)
            || !CloudJson.TryGetString(fields, "stackTrace", required: false, STACK_TRACE_MAX_LENGTH, out var stackTrace, out error)
            || !CloudJson.TryGetString(fields, "appVersion", required: false, LABEL_MAX_LENGTH, out var appVersion, out error)
            || !CloudJson.TryGetString(fields, "platform", required: false, LABEL_MAX_LENGTH, out var platform, out error)
            || !CloudJson.TryGetString(fields, "occurredAt", required: false, LABEL_MAX_LENGTH, out var occurredText, out error))
        {
            return Problems.BadRequest(error!);
        }
        if (message!.Length == 0)
        {
            return Problems.BadRequest("field \"message\" must not be empty");
        }
        // Stays null when the client sends no time; the server's own time is passed to the store
        // separately.
        DateTimeOffset? occurredAt = null;
        if (occurredText is not null)
        {
            if (!CloudJson.TryParseTimestamp(occurredText, out var parsed))
            {
                return Problems.BadRequest("field \"occurredAt\" must be an RFC 3339 timestamp with an offset");
            }
            occurredAt = parsed;
        }
        var report = new CrashReport(message, stackTrace, appVersion, platform, occurredAt);
        var keep = options.Value.Telemetry;
        // The source key is the IPv4 address, the /48 of an IPv6 address, or "unknown" when the
        // connection has none.
        await store.AddCrashReportAsync(RequireUserFilter.UserId(http), AccessLimiter.SourceKey(AccessLimiter.ClientAddress(http)), report, time.GetUtcNow(), new RowLimits(keep.CrashReportsPerUser, keep.MaxCrashReports), http.RequestAborted);
        return Results.Accepted();
    }

    /// <summary>
    /// The snapshot is computed per request, so reloaded configuration shows up without a restart.
    /// </summary>
    private static IResult GetConfig(IOptionsSnapshot<CloudOptions> options)
    {
        var values = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (name, value) in options.Value.RemoteConfig)
        {
            // An entry with no value set sends its default twice: a default of 5 gives value 5 and
            // default 5.
            values[name] = new { value = value.Value ?? value.Default, @default = value.Default };
        }
        return Results.Json(new { values });
    }
}
