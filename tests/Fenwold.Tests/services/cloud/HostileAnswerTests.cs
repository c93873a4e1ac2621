/*
 * Runs the game's cloud calls against a HostileServer that is told what to answer, either through
 * Handler, which gets a parsed request, or through Raw, which gets the bare connection. The main
 * theory takes one entry of Lies through start-up, sign-in, download and upload in a single game.
 * Sign-in has to come before KeepAccount there, because it asserts that no credential file exists.
 * The other two tests look at credentials alone: well-formed JSON with unusable fields is refused,
 * and a good answer is kept and replaces a damaged file.
 */
using Fenwold.Services.Cloud;
using Fenwold.Services.Migration;
using Fenwold.State;
using Microsoft.AspNetCore.Http;

namespace Fenwold.Tests.Services.Cloud;

/// <summary>
/// Every call of the game against a server whose every answer is the same lie: the start-up leaves
/// analytics off, nothing signs in or is kept, a download changes nothing local and says so, an upload
/// reports failure, each call ends within its bounds, and no request is made on the frame loop's thread.
/// </summary>
public sealed class HostileAnswerTests
{
    // a body that would pass for each call's answer, if only it came as it should
    private const string ALL_FIELDS =
        "{\"status\":\"available\",\"userId\":\"W9Rj7GpdzaClg3sNRLhWMA5nUnDq\",\"token\":\"c-aArZmp0oxwPAl3CVL5m_2uvt1Bl_rCi_MZozh487U\","
        + "\"values\":{},\"EncodedData\":\"e30=\",\"Version\":1,\"CreatedAt\":\"2030-01-31T09:30:00Z\"}";

    /// <summary>
    /// Each entry fills one half of the pair and leaves the other null: Http for answers the web
    /// server can send, Raw for those that break the protocol below it. The truncated entry keeps
    /// 70 characters, which ends right after the token's key, so the user id is complete but the
    /// JSON is not.
    /// </summary>
    private static readonly Dictionary<string, (RequestDelegate? Http, Func<System.IO.Pipelines.IDuplexPipe, CancellationToken, Task>? Raw)> Lies = new()
    {
        // answers that are not what they claim
        ["garbage JSON"] = (c => HostileServer.Json(c, "{{{ not json \u0001"), null),
        ["truncated JSON"] = (c => HostileServer.Json(c, ALL_FIELDS[..70]), null),
        ["an array"] = (c => HostileServer.Json(c, "[1,2,3]"), null),
        ["wrong types"] = (c => HostileServer.Json(c, "{\"status\":1,\"userId\":5,\"token\":true,\"values\":[],\"EncodedData\":7,\"Version\":\"1\",\"CreatedAt\":false}"), null),
        ["null everywhere"] = (c => HostileServer.Json(c, "{\"status\":null,\"userId\":null,\"token\":null,\"values\":null,\"EncodedData\":null,\"Version\":null,\"CreatedAt\":null}"), null),
        ["numbers past every range"] = (c => HostileServer.Json(c, "{\"status\":1e400,\"userId\":-1e400,\"token\":123456789012345678901234567890,\"Version\":99999999999999999999,\"CreatedAt\":1e308}"), null),
        ["lone surrogates and NUL"] = (c => HostileServer.Json(c, "{\"status\":\"available\\u0000\",\"userId\":\"W9Up5AczktFwq8dU\\ud800\",\"token\":\"c-aArZmp0oxwPAl3\\u0000CVL5m\",\"values\":{\"x\\udc00\":{\"value\":\"true\"}},\"EncodedData\":\"\\ud800\",\"Version\":1,\"CreatedAt\":\"2030-01-31T09:30:00Z\"}"), null),
        ["a 200 with an HTML page"] = (c => HostileServer.Answer(c, 200, "text/html", "<!doctype html><html><body>Welcome to nginx!</body></html>"), null),
        ["the right body as text/plain"] = (c => HostileServer.Answer(c, 200, "text/plain", ALL_FIELDS), null),
        ["the right body with no content type"] = (c => HostileServer.Answer(c, 200, null, ALL_FIELDS), null),
        ["the right body in another charset"] = (c => HostileServer.Answer(c, 200, "application/json; charset=utf-16", ALL_FIELDS), null),
        ["the right body, said to be gzip"] = (c =>
        {
            // The body is sent as plain JSON under this header, so decompressing it fails, while a
            // client that ignored the header would find a usable answer.
            c.Response.Headers.ContentEncoding = "gzip";
            return HostileServer.Json(c, ALL_FIELDS);
        }, null),
        ["an empty body"] = (c => HostileServer.Json(c, ""), null),
        // answers too large or too slow
        ["1 GB streamed"] = (c => HostileServer.Stream(c, 1L << 30), null),
        ["1 GB declared"] = (c =>
        {
            // With the length declared, the size is known from the headers before any body is
            // read; the entry above declares none, so there it shows only while reading.
            c.Response.ContentLength = 1L << 30;
            return HostileServer.Stream(c, 1L << 30);
        }, null),
        ["a byte a second"] = (HostileServer.Drip, null),
        ["headers that never end"] = (null, HostileServer.EndlessHeaders),
        ["accepts and never answers"] = (null, HostileServer.Silent),
        ["a reset mid-body"] = (HostileServer.ResetMidBody, null),
        ["a redirect to another host"] = (c =>
        {
            c.Response.StatusCode = 302;
            // Another loopback address, so a client that followed the redirect would leave this
            // server but not the machine.
            c.Response.Headers.Location = "http://127.0.0.2:1" + c.Request.Path;
            return Task.CompletedTask;
        }, null),
        ["a redirect loop"] = (c =>
        {
            c.Response.StatusCode = 307;
            // Points back at the path just requested, so following it never ends. A 307 also keeps
            // the method and body, so a POST would be repeated as a POST.
            c.Response.Headers.Location = c.Request.Path.Value;
            return Task.CompletedTask;
        }, null),
        ["500"] = (c => HostileServer.Json(c, ALL_FIELDS, 500), null),
        ["503 without Retry-After"] = (c => HostileServer.Json(c, ALL_FIELDS, 503), null),
        ["503 with Retry-After"] = (c =>
        {
            c.Response.Headers.RetryAfter = "5";
            return HostileServer.Json(c, ALL_FIELDS, 503);
        }, null),
        ["429 with a Retry-After of days"] = (c =>
        {
            // 864000 seconds are ten days. A call that waited them out would run past the time
            // limit in CloudCalls and fail the test.
            c.Response.Headers.RetryAfter = "864000";
            return HostileServer.Json(c, ALL_FIELDS, 429);
        }, null),
    };

    /// <summary>
    /// Only the names go to xUnit, since strings can be serialised and shown as separate cases
    /// where delegates cannot; the test looks the entry up again by name.
    /// </summary>
    public static TheoryData<string> LieNames => new(Lies.Keys);

    [Theory]
    [MemberData(nameof(LieNames))]
    public void Whatever_the_server_answers_the_game_plays_on_and_its_save_stays(string lie)
    {
        using var server = new HostileServer();
        var (http, raw) = Lies[lie];
        // An entry with only a raw half leaves the server's handler as it was, while Raw is set in
        // both cases and is null for the HTTP entries.
        if (http != null) server.Handler = http;
        server.Raw = raw;
        using var game = new HostileGame(server, HostileGame.SHORT_TIMEOUT);
        // The saved bytes are taken before the first call and compared with the file after the
        // download; the 77 points check the state in memory in the same way.
        var saved = game.SaveGame(points: 77);

        // the start-up: not our backend, so analytics and crash reports stay off
        BackendManager.Initialize();
        // Await rethrows a fault, so the start-up must end normally on each lie and not merely
        // end.
        CloudCalls.Await(game.Host, BackendManager.Startup!);
        Assert.False(AnalyticsManager.IsInitialized);
        Assert.False(CrashReporter.IsCollectionEnabled);

        // sign-in: nothing comes back that could be kept
        Assert.False(CloudCalls.Run(game.Host, AuthManager.AuthenticateAsync));
        Assert.Null(AuthManager.GetUserIdIfExists());
        Assert.False(File.Exists(FileCredentialStore.PathFor(game.Scope.Directory)));

        // a download with an account already kept: refused with a number the player is shown, nothing local changed
        game.KeepAccount();
        var status = game.Download();
        // Which of the two numbers comes back depends on the lie, so either passes; a success or
        // another status does not.
        Assert.Contains(status, new[] { DeviceMigrationCodeInputDialog.STATUS_NO_BACKUP, DeviceMigrationCodeInputDialog.STATUS_UNREADABLE });
        Assert.Equal(77, UserData.Instance.currency.virtual_currency);
        Assert.Equal(saved, File.ReadAllBytes(game.Scope.SavePath));
        // an upload is taken only by a 204
        Assert.False(CloudCalls.Run(game.Host, () => CloudBackupManager.SendBackupDataAsync("ABCDEFGH", "ZLTFCA", UserData.Instance.ToSavedText())));

        // The failures asserted above would look the same if the game had never connected, so this
        // shows that the server was really reached.
        Assert.True(server.Connections > 0, "the lie was never asked for");
        game.AssertNetworkOffTheFrameThread();
    }

    /// <summary>
    /// Each answer spoils one field and keeps the other good, so the refusal can be put down to
    /// that field. The faults are lengths (100,000 characters, 600, too short, empty), characters
    /// (line breaks, a space, slashes, full-width letters, a leading equals sign) and a missing
    /// token.
    /// </summary>
    public static TheoryData<string> BadSignIns => new()
    {
        "{\"userId\":\"" + new string('a', 100_000) + "\",\"token\":\"c-aArZmp0oxwPAl3CVL5m_2uvt1Bl_rCi_MZozh487U\"}",
        "{\"userId\":\"W9Rj7GpdzaClg3sNRLhWMA5nUnDq\",\"token\":\"" + new string('t', 600) + "\"}",
        "{\"userId\":\"W9Rj7GpdzaClg3sNRLhWMA5nUnDq\",\"token\":\"c-aArZmp0oxwPAl3CVL5\\r\\nSet-Cookie: x=1\"}",
        "{\"userId\":\"W9Rj7GpdzaClg3sNRLhWMA5nUnDq\",\"token\":\"c-aArZmp0oxwPAl3 CVL5m_2uvt1Bl_rCi\"}",
        "{\"userId\":\"../../../etc/passwd00000\",\"token\":\"c-aArZmp0oxwPAl3CVL5m_2uvt1Bl_rCi_MZozh487U\"}",
        "{\"userId\":\"Ｗ９Ｕｐ５ＡｃｚｋｔＦｗｑ８\",\"token\":\"c-aArZmp0oxwPAl3CVL5m_2uvt1Bl_rCi_MZozh487U\"}",
        "{\"userId\":\"short\",\"token\":\"c-aArZmp0oxwPAl3CVL5m_2uvt1Bl_rCi_MZozh487U\"}",
        "{\"userId\":\"W9Rj7GpdzaClg3sNRLhWMA5nUnDq\",\"token\":\"\"}",
        "{\"userId\":\"W9Rj7GpdzaClg3sNRLhWMA5nUnDq\",\"token\":\"=c-aArZmp0oxwPAl3CVL5m\"}",
        "{\"userId\":\"W9Rj7GpdzaClg3sNRLhWMA5nUnDq\"}",
    };

    [Theory]
    [MemberData(nameof(BadSignIns))]
    public void A_credential_of_a_shape_the_game_cannot_use_is_never_stored(string answer)
    {
        using var server = new HostileServer { Handler = c => HostileServer.Json(c, answer) };
        using var game = new HostileGame(server, HostileGame.SHORT_TIMEOUT);
        Assert.False(CloudCalls.Run(game.Host, AuthManager.AuthenticateAsync));
        Assert.False(AuthManager.IsSignedIn());
        Assert.False(File.Exists(FileCredentialStore.PathFor(game.Scope.Directory)));
        // One request exactly: the server was asked, and the unusable answer was not followed by
        // another try.
        Assert.Equal(1, server.Count("POST /v1/auth/anonymous"));
    }

    [Fact]
    public void A_good_credential_is_kept_and_a_damaged_kept_one_is_not_used()
    {
        using var server = new HostileServer { Handler = HostileServer.Honest(c => HostileServer.Json(c, "{}", 404)) };
        using var game = new HostileGame(server);
        var file = FileCredentialStore.PathFor(game.Scope.Directory);
        // The NUL is written as a JSON escape, so the file parses and the account is turned down
        // for the content of its id. The sign-in below then succeeds despite the damaged file.
        File.WriteAllText(file, "{\"userId\":\"W9Up5AczktFwq8dU\\u0000XWfIRE8y\",\"token\":\"c-aArZmp0oxwPAl3CVL5m_2uvt1Bl_rCi_MZozh487U\"}");
        Assert.Null(AuthManager.GetUserIdIfExists());

        Assert.True(CloudCalls.Run(game.Host, AuthManager.AuthenticateAsync));
        Assert.Equal("W9Rj7GpdzaClg3sNRLhWMA5nUnDq", AuthManager.GetUserIdIfExists());
        // Loaded through a new store, so the comparison covers what was written to disk and not
        // what AuthManager holds in memory.
        Assert.Equal(FileCredentialStore.FromFields(new() { ["userId"] = "W9Rj7GpdzaClg3sNRLhWMA5nUnDq", ["token"] = "c-aArZmp0oxwPAl3CVL5m_2uvt1Bl_rCi_MZozh487U" }),
            CloudCalls.Await(game.Host, new FileCredentialStore().LoadAsync(game.Scope.Directory, default)));
    }
}
