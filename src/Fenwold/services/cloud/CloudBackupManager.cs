using System.Text;
using Fenwold.Contract;
using Fenwold.State;

namespace Fenwold.Services.Cloud;

/// <summary>
/// The game state's copy in the cloud, for moving it to another device: one document per code and pass,
/// holding Base64 of the plain saved text. Every call returns its outcome instead of throwing and
/// resumes on the main thread.
/// </summary>
public static class CloudBackupManager
{
    public const int ENCODE_VERSION = CloudApi.ENCODE_VERSION;

    /// <summary>The backup address derived from the user id (<see cref="BackupAddress.FromUserId"/>); nothing is parsed.</summary>
    public static (string Code, string Pass) ParseBackupCollectionName(string userId) => BackupAddress.FromUserId(userId);

    public static string ConvertConsideringReadability(string source) => BackupAddress.ConvertConsideringReadability(source);

    /// <summary>Base64 of the UTF-8 bytes of source. There is one encoding; version is not looked at.</summary>
    public static string EncodeUserData(string source, int version) => Convert.ToBase64String(Encoding.UTF8.GetBytes(source));

    /// <summary>The UTF-8 text of the Base64 source; every version is read as the one there is. Throws for text that is not Base64 or bytes that are not UTF-8.</summary>
    public static string DecodeUserData(string source, int version) => StrictUtf8.GetString(Convert.FromBase64String(source));

    // broken UTF-8 is not quietly turned into replacement characters: such a text is not a save
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes the saved text at code / pass, replacing what is there. True when the server took it.</summary>
    public static async Task<bool> SendBackupDataAsync(string code, string pass, string userData)
    {
        try
        {
            var account = await AuthManager.RequireAccountAsync();
            if (account == null) return false;
            var document = new CloudBackupDocument(EncodeUserData(userData, ENCODE_VERSION), ENCODE_VERSION, DateUti.Clock.GetUtcNow());
            var result = await CloudBackend.Client.PutBackupAsync(account.Token, code, pass, document, CancellationToken.None);
            if (result.Unauthorized) AuthManager.Rejected(account);
            return result.Value;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The saved text at code / pass, read from the server; nothing for no document or any failure.</summary>
    public static async Task<string?> FetchBackupDataAsync(string code, string pass) => (await FetchBackupAsync(code, pass)).Text;

    /// <summary>
    /// The saved text at code / pass (nothing for no document or any failure); when the server refused the
    /// read for too many attempts, how long it asked the device to wait; and whether a 200 came with a
    /// document that failed a check or does not decode to UTF-8.
    /// </summary>
    public static async Task<BackupFetch> FetchBackupAsync(string code, string pass)
    {
        try
        {
            var account = await AuthManager.RequireAccountAsync();
            if (account == null) return default;
            var result = await CloudBackend.Client.GetBackupAsync(account.Token, code, pass, CancellationToken.None);
            if (result.Unauthorized) AuthManager.Rejected(account);
            if (result.TooManyRequests) return new BackupFetch(null, result.RetryAfter ?? TimeSpan.Zero);
            if (result.Value == null) return new BackupFetch(null, null, Unreadable: result.Status == 200);
            try
            {
                return new BackupFetch(DecodeUserData(result.Value.EncodedData, result.Value.Version), null);
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                return new BackupFetch(null, null, Unreadable: true);
            }
        }
        catch (Exception)
        {
            return default;
        }
    }


    /// <summary>Deletes the document at code / pass. Nobody waits for it; a failure leaves the document in place.</summary>
    public static async Task DeleteBackupDataAsync(string code, string pass)
    {
        try
        {
            var account = await AuthManager.RequireAccountAsync();
            if (account == null) return;
            await CloudBackend.Client.DeleteBackupAsync(account.Token, code, pass, CancellationToken.None);
        }
        catch (Exception)
        {
            // not reported: the copy stays until the next upload replaces it
        }
    }
}
