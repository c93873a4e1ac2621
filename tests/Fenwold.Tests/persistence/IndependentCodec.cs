using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Fenwold.State;

namespace Fenwold.Tests.Persistence;

/// <summary>
/// The save layout done by hand, the way a player's own tool would: salt, IV, AES-128-CBC over a
/// GZIP member of UTF-8 JSON, key from PBKDF2-HMAC-SHA1 with 7 iterations. Shares no code with
/// CryptoUtil; only the fixed text comes from the build setting.
/// </summary>
internal static class IndependentCodec
{
    public static string FixedText =>
        typeof(UserData).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "FenwoldFixedText").Value!;

    public static byte[] Key(byte[] salt, string? password = null) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password ?? FixedText), salt, 7, HashAlgorithmName.SHA1, 16);

    /// <summary>The GZIP bytes inside a file.</summary>
    public static byte[] DecryptToGzip(byte[] file)
    {
        byte[] salt = file[..16], iv = file[16..32];
        using Aes aes = Aes.Create();
        using ICryptoTransform decryptor = aes.CreateDecryptor(Key(salt), iv);
        using var plain = new MemoryStream();
        using (var crypto = new CryptoStream(new MemoryStream(file, 32, file.Length - 32), decryptor, CryptoStreamMode.Read))
        {
            crypto.CopyTo(plain);
        }
        return plain.ToArray();
    }

    public static string DecodeFile(byte[] file)
    {
        using var gzip = new GZipStream(new MemoryStream(DecryptToGzip(file)), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, new UTF8Encoding(false));
        return reader.ReadToEnd();
    }

    public static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }
        return output.ToArray();
    }

    /// <summary>A file around any payload, so that tests can put damaged GZIP behind a valid cipher.</summary>
    public static byte[] EncryptFile(byte[] payload, string? password = null)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(16), iv = RandomNumberGenerator.GetBytes(16);
        using Aes aes = Aes.Create();
        using ICryptoTransform encryptor = aes.CreateEncryptor(Key(salt, password), iv);
        using var output = new MemoryStream();
        output.Write(salt);
        output.Write(iv);
        using (var crypto = new CryptoStream(output, encryptor, CryptoStreamMode.Write, leaveOpen: true))
        {
            crypto.Write(payload);
        }
        return output.ToArray();
    }

    public static byte[] EncodeFile(string json, string? password = null) => EncryptFile(Gzip(json), password);
}
