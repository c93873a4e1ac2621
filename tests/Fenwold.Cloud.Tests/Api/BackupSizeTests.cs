using System.Net;
using System.Text;
using Fenwold.Cloud.Tests.Support;

namespace Fenwold.Cloud.Tests.Api;

public class BackupSizeTests : ServiceTest
{
    private const int LIMIT = 8192;

    // Both large limits equal, so Kestrel's own limit would sit right at the backup's.
    protected override Dictionary<string, string?> Settings => new()
    {
        ["Cloud:BodyLimits:BackupBytes"] = LIMIT.ToString(),
        ["Cloud:BodyLimits:CrashReportBytes"] = LIMIT.ToString(),
    };

    /// <summary>A document padded with trailing spaces to exactly the given size.</summary>
    private static byte[] DocumentOfSize(int size)
    {
        var json = Document(Convert.ToBase64String(new byte[(size - 80) / 4 * 3]));
        Assert.True(json.Length <= size);
        return Encoding.UTF8.GetBytes(json + new string(' ', size - json.Length));
    }

    private static HttpContent Body(byte[] bytes, bool chunked)
    {
        HttpContent content = chunked ? new StreamContent(new UnseekableStream(bytes)) : new ByteArrayContent(bytes);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        return content;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_document_at_the_limit_is_stored_and_one_byte_more_is_refused(bool chunked)
    {
        var user = await Server.SignInAsync();

        using (var atLimit = await Server.SendAsync(HttpMethod.Put, user.BackupPath, user.Token, Body(DocumentOfSize(LIMIT), chunked)))
        {
            Assert.Equal(HttpStatusCode.NoContent, atLimit.StatusCode);
        }
        var stored = (await Server.Store.GetBackupAsync(user.Code, user.Pass, default))!;

        using var over = await Server.SendAsync(HttpMethod.Put, user.BackupPath, user.Token, Body(DocumentOfSize(LIMIT + 1), chunked));

        Assert.Null(await ProblemMismatch(over, HttpStatusCode.RequestEntityTooLarge, chunked ? "chunked" : "with length"));
        Assert.Equal(stored, await Server.Store.GetBackupAsync(user.Code, user.Pass, default));
        // An oversized body is an ordinary refusal, not a server failure.
        Assert.DoesNotContain(Server.Logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>Makes HttpClient send without Content-Length, as a client streaming a body would.</summary>
    private sealed class UnseekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }
}
