using System.Buffers;

namespace Fenwold.Cloud.Http;

/// <summary>Reads a JSON body up to a limit, so an oversized request is refused before it is parsed or stored.</summary>
public static class RequestBody
{
    public readonly record struct Outcome(ReadOnlyMemory<byte> Body, IResult? Error);

    public static async Task<Outcome> ReadJsonAsync(HttpRequest request, int limit, CancellationToken cancellationToken)
    {
        if (!request.HasJsonContentType())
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
            int read = await request.Body.ReadAsync(memory, cancellationToken);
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

    /// <summary>For calls that take no body: anything beyond a small one is refused unread.</summary>
    public static IResult? RefuseLargeBody(HttpRequest request, int limit) =>
        request.ContentLength > limit ? Problems.TooLarge(limit) : null;
}
