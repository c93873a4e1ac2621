using System.Buffers;
using Microsoft.Net.Http.Headers;

namespace Fenwold.Cloud.Http;

/// <summary>Reads a JSON body up to a limit, so an oversized request is refused before it is parsed or stored.</summary>
public static class RequestBody
{
    public readonly record struct Outcome(ReadOnlyMemory<byte> Body, IResult? Error);

    public static async Task<Outcome> ReadJsonAsync(HttpRequest request, int limit, CancellationToken cancellationToken)
    {
        if (!IsPlainJson(request))
        {
            return new Outcome(default, Problems.NotJson());
        }
        if (request.ContentLength > limit)
        {
            return new Outcome(default, Problems.TooLarge(limit));
        }
        var writer = new ArrayBufferWriter<byte>(Math.Min(limit, 16 * 1024) + 1);
        while (true)
        {
            var memory = writer.GetMemory(4096);
            int read;
            try
            {
                read = await request.Body.ReadAsync(memory, cancellationToken);
            }
            catch (Exception exception) when (IsClientFault(exception))
            {
                return new Outcome(default, Refusal(exception, limit));
            }
            if (read == 0)
            {
                break;
            }
            writer.Advance(read);
            if (writer.WrittenCount > limit)
            {
                return new Outcome(default, Problems.TooLarge(limit));
            }
        }
        if (writer.WrittenCount == 0)
        {
            return new Outcome(default, Problems.BadRequest("the body is empty"));
        }
        return new Outcome(writer.WrittenMemory, null);
    }

    /// <summary>
    /// application/json in UTF-8 and nothing else: no "+json" relatives, no other charset, and no
    /// content coding, which would otherwise be parsed as if it were the JSON itself.
    /// </summary>
    private static bool IsPlainJson(HttpRequest request)
    {
        foreach (var coding in request.Headers.ContentEncoding)
        {
            if (!string.IsNullOrWhiteSpace(coding) && !string.Equals(coding.Trim(), "identity", StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        var charset = type.Charset;
        return !charset.HasValue || HeaderUtilities.RemoveQuotes(charset).Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Reads what is left of a body and drops it; a refusal when it is over the limit or cannot be read.</summary>
    public static async Task<IResult?> DrainAsync(HttpRequest request, int limit, CancellationToken cancellationToken)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        long total = 0;
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(buffer, cancellationToken)) > 0)
            {
                total += read;
                if (total > limit)
                {
                    return Problems.TooLarge(limit);
                }
            }
            return null;
        }
        catch (Exception exception) when (IsClientFault(exception))
        {
            return Refusal(exception, limit);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Kestrel reports broken framing (a chunk size that overflows, a body past its limit) as
    /// BadHttpRequestException, and a trailer holding a byte no header may hold (NUL, 0x80) as
    /// InvalidOperationException: all of them the client's fault, none a failure of ours.
    /// </summary>
    private static bool IsClientFault(Exception exception) => exception is IOException or InvalidOperationException;

    private static IResult Refusal(Exception exception, int limit) =>
        exception is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge }
            ? Problems.TooLarge(limit)
            : Problems.BadRequest("the body could not be read");
}
