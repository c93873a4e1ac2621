using System.Buffers.Binary;
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Fenwold.Persistence;

/// <summary>
/// The encryption of the save file and the string tables: GZIP, then AES-128-CBC with PKCS#7 under a
/// key from PBKDF2-HMAC-SHA1 (7 iterations) over a fixed text and a fresh salt.
/// </summary>
public static class CryptoUtil
{
    public const int ITERATION = 7;
    public const int PASS_SIZE = 16;
    public const int SALT_SIZE = 16;
    public const int IV_SIZE = 16;
    private const int KEY_SIZE = 16;

    // The fixed text is a build setting (FenwoldFixedText in Fenwold.csproj) carried as assembly metadata.
    private const string FIXED_TEXT_SETTING = "FenwoldFixedText";

    // GZIP member: 10-byte header, at least a 2-byte deflate block, 8-byte trailer (CRC32, ISIZE).
    private const int GZIP_MIN_SIZE = 18;

    /// <summary>
    /// The most a GZIP stream may expand to. A full save is a few kilobytes and the largest string table
    /// well under a megabyte; anything past this is damage or an attack, and reads as unreadable.
    /// </summary>
    public const int MAX_DECOMPRESSED_SIZE = 16 * 1024 * 1024;

    private const int DECOMPRESS_CHUNK = 16 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Compresses and encrypts data; salt and iv receive the fresh 16 bytes used. Throws for a text whose
    /// UTF-8 is longer than <see cref="MAX_DECOMPRESSED_SIZE"/>: no reader would take it back.
    /// </summary>
    public static byte[] Encrypt(string data, out byte[] salt, out byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(data);
        // UTF-8 takes at most 3 bytes per UTF-16 unit, so a short text needs no count
        if (data.Length > MAX_DECOMPRESSED_SIZE / 3 && StrictUtf8.GetByteCount(data) > MAX_DECOMPRESSED_SIZE)
        {
            throw new InvalidDataException("the text is larger than a reader takes back");
        }
        byte[] text = StrictUtf8.GetBytes(data);
        salt = RandomNumberGenerator.GetBytes(SALT_SIZE);
        byte[] key = DeriveKey(salt);
        try
        {
            iv = RandomNumberGenerator.GetBytes(IV_SIZE);
            using Aes aes = Aes.Create();
            aes.Key = key;
            return aes.EncryptCbc(Compress(text), iv, PaddingMode.PKCS7);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>
    /// Decrypts and decompresses; throws on a wrong key, bad padding, a damaged or cut-off GZIP stream
    /// or text that is not UTF-8. Callers catch.
    /// </summary>
    public static string Decrypt(byte[] bytes, byte[] salt, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        byte[] key = DeriveKey(salt);
        byte[] compressed;
        try
        {
            using Aes aes = Aes.Create();
            aes.Key = key;
            compressed = aes.DecryptCbc(bytes, iv, PaddingMode.PKCS7);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
        ReadOnlySpan<byte> text = Decompress(compressed);
        // Our writers put no byte-order mark; one from another tool is not part of the text.
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        return StrictUtf8.GetString(text);
    }

    /// <summary>Encrypts data into the layout of the save file and the string tables: salt, IV, then the ciphertext.</summary>
    internal static byte[] EncryptLayout(string data)
    {
        byte[] cipher = Encrypt(data, out byte[] salt, out byte[] iv);
        byte[] file = new byte[SALT_SIZE + IV_SIZE + cipher.Length];
        salt.CopyTo(file, 0);
        iv.CopyTo(file, SALT_SIZE);
        cipher.CopyTo(file, SALT_SIZE + IV_SIZE);
        return file;
    }

    /// <summary>
    /// The text of bytes in the layout of the save file and the string tables: salt, IV, then the ciphertext.
    /// Throws as <see cref="Decrypt"/> does, and on bytes too short to hold the salt and the IV.
    /// </summary>
    internal static string DecryptLayout(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < SALT_SIZE + IV_SIZE) throw new InvalidDataException("too short for the salt and the IV");
        return Decrypt(bytes[(SALT_SIZE + IV_SIZE)..], bytes[..SALT_SIZE], bytes[SALT_SIZE..(SALT_SIZE + IV_SIZE)]);
    }

    /// <summary>Builds the fixed text in builder one character at a time and returns it.</summary>
    public static string CreateFixedText(StringBuilder builder)
    {
        builder.Clear();
        string setting = typeof(CryptoUtil).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == FIXED_TEXT_SETTING)?.Value ?? "";
        if (setting.Length != PASS_SIZE) throw new InvalidOperationException("the build carries no valid fixed text");
        for (int i = 0; i < PASS_SIZE; i++)
        {
            builder.Append(setting[i]);
        }
        return builder.ToString();
    }

    /// <summary>Overwrites the builder's storage with '0' where the text stood, then empties it.</summary>
    public static void ClearStringBuilder(StringBuilder builder)
    {
        int n = builder.Length;
        builder.Clear();
        builder.Append('0', n);
        builder.Clear();
    }

    private static byte[] DeriveKey(byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(salt);
        var builder = new StringBuilder(PASS_SIZE);
        byte[] password = Array.Empty<byte>();
        try
        {
            password = Encoding.UTF8.GetBytes(CreateFixedText(builder));
            return Rfc2898DeriveBytes.Pbkdf2(password, salt, ITERATION, HashAlgorithmName.SHA1, KEY_SIZE);
        }
        finally
        {
            ClearStringBuilder(builder);
            CryptographicOperations.ZeroMemory(password);
        }
    }

    private static byte[] Compress(byte[] text)
    {
        using var output = new MemoryStream(text.Length / 2 + 64);
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(text);
        }
        return output.ToArray();
    }

    private static ReadOnlySpan<byte> Decompress(byte[] compressed)
    {
        using var input = new MemoryStream(compressed, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream((int)Math.Min(compressed.Length * 4L, MAX_DECOMPRESSED_SIZE));
        byte[] chunk = new byte[DECOMPRESS_CHUNK];
        int read;
        while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + read > MAX_DECOMPRESSED_SIZE) throw new InvalidDataException("the GZIP stream expands past the size cap");
            output.Write(chunk, 0, read);
        }
        // .NET's GZIP reader ends quietly on a stream that is cut short (zlib checks the CRC only
        // once it reaches the trailer), so the trailer's length field must be there and agree.
        uint isize = compressed.Length >= GZIP_MIN_SIZE ? BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressed.Length - 4)) : 0;
        if (compressed.Length < GZIP_MIN_SIZE || isize != unchecked((uint)output.Length))
        {
            throw new InvalidDataException("the GZIP stream is cut short");
        }
        return output.GetBuffer().AsSpan(0, (int)output.Length);
    }
}
