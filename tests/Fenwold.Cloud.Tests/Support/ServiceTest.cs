/*
 * Gives each test a running service over HTTP, started before the test body and stopped before its
 * folder is deleted. Derived classes override Settings to configure it and use the helpers to
 * build bodies, store and read backups and check refusals.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Fenwold.Cloud.Tests.Support;

/// <summary>One running service per test, on its own SQLite file, with the settings the class asks for.</summary>
public abstract class ServiceTest : IAsyncLifetime
{
    protected TempFolder Folder { get; } = new();
    /// <summary>
    /// Null until InitializeAsync has finished, so an override must await the base method before
    /// using it.
    /// </summary>
    protected CloudServer Server { get; private set; } = null!;
    protected string DatabasePath => Folder.File("cloud.db");

    protected virtual Dictionary<string, string?> Settings => new();

    public virtual async Task InitializeAsync() => Server = await CloudServer.StartSqliteAsync(DatabasePath, Settings);

    public virtual async Task DisposeAsync()
    {
        // The server goes first because it may hold the database file open.
        await Server.DisposeAsync();
        Folder.Dispose();
    }

    /// <summary>
    /// Only the reference changes: the caller disposes the old server, and DisposeAsync later
    /// disposes the new one.
    /// </summary>
    protected Task ReplaceServerAsync(CloudServer server)
    {
        Server = server;
        return Task.CompletedTask;
    }

    public static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// The values go in without JSON escaping. Base64 needs none, but a quote in the text would end
    /// the string early.
    /// </summary>
    public static string Document(string encoded, int version = 1, string createdAt = "2030-01-01T00:00:00Z") =>
        $"{{\"EncodedData\":\"{encoded}\",\"Version\":{version},\"CreatedAt\":\"{createdAt}\"}}";

    public static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    protected async Task<HttpResponseMessage> PutAsync(SignedIn user, string json) =>
        await Server.SendAsync(HttpMethod.Put, user.BackupPath, user.Token, Json(json));

    protected async Task<JsonElement> ReadBackupAsync(SignedIn reader, string path)
    {
        using var response = await Server.SendAsync(HttpMethod.Get, path, reader.Token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>A refusal has the status and is a problem document with a stable code.</summary>
    public static async Task<string?> ProblemMismatch(HttpResponseMessage response, HttpStatusCode status, string label)
    {
        // Returns null on a match and a description otherwise, so a caller can gather the
        // mismatches of many cases before asserting. The body is parsed only after status and
        // content type fit.
        if (response.StatusCode != status)
        {
            return $"{label}: {(int)response.StatusCode} instead of {(int)status}";
        }
        if (response.Content.Headers.ContentType?.MediaType != "application/problem+json")
        {
            return $"{label}: content type {response.Content.Headers.ContentType?.MediaType}";
        }
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        // The status in the body must repeat the HTTP status, and the code must be a string.
        return body.TryGetProperty("status", out var s) && s.GetInt32() == (int)status
            && body.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.String
            ? null
            : $"{label}: problem body {body}";
    }
}
