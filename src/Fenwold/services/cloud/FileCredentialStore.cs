using System.Text.Json;
using Fenwold.Persistence;

namespace Fenwold.Services.Cloud;

/// <summary>
/// The account in a file of the data folder that only its owner can read (mode 0600 on Unix). Used
/// where no credential service runs.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string FILE_NAME = "cloud_account.json";

    private const int MAX_FILE_BYTES = 4096;

    public static string PathFor(string device) => Path.Combine(device, FILE_NAME);

    // Reads at once (a small local file), so the kept user is known on the first frame.
    public Task<CloudAccount?> LoadAsync(string device, CancellationToken ct)
    {
        try
        {
            var path = PathFor(device);
            if (!File.Exists(path)) return Task.FromResult<CloudAccount?>(null);
            if (!OperatingSystem.IsWindows()) TightenMode(path);
            // two short fields: a file larger than this is not one we wrote
            if (new FileInfo(path).Length > MAX_FILE_BYTES) return Task.FromResult<CloudAccount?>(null);
            var kept = JsonSerializer.Deserialize(File.ReadAllBytes(path), CloudClientJson.Default.DictionaryStringString);
            return Task.FromResult(FromFields(kept));
        }
        catch (Exception)
        {
            return Task.FromResult<CloudAccount?>(null);
        }
    }

    public Task<bool> SaveAsync(string device, CloudAccount account, CancellationToken ct)
    {
        try
        {
            if (CloudAccount.TryCreate(account.UserId, account.Token) == null) return Task.FromResult(false);
            Directory.CreateDirectory(device);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(ToFields(account), CloudClientJson.Default.DictionaryStringString);
            return Task.FromResult(FileUtil.WriteAllBytes(PathFor(device), bytes, ownerOnly: true));
        }
        catch (Exception)
        {
            return Task.FromResult(false);
        }
    }

    public Task DeleteAsync(string device, CancellationToken ct)
    {
        try
        {
            File.Delete(PathFor(device));
        }
        catch (Exception)
        {
            // nothing kept, or nothing we may remove: the next sign-in writes over it
        }
        return Task.CompletedTask;
    }

    /// <summary>The account as the two named fields every store keeps.</summary>
    public static Dictionary<string, string> ToFields(CloudAccount account) =>
        new() { ["userId"] = account.UserId, ["token"] = account.Token };

    /// <summary>The account from its two fields; nothing when either is missing or not of a usable shape (<see cref="CloudAccount.TryCreate"/>).</summary>
    public static CloudAccount? FromFields(Dictionary<string, string>? fields) =>
        fields != null && fields.TryGetValue("userId", out var id) && fields.TryGetValue("token", out var token)
            ? CloudAccount.TryCreate(id, token)
            : null;

    // a file copied in from elsewhere may have come with a wider mode
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void TightenMode(string path)
    {
        const UnixFileMode OWNER = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if ((File.GetUnixFileMode(path) & ~OWNER) != 0) File.SetUnixFileMode(path, OWNER);
    }
}
