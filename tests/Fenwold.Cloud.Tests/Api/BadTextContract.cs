/*
 * Sends text with broken Unicode or NUL characters to the event, crash report and backup calls and
 * expects a 400 each time. The class is abstract, so its tests run through derived classes, which
 * lets different stores be held to the same behaviour. After the refusals the tests read the
 * store, and the first one also reads the log, to show that bad text was turned away as a client
 * error and did not surface as a server failure.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>Text that cannot be stored as it came is refused as the client's fault, on every store, and stores nothing.</summary>
public abstract class BadTextContract : ServiceTest
{
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Puts raw bytes between valid pieces of JSON, which a C# string could not carry through
    /// encoding. 0xC3 needs a continuation byte but 0x28 is "(", 0xC0 0xAF is a forbidden two-byte
    /// form of "/", and 0xFF never occurs in UTF-8.
    /// </summary>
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

    /// <summary>
    /// NUL is a valid Unicode character, yet its rows must be refused like the broken ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Text_that_is_not_valid_unicode_is_a_bad_request_and_stores_nothing(string label, string path, byte[] body)
    {
        var user = await Server.SignInAsync();
        var content = new ByteArrayContent(body);
        // Declared as JSON so that the text, not the media type, is what gets refused.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

        using var response = await Server.SendAsync(HttpMethod.Post, path, user.Token, content);

        Assert.Null(await ProblemMismatch(response, HttpStatusCode.BadRequest, label));
        Assert.Empty(await Server.Store.ReadCrashReportsAsync(10, default));
        Assert.DoesNotContain(Server.Logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_backup_with_bad_text_in_its_date_is_refused_and_the_old_one_kept()
    {
        var owner = await Server.SignInAsync();
        (await PutAsync(owner, Document(Base64("first")))).Dispose();

        // Each value is close to a valid date, so a check that ignored what follows or interrupts
        // it would let it pass.
        foreach (var createdAt in new[] { "2030-01-01T00:00:00Z\\n", "2030-01-01T00:00:00Z\\u0000", "2030-01-01T00:00:00\\ud800Z" })
        {
            using var response = await PutAsync(owner, Document(Base64("second"), createdAt: createdAt));
            Assert.Null(await ProblemMismatch(response, HttpStatusCode.BadRequest, createdAt));
        }
        var stored = await Server.Store.GetBackupAsync(owner.Code, owner.Pass, default);
        // Checked after all three attempts: none of them may have replaced the first document.
        Assert.Equal(Base64("first"), stored!.EncodedData);
    }
}
