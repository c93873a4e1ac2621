using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Fenwold.Contract;

namespace Fenwold.Services.Cloud;

/// <summary>
/// What a call came back with: a value, or the HTTP status (0 when the server never answered), and the wait
/// the server asked for when it refused for too many attempts (429 with Retry-After).
/// </summary>
internal readonly record struct CloudResult<T>(T? Value, int Status, TimeSpan? RetryAfter = null)
{
    public bool Unauthorized => Status == (int)HttpStatusCode.Unauthorized;

    public bool TooManyRequests => Status == (int)HttpStatusCode.TooManyRequests;
}

/// <summary>
/// The backend's HTTP interface (docs/CLOUD.md), one method a call. Never throws for a failure of the
/// network or the server: the result carries the status instead, so callers turn it into their own outcome.
/// </summary>
internal sealed class CloudClient : IDisposable
{
    private static readonly MediaTypeHeaderValue JSON = new("application/json");

    private readonly HttpClient _http;

    public CloudClient(Uri address, TimeSpan timeout)
    {
        _http = new HttpClient { BaseAddress = address, Timeout = timeout };
    }

    public void Dispose() => _http.Dispose();

    public async Task<bool> IsAvailableAsync(CancellationToken ct)
    {
        var r = await SendAsync<bool>(HttpMethod.Get, CloudApi.HEALTH, null, null, static _ => true, ct).ConfigureAwait(false);
        return r.Status == (int)HttpStatusCode.OK;
    }

    public Task<CloudResult<CloudAccount>> SignInAsync(CancellationToken ct) =>
        SendAsync(HttpMethod.Post, CloudApi.SIGN_IN, null, null, static body =>
        {
            var root = body.RootElement;
            var userId = root.GetProperty("userId").GetString();
            var token = root.GetProperty("token").GetString();
            return string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token) ? null : new CloudAccount(userId, token);
        }, ct);

    public async Task<CloudResult<bool>> PutBackupAsync(string token, string code, string pass, CloudBackupDocument document, CancellationToken ct)
    {
        var r = await SendAsync<bool>(HttpMethod.Put, CloudApi.BackupPath(code, pass), token, document.ToJsonUtf8(), null, ct).ConfigureAwait(false);
        return r with { Value = r.Status == (int)HttpStatusCode.NoContent };
    }

    /// <summary>The document, or nothing for any answer but 200 with a document that parses.</summary>
    public async Task<CloudResult<CloudBackupDocument>> GetBackupAsync(string token, string code, string pass, CancellationToken ct)
    {
        using var request = Request(HttpMethod.Get, CloudApi.BackupPath(code, pass), token, null);
        // the server's copy, never an intermediary's
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
        var (bytes, status, retryAfter) = await SendRawAsync(request, wantBody: true, ct).ConfigureAwait(false);
        return new CloudResult<CloudBackupDocument>(bytes == null ? null : CloudBackupDocument.Parse(bytes, out _), status, retryAfter);
    }

    public async Task<CloudResult<bool>> DeleteBackupAsync(string token, string code, string pass, CancellationToken ct)
    {
        var r = await SendAsync<bool>(HttpMethod.Delete, CloudApi.BackupPath(code, pass), token, null, null, ct).ConfigureAwait(false);
        return r with { Value = r.Status == (int)HttpStatusCode.NoContent };
    }

    public async Task<CloudResult<bool>> PostEventAsync(string token, string name, CancellationToken ct)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["name"] = name }, CloudClientJson.Default.DictionaryStringString);
        var r = await SendAsync<bool>(HttpMethod.Post, CloudApi.EVENTS, token, body, null, ct).ConfigureAwait(false);
        return r with { Value = r.Status == (int)HttpStatusCode.Accepted };
    }

    public async Task<CloudResult<bool>> PostCrashReportAsync(string token, CrashReportBody report, CancellationToken ct)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(report, CloudClientJson.Default.CrashReportBody);
        var r = await SendAsync<bool>(HttpMethod.Post, CloudApi.CRASH_REPORTS, token, body, null, ct).ConfigureAwait(false);
        return r with { Value = r.Status == (int)HttpStatusCode.Accepted };
    }

    /// <summary>Every configured value in force, by name.</summary>
    public Task<CloudResult<Dictionary<string, string>>> GetConfigAsync(string token, CancellationToken ct) =>
        SendAsync(HttpMethod.Get, CloudApi.CONFIG, token, null, static body =>
        {
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in body.RootElement.GetProperty("values").EnumerateObject())
            {
                if (entry.Value.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.String) values[entry.Name] = v.GetString()!;
            }
            return values;
        }, ct);

    private Task<CloudResult<T>> SendAsync<T>(HttpMethod method, string path, string? token, byte[]? body, Func<JsonDocument, T?>? read, CancellationToken ct)
    {
        var request = Request(method, path, token, body);
        return SendDisposingAsync(request, read, ct);
    }

    private async Task<CloudResult<T>> SendDisposingAsync<T>(HttpRequestMessage request, Func<JsonDocument, T?>? read, CancellationToken ct)
    {
        using (request)
        {
            var (bytes, status, retryAfter) = await SendRawAsync(request, wantBody: read != null, ct).ConfigureAwait(false);
            if (read == null || bytes == null) return new CloudResult<T>(default, status, retryAfter);
            try
            {
                using var document = JsonDocument.Parse(bytes);
                return new CloudResult<T>(read(document), status, retryAfter);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // an answer we cannot read counts as no answer
                return new CloudResult<T>(default, status, retryAfter);
            }
        }
    }

    // the body of a 200 answer (when asked for), the status and a 429's wait; status 0 for no answer at all
    private async Task<(byte[]? Body, int Status, TimeSpan? RetryAfter)> SendRawAsync(HttpRequestMessage request, bool wantBody, CancellationToken ct)
    {
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var retryAfter = response.StatusCode == HttpStatusCode.TooManyRequests ? RetryAfterOf(response) : null;
            if (!wantBody || response.StatusCode != HttpStatusCode.OK) return (null, status, retryAfter);
            return (await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false), status, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            return (null, 0, null);
        }
    }

    // Retry-After as seconds or as a date; a wait that is not ahead counts as none
    private static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header == null) return null;
        var wait = header.Delta ?? (header.Date is { } date ? date - DateTimeOffset.UtcNow : null);
        return wait > TimeSpan.Zero ? wait : null;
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
