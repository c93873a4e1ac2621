/*
 * Runs the built service as a child process with logging at Trace, talks to it over HTTP and
 * searches its console output for secrets. Take gathers both output streams into one buffer and
 * watches for the line that names the listening address. TalkAsync then sends a round of requests
 * to that address and returns the strings to search for. The process has to end before the buffer
 * is read, or lines still on their way would escape the search.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>
/// The service as it ships, a process with its console logger, at the most verbose settings an
/// operator could give: its output still holds no code and pass, token or document.
/// </summary>
public partial class ConsoleLogTests
{
    /// <summary>
    /// Binds to the C library's function by the method's own name, so renaming the method breaks
    /// the call. It returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// The .NET host takes SIGTERM as a request for an orderly shutdown, which gives the console
    /// logger time to write its queued lines. Process.Kill would cut them off.
    /// </summary>
    private const int SIGTERM = 15;

    /// <summary>
    /// Each formatter lays out messages and scopes in its own way, so a value absent from one could
    /// still show in another.
    /// </summary>
    public static TheoryData<string> Formatters => new() { "simple", "json", "systemd" };

    [Theory]
    [MemberData(nameof(Formatters))]
    public async Task No_logging_setting_brings_a_backup_address_or_a_token_into_the_output(string formatter)
    {
        using var folder = new TempFolder();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder.Path,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Fenwold.Cloud.dll"));
        start.ArgumentList.Add("--urls");
        // Port 0 lets the system pick a free port, so the address is known only once the service
        // prints it.
        start.ArgumentList.Add("http://127.0.0.1:0");
        // A double underscore in an environment variable stands for the colon of a configuration
        // key. The longer categories are set one by one because the most specific match wins: a
        // quieter level configured for Microsoft.AspNetCore would otherwise override Default.
        var verbose = new Dictionary<string, string>
        {
            ["ConnectionStrings__Cloud"] = $"Data Source={folder.File("cloud.db")}",
            ["Logging__LogLevel__Default"] = "Trace",
            ["Logging__Console__LogLevel__Default"] = "Trace",
            ["Logging__Console__LogLevel__Microsoft"] = "Trace",
            ["Logging__Console__LogLevel__Microsoft.AspNetCore"] = "Trace",
            ["Logging__Console__LogLevel__Microsoft.AspNetCore.Hosting.Diagnostics"] = "Trace",
            ["Logging__Console__LogLevel__Microsoft.AspNetCore.Server.Kestrel"] = "Trace",
            ["Logging__Console__FormatterName"] = formatter,
            ["Logging__Console__FormatterOptions__IncludeScopes"] = "true",
            ["Logging__Console__FormatterOptions__SingleLine"] = "true",
        };
        foreach (var (key, value) in verbose)
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        // Asynchronous continuations keep the rest of the test from running inside Take, on the
        // thread that delivers the output.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The two streams can deliver lines at the same time, hence the lock around the buffer. A
        // null line marks the end of a stream.
        void Take(string? line)
        {
            if (line is null)
            {
                return;
            }
            lock (output)
            {
                output.AppendLine(line);
            }
            if (ListeningPattern().Match(line) is { Success: true } match)
            {
                listening.TrySetResult(new Uri(match.Groups[1].Value));
            }
        }
        // Handlers are attached before reading begins, so the first lines are not lost.
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // A service that dies at startup never prints its address, and the test then fails
            // here after 60 seconds.
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var client = new HttpClient { BaseAddress = address };
            var secrets = await TalkAsync(client);

            Assert.Equal(0, kill(process.Id, SIGTERM));
            // With redirected output this also waits until both streams have ended, so the buffer
            // is complete and no longer changes.
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            var text = output.ToString();
            // The verbose request lines are there, masked: the check is not passing on silence.
            Assert.Contains("/v1/backups/{code}/{pass}", text);
            Assert.All(secrets, secret => Assert.DoesNotContain(secret, text));
        }
        finally
        {
            // Reached with a live process when something above failed; without this the service
            // would outlive the test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>Signs in, writes, reads, deletes and misuses a token; returns every secret that passed by.</summary>
    private static async Task<List<string>> TalkAsync(HttpClient client)
    {
        async Task<SignedIn> SignInAsync()
        {
            using var response = await client.PostAsync(CloudApi.SIGN_IN, null);
            var body = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            return new SignedIn(body.GetProperty("userId").GetString()!, body.GetProperty("token").GetString()!);
        }
        async Task SendAsync(HttpMethod method, string path, string token, string? json = null)
        {
            using var request = new HttpRequestMessage(method, path);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (json is not null)
            {
                request.Content = ServiceTest.Json(json);
            }
            (await client.SendAsync(request)).Dispose();
        }

        var owner = await SignInAsync();
        var reader = await SignInAsync();
        var encoded = ServiceTest.Base64("{\"profile\":{\"secret_marker\":\"frogs\"}}");
        await SendAsync(HttpMethod.Put, owner.BackupPath, owner.Token, ServiceTest.Document(encoded));
        await SendAsync(HttpMethod.Get, owner.BackupPath, reader.Token);
        // The same address in lower case, which a mask matching only upper-case letters would let
        // through.
        await SendAsync(HttpMethod.Get, owner.BackupPath.ToLowerInvariant(), reader.Token);
        await SendAsync(HttpMethod.Delete, owner.BackupPath, reader.Token);
        // Keeps all but the last two characters of a real token. The shared beginning is among the
        // returned secrets, so logging this rejected token is caught too.
        await SendAsync(HttpMethod.Get, CloudApi.ME, owner.Token[..^2] + "xx");
        await SendAsync(HttpMethod.Post, CloudApi.EVENTS, owner.Token, "{\"name\":\"ev_buy_unit_2\"}");
        return [owner.Token, reader.Token, owner.Token[..^2], encoded, owner.Code + "/" + owner.Pass, owner.Code.ToLowerInvariant() + "/" + owner.Pass.ToLowerInvariant()];
    }

    [GeneratedRegex(@"Now listening on: (http://[0-9.:]+)")]
    private static partial Regex ListeningPattern();
}
