using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Fenwold.Contract;

namespace Fenwold.Tools;

/// <summary>
/// A bounded load on cloud servers on this machine. Each client signs in, then round after round
/// writes its own backup, reads it back and checks that it got exactly what it wrote; it may also
/// send events and now and then delete its backup. At the end every client's backup is read once
/// more and must be the last write the server acknowledged (or gone, after an acknowledged delete).
///   dotnet run --project tools/CloudLoad -c Release -- --url http://127.0.0.1:PORT[,http://127.0.0.1:PORT2]
///     [--clients 200] [--rounds 20] [--seconds 120] [--min-bytes 100] [--max-bytes 100]
///     [--events 0] [--delete-every 0]
/// Several URLs share the clients out in turn (instances side by side, no proxy). Only loopback
/// addresses are accepted: this is for measuring, never for someone else's server.
/// </summary>
public static class Program
{
    private const int MAX_CLIENTS = 1000;
    private const int MAX_ROUNDS = 1_000_000;
    private const int MAX_SECONDS = 3600;
    private const int MAX_DOCUMENT_BYTES = 256 * 1024;

    public static async Task<int> Main(string[] args)
    {
        var given = Option(args, "--url");
        if (given == null)
        {
            Console.Error.WriteLine("cloud-load: --url is required: the addresses of the servers you started on this machine");
            return 2;
        }
        var urls = given.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(u => new Uri(u)).ToArray();
        var plan = new Plan(
            Clients: Math.Clamp(int.Parse(Option(args, "--clients") ?? "200"), 1, MAX_CLIENTS),
            Rounds: Math.Clamp(int.Parse(Option(args, "--rounds") ?? "20"), 1, MAX_ROUNDS),
            MinBytes: Math.Clamp(int.Parse(Option(args, "--min-bytes") ?? "100"), 100, MAX_DOCUMENT_BYTES),
            MaxBytes: Math.Clamp(int.Parse(Option(args, "--max-bytes") ?? "100"), 100, MAX_DOCUMENT_BYTES),
            EventsPerRound: Math.Clamp(int.Parse(Option(args, "--events") ?? "0"), 0, 100),
            DeleteEvery: Math.Max(0, int.Parse(Option(args, "--delete-every") ?? "0")));
        int seconds = Math.Clamp(int.Parse(Option(args, "--seconds") ?? "120"), 1, MAX_SECONDS);
        if (urls.FirstOrDefault(u => !IsLoopback(u)) is { } foreign)
        {
            Console.Error.WriteLine($"cloud-load: {foreign.Host} is not a loopback address; this tool only loads servers on this machine");
            return 2;
        }
        if (plan.MaxBytes < plan.MinBytes)
        {
            Console.Error.WriteLine("cloud-load: --max-bytes is below --min-bytes");
            return 2;
        }

        var clients = urls.Select(url => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = plan.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = url,
            Timeout = TimeSpan.FromSeconds(30),
        }).ToArray();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var stats = new Stats();
        var clock = Stopwatch.StartNew();
        var states = await Task.WhenAll(Enumerable.Range(0, plan.Clients).Select(c => Task.Run(() => ClientAsync(clients[c % clients.Length], c, plan, stats, stop.Token))));
        clock.Stop();
        stats.Print(plan.Clients, clock.Elapsed);

        // Every acknowledged write, read back once the load is over.
        int checkedBack = 0;
        foreach (var state in states)
        {
            if (state is null)
            {
                continue;
            }
            checkedBack++;
            if (!await VerifyAsync(clients[state.Client % clients.Length], state))
            {
                stats.Lost++;
            }
        }
        Console.WriteLine($"read back at the end: {checkedBack} backups, {stats.Lost} not as last acknowledged (or as a last request cut short)");
        foreach (var client in clients)
        {
            client.Dispose();
        }
        return stats.Failed == 0 && stats.Mixed == 0 && stats.Lost == 0 ? 0 : 1;
    }

    private sealed record Plan(int Clients, int Rounds, int MinBytes, int MaxBytes, int EventsPerRound, int DeleteEvery);

    /// <summary>
    /// What a client's backup must be at the end: the last acknowledged data ("" once an
    /// acknowledged delete came last), or what a last request cut short by the end of the run
    /// asked for, since that one may or may not have been done.
    /// </summary>
    private sealed class ClientState(int client, string token, string path)
    {
        public int Client { get; } = client;
        public string Token { get; } = token;
        public string Path { get; } = path;
        // Nothing written yet reads as nothing there.
        public string Expected { get; private set; } = "";
        public string? Unanswered { get; set; }

        public void Acknowledged(string data)
        {
            Expected = data;
            Unanswered = null;
        }
    }

    private static async Task<ClientState?> ClientAsync(HttpClient http, int client, Plan plan, Stats stats, CancellationToken stop)
    {
        HttpResponseMessage? signIn;
        try
        {
            signIn = await stats.TimeAsync(() => http.PostAsync(CloudApi.SIGN_IN, null, stop));
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        if (signIn is null || signIn.StatusCode != HttpStatusCode.OK)
        {
            signIn?.Dispose();
            return null;
        }
        var body = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync(CancellationToken.None)).RootElement;
        signIn.Dispose();
        var userId = body.GetProperty("userId").GetString()!;
        var (code, pass) = BackupAddress.FromUserId(userId);
        var state = new ClientState(client, body.GetProperty("token").GetString()!, CloudApi.BackupPath(code, pass));
        var random = new Random(client);
        for (int round = 0; round < plan.Rounds && !stop.IsCancellationRequested; round++)
        {
            var data = Payload(random, client, round, userId, plan);
            var document = $"{{\"EncodedData\":\"{data}\",\"Version\":1,\"CreatedAt\":\"2030-01-01T00:00:00Z\"}}";
            using (var put = await stats.TimeAsync(() => Send(http, HttpMethod.Put, state.Path, state.Token, document, stop)))
            {
                if (put is null)
                {
                    state.Unanswered = data;
                    continue;
                }
                if (put.StatusCode != HttpStatusCode.NoContent)
                {
                    // Refused or failed: counted as an error; a refused write changes nothing.
                    continue;
                }
            }
            state.Acknowledged(data);
            using (var get = await stats.TimeAsync(() => Send(http, HttpMethod.Get, state.Path, state.Token, null, stop)))
            {
                if (get is { StatusCode: HttpStatusCode.OK })
                {
                    var read = JsonDocument.Parse(await get.Content.ReadAsStringAsync(CancellationToken.None)).RootElement.GetProperty("EncodedData").GetString();
                    if (read != data)
                    {
                        // Another client's document, or an older one of ours: either is a lost write.
                        Interlocked.Increment(ref stats.Mixed);
                    }
                }
            }
            for (int e = 0; e < plan.EventsPerRound && !stop.IsCancellationRequested; e++)
            {
                (await stats.TimeAsync(() => Send(http, HttpMethod.Post, CloudApi.EVENTS, state.Token, $"{{\"name\":\"ev_load_{e % 8}\"}}", stop)))?.Dispose();
            }
            if (plan.DeleteEvery > 0 && round % plan.DeleteEvery == plan.DeleteEvery - 1 && !stop.IsCancellationRequested)
            {
                using var delete = await stats.TimeAsync(() => Send(http, HttpMethod.Delete, state.Path, state.Token, null, stop));
                if (delete is null)
                {
                    state.Unanswered = "";
                }
                else if (delete.StatusCode == HttpStatusCode.NoContent)
                {
                    state.Acknowledged("");
                }
            }
        }
        return state;
    }

    /// <summary>Base64 of text naming the client and round, padded to a document size drawn between the bounds.</summary>
    private static string Payload(Random random, int client, int round, string userId, Plan plan)
    {
        int documentBytes = random.Next(plan.MinBytes, plan.MaxBytes + 1);
        // The document adds about 80 bytes to the data, and Base64 four bytes for every three.
        int rawBytes = Math.Max(16, (documentBytes - 80) / 4 * 3);
        var text = new StringBuilder($"{{\"client\":{client},\"round\":{round},\"user\":\"{userId}\",\"fill\":\"");
        while (text.Length < rawBytes - 2)
        {
            text.Append((char)('a' + random.Next(26)));
        }
        text.Append("\"}");
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(text.ToString()));
    }

    private static async Task<bool> VerifyAsync(HttpClient http, ClientState state)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                using var get = await Send(http, HttpMethod.Get, state.Path, state.Token, null, CancellationToken.None);
                if (get.StatusCode == HttpStatusCode.NotFound)
                {
                    return state.Expected == "" || state.Unanswered == "";
                }
                if (get.StatusCode == HttpStatusCode.OK)
                {
                    var read = JsonDocument.Parse(await get.Content.ReadAsStringAsync()).RootElement.GetProperty("EncodedData").GetString();
                    return read == state.Expected || read == state.Unanswered;
                }
            }
            catch (HttpRequestException)
            {
            }
            // A 429 or a failure to connect: the answer is still owed, so ask again.
            await Task.Delay(TimeSpan.FromSeconds(1));
        }
        return false;
    }

    /// <summary>
    /// Builds a new message per call because HttpClient refuses to send the same HttpRequestMessage
    /// twice.
    /// </summary>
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

    /// <summary>
    /// Brackets are trimmed because Uri.Host keeps them around an IPv6 literal, as in [::1]. No
    /// name is looked up by the second test, which accepts only IP literals.
    /// </summary>
    private static bool IsLoopback(Uri url) =>
        url.IsLoopback || (IPAddress.TryParse(url.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    /// <summary>
    /// Takes the argument after the first match, whatever it is; null when the name is absent or
    /// comes last, so the caller's default applies.
    /// </summary>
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
        public int Lost;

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
            catch (TaskCanceledException exception) when (exception.InnerException is not TimeoutException)
            {
                // The run's time is up: a request cut short is neither counted nor a failure.
                return null;
            }
            catch (TaskCanceledException)
            {
                failure = "timeout";
            }
            catch (HttpRequestException exception)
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
            // The index is p times the count, rounded down and capped at the last entry. With 10
            // latencies p50 reads index 5, p99 index 9, and 1.0 gives 10, capped to 9. It relies
            // on the sort above.
            double Percentile(double p) => _latencies.Count == 0 ? 0 : _latencies[Math.Min(_latencies.Count - 1, (int)(p * _latencies.Count))];
            Console.WriteLine($"clients {clients}, requests {_latencies.Count}, {elapsed.TotalSeconds:0.0} s, {_latencies.Count / elapsed.TotalSeconds:0} req/s");
            Console.WriteLine($"latency p50 {Percentile(0.50):0} ms, p99 {Percentile(0.99):0} ms, max {Percentile(1.0):0} ms");
            Console.WriteLine($"errors {Failed}{(_failures.Count > 0 ? " (" + string.Join(", ", _failures.Select(f => $"{f.Key}: {f.Value}")) + ")" : "")}, mixed or lost documents {Mixed}");
        }
    }
}
