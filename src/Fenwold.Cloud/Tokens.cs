using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Fenwold.Contract;

namespace Fenwold.Cloud;

/// <summary>User ids and bearer tokens. Only a token's SHA-256 is stored: a copy of the database gives no working token.</summary>
public static class Tokens
{
    private const string USER_ID_ALPHABET = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const int TOKEN_BYTES = 32;

    /// <summary>Base64url of 32 bytes, without padding.</summary>
    public const int TOKEN_LENGTH = 43;

    public static string NewUserId() => RandomNumberGenerator.GetString(USER_ID_ALPHABET, BackupAddress.USER_ID_LENGTH);

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TOKEN_BYTES));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    /// <summary>Shape only: refuses junk before it costs a database round trip.</summary>
    public static bool IsWellFormed(string? token)
    {
        if (token is null || token.Length != TOKEN_LENGTH)
        {
            return false;
        }
        foreach (var c in token)
        {
            if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_'))
            {
                return false;
            }
        }
        return true;
    }
}
