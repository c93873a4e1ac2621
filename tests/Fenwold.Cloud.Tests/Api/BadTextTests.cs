/*
 * Sends text that is broken at the Unicode level and requests with unusual framing, and expects a
 * 4xx answer without a logged server error. BadTextContract holds tests that must pass on every
 * store; its two subclasses run them against the base's server and against PostgreSQL.
 * RequestFramingTests covers content type, charset, content encoding, caching and chunk sizes, and
 * runs on the base's server only. The refusals are checked in the store too wherever a write could
 * have slipped through.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Fenwold.Cloud.Tests.Support;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>Text that cannot be stored as it came is refused as the client's fault, on every store, and stores nothing.</summary>
public abstract class BadTextContract : ServiceTest
{
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    // Bodies given as bytes so that broken UTF-8 reaches the server as it is.
    public static TheoryData<string, string, byte[]> BadBodies => new()
    {
        { "lone surrogate in an event name", CloudApi.EVENTS, Utf8("{\"name\":\"ev_\\ud800\"}") },
        { "lone surrogate in a field name", CloudApi.EVENTS, Utf8("{\"\\ud800\":\"ev_x\"}") },
        { "lone surrogate in a crash message", CloudApi.CRASH_REPORTS, Utf8("{\"message\":\"boom \\udc00\"}") },
        { "NUL in a crash message", CloudApi.CRASH_REPORTS, Utf8("{\"message\":\"boom\\u0000\"}") },
        { "NUL in a crash platform", CloudApi.CRASH_REPORTS, Utf8("{\"message\":\"boom\",\"platform\":\"a\\u0000\"}") },
        { "invalid UTF-8 in a crash message", CloudApi.CRASH_REPORTS, Concat(Utf8("{\"message\":\"a"), [0xC3, 0x28], Utf8("\"}")) },
        { "overlong UTF-8 in a crash message", CloudApi.CRASH_REPORTS, Concat(Utf8("{\"message\":\"a"), [0xC0, 0xAF], Utf8("\"}")) },
        { "invalid UTF-8 in an event name", CloudApi.EVENTS, Concat(Utf8("{\"name\":\"ev_"), [0xFF], Utf8("\"}")) },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Text_that_is_not_valid_unicode_is_a_bad_request_and_stores_nothing(string label, string path, byte[] body)
    {
        var user = await Server.SignInAsync();
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

        using var response = await Server.SendAsync(HttpMethod.Post, path, user.Token, content);

        Assert.Null(await ProblemMismatch(response, HttpStatusCode.BadRequest, label));
        Assert.Empty(await Server.Store.ReadCrashReportsAsync(10, default));
        // Text that got as far as the store and failed there would surface as a logged error, so
        // this tells a refusal by validation from a failure further in.
        Assert.DoesNotContain(Server.Logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_backup_with_bad_text_in_its_date_is_refused_and_the_old_one_kept()
    {
        var owner = await Server.SignInAsync();
        (await PutAsync(owner, Document(Base64("first")))).Dispose();

        // The doubled backslashes make these JSON escapes, so the body itself is valid JSON and
        // the bad character appears after decoding. The first case ends in a newline, which a .NET
        // pattern ending in $ would let pass.
        foreach (var createdAt in new[] { "2030-01-01T00:00:00Z\\n", "2030-01-01T00:00:00Z\\u0000", "2030-01-01T00:00:00\\ud800Z" })
        {
            using var response = await PutAsync(owner, Document(Base64("second"), createdAt: createdAt));
            Assert.Null(await ProblemMismatch(response, HttpStatusCode.BadRequest, createdAt));
        }
        // Read after all three attempts, so a write by any of them would show here.
        var stored = await Server.Store.GetBackupAsync(owner.Code, owner.Pass, default);
        Assert.Equal(Base64("first"), stored!.EncodedData);
    }
}

/// <summary>
/// xUnit does not run an abstract class, so this empty subclass is what runs the inherited tests on
/// the server that ServiceTest sets up.
/// </summary>
public sealed class SqliteBadTextTests : BadTextContract;

/// <summary>
/// The collection hands one shared PostgresCluster to the constructor and keeps its test classes
/// from running in parallel with each other.
/// </summary>
[Collection(PostgresCollection.NAME)]
public sealed class PostgresBadTextTests(PostgresCluster cluster) : BadTextContract
{
    public override async Task InitializeAsync()
    {
        // xUnit calls this for each test, so each gets a new database. The check that no crash
        // reports are stored relies on that, since rows left by another test would break it.
        await ReplaceServerAsync(await CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:Store"] = "postgres",
            ["ConnectionStrings:Cloud"] = await cluster.CreateDatabaseAsync(),
        }));
    }
}

/// <summary>What the document says of the request's framing holds to the letter.</summary>
public class RequestFramingTests : ServiceTest
{
    [Theory]
    [InlineData("application/problem+json")]
    [InlineData("application/vnd.fenwold+json")]
    [InlineData("application/json; charset=utf-16")]
    [InlineData("text/json")]
    public async Task Only_plain_json_in_utf8_is_taken(string contentType)
    {
        var user = await Server.SignInAsync();
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"name\":\"ev_typed\"}"));
        // Added without validation so that the header goes out exactly as written, including the
        // odd casing and the quoted charset of the accepted cases further down.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var response = await Server.SendAsync(HttpMethod.Post, CloudApi.EVENTS, user.Token, content);

        Assert.Null(await ProblemMismatch(response, HttpStatusCode.UnsupportedMediaType, contentType));
        Assert.Equal(0, await Server.Store.CountEventsAsync("ev_typed", default));
    }

    [Theory]
    [InlineData("application/json")]
    [InlineData("application/json; charset=utf-8")]
    [InlineData("Application/JSON; charset=\"UTF-8\"")]
    public async Task Plain_json_is_taken_with_or_without_its_charset(string contentType)
    {
        var user = await Server.SignInAsync();
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"name\":\"ev_typed\"}"));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var response = await Server.SendAsync(HttpMethod.Post, CloudApi.EVENTS, user.Token, content);

        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
    }

    [Fact]
    public async Task A_compressed_body_is_refused_rather_than_read_raw()
    {
        var owner = await Server.SignInAsync();
        var content = Json(Document(Base64("zipped")));
        // Only the header claims gzip; the bytes are still plain JSON. A server that ignored the
        // header would store the document, so the 415 shows that the header is looked at.
        content.Headers.ContentEncoding.Add("gzip");

        using var response = await Server.SendAsync(HttpMethod.Put, owner.BackupPath, owner.Token, content);

        Assert.Null(await ProblemMismatch(response, HttpStatusCode.UnsupportedMediaType, "gzip"));
        Assert.Null(await Server.Store.GetBackupAsync(owner.Code, owner.Pass, default));
    }

    [Fact]
    public async Task Whose_token_this_is_is_never_cached()
    {
        var user = await Server.SignInAsync();
        using var response = await Server.SendAsync(HttpMethod.Get, CloudApi.ME, user.Token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Assert.True also fails on null, so a missing Cache-Control header does not pass.
        Assert.True(response.Headers.CacheControl?.NoStore);
    }

    [Fact]
    public async Task An_overflowing_chunk_size_is_a_bad_request()
    {
        var user = await Server.SignInAsync();
        // A raw socket is needed because HttpClient writes the chunk sizes itself and would not
        // send a false one.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Server.BaseAddress.Host, Server.BaseAddress.Port);
        var stream = tcp.GetStream();
        // The chunk size is twenty hex digits, which is 80 bits and overflows a 64-bit integer.
        // The headers and the token are valid, so the chunk size is the only thing to refuse.
        var request = $"POST {CloudApi.EVENTS} HTTP/1.1\r\nHost: localhost\r\nAuthorization: Bearer {user.Token}\r\n" +
                      "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n" +
                      "FFFFFFFFFFFFFFFFFFFF\r\n{\"name\":\"ev_x\"}\r\n0\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var buffer = new byte[4096];
        // The timeout turns a server that waits for the rest of the chunk into a failure instead
        // of a hang. If the connection closes without an answer, the read gives 0 bytes and the
        // status comparison fails on an empty string.
        int read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        var status = Encoding.ASCII.GetString(buffer, 0, read).Split("\r\n")[0];

        Assert.Equal("HTTP/1.1 400 Bad Request", status);
        Assert.DoesNotContain(Server.Logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal));
    }
}
