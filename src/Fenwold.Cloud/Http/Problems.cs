/*
 * Builds the error results that handlers return: the named helpers fix a status and a code and end
 * in Of, which RequireUserFilter calls directly for its 401.
 */
using Fenwold.Contract;
using Microsoft.AspNetCore.WebUtilities;

namespace Fenwold.Cloud.Http;

/// <summary>Every refusal is an RFC 9457 problem with a stable "code" for the client and a sentence for a person.</summary>
public static class Problems
{
    /// <summary>
    /// The title is derived from the status, so 404 gives "Not Found"; the code becomes an extra
    /// member of the problem body, next to the detail.
    /// </summary>
    public static IResult Of(int status, string code, string detail) =>
        Results.Problem(detail: detail, statusCode: status, title: ReasonPhrases.GetReasonPhrase(status),
            extensions: new Dictionary<string, object?> { ["code"] = code });

    public static IResult BadRequest(string detail) => Of(StatusCodes.Status400BadRequest, "bad_request", detail);

    public static IResult BadAddress() =>
        BadRequest($"code must be {BackupAddress.CODE_LENGTH} and pass {BackupAddress.PASS_LENGTH} characters of {BackupAddress.ALPHABET}");

    public static IResult NotFound() => Of(StatusCodes.Status404NotFound, "not_found", "there is no backup at this code and pass");

    /// <summary>
    /// The limit is in bytes and is echoed to the client, so pass the same one the body was checked
    /// against.
    /// </summary>
    public static IResult TooLarge(int limit) => Of(StatusCodes.Status413PayloadTooLarge, "too_large", $"the body may hold at most {limit} bytes");

    public static IResult NotJson() => Of(StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type", "send the body as application/json");
}
