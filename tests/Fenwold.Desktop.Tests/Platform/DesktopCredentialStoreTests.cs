/*
 * Runs the credential store against a private D-Bus session, with or without a keyring, and checks
 * where the account ends up. DesktopCredentialStore prefers the secret service and falls back to a
 * file in the data folder, and accounts are kept apart by that folder. Each test makes its own bus
 * and device folders, and opens a second store on the same address to stand for the next start of
 * the game.
 */
using Fenwold.Desktop.Platform.Credentials;
using Fenwold.Desktop.Tests.Support;
using Fenwold.Services.Cloud;

namespace Fenwold.Desktop.Tests.Platform;

/// <summary>Where the desktop keeps the cloud account: a real keyring on a private bus, or a file when there is none.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopCredentialStoreTests : IDisposable
{
    /// <summary>
    /// Loaded accounts are compared with this one by Equal, so both of its values must survive the
    /// round trip.
    /// </summary>
    private static readonly CloudAccount ACCOUNT = new("W9Up5AczktFwq8dUXWfIRE8yShOf", "c-aArZmp0oxwPAl3CVL5m_2uvt1Bl_rCi_MZozh487U");

    private readonly List<string> _folders = [];

    public void Dispose()
    {
        foreach (var folder in _folders)
        {
            // The try sits inside the loop, so a folder that cannot be deleted does not keep the
            // rest from being cleaned up.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // a leftover temp folder is harmless
            }
        }
    }

    /// <summary>
    /// Each call makes a new folder and so a new device: calling it twice in one test gives two
    /// separate accounts.
    /// </summary>
    private string Device()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fenwold-device-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        _folders.Add(folder);
        return folder;
    }

    private static DesktopCredentialStore Store(string busAddress) => new(new SecretServiceCredentialStore(busAddress));

    [Fact]
    public async Task With_a_keyring_the_account_lives_there_per_data_folder_and_no_file_holds_the_token()
    {
        using var keyring = PrivateKeyring.Start();
        var device = Device();
        // The block disposes this store before the next one opens, so the later load cannot be
        // answered from its memory or connection.
        using (var store = Store(keyring.Address))
        {
            Assert.True(await store.SaveAsync(device, ACCOUNT, default));
        }
        // An empty folder shows that the save went to the keyring and that no fallback copy was
        // left beside it.
        Assert.Empty(Directory.GetFiles(device));

        // the next run, a new connection: the same account; another data folder is another device
        using (var store = Store(keyring.Address))
        {
            Assert.Equal(ACCOUNT, await store.LoadAsync(device, default));
            // A fresh folder finds nothing although the same keyring holds an account, so the
            // folder is part of the lookup.
            Assert.Null(await store.LoadAsync(Device(), default));
            await store.DeleteAsync(device, default);
            Assert.Null(await store.LoadAsync(device, default));
        }
    }

    [Fact]
    public async Task An_account_kept_in_a_file_moves_into_the_keyring_once_there_is_one()
    {
        using var keyring = PrivateKeyring.Start();
        var device = Device();
        // Saves through the file store directly, so the keyring starts without the account, as if
        // an earlier run had found no secret service.
        Assert.True(await new FileCredentialStore().SaveAsync(device, ACCOUNT, default));

        using var store = Store(keyring.Address);
        // This load does the move: it finds nothing in the keyring, reads the file, stores the
        // account in the keyring and removes the file.
        Assert.Equal(ACCOUNT, await store.LoadAsync(device, default));
        Assert.False(File.Exists(FileCredentialStore.PathFor(device)));
        // With the file gone, a second successful load can only come from the keyring.
        Assert.Equal(ACCOUNT, await store.LoadAsync(device, default));
    }

    [Fact]
    public async Task Without_a_secret_service_the_account_goes_to_a_file_only_its_owner_reads()
    {
        // The bus answers but nobody on it offers the secret service, which is a different failure
        // from having no bus.
        using var bus = PrivateKeyring.Start(withKeyring: false);
        var device = Device();
        using var store = Store(bus.Address);
        Assert.True(await store.SaveAsync(device, ACCOUNT, default));
        var file = FileCredentialStore.PathFor(device);
        // An exact comparison, so any group or other permission fails it as well.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(ACCOUNT, await store.LoadAsync(device, default));

        // no bus at all behaves the same
        using var nowhere = Store("unix:path=" + Path.Combine(device, "no-such-bus"));
        // The socket path does not exist, so connecting fails, and the load still finds the
        // account saved to the file above.
        Assert.Equal(ACCOUNT, await nowhere.LoadAsync(device, default));
    }
}
