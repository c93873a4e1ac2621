/*
 * Checks how the service treats the wrapping of a request rather than its content: media type,
 * charset, content encoding and chunk sizes. Most tests send a valid JSON body under a varied
 * header, so the header alone decides the answer, and the refusals are followed by a look into the
 * store to see that nothing was kept. The chunk size test writes raw bytes to a socket, and one
 * test checks a response header instead, that the answer about the caller is not to be stored.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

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
        // The body is the same valid UTF-8 JSON in each case, even where the header claims UTF-16,
        // so a refusal can only come from the header.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"name\":\"ev_typed\"}"));
        // Added without validation so that the value goes out as written in the test data.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var response = await Server.SendAsync(HttpMethod.Post, CloudApi.EVENTS, user.Token, content);

        Assert.Null(await ProblemMismatch(response, HttpStatusCode.UnsupportedMediaType, contentType));
        // The 415 must come before the event is recorded.
        Assert.Equal(0, await Server.Store.CountEventsAsync("ev_typed", default));
    }

    /// <summary>
    /// The accepted forms differ in letter case and in quotes around the charset, neither of which
    /// changes the meaning of a media type.
    /// </summary>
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
        // The body stays plain JSON and is only labelled gzip. A service that ignored the label
        // would store it without trouble, so this catches exactly that.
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
        Assert.True(response.Headers.CacheControl?.NoStore);
    }

    [Fact]
    public async Task An_overflowing_chunk_size_is_a_bad_request()
    {
        var user = await Server.SignInAsync();
        // HttpClient computes chunk sizes itself and cannot send a wrong one, so the request is
        // written by hand.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Server.BaseAddress.Host, Server.BaseAddress.Port);
        var stream = tcp.GetStream();
        // The chunk size is twenty hex digits, 80 bits, which fits no 64-bit integer.
        var request = $"POST {CloudApi.EVENTS} HTTP/1.1\r\nHost: localhost\r\nAuthorization: Bearer {user.Token}\r\n" +
                      "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n" +
                      "FFFFFFFFFFFFFFFFFFFF\r\n{\"name\":\"ev_x\"}\r\n0\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var buffer = new byte[4096];
        // The time limit turns a server that never answers into a failed test instead of a hanging
        // one.
        int read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        // Only the status line matters, so whatever follows the first line break is dropped.
        var status = Encoding.ASCII.GetString(buffer, 0, read).Split("\r\n")[0];

        Assert.Equal("HTTP/1.1 400 Bad Request", status);
        // Bad input from a client must not be logged as an error of the service.
        Assert.DoesNotContain(Server.Logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal));
    }
}
