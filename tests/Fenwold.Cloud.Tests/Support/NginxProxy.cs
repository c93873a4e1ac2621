/*
 * Puts a real nginx in front of two running service instances. StartAsync rewrites the site
 * configuration for a free port and the two upstream addresses, writes it with a small main
 * configuration into a temp folder, starts the process and returns once the port accepts a
 * connection. The returned object owns process and folder, and DisposeAsync ends them in that
 * order. ClientFrom stands apart: it builds a client with a chosen source address, so that one
 * machine can look like several callers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Fenwold.Cloud.Tests.Support;

/// <summary>
/// nginx from the system, run in the foreground on a free loopback port with the shipped site
/// configuration (deploy/nginx-fenwold-cloud.conf), its upstreams pointed at the given instances.
/// </summary>
public sealed class NginxProxy : IAsyncDisposable
{
    private readonly Process _process;
    private readonly TempFolder _folder;

    public Uri BaseAddress { get; }

    private NginxProxy(Process process, TempFolder folder, Uri baseAddress)
    {
        _process = process;
        _folder = folder;
        BaseAddress = baseAddress;
    }

    public static async Task<NginxProxy> StartAsync(Uri first, Uri second)
    {
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx was not found; install it with tools/deps/nginx.sh (apt-get install nginx-light)");
        var folder = new TempFolder();
        int port = FreePort();
        var site = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "deploy", "nginx-fenwold-cloud.conf"));
        site = site.Replace("server 127.0.0.1:5080 ", $"server {first.Host}:{first.Port} ", StringComparison.Ordinal)
            .Replace("server 127.0.0.1:5081 ", $"server {second.Host}:{second.Port} ", StringComparison.Ordinal)
            .Replace("listen 80;", $"listen 127.0.0.1:{port};", StringComparison.Ordinal);
        // Replace returns the text unchanged when nothing matches, so without this check a changed
        // upstream line would go unnoticed and nginx would forward to the wrong port.
        if (!site.Contains($":{first.Port} ", StringComparison.Ordinal) || !site.Contains($":{second.Port} ", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the shipped nginx site no longer names the upstreams this test replaces");
        }
        await File.WriteAllTextAsync(folder.File("site.conf"), site);
        var root = folder.Path;
        // Doubled braces are filled in, single ones are nginx's own. With daemon and master off,
        // the started process is the whole server, so killing it leaves no worker behind. The temp
        // paths keep nginx out of system folders an ordinary user cannot write.
        await File.WriteAllTextAsync(folder.File("nginx.conf"), $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{root}}/nginx.pid;
            error_log {{root}}/error.log warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                client_body_temp_path {{root}}/body;
                proxy_temp_path {{root}}/proxy;
                fastcgi_temp_path {{root}}/fastcgi;
                uwsgi_temp_path {{root}}/uwsgi;
                scgi_temp_path {{root}}/scgi;
                include {{root}}/site.conf;
            }
            """);
        var start = new ProcessStartInfo(nginx) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "-p", root, "-c", folder.File("nginx.conf") })
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        var proxy = new NginxProxy(process, folder, new Uri($"http://127.0.0.1:{port}"));
        // Up once it takes connections.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            // Asked before each probe, so a rejected configuration is reported with nginx's own
            // output instead of as twenty seconds of refused connections.
            if (process.HasExited)
            {
                var log = File.Exists(folder.File("error.log")) ? await File.ReadAllTextAsync(folder.File("error.log")) : "";
                throw new InvalidOperationException($"nginx stopped ({process.ExitCode}): {await process.StandardError.ReadToEndAsync()} {log}");
            }
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return proxy;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                // Once the deadline has passed the filter no longer matches, and the
                // SocketException goes to the caller.
                await Task.Delay(50);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // Process.Dispose only lets go of the handle, so nginx must be killed and waited for
            // before its folder is deleted.
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        _folder.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A client whose connections come from the given loopback address (all of 127.0.0.0/8 is this machine).</summary>
    public static HttpClient ClientFrom(IPAddress local, Uri baseAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // Until a NetworkStream owns the socket, a failed bind or connect has to close it
                // here.
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = baseAddress };
}
