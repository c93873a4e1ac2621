using Fenwold.Services.Cloud;

namespace Fenwold.Desktop.Platform.Credentials;

/// <summary>
/// The desktop's place for the cloud account: the keyring (Secret Service) where one answers,
/// otherwise a file in the data folder that only the user can read. An account found in the file
/// while the keyring answers moves into the keyring, and the file goes.
/// </summary>
public sealed class DesktopCredentialStore : ICredentialStore, IDisposable
{
    private readonly SecretServiceCredentialStore? _keyring;
    private readonly FileCredentialStore _file = new();

    /// <param name="keyring">null where there is no keyring to try (Windows, macOS)</param>
    public DesktopCredentialStore(SecretServiceCredentialStore? keyring) => _keyring = keyring;

    public static DesktopCredentialStore ForThisMachine() =>
        new(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? new SecretServiceCredentialStore() : null);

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
