using Fenwold.Cloud.Http;
using Fenwold.Cloud.Storage;
using Fenwold.Contract;
using Microsoft.Extensions.Options;

namespace Fenwold.Cloud.Endpoints;

/// <summary>Health for the game's dependency check, anonymous sign-in, and who a token belongs to.</summary>
public static class AccountEndpoints
{
    // A clash of ids, tokens or derived codes is astronomically rare; a few fresh draws settle it.
    private const int SIGN_IN_ATTEMPTS = 8;

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(CloudApi.HEALTH, Health);
        routes.MapPost(CloudApi.SIGN_IN, SignIn);
        // Only this route carries the filter; health and sign-in must work for a client that has
        // no token yet.
        routes.MapGet(CloudApi.ME, Me).AddEndpointFilter<RequireUserFilter>();
    }

    private static async Task<IResult> Health(HttpContext http, ICloudStore store)
    {
        http.Response.Headers.CacheControl = "no-store";
        return await store.IsAvailableAsync(http.RequestAborted)
            ? Results.Json(new { status = "available" })
            : Results.Json(new { status = "unavailable" }, statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    private static async Task<IResult> SignIn(HttpContext http, ICloudStore store, AccessLimiter limiter, TimeProvider time, IOptions<CloudOptions> options)
    {
        var settings = options.Value;
        // Sign-ins count per address only: a fresh token must not be a fresh budget anywhere.
        var limit = settings.RateLimits.SignInPerAddress;
        if (await limiter.RefuseAddressAsync(http, "signin", limit, 4 * limit, http.RequestAborted) is { } refused)
        {
            return refused;
        }

        for (int attempt = 0; attempt < SIGN_IN_ATTEMPTS; attempt++)
        {
            var userId = Tokens.NewUserId();
            var token = Tokens.NewToken();
            var (code, pass) = BackupAddress.FromUserId(userId);
            if (await store.TryCreateUserAsync(new CloudUser(userId, code, pass, Tokens.Hash(token), time.GetUtcNow()), http.RequestAborted))
            {
                http.Response.Headers.CacheControl = "no-store";
                return Results.Json(new { userId, token });
            }
        }
        return Problems.Of(StatusCodes.Status503ServiceUnavailable, "unavailable", "sign-in could not complete, try again");
    }

    private static IResult Me(HttpContext http)
    {
        http.Response.Headers.CacheControl = "no-store";
        // Relies on RequireUserFilter having run for this request; the handler does no token check
        // itself.
        return Results.Json(new { userId = RequireUserFilter.UserId(http) });
    }

}
