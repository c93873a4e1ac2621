using Fenwold.Services.Cloud;

namespace Fenwold.Desktop.Platform.Credentials;

/// <summary>
/// The desktop's place for the cloud account: the platform's secret store where one answers (the Secret
/// Service on Linux, the user's protected storage on Windows, the Keychain on macOS), otherwise a file in
/// the data folder that only the user can read. An account found in the file while the secret store
/// answers moves into it, and the file goes.
/// </summary>
public sealed class DesktopCredentialStore : ICredentialStore, IDisposable
{
    private readonly ISecureCredentials? _keyring;
    private readonly FileCredentialStore _file = new();

    /// <param name="keyring">null where there is no secret store to try</param>
    public DesktopCredentialStore(ISecureCredentials? keyring) => _keyring = keyring;

    public static DesktopCredentialStore ForThisMachine()
    {
        if (OperatingSystem.IsWindows()) return new(new WindowsProtectedCredentials());
        if (OperatingSystem.IsMacOS()) return new(new MacKeychainCredentials());
        return new(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? new SecretServiceCredentialStore() : null);
    }

    public async Task<CloudAccount?> LoadAsync(string device, CancellationToken ct)
    {
        if (_keyring != null)
        {
            try
            {
                if (await _keyring.LoadAsync(device).ConfigureAwait(false) is { } kept) return kept;
                var fromFile = await _file.LoadAsync(device, ct).ConfigureAwait(false);
                if (fromFile != null && await TryKeyringSaveAsync(device, fromFile).ConfigureAwait(false))
                {
                    await _file.DeleteAsync(device, ct).ConfigureAwait(false);
                }
                return fromFile;
            }
            catch (Exception)
            {
                // no keyring after all: the file is the place
            }
        }
        return await _file.LoadAsync(device, ct).ConfigureAwait(false);
    }

    public async Task<bool> SaveAsync(string device, CloudAccount account, CancellationToken ct)
    {
        if (await TryKeyringSaveAsync(device, account).ConfigureAwait(false))
        {
            // no second copy of the token outside the keyring
            await _file.DeleteAsync(device, ct).ConfigureAwait(false);
            return true;
        }
        return await _file.SaveAsync(device, account, ct).ConfigureAwait(false);
    }

    public async Task DeleteAsync(string device, CancellationToken ct)
    {
        if (_keyring != null)
        {
            try
            {
                await _keyring.DeleteAsync(device).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // nothing kept there
            }
        }
        await _file.DeleteAsync(device, ct).ConfigureAwait(false);
    }

    public void Dispose() => _keyring?.Dispose();

    private async Task<bool> TryKeyringSaveAsync(string device, CloudAccount account)
    {
        if (_keyring == null) return false;
        try
        {
            await _keyring.SaveAsync(device, account).ConfigureAwait(false);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
