using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Fenwold.Contract;

namespace Fenwold.Services.Cloud;

/// <summary>
/// The backend's HTTP interface (docs/CLOUD.md), one method a call. Never throws for a failure of the
/// network or the server: the result carries the status instead, so callers turn it into their own outcome.
/// Whatever the server sends is bounded before it is believed: every call ends within its timeout, a
/// body is read up to its call's cap and no further, redirects are not followed, and each field is
/// checked before anything uses it. All of the network and parsing work runs on the thread pool; the
/// caller's await comes back on its own thread (the frame loop's, in the game).
/// </summary>
internal sealed class CloudClient : IDisposable
{
    private static readonly MediaTypeHeaderValue JSON = new("application/json");

    /// <summary>The most a small answer (health, sign-in, configuration) may hold.</summary>
    public const int SMALL_ANSWER_BYTES = 64 * 1024;

    /// <summary>The most a backup answer may hold: the server takes 256 KiB documents; a saved game is a few kilobytes.</summary>
    public const int BACKUP_ANSWER_BYTES = 512 * 1024;

    /// <summary>The longest wait between two parts of an answer before the call is given up.</summary>
    public static readonly TimeSpan READ_STALL = TimeSpan.FromSeconds(5);

    /// <summary>The longest Retry-After believed (our server's windows are ten minutes); a server asking for days is asking for this.</summary>
    public static readonly TimeSpan MAX_RETRY_AFTER = TimeSpan.FromHours(1);

    private const int MAX_HEADER_KILOBYTES = 16;
    private const int READ_CHUNK = 16 * 1024;
    private static readonly JsonDocumentOptions ANSWER_OPTIONS = new() { MaxDepth = 8 };

    // null: no cloud; every call answers "no answer" at once and nothing is sent
    private readonly HttpClient? _http;
    private readonly TimeSpan _timeout;

    public CloudClient(Uri? address, TimeSpan timeout, Func<HttpMessageHandler, HttpMessageHandler>? wrap = null)
    {
        _timeout = timeout;
        if (address == null) return;
        HttpMessageHandler handler = new SocketsHttpHandler
        {
            // a redirect is an answer we do not take: our server sends none, and another host's or a loop's is never followed
            AllowAutoRedirect = false,
            // a compressed answer could expand past every cap before it is counted
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            MaxResponseHeadersLength = MAX_HEADER_KILOBYTES,
            ConnectTimeout = timeout,
            MaxConnectionsPerServer = 4,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxResponseDrainSize = 0,
        };
        if (wrap != null) handler = wrap(handler);
        _http = new HttpClient(handler) { BaseAddress = address, Timeout = Timeout.InfiniteTimeSpan };
    }

    public void Dispose() => _http?.Dispose();

    /// <summary>Available only for a 200 whose body says so; a page from another server on the address is not our backend.</summary>
    public async Task<bool> IsAvailableAsync(CancellationToken ct)
    {
        var r = await SendAsync(HttpMethod.Get, CloudApi.HEALTH, null, null, static root =>
            root.ValueKind == JsonValueKind.Object && root.TryGetProperty("status", out var s)
            && s.ValueKind == JsonValueKind.String && s.ValueEquals("available") ? "available" : null, SMALL_ANSWER_BYTES, ct);
        return r.Status == (int)HttpStatusCode.OK && r.Value != null;
    }

    public Task<CloudResult<CloudAccount>> SignInAsync(CancellationToken ct) =>
        SendAsync(HttpMethod.Post, CloudApi.SIGN_IN, null, null, static root =>
            root.ValueKind == JsonValueKind.Object
            && TryString(root, "userId", CloudAccount.MAX_USER_ID_LENGTH, out var userId)
            && TryString(root, "token", CloudAccount.MAX_TOKEN_LENGTH, out var token)
                ? CloudAccount.TryCreate(userId, token)
                : null, SMALL_ANSWER_BYTES, ct);

    public async Task<CloudResult<bool>> PutBackupAsync(string token, string code, string pass, CloudBackupDocument document, CancellationToken ct)
    {
        var r = await SendAsync<bool>(HttpMethod.Put, CloudApi.BackupPath(code, pass), token, document.ToJsonUtf8(), null, 0, ct);
        return r with { Value = r.Status == (int)HttpStatusCode.NoContent };
    }

    /// <summary>The document, or nothing for any answer but a 200 with a document that parses.</summary>
    public Task<CloudResult<CloudBackupDocument>> GetBackupAsync(string token, string code, string pass, CancellationToken ct)
    {
        var path = CloudApi.BackupPath(code, pass);
        HttpRequestMessage request;
        try
        {
            request = Request(HttpMethod.Get, path, token, null);
        }
        catch (Exception)
        {
            return Task.FromResult(new CloudResult<CloudBackupDocument>(null, 0));
        }
        // the server's copy, never an intermediary's
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
        return Off(async () =>
        {
            using (request)
            {
                var (bytes, status, retryAfter, location) = await ReceiveAsync(request, BACKUP_ANSWER_BYTES, ct).ConfigureAwait(false);
                // an answer that says it is another document is not the one asked for
                if (bytes != null && location != null && !SamePath(location, path)) bytes = null;
                var document = bytes == null ? null : CloudBackupDocument.Parse(bytes, out _);
                return new CloudResult<CloudBackupDocument>(document, status, retryAfter);
            }
        });
    }

    public async Task<CloudResult<bool>> DeleteBackupAsync(string token, string code, string pass, CancellationToken ct)
    {
        var r = await SendAsync<bool>(HttpMethod.Delete, CloudApi.BackupPath(code, pass), token, null, null, 0, ct);
        return r with { Value = r.Status == (int)HttpStatusCode.NoContent };
    }

    public async Task<CloudResult<bool>> PostEventAsync(string token, string name, CancellationToken ct)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["name"] = name }, CloudClientJson.Default.DictionaryStringString);
        var r = await SendAsync<bool>(HttpMethod.Post, CloudApi.EVENTS, token, body, null, 0, ct);
        return r with { Value = r.Status == (int)HttpStatusCode.Accepted };
    }

    public async Task<CloudResult<bool>> PostCrashReportAsync(string token, CrashReportBody report, CancellationToken ct)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(report, CloudClientJson.Default.CrashReportBody);
        var r = await SendAsync<bool>(HttpMethod.Post, CloudApi.CRASH_REPORTS, token, body, null, 0, ct);
        return r with { Value = r.Status == (int)HttpStatusCode.Accepted };
    }

    /// <summary>
    /// Every configured value in force, by name: each entry is taken or left on its own (a name or value
    /// of the wrong shape is skipped), so one bad entry costs only itself. Nothing when the answer is not
    /// a configuration at all.
    /// </summary>
    public Task<CloudResult<Dictionary<string, string>>> GetConfigAsync(string token, CancellationToken ct) =>
        SendAsync(HttpMethod.Get, CloudApi.CONFIG, token, null, static root =>
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var all) || all.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in all.EnumerateObject())
            {
                if (values.Count >= RemoteConfig.MAX_VALUES) break;
                if (!RemoteConfig.IsValidName(entry.Name) || entry.Value.ValueKind != JsonValueKind.Object) continue;
                if (TryString(entry.Value, "value", RemoteConfig.MAX_VALUE_LENGTH, out var v) && RemoteConfig.IsValidText(v)) values[entry.Name] = v;
            }
            return values;
        }, SMALL_ANSWER_BYTES, ct);

    // a string property of an object, present, of that type, not too long, with no NUL; false for anything else
    private static bool TryString(JsonElement obj, string name, int maxLength, out string value)
    {
        value = "";
        if (!obj.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String) return false;
        string? text;
        try
        {
            text = element.GetString();
        }
        catch (InvalidOperationException)
        {
            // broken UTF-8 or a lone surrogate escape
            return false;
        }
        if (text == null || text.Length > maxLength || text.Contains('\0')) return false;
        value = text;
        return true;
    }

    private Task<CloudResult<T>> SendAsync<T>(HttpMethod method, string path, string? token, byte[]? body, Func<JsonElement, T?>? read, int maxBody, CancellationToken ct)
    {
        HttpRequestMessage request;
        try
        {
            request = Request(method, path, token, body);
        }
        catch (Exception)
        {
            // a token that is not a header's text (a kept one damaged on disk) sends nothing
            return Task.FromResult(new CloudResult<T>(default, 0));
        }
        return Off(async () =>
        {
            using (request)
            {
                var (bytes, status, retryAfter, _) = await ReceiveAsync(request, read == null ? 0 : maxBody, ct).ConfigureAwait(false);
                if (read == null || bytes == null) return new CloudResult<T>(default, status, retryAfter);
                try
                {
                    using var document = JsonDocument.Parse(bytes, ANSWER_OPTIONS);
                    return new CloudResult<T>(read(document.RootElement), status, retryAfter);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
                {
                    // an answer we cannot read counts as no answer
                    return new CloudResult<T>(default, status, retryAfter);
                }
            }
        });
    }

    // the work, started on the pool so that nothing of it (not even a connect) runs on the caller's thread
    private static Task<CloudResult<T>> Off<T>(Func<Task<CloudResult<T>>> work) => Task.Run(async () =>
    {
        try
        {
            return await work().ConfigureAwait(false);
        }
        catch (Exception)
        {
            return new CloudResult<T>(default, 0);
        }
    });

    /// <summary>
    /// Sends and reads: the body of a 200 JSON answer (when maxBody is above 0) no larger than maxBody, the
    /// status, the Retry-After asked for and the Content-Location named. Status 0 when the server never
    /// answered in time.
    /// </summary>
    private async Task<(byte[]? Body, int Status, TimeSpan? RetryAfter, Uri? ContentLocation)> ReceiveAsync(HttpRequestMessage request, int maxBody, CancellationToken ct)
    {
        if (_http == null) return (null, 0, null, null);
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(ct);
        overall.CancelAfter(_timeout);
        HttpResponseMessage? response = null;
        try
        {
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, overall.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var retryAfter = RetryAfterOf(response);
            var location = response.Content.Headers.ContentLocation;
            if (maxBody <= 0 || response.StatusCode != HttpStatusCode.OK || !IsPlainJson(response.Content.Headers)) return (null, status, retryAfter, location);
            if (response.Content.Headers.ContentLength is long declared && declared > maxBody) return (null, status, retryAfter, location);
            var body = await ReadCappedAsync(response.Content, maxBody, overall.Token).ConfigureAwait(false);
            return (body, status, retryAfter, location);
        }
        catch (Exception)
        {
            // refused, reset, timed out, cut short, headers too long: no answer
            return (null, 0, null, null);
        }
        finally
        {
            response?.Dispose();
        }
    }

    // reads the body up to max bytes; null past it; throws when a read stalls past READ_STALL or the call's time is up
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, int max, CancellationToken overall)
    {
        await using var stream = await content.ReadAsStreamAsync(overall).ConfigureAwait(false);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(overall);
        using var buffer = new MemoryStream();
        var chunk = new byte[READ_CHUNK];
        while (true)
        {
            stall.CancelAfter(READ_STALL);
            var read = await stream.ReadAsync(chunk, stall.Token).ConfigureAwait(false);
            if (read == 0) break;
            if (buffer.Length + read > max) return null;
            buffer.Write(chunk, 0, read);
            if (!stall.TryReset()) throw new OperationCanceledException();
        }
        return buffer.Length == 0 ? null : buffer.ToArray();
    }

    private static bool IsPlainJson(HttpContentHeaders headers)
    {
        if (headers.ContentType is not { } type || !string.Equals(type.MediaType, "application/json", StringComparison.OrdinalIgnoreCase)) return false;
        if (type.CharSet is { } charset && !string.Equals(charset.Trim('"'), "utf-8", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (var encoding in headers.ContentEncoding)
        {
            if (!string.Equals(encoding, "identity", StringComparison.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    /// <summary>The wait a 429 or 503 asks for, at most <see cref="MAX_RETRY_AFTER"/>; nothing when it asks none or asks nonsense.</summary>
    internal static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header == null) return null;
        TimeSpan wait;
        if (header.Delta is { } delta) wait = delta;
        else if (header.Date is { } date) wait = date - DateTimeOffset.UtcNow;
        else return null;
        if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
        return wait > MAX_RETRY_AFTER ? MAX_RETRY_AFTER : wait;
    }

    private static bool SamePath(Uri location, string path)
    {
        var asked = location.IsAbsoluteUri ? location.AbsolutePath : location.OriginalString.Split('?', '#')[0];
        return string.Equals(asked, path, StringComparison.Ordinal);
    }

    private static HttpRequestMessage Request(HttpMethod method, string path, string? token, byte[]? body)
    {
        var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = JSON;
        }
        return request;
    }
}

/// <summary>The crash report's fields as the backend reads them.</summary>
internal sealed record CrashReportBody(string message, string? stackTrace, string? appVersion, string? platform, string? occurredAt);

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(CrashReportBody))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
internal sealed partial class CloudClientJson : System.Text.Json.Serialization.JsonSerializerContext;
