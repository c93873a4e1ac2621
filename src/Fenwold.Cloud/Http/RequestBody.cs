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
            catch (IOException)
            {
                // Broken framing (Kestrel reports a chunk size that overflows this way): the client's fault.
                return new Outcome(default, Problems.BadRequest("the body could not be read"));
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

    /// <summary>For calls that take no body: anything beyond a small one is refused unread.</summary>
    public static IResult? RefuseLargeBody(HttpRequest request, int limit) =>
        request.ContentLength > limit ? Problems.TooLarge(limit) : null;
}
