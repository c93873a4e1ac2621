namespace Fenwold.Services.Cloud;

/// <summary>
/// Keeps the device's cloud account (user id and token) between runs. The token is a secret, so a store
/// keeps it where other users of the machine cannot read it. The device is named by its data folder, so
/// two data folders on one machine are two devices.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The account kept for the device, or nothing; never throws.</summary>
    Task<CloudAccount?> LoadAsync(string device, CancellationToken ct);

    /// <summary>True when the account is kept; never throws.</summary>
    Task<bool> SaveAsync(string device, CloudAccount account, CancellationToken ct);

    /// <summary>Forgets the device's account; never throws.</summary>
    Task DeleteAsync(string device, CancellationToken ct);
}
