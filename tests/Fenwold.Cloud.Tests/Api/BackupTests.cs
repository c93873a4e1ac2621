/*
 * Exercises upload, read and delete of a backup over HTTP, with the rules on who may write, which
 * addresses are well formed and which documents are accepted. Reading and deleting need any valid
 * token plus the code and pass, while writing needs the token of the user whose id gives that code
 * and pass. Tests of refusals first store a good document or start with none, send the bad
 * request, and then check that the stored state is unchanged. Where many cases share one test,
 * ProblemMismatch results are collected, null meaning as expected, so that one run reports all the
 * mismatches.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

public class BackupTests : ServiceTest
{
    // Shape and body tables send many reads; the rate limit has its own tests.
    protected override Dictionary<string, string?> Settings => new()
    {
        ["Cloud:RateLimits:BackupAccessPerToken"] = "1000",
        ["Cloud:RateLimits:BackupAccessPerAddress"] = "1000",
    };

    [Fact]
    public async Task A_backup_moves_to_another_device_and_is_gone_after_the_delete()
    {
        var oldDevice = await Server.SignInAsync();
        // A separate account, not a second sign-in to the first. It reaches the backup only
        // through the old device's code and pass in the path.
        var newDevice = await Server.SignInAsync();
        var saved = Base64("{\"profile\":{\"name\":\"Kero\"}}");

        // The +09:00 offset and seven fraction digits test the conversion: 06:07:08 on 5 April is
        // 21:07:08 UTC on 4 April, and the read below must return that with the fraction intact.
        using (var put = await PutAsync(oldDevice, Document(saved, createdAt: "2030-04-05T06:07:08.1234567+09:00")))
        {
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        }

        using (var get = await Server.SendAsync(HttpMethod.Get, oldDevice.BackupPath, newDevice.Token))
        {
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
            Assert.Equal("application/json", get.Content.Headers.ContentType?.MediaType);
            // A backup can be replaced or deleted at any time and is personal, so no cache may
            // keep a copy.
            Assert.Contains("no-store", get.Headers.CacheControl?.ToString());
            var body = JsonDocument.Parse(await get.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal(saved, body.GetProperty("EncodedData").GetString());
            Assert.Equal(1, body.GetProperty("Version").GetInt32());
            Assert.Equal("2030-04-04T21:07:08.1234567Z", body.GetProperty("CreatedAt").GetString());
            // Exactly the three fields checked above. BadBodies has an unknown field refused on
            // upload, so an extra one here would make a downloaded document unfit to send back.
            Assert.Equal(3, body.EnumerateObject().Count());
        }

        using (var delete = await Server.SendAsync(HttpMethod.Delete, oldDevice.BackupPath, newDevice.Token))
        {
            Assert.Equal(HttpStatusCode.NoContent, delete.StatusCode);
        }
        // After the delete the address counts as empty for both methods: a second delete is a 404,
        // not a repeated success.
        Assert.Null(await ProblemMismatch(await Server.SendAsync(HttpMethod.Get, oldDevice.BackupPath, newDevice.Token), HttpStatusCode.NotFound, "read after delete"));
        Assert.Null(await ProblemMismatch(await Server.SendAsync(HttpMethod.Delete, oldDevice.BackupPath, newDevice.Token), HttpStatusCode.NotFound, "second delete"));
    }

    [Fact]
    public async Task A_second_upload_replaces_the_first()
    {
        var user = await Server.SignInAsync();
        (await PutAsync(user, Document(Base64("first")))).Dispose();

        // The later upload has a creation time of its own, so the read can show that the date is
        // replaced along with the data.
        using var second = await PutAsync(user, Document(Base64("second"), createdAt: "2030-01-02T00:00:00Z"));

        Assert.Equal(HttpStatusCode.NoContent, second.StatusCode);
        var read = await ReadBackupAsync(user, user.BackupPath);
        Assert.Equal(Base64("second"), read.GetProperty("EncodedData").GetString());
        // UTC times come back with seven fraction digits even when they are all zero.
        Assert.Equal("2030-01-02T00:00:00.0000000Z", read.GetProperty("CreatedAt").GetString());
    }

    [Fact]
    public async Task A_user_may_write_only_at_the_code_and_pass_of_its_own_id()
    {
        var owner = await Server.SignInAsync();
        var other = await Server.SignInAsync();
        (await PutAsync(owner, Document(Base64("owner's")))).Dispose();

        // The writer is "other". The two mixed rows show that matching only the code or only the
        // pass is not enough, and the last row shows that an unused address is not free to take.
        var targets = new (string Label, string Path)[]
        {
            ("another user's code and pass", owner.BackupPath),
            ("own code with another pass", CloudApi.BackupPath(other.Code, owner.Pass)),
            ("another code with own pass", CloudApi.BackupPath(owner.Code, other.Pass)),
            ("a code and pass nobody has", CloudApi.BackupPath("ABCDEFGH", "ZLTFCA")),
        };
        var failures = new List<string?>();
        foreach (var (label, path) in targets)
        {
            using var response = await Server.SendAsync(HttpMethod.Put, path, other.Token, Json(Document(Base64("intruder"))));
            failures.Add(await ProblemMismatch(response, HttpStatusCode.Forbidden, label));
        }

        Assert.All(failures, Assert.Null);
        // The owner's data must be intact, and the unused address must still answer 404, so a
        // refused write neither replaces nor creates a backup.
        Assert.Equal(Base64("owner's"), (await ReadBackupAsync(owner, owner.BackupPath)).GetProperty("EncodedData").GetString());
        Assert.Null(await ProblemMismatch(await Server.SendAsync(HttpMethod.Get, CloudApi.BackupPath("ABCDEFGH", "ZLTFCA"), owner.Token), HttpStatusCode.NotFound, "nobody's"));
    }

    [Fact]
    public async Task A_code_or_pass_of_the_wrong_shape_is_refused_on_every_method()
    {
        var user = await Server.SignInAsync();
        // Each row spoils one half of the address and leaves the other half as the user's own. The
        // faults are case, length one short or one long, characters that the conversion swaps
        // away, and characters outside the alphabet.
        var shapes = new (string Code, string Pass)[]
        {
            (user.Code.ToLowerInvariant(), user.Pass),
            (user.Code, user.Pass.ToLowerInvariant()),
            (user.Code[..7], user.Pass),
            (user.Code + "A", user.Pass),
            (user.Code, user.Pass[..5]),
            (user.Code, user.Pass + "A"),
            ("ABCDEFGI", user.Pass),
            ("ABCDEFGO", user.Pass),
            ("ABCDEFGS", user.Pass),
            ("ABCDEFG0", user.Pass),
            (user.Code, "ZLTFC1"),
            (user.Code, "ZLTFC2"),
            (user.Code, "ZLTFC5"),
            ("ÄBCDEFGH", user.Pass),
            ("ABCDEF..", user.Pass),
            ("ABC%20EFG", user.Pass),
        };
        var failures = new List<string?>();
        foreach (var (code, pass) in shapes)
        {
            // Escaped once here, so a "%" goes to the server as part of the value.
            var path = CloudApi.BackupPath(code, pass);
            // The shape is judged before ownership and lookup: a PUT here gets 400 rather than the
            // 403 for a foreign address, and a GET or DELETE gets 400 rather than 404.
            foreach (var method in new[] { HttpMethod.Put, HttpMethod.Get, HttpMethod.Delete })
            {
                // Built anew for each PUT, because content belongs to the one request that sends
                // it.
                var content = method == HttpMethod.Put ? Json(Document(Base64("x"))) : null;
                using var response = await Server.SendAsync(method, path, user.Token, content);
                failures.Add(await ProblemMismatch(response, HttpStatusCode.BadRequest, $"{method} {code}/{pass}"));
            }
        }

        Assert.All(failures, Assert.Null);
        Assert.Null(await Server.Store.GetBackupAsync(user.Code, user.Pass, default));
    }

    /// <summary>
    /// Label and body of documents that must get a 400. Field names are matched by exact case, and
    /// missing, unknown and repeated fields are refused. Raw JSON is used where a field is missing,
    /// misnamed or of the wrong type; Document serves where only a value is bad. The base64 rows
    /// are strict: "YQ=" has three characters, "Y=Q=" has padding inside, and "-_-_" has the right
    /// length but characters outside the standard alphabet.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "not JSON", "EncodedData=YQ==" },
        { "an array", "[]" },
        { "a string", "\"YQ==\"" },
        { "an empty object", "{}" },
        { "no Version", "{\"EncodedData\":\"YQ==\",\"CreatedAt\":\"2030-01-01T00:00:00Z\"}" },
        { "no CreatedAt", "{\"EncodedData\":\"YQ==\",\"Version\":1}" },
        { "no EncodedData", "{\"Version\":1,\"CreatedAt\":\"2030-01-01T00:00:00Z\"}" },
        { "an unknown field", "{\"EncodedData\":\"YQ==\",\"Version\":1,\"CreatedAt\":\"2030-01-01T00:00:00Z\",\"Reference\":\"x\"}" },
        { "a field in other case", "{\"encodedData\":\"YQ==\",\"Version\":1,\"CreatedAt\":\"2030-01-01T00:00:00Z\"}" },
        { "a field twice", "{\"EncodedData\":\"YQ==\",\"EncodedData\":\"Yg==\",\"Version\":1,\"CreatedAt\":\"2030-01-01T00:00:00Z\"}" },
        { "Version 2", Document("YQ==", version: 2) },
        { "Version 0", Document("YQ==", version: 0) },
        { "Version as text", "{\"EncodedData\":\"YQ==\",\"Version\":\"1\",\"CreatedAt\":\"2030-01-01T00:00:00Z\"}" },
        { "Version 1.5", "{\"EncodedData\":\"YQ==\",\"Version\":1.5,\"CreatedAt\":\"2030-01-01T00:00:00Z\"}" },
        { "Version null", "{\"EncodedData\":\"YQ==\",\"Version\":null,\"CreatedAt\":\"2030-01-01T00:00:00Z\"}" },
        { "EncodedData null", "{\"EncodedData\":null,\"Version\":1,\"CreatedAt\":\"2030-01-01T00:00:00Z\"}" },
        { "EncodedData a number", "{\"EncodedData\":12,\"Version\":1,\"CreatedAt\":\"2030-01-01T00:00:00Z\"}" },
        { "EncodedData empty", Document("") },
        { "EncodedData not a multiple of four", Document("YQ=") },
        { "EncodedData with inner padding", Document("Y=Q=") },
        { "EncodedData with a space", Document("Y Q=") },
        { "EncodedData URL-safe alphabet", Document("-_-_") },
        { "CreatedAt without offset", Document("YQ==", createdAt: "2030-01-01T00:00:00") },
        { "CreatedAt as words", Document("YQ==", createdAt: "yesterday") },
        { "CreatedAt impossible month", Document("YQ==", createdAt: "2030-13-01T00:00:00Z") },
        { "CreatedAt as Unix seconds", "{\"EncodedData\":\"YQ==\",\"Version\":1,\"CreatedAt\":1900000000}" },
        { "nested too deep", "{\"EncodedData\":{\"a\":{\"b\":{\"c\":{\"d\":1}}}},\"Version\":1,\"CreatedAt\":\"2030-01-01T00:00:00Z\"}" },
        { "empty", "" },
    };

    /// <summary>
    /// The label also goes to ProblemMismatch, so a failure names its case.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_malformed_document_is_refused_and_the_stored_one_stays(string label, string body)
    {
        var user = await Server.SignInAsync();
        (await PutAsync(user, Document(Base64("good")))).Dispose();

        using var response = await PutAsync(user, body);

        Assert.Null(await ProblemMismatch(response, HttpStatusCode.BadRequest, label));
        // The good document was stored at the same address first, so a bad body that was written,
        // or that cleared the old one before failing, would show here.
        Assert.Equal(Base64("good"), (await ReadBackupAsync(user, user.BackupPath)).GetProperty("EncodedData").GetString());
    }

    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData(null)]
    public async Task A_body_that_is_not_declared_JSON_is_refused(string? mediaType)
    {
        var user = await Server.SignInAsync();
        // The document itself is valid, so only the declared type can cause the refusal.
        // ByteArrayContent sets no Content-Type of its own, unlike StringContent, so the null case
        // really sends none.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(Document(Base64("x"))));
        if (mediaType is not null)
        {
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(mediaType);
        }

        using var response = await Server.SendAsync(HttpMethod.Put, user.BackupPath, user.Token, content);

        Assert.Null(await ProblemMismatch(response, HttpStatusCode.UnsupportedMediaType, mediaType ?? "none"));
        // Nothing was stored before, so null shows that the refused body was not written.
        Assert.Null(await Server.Store.GetBackupAsync(user.Code, user.Pass, default));
    }
}
