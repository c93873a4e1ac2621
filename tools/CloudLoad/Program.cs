using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Fenwold.Tools;

/// <summary>
/// A bounded load on a cloud server on this machine: each client signs in, then writes its own
/// backup, reads it back and checks that it got exactly what it wrote, round after round.
///   dotnet run --project tools/CloudLoad -c Release -- [--url http://127.0.0.1:5080] [--clients 200] [--rounds 20] [--seconds 120]
/// Only loopback addresses are accepted: this is for measuring, never for someone else's server.
/// </summary>
public static class Program
{
    private const int MAX_CLIENTS = 1000;
    private const int MAX_ROUNDS = 1000;
    private const int MAX_SECONDS = 600;

    public static async Task<int> Main(string[] args)
    {
        var url = new Uri(Option(args, "--url") ?? "http://127.0.0.1:5080");
        int clients = Math.Clamp(int.Parse(Option(args, "--clients") ?? "200"), 1, MAX_CLIENTS);
        int rounds = Math.Clamp(int.Parse(Option(args, "--rounds") ?? "20"), 1, MAX_ROUNDS);
        int seconds = Math.Clamp(int.Parse(Option(args, "--seconds") ?? "120"), 1, MAX_SECONDS);
        if (!IsLoopback(url))
        {
            Console.Error.WriteLine($"cloud-load: {url.Host} is not a loopback address; this tool only loads a server on this machine");
            return 2;
        }

        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var stats = new Stats();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => ClientAsync(http, c, rounds, stats, stop.Token))));
        clock.Stop();
        stats.Print(clients, clock.Elapsed);
        return stats.Failed == 0 && stats.Mixed == 0 ? 0 : 1;
    }

    private static async Task ClientAsync(HttpClient http, int client, int rounds, Stats stats, CancellationToken stop)
    {
        var signIn = await stats.TimeAsync(() => http.PostAsync(CloudApi.SIGN_IN, null, stop));
        if (signIn is null || signIn.StatusCode != HttpStatusCode.OK)
        {
            signIn?.Dispose();
            return;
        }
        var body = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync(stop)).RootElement;
        signIn.Dispose();
        var userId = body.GetProperty("userId").GetString()!;
        var token = body.GetProperty("token").GetString()!;
        var (code, pass) = BackupAddress.FromUserId(userId);
        var path = CloudApi.BackupPath(code, pass);
        for (int round = 0; round < rounds && !stop.IsCancellationRequested; round++)
        {
            var data = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{{\"client\":{client},\"round\":{round},\"user\":\"{userId}\"}}"));
            var document = $"{{\"EncodedData\":\"{data}\",\"Version\":1,\"CreatedAt\":\"2030-01-01T00:00:00Z\"}}";
            using (var put = await stats.TimeAsync(() => Send(http, HttpMethod.Put, path, token, document, stop)))
            {
                if (put is null || put.StatusCode != HttpStatusCode.NoContent)
                {
                    continue;
                }
            }
            using var get = await stats.TimeAsync(() => Send(http, HttpMethod.Get, path, token, null, stop));
            if (get is { StatusCode: HttpStatusCode.OK })
            {
                var read = JsonDocument.Parse(await get.Content.ReadAsStringAsync(stop)).RootElement.GetProperty("EncodedData").GetString();
                if (read != data)
                {
                    // Another client's document, or an older one of ours: either is a lost write.
                    Interlocked.Increment(ref stats.Mixed);
                }
            }
        }
    }

    private static Task<HttpResponseMessage> Send(HttpClient http, HttpMethod method, string path, string token, string? json, CancellationToken stop)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        return http.SendAsync(request, stop);
    }

    private static bool IsLoopback(Uri url) =>
        url.IsLoopback || (IPAddress.TryParse(url.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private sealed class Stats
    {
        private readonly List<double> _latencies = [];
        private readonly Dictionary<string, int> _failures = [];
        public int Failed;
        public int Mixed;

        public async Task<HttpResponseMessage?> TimeAsync(Func<Task<HttpResponseMessage>> send)
        {
            long start = Stopwatch.GetTimestamp();
            HttpResponseMessage? response = null;
            string? failure = null;
            try
            {
                response = await send();
                if ((int)response.StatusCode >= 400)
                {
                    failure = ((int)response.StatusCode).ToString();
                }
            }
            catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
            {
                failure = exception.GetType().Name;
            }
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            lock (_latencies)
            {
                _latencies.Add(ms);
                if (failure is not null)
                {
                    Failed++;
                    _failures[failure] = _failures.GetValueOrDefault(failure) + 1;
                }
            }
            return response;
        }

        public void Print(int clients, TimeSpan elapsed)
        {
            _latencies.Sort();
            double Percentile(double p) => _latencies.Count == 0 ? 0 : _latencies[Math.Min(_latencies.Count - 1, (int)(p * _latencies.Count))];
            Console.WriteLine($"clients {clients}, requests {_latencies.Count}, {elapsed.TotalSeconds:0.0} s, {_latencies.Count / elapsed.TotalSeconds:0} req/s");
            Console.WriteLine($"latency p50 {Percentile(0.50):0} ms, p99 {Percentile(0.99):0} ms, max {Percentile(1.0):0} ms");
            Console.WriteLine($"errors {Failed}{(_failures.Count > 0 ? " (" + string.Join(", ", _failures.Select(f => $"{f.Key}: {f.Value}")) + ")" : "")}, mixed or lost documents {Mixed}");
        }
    }
}
