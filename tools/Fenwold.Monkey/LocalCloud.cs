using Fenwold.Cloud;
using Fenwold.Cloud.Storage;
using Fenwold.Services.Cloud;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Fenwold.Monkey;

/// <summary>
/// The real cloud server on a loopback port of its own, on a SQLite file of its own, as the game meets it: for
/// the monkey's runs and the game's cloud tests. It may be stopped and started again; a restart keeps the
/// port, so the game's address still reaches it, and the database.
/// </summary>
public sealed class LocalCloud : IAsyncDisposable, IDisposable
{
    private readonly string _folder;
    private readonly bool _ownsFolder;
    private readonly string _database;
    private readonly Dictionary<string, string?> _settings;
    private WebApplication? _app;
    private Uri? _address;

    /// <summary>A server, not yet started, whose database lives in folder (made when missing, left in place).</summary>
    public LocalCloud(string folder, IDictionary<string, string?>? settings = null)
        : this(folder, ownsFolder: false, settings)
    {
    }

    private LocalCloud(string folder, bool ownsFolder, IDictionary<string, string?>? settings)
    {
        Directory.CreateDirectory(folder);
        _folder = folder;
        _ownsFolder = ownsFolder;
        _database = Path.Combine(folder, "cloud.db");
        _settings = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>());
    }

    /// <summary>Where it answers; known from its first start on.</summary>
    public Uri Address => _address ?? throw new InvalidOperationException("the server has not been started yet");

    public bool IsRunning => _app != null;

    public ICloudStore Store => (_app ?? throw new InvalidOperationException("the server is not running")).Services.GetRequiredService<ICloudStore>();

    /// <summary>
    /// Starts a server in a temporary folder of its own (removed with it) and points the game at it. It waits
    /// on the caller's thread: a test's game world runs on that thread, so a test never awaits (which could go
    /// on on another).
    /// </summary>
    /// <param name="dataOf">a stopped server whose database this one opens (a restart at a new address); a new one otherwise</param>
    public static LocalCloud Start(IDictionary<string, string?>? settings = null, LocalCloud? dataOf = null) =>
        StartAsync(settings, dataOf).GetAwaiter().GetResult();

    /// <inheritdoc cref="Start"/>
    public static async Task<LocalCloud> StartAsync(IDictionary<string, string?>? settings = null, LocalCloud? dataOf = null)
    {
        var folder = dataOf?._folder ?? Path.Combine(Path.GetTempPath(), "fenwold-cloud-" + Guid.NewGuid().ToString("N"));
        var cloud = new LocalCloud(folder, ownsFolder: true, settings);
        await cloud.StartAsync();
        CloudBackend.Address = cloud.Address;
        return cloud;
    }

    /// <summary>Starts it, on a free port the first time and on the same port after a stop; nothing when it runs.</summary>
    public async Task StartAsync()
    {
        if (_app != null) return;
        var all = new Dictionary<string, string?>
        {
            ["urls"] = _address?.ToString() ?? "http://127.0.0.1:0",
            ["ConnectionStrings:Cloud"] = $"Data Source={_database}",
        };
        foreach (var (key, value) in _settings) all[key] = value;
        var app = await CloudApp.CreateAsync([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(all);
            builder.Logging.ClearProviders();
        });
        await app.StartAsync();
        _address ??= new Uri(app.Urls.First());
        _app = app;
    }

    /// <summary>
    /// The rows of one of the server's tables, read from its file as an operator would. Synchronous, so a
    /// test stays on the thread its game world runs on.
    /// </summary>
    public long CountRows(string table)
    {
        using var connection = new SqliteConnection($"Data Source={_database};Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = table switch
        {
            "cloud_users" or "cloud_backups" or "cloud_events" or "cloud_crash_reports" => $"SELECT COUNT(*) FROM {table}",
            _ => throw new ArgumentException("not one of the server's tables", nameof(table)),
        };
        return (long)command.ExecuteScalar()!;
    }

    public long CountEvents(string name) => Store.CountEventsAsync(name, default).GetAwaiter().GetResult();

    public IReadOnlyList<StoredCrashReport> CrashReports() => Store.ReadCrashReportsAsync(100, default).GetAwaiter().GetResult();

    /// <summary>Stops the server; the game's address still points here, so every later call finds nobody.</summary>
    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var app = _app;
        if (app == null) return;
        _app = null;
        await app.StopAsync();
        await app.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (!_ownsFolder) return;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
