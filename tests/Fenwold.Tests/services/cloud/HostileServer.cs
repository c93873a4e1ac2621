using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Fenwold.Tests.Services.Cloud;

/// <summary>
/// A server on a free loopback port that answers as it is told to, lies included: an in-process Kestrel
/// whose every request goes to <see cref="Handler"/>, and whose connections can be taken over whole by
/// <see cref="Raw"/> for what HTTP cannot say (headers that never end, a connection that never answers).
/// It counts what it was asked.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();

    public Uri Address { get; }

    /// <summary>Answers every request; the default answers 404.</summary>
    public volatile RequestDelegate Handler = static c =>
    {
        c.Response.StatusCode = 404;
        return Task.CompletedTask;
    };

    /// <summary>When set, each new connection is given to it instead of to HTTP.</summary>
    public volatile Func<IDuplexPipe, CancellationToken, Task>? Raw;

    /// <summary>"METHOD /path" of every request that reached a handler, in order.</summary>
    public readonly ConcurrentQueue<string> Requests = new();

    public int Connections => _connections;

    private int _connections;

    public HostileServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(o =>
        {
            o.Listen(System.Net.IPAddress.Loopback, 0, listen => listen.Use(next => async connection =>
            {
                Interlocked.Increment(ref _connections);
                if (Raw is { } raw)
                {
                    try
                    {
                        await raw(connection.Transport, _stopping.Token);
                    }
                    catch (Exception)
                    {
                        // the client went away, or the test ended
                    }
                    return;
                }
                await next(connection);
            }));
            o.AllowSynchronousIO = false;
        });
        _app = builder.Build();
        _app.Run(async context =>
        {
            Requests.Enqueue(context.Request.Method + " " + context.Request.Path);
            try
            {
                await Handler(context);
            }
            catch (Exception) when (context.RequestAborted.IsCancellationRequested || _stopping.IsCancellationRequested)
            {
                // the client gave up on a long answer
            }
        });
        _app.StartAsync().GetAwaiter().GetResult();
        Address = new Uri(_app.Urls.First());
    }

    public int Count(string methodAndPath) => Requests.Count(r => r == methodAndPath);

    public CancellationToken Stopping => _stopping.Token;

    public void Dispose()
    {
        _stopping.Cancel();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        _app.StopAsync(stop.Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _stopping.Dispose();
    }

    // ---- answers ----

    public static async Task Answer(HttpContext c, int status, string? contentType, string body)
    {
        c.Response.StatusCode = status;
        if (contentType != null) c.Response.ContentType = contentType;
        var bytes = Encoding.UTF8.GetBytes(body);
        c.Response.ContentLength = bytes.Length;
        await c.Response.Body.WriteAsync(bytes);
    }

    public static Task Json(HttpContext c, string body, int status = 200) => Answer(c, status, "application/json", body);

    public static Task JsonBytes(HttpContext c, byte[] body)
    {
        c.Response.StatusCode = 200;
        c.Response.ContentType = "application/json";
        c.Response.ContentLength = body.Length;
        return c.Response.Body.WriteAsync(body).AsTask();
    }

    /// <summary>A sign-in answer of a shape the game accepts.</summary>
    public const string GOOD_SIGN_IN = "{\"userId\":\"W9Up5AczktFwq8dUXWfIRE8yShOf\",\"token\":\"c-aArZmp0oxwPAl3CVL5m_2uvt1Bl_rCi_MZozh487U\"}";

    /// <summary>Answers a truthful health check and sign-in, and hands every other request to rest.</summary>
    public static RequestDelegate Honest(RequestDelegate rest) => c => c.Request.Path.Value switch
    {
        "/v1/health" => Json(c, "{\"status\":\"available\"}"),
        "/v1/auth/anonymous" => Json(c, GOOD_SIGN_IN),
        _ => rest(c),
    };

    /// <summary>Writes body bytes of count in total, in chunks, with no declared length, until the client leaves.</summary>
    public static async Task Stream(HttpContext c, long count, byte fill = (byte)'[')
    {
        c.Response.StatusCode = 200;
        c.Response.ContentType = "application/json";
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, fill);
        for (long sent = 0; sent < count && !c.RequestAborted.IsCancellationRequested; sent += chunk.Length)
        {
            await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
        }
    }

    /// <summary>One byte a second, for ever.</summary>
    public static async Task Drip(HttpContext c)
    {
        c.Response.StatusCode = 200;
        c.Response.ContentType = "application/json";
        await c.Response.StartAsync(c.RequestAborted);
        while (!c.RequestAborted.IsCancellationRequested)
        {
            await c.Response.Body.WriteAsync("["u8.ToArray(), c.RequestAborted);
            await c.Response.Body.FlushAsync(c.RequestAborted);
            await Task.Delay(1000, c.RequestAborted);
        }
    }

    /// <summary>Half of what it promised, then the connection is cut.</summary>
    public static async Task ResetMidBody(HttpContext c)
    {
        c.Response.StatusCode = 200;
        c.Response.ContentType = "application/json";
        c.Response.ContentLength = 4096;
        await c.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("{\"userId\":\"W9Up5AczktFwq8dUXWfIRE8y"));
        await c.Response.Body.FlushAsync();
        c.Abort();
    }

    /// <summary>Reads what the client sends and never says a word.</summary>
    public static async Task Silent(IDuplexPipe pipe, CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            var read = await pipe.Input.ReadAsync(stopping);
            pipe.Input.AdvanceTo(read.Buffer.End);
            if (read.IsCompleted) return;
        }
    }

    /// <summary>A status line, then header after header, slowly, for ever.</summary>
    public static async Task EndlessHeaders(IDuplexPipe pipe, CancellationToken stopping)
    {
        await pipe.Output.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n"u8.ToArray(), stopping);
        for (var i = 0; !stopping.IsCancellationRequested; i++)
        {
            var result = await pipe.Output.WriteAsync(Encoding.ASCII.GetBytes($"X-More-{i}: {new string('a', 200)}\r\n"), stopping);
            if (result.IsCompleted || result.IsCanceled) return;
            await Task.Delay(5, stopping);
        }
    }
}
