/*
 * Hosts the cloud server inside the monkey's process, keeping one port and one database path for
 * the object's lifetime while each start builds a new WebApplication.
 */
using System.Net;
using System.Net.Sockets;
using Fenwold.Cloud;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Fenwold.Monkey;

/// <summary>The real cloud server on a loopback port of its own, on a SQLite file, that a run may stop and start again.</summary>
public sealed class LocalCloud : IAsyncDisposable
{
    private readonly string _database;
    private readonly int _port;
    private WebApplication? _app;

    public LocalCloud(string folder)
    {
        Directory.CreateDirectory(folder);
        _database = Path.Combine(folder, "cloud.db");
        // Port 0 makes the system choose a free port. The probe lets go of it when the constructor
        // ends, so StartAsync can bind it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        _port = ((IPEndPoint)probe.LocalEndpoint).Port;
        Address = new Uri($"http://127.0.0.1:{_port}");
    }

    public Uri Address { get; }

    public bool IsRunning => _app != null;

    public async Task StartAsync()
    {
        if (_app != null) return;
        // The limits are raised far up because a run's requests all come from one address.
        var settings = new Dictionary<string, string?>
        {
            ["urls"] = Address.ToString(),
            ["ConnectionStrings:Cloud"] = $"Data Source={_database}",
            ["Cloud:RateLimits:SignInPerAddress"] = "100000",
            ["Cloud:RateLimits:BackupAccessPerToken"] = "100000",
            ["Cloud:RateLimits:BackupAccessPerAddress"] = "100000",
            ["Cloud:RateLimits:EventsPerToken"] = "100000",
            ["Cloud:RateLimits:EventsPerAddress"] = "100000",
        };
        _app = await CloudApp.CreateAsync([], builder =>
        {
            // A configuration source added later wins over earlier ones for the same key.
            builder.Configuration.AddInMemoryCollection(settings);
            builder.Logging.ClearProviders();
        });
        await _app.StartAsync();
    }

    public async Task StopAsync()
    {
        var app = _app;
        if (app == null) return;
        // Cleared before the first await, so IsRunning turns false at once and a repeated stop
        // returns early.
        _app = null;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
