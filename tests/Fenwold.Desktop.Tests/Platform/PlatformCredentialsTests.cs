using Fenwold.Desktop.Platform.Credentials;
using Fenwold.Services.Cloud;

namespace Fenwold.Desktop.Tests.Platform;

/// <summary>
/// The Windows and macOS secret stores as far as this machine can take them: the Keychain through a stand-in
/// for Apple's security tool (what it is asked, and that the token never rides on a command line), and
/// protected storage falling back to the owner-only file where there is none.
/// </summary>
public sealed class PlatformCredentialsTests : IDisposable
{
    private static readonly CloudAccount ACCOUNT = new("W9Up5AczktFwq8dUXWfIRE8yShOf", "c-aArZmp0oxwPAl3CVL5m_2uvt1Bl_rCi_MZozh487U");
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fenwold-platform-credentials-" + Guid.NewGuid().ToString("N"));

    public PlatformCredentialsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_keychain_gets_the_secret_on_standard_input_and_gives_it_back_by_the_folders_account()
    {
        if (OperatingSystem.IsWindows()) return;
        var log = Path.Combine(_folder, "calls");
        var secret = Path.Combine(_folder, "secret");
        var tool = Path.Combine(_folder, "security");
        // answers as Apple's tool does: the password for a find, 44 for an item that is not there
        File.WriteAllText(tool, $$"""
            #!/bin/sh
            printf 'args:%s\n' "$*" >> '{{log}}'
            if [ "$1" = "-i" ]; then printf 'stdin:%s\n' "$(cat)" >> '{{log}}'; exit 0; fi
            if [ "$1" = "find-generic-password" ]; then [ -f '{{secret}}' ] || exit 44; cat '{{secret}}'; exit 0; fi
            exit 0
            """.Replace("\r", ""));
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var keychain = new MacKeychainCredentials(tool);
        var device = Path.Combine(_folder, "data");
        var account = MacKeychainCredentials.AccountFor(device);

        Assert.Null(await keychain.LoadAsync(device));
        await keychain.SaveAsync(device, ACCOUNT);
        File.WriteAllText(secret, $"{ACCOUNT.UserId} {ACCOUNT.Token}\n");
        Assert.Equal(ACCOUNT, await keychain.LoadAsync(device));
        await keychain.DeleteAsync(device);

        var calls = File.ReadAllLines(log);
        Assert.Contains($"stdin:add-generic-password -U -a {account} -s \"{MacKeychainCredentials.SERVICE}\" -l \"{MacKeychainCredentials.SERVICE}\" -w \"{ACCOUNT.UserId} {ACCOUNT.Token}\"", calls);
        Assert.Contains($"args:delete-generic-password -a {account} -s {MacKeychainCredentials.SERVICE}", calls);
        Assert.DoesNotContain(calls, c => c.StartsWith("args:", StringComparison.Ordinal) && c.Contains(ACCOUNT.Token));
        Assert.NotEqual(account, MacKeychainCredentials.AccountFor(Path.Combine(_folder, "other")));
        await Assert.ThrowsAsync<ArgumentException>(() => keychain.SaveAsync(device, ACCOUNT with { Token = "a\" -w \"b" }));
    }

    [Fact]
    public async Task Without_protected_storage_the_account_still_lands_in_the_owner_only_file()
    {
        if (OperatingSystem.IsWindows()) return;
        using var store = new DesktopCredentialStore(new WindowsProtectedCredentials());

        Assert.True(await store.SaveAsync(_folder, ACCOUNT, CancellationToken.None));

        Assert.False(File.Exists(WindowsProtectedCredentials.PathFor(_folder)));
        Assert.True(File.Exists(FileCredentialStore.PathFor(_folder)));
        Assert.Equal(ACCOUNT, await store.LoadAsync(_folder, CancellationToken.None));
    }
}
