/*
 * Starts the cloud service inside the test process and pairs it with a client, a hand-moved clock
 * and captured logs. StartSqliteAsync adds a database path to the settings and passes them to
 * StartAsync, which builds the app with the test's services, starts it and only then calls the
 * private constructor. Tests sign in with SignInAsync and give the token it returns to SendAsync.
 * DisposeAsync comes last, before the database file is deleted.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Fenwold.Cloud.Storage;
using Fenwold.Contract;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Fenwold.Cloud.Tests.Support;

/// <summary>
/// The real service on Kestrel, on a free loopback port, with the clock and logs in the test's
/// hands. Settings are the service's own names, given as in appsettings.
/// </summary>
public sealed class CloudServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public HttpClient Client { get; }
    public Uri BaseAddress { get; }
    public ManualTime Time { get; }
    public CapturedLogs Logs { get; }
    /// <summary>
    /// Resolved from the running app's container on each read, so it works only until DisposeAsync.
    /// </summary>
    public ICloudStore Store => _app.Services.GetRequiredService<ICloudStore>();

    private CloudServer(WebApplication app, ManualTime time, CapturedLogs logs)
    {
        _app = app;
        Time = time;
        Logs = logs;
        // Port 0 in the urls setting lets the system choose, and Urls holds the real port only
        // once the app has started, so this must not run earlier.
        BaseAddress = new Uri(app.Urls.First());
        Client = new HttpClient { BaseAddress = BaseAddress };
    }

    public static async Task<CloudServer> StartAsync(IDictionary<string, string?> settings, ManualTime? time = null, ICloudStore? store = null)
    {
        time ??= new ManualTime();
        var logs = new CapturedLogs();
        var all = new Dictionary<string, string?>
        {
            ["urls"] = "http://127.0.0.1:0",
            // Everything at its most talkative: the service must still keep secrets out.
            ["Logging:LogLevel:Default"] = "Trace",
            ["Logging:LogLevel:Microsoft"] = "Trace",
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace",
        };
        // The caller's values go in last and win: a test that gives Logging:LogLevel:Default as
        // Warning replaces the Trace above.
        foreach (var (key, value) in settings)
        {
            all[key] = value;
        }
        var app = await CloudApp.CreateAsync([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(all);
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(logs);
            builder.Services.AddSingleton<TimeProvider>(time);
            if (store is not null)
            {
                // The container does not dispose of an instance handed to it this way.
                builder.Services.AddSingleton(store);
            }
        });
        await app.StartAsync();
        return new CloudServer(app, time, logs);
    }

    public static Task<CloudServer> StartSqliteAsync(string databasePath, IDictionary<string, string?>? settings = null, ManualTime? time = null)
    {
        // Copied so the caller's dictionary stays as it was; the connection string below replaces
        // one the caller gave.
        var all = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>())
        {
            ["ConnectionStrings:Cloud"] = $"Data Source={databasePath}",
        };
        return StartAsync(all, time);
    }

    public async Task<SignedIn> SignInAsync()
    {
        using var response = await Client.PostAsync(CloudApi.SIGN_IN, null);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return new SignedIn(body.GetProperty("userId").GetString()!, body.GetProperty("token").GetString()!);
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return Client.SendAsync(request);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Pooled SQLite connections keep the database file open after the app is gone; clearing
        // them, for the whole process, lets the file be deleted.
        SqliteConnection.ClearAllPools();
    }
}
