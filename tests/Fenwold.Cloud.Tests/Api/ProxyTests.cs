/*
 * Runs two service instances on one PostgreSQL database behind a real nginx and checks what only
 * shows up in that arrangement. InitializeAsync builds the chain from the database up: a store
 * wrapper per instance, the two servers, the proxy in front and a client pointed at the proxy. The
 * tests send requests through that client, or straight to one instance when they need to contrast
 * the two routes. The wrapped stores let a test count the rate limit calls of each instance and
 * take one store down.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Fenwold.Cloud.Storage;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>Two instances on one PostgreSQL behind nginx with the shipped site configuration, as a host would run them.</summary>
[Collection(PostgresCollection.NAME)]
public sealed class ProxyTests(PostgresCluster cluster) : IAsyncLifetime
{
    /// <summary>
    /// Sets the listed limits far above what the tests send. Most traffic here comes from few
    /// loopback addresses and would otherwise meet a per-address limit and be answered 429.
    /// </summary>
    private const string HIGH = "100000";

    /// <summary>
    /// Kept beside the servers so that a test can read HitCalls or set Down on one instance without
    /// touching the other.
    /// </summary>
    private FaultyStore _firstStore = null!;
    private FaultyStore _secondStore = null!;
    private CloudServer _first = null!;
    private CloudServer _second = null!;
    private NginxProxy _proxy = null!;
    private HttpClient _client = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this whole chain is built anew
    /// every time and one test's Down flag or counts cannot reach the next.
    /// </summary>
    public async Task InitializeAsync()
    {
        var database = await cluster.CreateDatabaseAsync();
        var settings = new Dictionary<string, string?>
        {
            ["Cloud:Store"] = "postgres",
            ["ConnectionStrings:Cloud"] = database,
            ["Cloud:TrustedProxies:0"] = "127.0.0.1",
            ["Cloud:Postgres:MaxPoolSize"] = "10",
            ["Cloud:RateLimits:SignInPerAddress"] = HIGH,
            ["Cloud:RateLimits:BackupAccessPerToken"] = HIGH,
            ["Cloud:RateLimits:BackupAccessPerAddress"] = HIGH,
            ["Cloud:RateLimits:BackupWritesPerToken"] = HIGH,
            ["Cloud:RateLimits:BackupWritesPerAddress"] = HIGH,
            ["Cloud:RateLimits:EventsPerToken"] = HIGH,
            ["Cloud:RateLimits:EventsPerAddress"] = HIGH,
        };
        // Both wrappers open the same database, which is what makes a write through one instance
        // visible through the other. Passing them as the store puts the wrapper between each
        // server and PostgreSQL.
        _firstStore = new FaultyStore(new PostgresCloudStore(database, 10));
        _secondStore = new FaultyStore(new PostgresCloudStore(database, 10));
        _first = await CloudServer.StartAsync(settings, store: _firstStore);
        _second = await CloudServer.StartAsync(settings, store: _secondStore);
        // The proxy is started last because it needs the addresses the two servers are listening
        // on.
        _proxy = await NginxProxy.StartAsync(_first.BaseAddress, _second.BaseAddress);
        _client = new HttpClient { BaseAddress = _proxy.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // Taken down from the outside in, so the proxy stops forwarding before the instances
        // behind it go away.
        _client.Dispose();
        await _proxy.DisposeAsync();
        await _first.DisposeAsync();
        await _second.DisposeAsync();
    }

    /// <summary>
    /// A null token leaves out the Authorization header and a null json leaves the request without
    /// a body. An HttpRequestMessage can be sent only once, so each call needs a new one.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod method, string path, string? token, string? json = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (json is not null)
        {
            request.Content = ServiceTest.Json(json);
        }
        return request;
    }

    /// <summary>
    /// Takes the client as a parameter because the client decides the route: through the proxy, or
    /// directly to an instance from a chosen address.
    /// </summary>
    private static async Task<SignedIn> SignInAsync(HttpClient client)
    {
        using var response = await client.PostAsync(CloudApi.SIGN_IN, null);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return new SignedIn(body.GetProperty("userId").GetString()!, body.GetProperty("token").GetString()!);
    }

    [Fact]
    public async Task A_device_migration_and_the_load_client_go_through_the_proxy_to_both_instances()
    {
        var oldDevice = await SignInAsync(_client);
        var document = ServiceTest.Document(ServiceTest.Base64("{\"units\":[1,2,3]}"));
        Assert.Equal(HttpStatusCode.NoContent, (await _client.SendAsync(Request(HttpMethod.Put, oldDevice.BackupPath, oldDevice.Token, document))).StatusCode);

        // The second sign-in stands for the new device: it has its own token and reaches the old
        // backup through the old device's path.
        var newDevice = await SignInAsync(_client);
        using (var read = await _client.SendAsync(Request(HttpMethod.Get, oldDevice.BackupPath, newDevice.Token)))
        {
            Assert.Equal(HttpStatusCode.OK, read.StatusCode);
            Assert.Equal(ServiceTest.Base64("{\"units\":[1,2,3]}"), (await read.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("EncodedData").GetString());
        }
        // The new device may also delete what the old one wrote, and the read after it must find
        // nothing whichever instance answers.
        Assert.Equal(HttpStatusCode.NoContent, (await _client.SendAsync(Request(HttpMethod.Delete, oldDevice.BackupPath, newDevice.Token))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _client.SendAsync(Request(HttpMethod.Get, oldDevice.BackupPath, newDevice.Token))).StatusCode);

        // The requests above have already been counted, so the share of each instance is measured
        // from here.
        int firstBefore = _firstStore.HitCalls, secondBefore = _secondStore.HitCalls;
        // The load client runs inside the test process, and its exit code is the verdict on
        // everything it checked.
        int exit = await Fenwold.Tools.Program.Main(["--url", _proxy.BaseAddress.ToString(), "--clients", "16", "--rounds", "6", "--seconds", "90",
            "--min-bytes", "3000", "--max-bytes", "250000", "--events", "1", "--delete-every", "3"]);

        // No errors, nothing mixed, every acknowledged write read back as written.
        Assert.Equal(0, exit);
        Assert.True(_firstStore.HitCalls - firstBefore > 10 && _secondStore.HitCalls - secondBefore > 10,
            $"both instances take a share: {_firstStore.HitCalls - firstBefore} and {_secondStore.HitCalls - secondBefore}");
    }

    [Fact]
    public async Task The_client_address_is_the_proxys_header_from_the_proxy_and_the_peer_from_anyone_else()
    {
        const string SPOOFED = "203.0.113.9";
        // Sends one crash report with a forged X-Forwarded-For header. Only the route and the
        // sending address differ between the two calls, so a difference in the recorded source
        // comes from those.
        async Task ReportAsync(HttpClient client, string message)
        {
            var user = await SignInAsync(client);
            using var request = Request(HttpMethod.Post, CloudApi.CRASH_REPORTS, user.Token, $"{{\"message\":\"{message}\"}}");
            request.Headers.Add("X-Forwarded-For", SPOOFED);
            Assert.Equal(HttpStatusCode.Accepted, (await client.SendAsync(request)).StatusCode);
        }

        using (var throughProxy = NginxProxy.ClientFrom(IPAddress.Parse("127.0.0.2"), _proxy.BaseAddress))
        {
            await ReportAsync(throughProxy, "through the proxy");
        }
        using (var direct = NginxProxy.ClientFrom(IPAddress.Parse("127.0.0.3"), _first.BaseAddress))
        {
            await ReportAsync(direct, "straight to an instance");
        }

        // The proxy may have handed the first report to either instance. Reading through the first
        // store finds both because the database is shared.
        var reports = await _first.Store.ReadCrashReportsAsync(10, default);
        // nginx replaces what the client sent with the client's own address, and the instance believes it from nginx only.
        Assert.Equal("127.0.0.2", Assert.Single(reports, r => r.Report.Message == "through the proxy").Source);
        Assert.Equal("127.0.0.3", Assert.Single(reports, r => r.Report.Message == "straight to an instance").Source);
    }

    [Fact]
    public async Task An_instance_whose_store_fails_is_drained_and_the_other_serves_everything()
    {
        // Asked directly, the instance must report itself unhealthy; through the proxy below the
        // same path has to succeed.
        _secondStore.Down = true;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await _second.Client.GetAsync(CloudApi.HEALTH)).StatusCode);

        var seen = new List<HttpStatusCode>();
        // Twelve rounds of health, upload, download and event, enough that a proxy still using the
        // failed instance would very likely show it. Each round signs in anew, and SignInAsync
        // asserts its own 200.
        for (int i = 0; i < 12; i++)
        {
            seen.Add((await _client.GetAsync(CloudApi.HEALTH)).StatusCode);
            var user = await SignInAsync(_client);
            seen.Add((await _client.SendAsync(Request(HttpMethod.Put, user.BackupPath, user.Token, ServiceTest.Document(ServiceTest.Base64($"kept {i}"))))).StatusCode);
            seen.Add((await _client.SendAsync(Request(HttpMethod.Get, user.BackupPath, user.Token))).StatusCode);
            seen.Add((await _client.SendAsync(Request(HttpMethod.Post, CloudApi.EVENTS, user.Token, "{\"name\":\"ev_drained\"}"))).StatusCode);
        }

        Assert.All(seen, status => Assert.True((int)status < 300, $"{status} through the proxy"));
        // One event per round must be stored exactly once, so a lost event or one stored twice by
        // a retry would change the count.
        Assert.Equal(12, await _first.Store.CountEventsAsync("ev_drained", default));
    }
}
