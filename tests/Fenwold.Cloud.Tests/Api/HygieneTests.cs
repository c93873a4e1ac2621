/*
 * Checks what the service gives away or refuses at its edges: log lines, error answers, start-up
 * settings and a run on PostgreSQL. The log test sends its requests through the server of its base
 * class and then searches the captured lines. The failure tests build their own server around a
 * store with switches, which a test sets just before the request it examines. The settings tests
 * expect the start itself to fail, so they hold no server. The PostgreSQL test runs two servers in
 * turn over one database to show that the data outlives the first.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Fenwold.Cloud.Storage;
using Fenwold.Cloud.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Fenwold.Cloud.Tests.Api;

public class LogTests : ServiceTest
{
    [Fact]
    public async Task Nothing_logged_at_any_level_holds_a_token_a_backup_address_or_a_document()
    {
        var owner = await Server.SignInAsync();
        var reader = await Server.SignInAsync();
        // The marker is sent only in this encoded form, so the encoded text is what the log search
        // must look for.
        var encoded = Base64("{\"profile\":{\"secret_marker\":\"frogs\"}}");
        (await PutAsync(owner, Document(encoded))).Dispose();
        (await PutAsync(owner, "{\"EncodedData\":\"" + encoded + "\",\"Version\":7,\"CreatedAt\":\"2030-01-01T00:00:00Z\"}")).Dispose();
        (await Server.SendAsync(HttpMethod.Get, owner.BackupPath, reader.Token)).Dispose();
        (await Server.SendAsync(HttpMethod.Delete, owner.BackupPath, reader.Token)).Dispose();
        (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, owner.Token[..^2] + "xx")).Dispose();
        (await Server.SendAsync(HttpMethod.Post, CloudApi.EVENTS, owner.Token, Json("{\"name\":\"ev_buy_unit_2\"}"))).Dispose();

        // Copied to a list once the requests are done, so that the checks below all look at the
        // same lines.
        var lines = Server.Logs.Lines.ToList();

        // Without this the search below would also pass if nothing had been captured at all.
        Assert.NotEmpty(lines);
        // The token without its last two characters is listed because one request sends it with
        // "xx" appended: a logged copy of that rejected token would not match the full one. Code
        // and pass are joined with a slash, as they stand in a backup path.
        var secrets = new[] { owner.Token, reader.Token, owner.Token[..^2], encoded, owner.Code + "/" + owner.Pass };
        Assert.All(secrets, secret => Assert.DoesNotContain(lines, line => line.Contains(secret, StringComparison.Ordinal)));
    }
}

public class FailureTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit runs before each test; the constructor cannot await
    /// the server start.
    /// </summary>
    private FaultyStore _store = null!;
    private CloudServer _server = null!;

    public async Task InitializeAsync()
    {
        _store = new FaultyStore(new SqliteCloudStore($"Data Source={_folder.File("cloud.db")}"));
        _server = await CloudServer.StartAsync(new Dictionary<string, string?>(), store: _store);
    }

    public async Task DisposeAsync()
    {
        // The order matters: the server still uses the store, and the store's SQLite file lies in
        // the folder, so the folder goes last.
        await _server.DisposeAsync();
        await _store.DisposeAsync();
        _folder.Dispose();
    }

    public static TheoryData<string, HttpStatusCode> Failures => new()
    {
        { "invalid-operation", HttpStatusCode.InternalServerError },
        { "database", HttpStatusCode.ServiceUnavailable },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task An_internal_failure_answers_with_a_fixed_sentence_and_no_detail(string kind, HttpStatusCode status)
    {
        // Signing in comes before the failure is set, so that it meets a working store and only
        // the backup read fails.
        var user = await _server.SignInAsync();
        const string SECRET = "Host=db.internal;Password=hunter2 at /srv/cloud/Storage.cs:42";
        // The kind picks the exception: "database" gives a SqliteException and must answer 503,
        // the other an InvalidOperationException and must answer 500. Both carry the same message,
        // so a leak shows up in the same way.
        _store.ReadFailure = kind == "database" ? new SqliteException(SECRET, 11) : new InvalidOperationException(SECRET);

        using var response = await _server.SendAsync(HttpMethod.Get, user.BackupPath, user.Token);

        // ProblemMismatch returns null when the answer is the expected problem, and a text
        // otherwise.
        Assert.Null(await ServiceTest.ProblemMismatch(response, status, kind));
        var text = await response.Content.ReadAsStringAsync();
        // The three fragments stand for three kinds of leak: the message's password, an exception
        // type name and a source path.
        Assert.DoesNotContain("hunter2", text);
        Assert.DoesNotContain("Exception", text);
        Assert.DoesNotContain("Storage.cs", text);
    }

    [Fact]
    public async Task Health_reports_an_unreachable_store_as_unavailable()
    {
        _store.Unavailable = true;

        using var response = await _server.Client.GetAsync(CloudApi.HEALTH);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Equal("unavailable", (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());
    }

    [Theory]
    [InlineData("GET", "/v1/nothing-here", HttpStatusCode.NotFound)]
    [InlineData("GET", "/v2/health", HttpStatusCode.NotFound)]
    [InlineData("GET", "/v1/backups/ABCDEFGH", HttpStatusCode.NotFound)]
    [InlineData("POST", "/v1/health", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "/v1/auth/anonymous", HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "/v1/backups/ABCDEFGH/ZLTFCA", HttpStatusCode.MethodNotAllowed)]
    public async Task Unknown_routes_and_methods_answer_with_a_problem(string method, string path, HttpStatusCode status)
    {
        // No token is sent, yet 404 and 405 are expected rather than 401, so route and method must
        // be judged before the credentials. A backup path without its pass part matches no route
        // and gives 404, while a full one with POST gives 405.
        using var response = await _server.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Null(await ServiceTest.ProblemMismatch(response, status, $"{method} {path}"));
    }
}

public class SettingsTests
{
    [Theory]
    [InlineData("Cloud:Store", "mongodb")]
    [InlineData("Cloud:RateLimits:WindowSeconds", "0")]
    [InlineData("Cloud:BodyLimits:BackupBytes", "-1")]
    [InlineData("Cloud:TrustedProxies:0", "lb.example")]
    [InlineData("Cloud:RemoteConfig:bad name:Default", "x")]
    public async Task A_bad_setting_stops_the_start_with_its_name(string key, string value)
    {
        // ThrowsAsync accepts only this exact exception type, so an error from opening the
        // database at the impossible path would not pass for a refused setting.
        var error = await Assert.ThrowsAsync<CloudConfigurationException>(() =>
            CloudServer.StartAsync(new Dictionary<string, string?> { [key] = value, ["ConnectionStrings:Cloud"] = "Data Source=/nonexistent/never-opened.db" }));
        // Only the second part of the key is looked for: "Cloud:RateLimits:WindowSeconds" needs
        // "RateLimits" in the message.
        Assert.Contains(key.Split(':')[1], error.Message);
    }

    [Fact]
    public async Task PostgreSQL_without_a_connection_string_does_not_start()
    {
        var error = await Assert.ThrowsAsync<CloudConfigurationException>(() =>
            CloudServer.StartAsync(new Dictionary<string, string?> { ["Cloud:Store"] = "postgres" }));
        Assert.Contains("ConnectionStrings:Cloud", error.Message);
    }
}

[Collection(PostgresCollection.NAME)]
public class PostgresServiceTests(PostgresCluster cluster)
{
    [Fact]
    public async Task The_service_runs_on_PostgreSQL_through_its_settings()
    {
        var settings = new Dictionary<string, string?>
        {
            ["Cloud:Store"] = "postgres",
            ["ConnectionStrings:Cloud"] = await cluster.CreateDatabaseAsync(),
        };
        // Declared outside the block because the backup path is needed after the first server is
        // gone.
        var owner = default(SignedIn)!;
        await using (var first = await CloudServer.StartAsync(settings))
        {
            owner = await first.SignInAsync();
            using var put = await first.SendAsync(HttpMethod.Put, owner.BackupPath, owner.Token, ServiceTest.Json(ServiceTest.Document(ServiceTest.Base64("on postgres"))));
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        }

        // A second instance over the same database: nothing lived in the first one.
        await using var second = await CloudServer.StartAsync(settings);
        // A different user reads the backup, so access must come from the code and pass in the
        // path, not from having written it.
        var reader = await second.SignInAsync();
        using var get = await second.SendAsync(HttpMethod.Get, owner.BackupPath, reader.Token);
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(ServiceTest.Base64("on postgres"), (await get.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("EncodedData").GetString());
        Assert.Equal(HttpStatusCode.OK, (await second.Client.GetAsync(CloudApi.HEALTH)).StatusCode);
    }
}
