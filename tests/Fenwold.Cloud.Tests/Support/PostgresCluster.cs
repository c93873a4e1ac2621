/*
 * Runs a private PostgreSQL server for the tests. InitializeAsync finds the server programs,
 * creates a data folder with a random password, starts the server and publishes
 * AdminConnectionString; CreateDatabaseAsync uses that string, so it can only be called
 * afterwards. DisposeAsync stops the server and deletes the folder, relying on fields that record
 * how far the start got. External programs go through RunAsync, which can switch to the postgres
 * account and turns a non-zero exit code into an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Fenwold.Cloud.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster: initdb into a temp folder, a server on a free loopback port
/// with password login, stopped and removed at the end. Run as the postgres user when the tests
/// run as root, since the server refuses to run as root.
/// </summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    private const string USER = "fenwold";
    private const string OS_USER = "postgres";

    private readonly string _password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    private string? _root;
    private string? _binaries;
    private int _databases;
    private bool _started;

    public string? AdminConnectionString { get; private set; }

    public async Task InitializeAsync()
    {
        _binaries = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL server binaries (initdb, pg_ctl) were not found on PATH or under /usr/lib/postgresql/*/bin; " +
            "install them with tools/deps/postgres.sh (apt-get install postgresql)");
        bool asRoot = Environment.UserName == "root";
        _root = Directory.CreateTempSubdirectory("fenwold-pg-").FullName;
        var data = Path.Combine(_root, "data");
        var passwordFile = Path.Combine(_root, "password");
        await File.WriteAllTextAsync(passwordFile, _password);
        if (asRoot)
        {
            // Runs after the password file is written, so that it changes owner too: as postgres,
            // initdb must read that file and create the data folder here.
            await RunAsync("chown", ["-R", $"{OS_USER}:{OS_USER}", _root], asUser: false);
        }

        await RunAsync(Path.Combine(_binaries, "initdb"),
            ["-D", data, "-U", USER, "--auth=scram-sha-256", $"--pwfile={passwordFile}", "-E", "UTF8", "--locale=C", "--no-sync"], asRoot);
        int port = FreePort();
        // The Unix socket goes into the temp folder instead of a system one. Flushing to disk is
        // off for speed, as the data need not survive a crash.
        var options = $"-c listen_addresses=127.0.0.1 -p {port} -k {_root} -c fsync=off -c synchronous_commit=off -c full_page_writes=off";
        // With -w, pg_ctl returns only when the server is ready, or fails after 60 seconds, inside
        // RunAsync's own limit of 90.
        await RunAsync(Path.Combine(_binaries, "pg_ctl"),
            ["-D", data, "-l", Path.Combine(_root, "server.log"), "-w", "-t", "60", "-o", options, "start"], asRoot);
        // Set only after a successful start, so that after an earlier failure DisposeAsync deletes
        // the folder without trying to stop a server.
        _started = true;
        AdminConnectionString = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1", Port = port, Username = USER, Password = _password, Database = "postgres",
        }.ConnectionString;
    }

    /// <summary>A fresh, empty database for one test.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // Atomic, so calls made side by side get different names: cloud_test_1, cloud_test_2.
        // CREATE DATABASE takes no parameter for the name, hence it is placed in the text.
        var name = $"cloud_test_{Interlocked.Increment(ref _databases)}";
        await using (var connection = new NpgsqlConnection(AdminConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = name }.ConnectionString;
    }

    public async Task DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (_started && _root is not null && _binaries is not null)
        {
            // Immediate mode skips the clean shutdown, as the data is deleted next; -w holds the
            // deletion back until the server is gone.
            await RunAsync(Path.Combine(_binaries, "pg_ctl"), ["-D", Path.Combine(_root, "data"), "-m", "immediate", "-w", "stop"],
                Environment.UserName == "root");
        }
        if (_root is not null)
        {
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string? FindBinaries()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")))
            {
                return dir;
            }
        }
        const string DEBIAN = "/usr/lib/postgresql";
        if (!Directory.Exists(DEBIAN))
        {
            return null;
        }
        // The folder above bin is the version, compared as a number so that 16 comes before 9; a
        // name such as 9.6 does not parse, counts as 0 and goes last.
        return Directory.GetDirectories(DEBIAN)
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string program, IReadOnlyList<string> arguments, bool asUser)
    {
        var start = new ProcessStartInfo
        {
            FileName = asUser ? "runuser" : program,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // The server runs from here; the postgres user may not read the test's own folder.
            WorkingDirectory = "/",
        };
        if (asUser)
        {
            // The -- ends runuser's own options, so that flags such as -D reach the program.
            foreach (var a in new[] { "-u", OS_USER, "--", program })
            {
                start.ArgumentList.Add(a);
            }
        }
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs, since a full pipe would block it and keep
        // it from exiting. After 90 seconds the wait below throws OperationCanceledException.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {await error} {await output}");
        }
    }
}
