namespace Fenwold.Services.Cloud;

/// <summary>A signed-in identity at the backend: the user id the code and pass come from, and its bearer token.</summary>
public sealed record CloudAccount(string UserId, string Token)
{
    /// <summary>Our server's ids are 28 characters; an id must hold at least the 14 that code and pass are made of.</summary>
    public const int MIN_USER_ID_LENGTH = 14;
    public const int MAX_USER_ID_LENGTH = 64;

    /// <summary>Our server's tokens are 43 characters of Base64url.</summary>
    public const int MIN_TOKEN_LENGTH = 16;
    public const int MAX_TOKEN_LENGTH = 512;

    /// <summary>
    /// The account when both fields have a shape the game can use: an id of ASCII letters and digits that
    /// gives a code and pass, a token of the characters a bearer token may hold (so it cannot break the
    /// header it goes into). Nothing otherwise; whatever a server or a file says is checked here first.
    /// </summary>
    public static CloudAccount? TryCreate(string? userId, string? token) =>
        IsValidUserId(userId) && IsValidToken(token) ? new CloudAccount(userId!, token!) : null;

    public static bool IsValidUserId(string? userId)
    {
        if (userId is null || userId.Length < MIN_USER_ID_LENGTH || userId.Length > MAX_USER_ID_LENGTH) return false;
        foreach (var c in userId)
        {
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        }
        return true;
    }

    // RFC 6750's b64token: letters, digits and -._~+/ with = only at the end
    public static bool IsValidToken(string? token)
    {
        if (token is null || token.Length < MIN_TOKEN_LENGTH || token.Length > MAX_TOKEN_LENGTH) return false;
        var padding = false;
        foreach (var c in token)
        {
            if (c == '=')
            {
                padding = true;
                continue;
            }
            if (padding || !(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '+' or '/')) return false;
        }
        return token[0] != '=';
    }

    // the token is a secret: keep it out of every log line and crash report built from this record
    public override string ToString() => $"CloudAccount {{ UserId = {UserId} }}";
}
