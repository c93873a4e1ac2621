/*
 * Checks what a client is told when the service fails inside or is asked for a route or method it
 * does not have. InitializeAsync puts a FaultyStore around a SQLite store and starts the server on
 * it. A test then sets a fault on _store, after any sign-in it needs, and sends its request
 * through _server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Fenwold.Cloud.Storage;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;
using Microsoft.Data.Sqlite;

namespace Fenwold.Cloud.Tests.Api;

public class FailureTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private FaultyStore _store = null!;
    private CloudServer _server = null!;

    /// <summary>
    /// xUnit awaits this before each test, which is why the fields may be declared with null!.
    /// </summary>
    public async Task InitializeAsync()
    {
        _store = new FaultyStore(new SqliteCloudStore($"Data Source={_folder.File("cloud.db")}"));
        _server = await CloudServer.StartAsync(new Dictionary<string, string?>(), store: _store);
    }

    /// <summary>
    /// The order matters: the server goes before the store it uses, and the folder last, once the
    /// database file is closed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        await _store.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// The name also selects the exception in the test: "database" gives a SqliteException,
    /// anything else an InvalidOperationException.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Failures => new()
    {
        { "invalid-operation", HttpStatusCode.InternalServerError },
        { "database", HttpStatusCode.ServiceUnavailable },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task An_internal_failure_answers_with_a_fixed_sentence_and_no_detail(string kind, HttpStatusCode status)
    {
        var user = await _server.SignInAsync();
        // Made to look like a connection string and a source path, so that any piece of the
        // exception message in the answer can be recognised.
        const string SECRET = "Host=db.internal;Password=hunter2 at /srv/cloud/Storage.cs:42";
        _store.ReadFailure = kind == "database" ? new SqliteException(SECRET, 11) : new InvalidOperationException(SECRET);

        using var response = await _server.SendAsync(HttpMethod.Get, user.BackupPath, user.Token);

        // ProblemMismatch returns null when the answer is the expected problem, otherwise a
        // description that the failed assertion prints.
        Assert.Null(await ServiceTest.ProblemMismatch(response, status, kind));
        var text = await response.Content.ReadAsStringAsync();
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

    /// <summary>
    /// Paths that match no route give 404, among them a backup path without its pass. Paths that
    /// exist for another method give 405. No request carries a token, so these answers must not
    /// depend on signing in.
    /// </summary>
    [Theory]
    [InlineData("GET", "/v1/nothing-here", HttpStatusCode.NotFound)]
    [InlineData("GET", "/v2/health", HttpStatusCode.NotFound)]
    [InlineData("GET", "/v1/backups/ABCDEFGH", HttpStatusCode.NotFound)]
    [InlineData("POST", "/v1/health", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "/v1/auth/anonymous", HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "/v1/backups/ABCDEFGH/ZLTFCA", HttpStatusCode.MethodNotAllowed)]
    public async Task Unknown_routes_and_methods_answer_with_a_problem(string method, string path, HttpStatusCode status)
    {
        using var response = await _server.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Null(await ServiceTest.ProblemMismatch(response, status, $"{method} {path}"));
    }
}
