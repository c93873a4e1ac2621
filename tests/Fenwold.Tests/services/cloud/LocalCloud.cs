using Fenwold.Cloud;
using Fenwold.Cloud.Storage;
using Fenwold.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Fenwold.Tests;

/// <summary>
/// The real cloud server on a free loopback port with its own SQLite file, as the game meets it.
/// The game is pointed at it for the test; <see cref="Store"/> reads what arrived.
/// </summary>
public sealed class LocalCloud : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly string _folder;
    private readonly string _database;
    private bool _stopped;

    private LocalCloud(WebApplication app, string folder)
    {
        _app = app;
        _folder = folder;
        _database = Path.Combine(folder, "cloud.db");
        Address = new Uri(app.Urls.First());
    }

    public Uri Address { get; }

    public ICloudStore Store => _app.Services.GetRequiredService<ICloudStore>();

    /// <summary>
    /// Starts it and waits, on the caller's thread: a test's game world runs on that thread, so a test
    /// never awaits (which could go on on another).
    /// </summary>
    public static LocalCloud Start(IDictionary<string, string?>? settings = null, LocalCloud? dataOf = null) =>
        StartAsync(settings, dataOf).GetAwaiter().GetResult();

    /// <param name="dataOf">a stopped server whose database this one opens (a restart); a new one otherwise</param>
    public static async Task<LocalCloud> StartAsync(IDictionary<string, string?>? settings = null, LocalCloud? dataOf = null)
    {
        var folder = dataOf?._folder ?? Path.Combine(Path.GetTempPath(), "fenwold-cloud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var all = new Dictionary<string, string?>
        {
            ["urls"] = "http://127.0.0.1:0",
            ["ConnectionStrings:Cloud"] = $"Data Source={Path.Combine(folder, "cloud.db")}",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) all[key] = value;
        var app = await CloudApp.CreateAsync([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(all);
            builder.Logging.ClearProviders();
        });
        await app.StartAsync();
        var cloud = new LocalCloud(app, folder);
        CloudBackend.Address = cloud.Address;
        return cloud;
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
        if (_stopped) return;
        _stopped = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }

    /// <summary>Runs frames until condition holds, in real time, since the server answers in real time.</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Starts a call as a frame would (awaits come back to the frame loop) and runs frames until it ends.</summary>
    public static T Run<T>(HeadlessHost host, Func<Task<T>> start) => Await(host, OnMainThread(host, start));

    public static void Run(HeadlessHost host, Func<Task> start) => Await(host, OnMainThread(host, start));

    public static T OnMainThread<T>(HeadlessHost host, Func<T> start)
    {
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.World.Dispatcher);
        try
        {
            return start();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    /// <summary>Runs frames until the task ends (its continuations need the frame loop), then gives its result.</summary>
    public static T Await<T>(HeadlessHost host, Task<T> task)
    {
        Assert.True(RunUntil(host, () => task.IsCompleted), "the cloud call did not end in time");
        return task.GetAwaiter().GetResult();
    }

    public static void Await(HeadlessHost host, Task task)
    {
        Assert.True(RunUntil(host, () => task.IsCompleted), "the cloud call did not end in time");
        task.GetAwaiter().GetResult();
    }
}
