using Fenwold.Cloud.Http;
using Fenwold.Cloud.Storage;
using Fenwold.Contract;
using Microsoft.Extensions.Options;

namespace Fenwold.Cloud.Endpoints;

/// <summary>
/// The backup document at code / pass. Only the user whose id derives the code and pass may
/// write it; anyone holding both may read and delete it, the new device being another user.
/// </summary>
public static class BackupEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup(CloudApi.BACKUPS + "/{code}/{pass}").AddEndpointFilter<RequireUserFilter>();
        group.MapPut("", Put);
        group.MapGet("", Get);
        group.MapDelete("", Delete);
    }

    private static async Task<IResult> Put(string code, string pass, HttpContext http, ICloudStore store, AccessLimiter limiter, BackupSpace space, TimeProvider time, IOptions<CloudOptions> options)
    {
        if (!BackupAddress.IsValidCode(code) || !BackupAddress.IsValidPass(pass))
        {
            return Problems.BadAddress();
        }
        var userId = RequireUserFilter.UserId(http);
        var (ownCode, ownPass) = BackupAddress.FromUserId(userId);
        if (code != ownCode || pass != ownPass)
        {
            return Problems.Of(StatusCodes.Status403Forbidden, "forbidden", "a user may write only the backup at its own code and pass");
        }
        var limits = options.Value.RateLimits;
        if (await limiter.RefuseAsync(http, "backup-write", limits.BackupWritesPerToken, limits.BackupWritesPerAddress, http.RequestAborted) is { } refused)
        {
            return refused;
        }
        int limit = options.Value.BodyLimits.BackupBytes;
        var body = await RequestBody.ReadJsonAsync(http.Request, limit, http.RequestAborted);
        if (body.Error is not null)
        {
            return body.Error;
        }
        var document = CloudBackupDocument.Parse(body.Body, out var error);
        if (document is null)
        {
            return Problems.BadRequest(error!);
        }
        if (!await space.HasRoomAsync(document.EncodedData.Length, http.RequestAborted))
        {
            // Refused, never dropped: the stored document, if any, stays as it was.
            return Problems.Of(StatusCodes.Status507InsufficientStorage, "storage_full", "the server holds as many backups as it may, try again later");
        }
        await store.PutBackupAsync(code, pass, userId, document, time.GetUtcNow(), http.RequestAborted);
        space.Wrote(document.EncodedData.Length);
        return Results.NoContent();
    }

    private static async Task<IResult> Get(string code, string pass, HttpContext http, ICloudStore store, AccessLimiter limiter, TimeProvider time, IOptions<CloudOptions> options)
    {
        var settings = options.Value;
        if (await RefuseBeforeCountingAsync(code, pass, http, limiter, settings) is { } refused)
        {
            return refused;
        }
        var limits = settings.RateLimits;
        var buckets = AccessLimiter.Buckets(http, "backup", limits.BackupAccessPerToken, limits.BackupAccessPerAddress, limits.BackupAccessPerAddressRange);
        var oldest = time.GetUtcNow().AddDays(-settings.Backups.ExpiryDays);
        var (crowded, document) = await limiter.HitThenGetBackupAsync(http, buckets, code, pass, oldest, http.RequestAborted);
        if (crowded is not null)
        {
            return crowded;
        }
        if (document is null)
        {
            await limiter.CountMissAsync(http, http.RequestAborted);
            return Problems.NotFound();
        }
        // The game reads from the server, never from a cache on the way.
        http.Response.Headers.CacheControl = "no-store";
        return Results.Bytes(document.ToJsonUtf8(), "application/json");
    }

    private static async Task<IResult> Delete(string code, string pass, HttpContext http, ICloudStore store, AccessLimiter limiter, IOptions<CloudOptions> options)
    {
        if (await Limit(code, pass, http, limiter, options.Value) is { } refused)
        {
            return refused;
        }
        if (await store.DeleteBackupAsync(code, pass, http.RequestAborted))
        {
            return Results.NoContent();
        }
        await limiter.CountMissAsync(http, http.RequestAborted);
        return Problems.NotFound();
    }

    /// <summary>
    /// Reads and deletes share one budget per token. A client whose address range missed while
    /// the server-wide ceiling holds is refused first, spending nothing. Malformed guesses then
    /// cost the token as much as well-formed ones; what has the shape of a code and pass also
    /// counts on the client's address and range, together with the token, so a client refused
    /// for its own token never spends the budget of everyone behind its address. Null when the
    /// access may go on.
    /// </summary>
    private static async Task<IResult?> Limit(string code, string pass, HttpContext http, AccessLimiter limiter, CloudOptions settings)
    {
        if (await RefuseBeforeCountingAsync(code, pass, http, limiter, settings) is { } refused)
        {
            return refused;
        }
        var limits = settings.RateLimits;
        return await limiter.RefuseAsync(http, "backup", limits.BackupAccessPerToken, limits.BackupAccessPerAddress, limits.BackupAccessPerAddressRange, http.RequestAborted);
    }

    /// <summary>The pause (spending nothing), and a malformed code or pass (spending the token's budget only).</summary>
    private static async Task<IResult?> RefuseBeforeCountingAsync(string code, string pass, HttpContext http, AccessLimiter limiter, CloudOptions settings)
    {
        if (await limiter.RefusePausedAsync(http, http.RequestAborted) is { } paused)
        {
            return paused;
        }
        if (!BackupAddress.IsValidCode(code) || !BackupAddress.IsValidPass(pass))
        {
            var tokenOnly = new RateBucket("backup-token:" + RequireUserFilter.UserId(http), settings.RateLimits.BackupAccessPerToken);
            return await limiter.RefuseAsync(http, [tokenOnly], http.RequestAborted) ?? Problems.BadAddress();
        }
        return null;
    }
}
