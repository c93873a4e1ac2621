using Fenwold.Services.Cloud;

namespace Fenwold.Desktop.Platform.Credentials;

/// <summary>A platform's store of secrets, one cloud account per data folder; each call may throw when the store does not answer.</summary>
public interface ISecureCredentials : IDisposable
{
    Task<CloudAccount?> LoadAsync(string device);

    Task SaveAsync(string device, CloudAccount account);

    Task DeleteAsync(string device);
}
