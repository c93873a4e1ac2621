using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Fenwold.Services.Cloud;

namespace Fenwold.Desktop.Platform.Credentials;

/// <summary>
/// The cloud account on Windows, sealed with the user's protected storage (DPAPI, current user): a file in
/// the data folder that only this Windows account can open, also when the folder is copied elsewhere.
/// </summary>
public sealed class WindowsProtectedCredentials : ISecureCredentials
{
    public const string FILE_NAME = "cloud_account.protected";

    public static string PathFor(string device) => Path.Combine(device, FILE_NAME);

    // ties a sealed account to its data folder: one copied beside another folder's save does not open there
    private static byte[] Entropy(string device) => Encoding.UTF8.GetBytes("Fenwold cloud account|" + Path.GetFullPath(device));

    public Task<CloudAccount?> LoadAsync(string device)
    {
        var path = PathFor(device);
        if (!File.Exists(path)) return Task.FromResult<CloudAccount?>(null);
        var fields = JsonSerializer.Deserialize<Dictionary<string, string>>(Unprotect(File.ReadAllBytes(path), Entropy(device)));
        return Task.FromResult(FileCredentialStore.FromFields(fields));
    }

    public Task SaveAsync(string device, CloudAccount account)
    {
        var sealedAccount = Protect(JsonSerializer.SerializeToUtf8Bytes(FileCredentialStore.ToFields(account)), Entropy(device));
        var path = PathFor(device);
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, sealedAccount);
        File.Move(temporary, path, overwrite: true);
        return Task.CompletedTask;
    }

    public Task DeleteAsync(string device)
    {
        File.Delete(PathFor(device));
        return Task.CompletedTask;
    }

    public void Dispose()
    {
    }

    // off Windows there is no protected storage: the caller falls back to its owner-only file
    private static byte[] Protect(byte[] data, byte[] entropy) =>
        OperatingSystem.IsWindows() ? ProtectWindows(data, entropy) : throw new PlatformNotSupportedException("protected storage is Windows's");

    private static byte[] Unprotect(byte[] data, byte[] entropy) =>
        OperatingSystem.IsWindows() ? UnprotectWindows(data, entropy) : throw new PlatformNotSupportedException("protected storage is Windows's");

    [SupportedOSPlatform("windows")]
    private static byte[] ProtectWindows(byte[] data, byte[] entropy) => ProtectedData.Protect(data, entropy, DataProtectionScope.CurrentUser);

    [SupportedOSPlatform("windows")]
    private static byte[] UnprotectWindows(byte[] data, byte[] entropy) => ProtectedData.Unprotect(data, entropy, DataProtectionScope.CurrentUser);
}
