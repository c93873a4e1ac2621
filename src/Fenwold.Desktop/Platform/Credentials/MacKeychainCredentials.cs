using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Fenwold.Services.Cloud;

namespace Fenwold.Desktop.Platform.Credentials;

/// <summary>
/// The cloud account on macOS, in the user's login Keychain through the system's own security tool: one
/// generic password per data folder under the service "Fenwold cloud account". The secret goes to the
/// tool on its standard input, never on a command line another process could read.
/// </summary>
public sealed class MacKeychainCredentials : ISecureCredentials
{
    public const string SERVICE = "Fenwold cloud account";
    private const string TOOL = "/usr/bin/security";
    // security's answer for "no such item"
    private const int NOT_FOUND = 44;
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(10);

    private readonly string _tool;

    public MacKeychainCredentials(string tool = TOOL) => _tool = tool;

    /// <summary>The Keychain account of a data folder: a hash of its path, so it holds no space or quote.</summary>
    public static string AccountFor(string device) =>
        "fenwold-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(device))))[..32];

    public Task<CloudAccount?> LoadAsync(string device)
    {
        var (exit, output) = Run(["find-generic-password", "-a", AccountFor(device), "-s", SERVICE, "-w"], null);
        if (exit == NOT_FOUND) return Task.FromResult<CloudAccount?>(null);
        if (exit != 0) throw new InvalidOperationException("the Keychain did not answer: " + exit);
        // "userId token" as saved below
        var parts = output.Trim().Split(' ');
        var fields = parts.Length == 2 ? new Dictionary<string, string> { ["userId"] = parts[0], ["token"] = parts[1] } : null;
        return Task.FromResult(FileCredentialStore.FromFields(fields));
    }

    public Task SaveAsync(string device, CloudAccount account)
    {
        // the ids and tokens the server hands out are letters, digits, "-" and "_": nothing to quote
        if (!IsPlain(account.UserId) || !IsPlain(account.Token)) throw new ArgumentException("an account the Keychain line cannot carry");
        var line = $"add-generic-password -U -a {AccountFor(device)} -s \"{SERVICE}\" -l \"{SERVICE}\" -w \"{account.UserId} {account.Token}\"\n";
        var (exit, _) = Run(["-i"], line);
        if (exit != 0) throw new InvalidOperationException("the Keychain refused the account: " + exit);
        return Task.CompletedTask;
    }

    public Task DeleteAsync(string device)
    {
        var (exit, _) = Run(["delete-generic-password", "-a", AccountFor(device), "-s", SERVICE], null);
        if (exit != 0 && exit != NOT_FOUND) throw new InvalidOperationException("the Keychain did not answer: " + exit);
        return Task.CompletedTask;
    }

    public void Dispose()
    {
    }

    private static bool IsPlain(string text)
    {
        foreach (var c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_') return false;
        return text.Length > 0;
    }

    private (int exit, string output) Run(string[] args, string? input)
    {
        var info = new ProcessStartInfo(_tool) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the security tool did not start");
        if (input != null) process.StandardInput.Write(input);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TIMEOUT))
        {
            process.Kill();
            throw new TimeoutException("the Keychain did not answer in time");
        }
        return (process.ExitCode, output.GetAwaiter().GetResult());
    }
}
