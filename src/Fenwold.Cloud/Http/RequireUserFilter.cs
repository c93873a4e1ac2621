/*
 * Turns the Authorization header into a user id before the endpoint runs, or answers 401 without
 * calling it. InvokeAsync parses the header and hands the token's hash to FindUserAsync, which
 * asks the TokenCache first and the store second. The id then travels in HttpContext.Items, where
 * UserId reads it.
 */
using System.Data.Common;
using Fenwold.Cloud.Storage;

namespace Fenwold.Cloud.Http;

/// <summary>The bearer-token check in front of every call but sign-in and health.</summary>
public sealed class RequireUserFilter(ICloudStore store, TokenCache cache, TimeProvider time) : IEndpointFilter
{
    private const string USER_ID_ITEM = "fenwold.userId";

    // Last use is noted at most once a day per account: enough to know which ones are idle.
    private static readonly TimeSpan SEEN_GRANULARITY = TimeSpan.FromDays(1);

    /// <summary>
    /// Call this only behind the filter: the item is set just before next runs, and the
    /// null-forgiving operator hides its absence.
    /// </summary>
    public static string UserId(HttpContext context) => (string)context.Items[USER_ID_ITEM]!;

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var header = http.Request.Headers.Authorization;
        if (header.Count == 0)
        {
            return Refuse(http, null, "send Authorization: Bearer <token> from sign-in");
        }
        // Two Authorization headers become null here and are refused below, rather than one being
        // picked.
        var value = header.Count == 1 ? header[0] : null;
        const string SCHEME = "Bearer ";
        if (value is null || !value.StartsWith(SCHEME, StringComparison.OrdinalIgnoreCase))
        {
            return Refuse(http, "invalid_request", "the Authorization header must be one Bearer token");
        }
        var token = value.Substring(SCHEME.Length).Trim();
        // A malformed token skips the hash and the lookup, so it costs no store query.
        string? userId = Tokens.IsWellFormed(token) ? await FindUserAsync(Tokens.Hash(token), http.RequestAborted) : null;
        if (userId is null)
        {
            return Refuse(http, "invalid_token", "the token is not valid");
        }
        http.Items[USER_ID_ITEM] = userId;
        return await next(context);
    }

    private async Task<string?> FindUserAsync(byte[] hash, CancellationToken cancellationToken)
    {
        if (cache.Find(hash) is { } known)
        {
            return known;
        }
        var found = await store.FindUserAsync(hash, cancellationToken);
        if (found is null)
        {
            return null;
        }
        var now = time.GetUtcNow();
        // Last seen 23 hours ago writes nothing, 24 hours ago writes. A cache hit returns earlier
        // and never gets here.
        if (now - found.SeenAt >= SEEN_GRANULARITY)
        {
            try
            {
                await store.TouchUserAsync(found.UserId, now, cancellationToken);
            }
            catch (DbException)
            {
                // A store that takes no writes still serves reads; the account is noted next time.
            }
        }
        // Only found users are cached, so an unknown token is looked up in the store again each
        // time.
        cache.Add(hash, found.UserId);
        return found.UserId;
    }

    private static IResult Refuse(HttpContext http, string? error, string detail)
    {
        // A request with no credentials gets the bare challenge; an error code is added only when
        // a header was sent.
        http.Response.Headers.WWWAuthenticate = error is null ? "Bearer" : $"Bearer error=\"{error}\"";
        return Problems.Of(StatusCodes.Status401Unauthorized, "unauthorized", detail);
    }
}
