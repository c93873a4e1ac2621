using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Fenwold.Monkey;

/// <summary>
/// A server on a loopback port of its own in front of the real one, where the game is pointed. Honest, it
/// passes every request on and the answer back (a real server that is stopped: the connection is dropped,
/// as a dead address would). Misbehaving, it answers each request with one of the ways a broken server or a
/// meddling network answers: errors with odd bodies, bodies that are not the contract's or are cut short,
/// answers too slow for the game's patience, a body of megabytes, redirects, a connection dropped midway,
/// or, for one request in four, the honest answer. It counts each way it answered.
/// </summary>
public sealed class MisbehavingCloud : IAsyncDisposable, IDisposable
{
    private static readonly string[] WAYS =
    [
        "500 html", "503 retry far", "429 retry junk", "200 junk", "200 wrong shape", "200 cut short", "slow",
        "huge", "dropped", "204 empty", "302 loop", "302 elsewhere", "200 wrong type", "honest",
    ];

    private readonly LocalCloud _real;
    private readonly Random _random;
    private readonly HttpClient _forward = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };
    private readonly Dictionary<string, int> _answered = new();
    private WebApplication? _app;

    public MisbehavingCloud(LocalCloud real, int seed)
    {
        _real = real;
        _random = new Random(seed);
    }

    public Uri Address { get; private set; } = null!;

    /// <summary>When set, each request meets a misbehaviour (or, one in four, the honest answer).</summary>
    public volatile bool Misbehaving;

    /// <summary>How many answers went each way.</summary>
    public IReadOnlyDictionary<string, int> Answered
    {
        get
        {
            lock (_answered) return new Dictionary<string, int>(_answered);
        }
    }

    /// <summary>Starts it, waiting on the caller's thread (a test's game world runs there).</summary>
    public void Start() => StartAsync().GetAwaiter().GetResult();

    public async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(o => o.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(AnswerAsync);
        await app.StartAsync();
        Address = new Uri(app.Urls.First());
        _app = app;
    }

    private string Pick()
    {
        lock (_random) return WAYS[_random.Next(WAYS.Length)];
    }

    private int Next(int min, int max)
    {
        lock (_random) return _random.Next(min, max);
    }

    private void Count(string way)
    {
        lock (_answered) _answered[way] = _answered.GetValueOrDefault(way) + 1;
    }

    private int _inFlight;

    /// <summary>Requests taken in and not yet answered.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    private async Task AnswerAsync(HttpContext c)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            await AnswerOneAsync(c);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task AnswerOneAsync(HttpContext c)
    {
        var way = Misbehaving ? Pick() : "passed";
        Count(way);
        var aborted = c.RequestAborted;
        try
        {
            switch (way)
            {
                case "500 html":
                    await Write(c, 500, "text/html", "<html><body><h1>Internal Server Error</h1></body></html>");
                    break;
                case "503 retry far":
                    c.Response.Headers.RetryAfter = "86400";
                    await Write(c, 503, "application/json", "{\"error\":\"maintenance\"}");
                    break;
                case "429 retry junk":
                    c.Response.Headers.RetryAfter = "soon-ish";
                    await Write(c, 429, "application/json", "{\"error\":");
                    break;
                case "200 junk":
                    await Write(c, 200, "application/json", "\u0000\u00ff{{[[\"\ud83d\u00e9\u0007");
                    break;
                case "200 wrong shape":
                    await Write(c, 200, "application/json", Next(0, 4) switch
                    {
                        0 => "[]",
                        1 => "null",
                        2 => "{\"userId\":12,\"token\":[],\"EncodedData\":{\"a\":1},\"Version\":\"x\"}",
                        _ => "\"" + new string('9', 400) + "\"",
                    });
                    break;
                case "200 cut short":
                {
                    var (status, type, body, _) = await Forward(c, aborted);
                    // the length promised is the whole body's; the connection ends halfway through it
                    c.Response.StatusCode = status;
                    if (type != null) c.Response.ContentType = type;
                    c.Response.ContentLength = body.Length + 10;
                    await c.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), aborted);
                    await c.Response.Body.FlushAsync(aborted);
                    c.Abort();
                    break;
                }
                case "slow":
                    await Task.Delay(TimeSpan.FromMilliseconds(Next(2_000, 15_000)), aborted);
                    await Pass(c, aborted);
                    break;
                case "huge":
                {
                    c.Response.StatusCode = 200;
                    c.Response.ContentType = "application/json";
                    var chunk = Encoding.ASCII.GetBytes(new string('[', 64 * 1024));
                    for (var sent = 0; sent < 16 * 1024 * 1024 && !aborted.IsCancellationRequested; sent += chunk.Length)
                        await c.Response.Body.WriteAsync(chunk, aborted);
                    break;
                }
                case "dropped":
                    c.Abort();
                    break;
                case "204 empty":
                    c.Response.StatusCode = 204;
                    break;
                case "302 loop":
                    c.Response.Headers.Location = c.Request.Path.Value;
                    c.Response.StatusCode = 302;
                    break;
                case "302 elsewhere":
                    c.Response.Headers.Location = "http://127.0.0.1:9" + c.Request.Path.Value;
                    c.Response.StatusCode = 302;
                    break;
                case "200 wrong type":
                {
                    var (_, _, body, _) = await Forward(c, aborted);
                    await Write(c, 200, "text/plain; charset=utf-16", Encoding.UTF8.GetString(body));
                    break;
                }
                default:
                    await Pass(c, aborted);
                    break;
            }
        }
        catch (Exception) when (aborted.IsCancellationRequested)
        {
            // the game gave up waiting
        }
        catch (HttpRequestException)
        {
            // the real server is stopped: to the game this address is dead
            c.Abort();
        }
    }

    private async Task Pass(HttpContext c, CancellationToken aborted)
    {
        var (status, type, body, retryAfter) = await Forward(c, aborted);
        if (retryAfter != null) c.Response.Headers.RetryAfter = retryAfter;
        await Write(c, status, type, body);
    }

    /// <summary>The real server's answer to the request: status, content type, body, Retry-After.</summary>
    private async Task<(int, string?, byte[], string?)> Forward(HttpContext c, CancellationToken aborted)
    {
        if (!_real.IsRunning) throw new HttpRequestException("the real server is stopped");
        using var request = new HttpRequestMessage(new HttpMethod(c.Request.Method), new Uri(_real.Address, c.Request.Path + c.Request.QueryString));
        var body = new MemoryStream();
        await c.Request.Body.CopyToAsync(body, aborted);
        if (body.Length > 0 || c.Request.ContentLength != null)
        {
            request.Content = new ByteArrayContent(body.ToArray());
            if (c.Request.ContentType is { } contentType) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        foreach (var (name, value) in c.Request.Headers)
        {
            if (name is "Host" or "Content-Type" or "Content-Length" or "Transfer-Encoding" or "Connection") continue;
            request.Headers.TryAddWithoutValidation(name, (IEnumerable<string?>)value);
        }
        using var answer = await _forward.SendAsync(request, aborted);
        var bytes = await answer.Content.ReadAsByteArrayAsync(aborted);
        var retryAfter = answer.Headers.TryGetValues("Retry-After", out var values) ? string.Join(",", values) : null;
        return ((int)answer.StatusCode, answer.Content.Headers.ContentType?.ToString(), bytes, retryAfter);
    }

    private static Task Write(HttpContext c, int status, string? type, string body) => Write(c, status, type, Encoding.UTF8.GetBytes(body));

    private static async Task Write(HttpContext c, int status, string? type, byte[] body)
    {
        c.Response.StatusCode = status;
        if (type != null) c.Response.ContentType = type;
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body, c.RequestAborted);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (_app != null)
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(stop.Token);
            await _app.DisposeAsync();
        }
        _forward.Dispose();
    }
}
