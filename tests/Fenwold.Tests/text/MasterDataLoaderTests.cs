/*
 * Checks that master data survives being saved and loaded, and that damaged or foreign bytes give
 * null instead of an exception. The tests write real files into a folder of their own, then load
 * the bytes directly or through a resource registered with the engine. The layout they rely on is
 * 16 bytes of salt, 16 of IV, then gzipped UTF-8 text encrypted in 16-byte blocks.
 */
using System.Security.Cryptography;
using System.Text;
using Fenwold.Engine.Core;
using Fenwold.Text;

namespace Fenwold.Tests.Text;

public sealed class MasterDataLoaderTests : IDisposable
{
    /// <summary>
    /// A fresh name for each instance keeps tests that run at the same time out of each other's
    /// files.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "fenwold-master-" + Guid.NewGuid().ToString("N"));

    public MasterDataLoaderTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// Holds Japanese, Korean and doubled braces, so a wrong encoding or any unescaping on the way
    /// would change the text.
    /// </summary>
    private const string TEXT = "{\"unit_name_base\":\"ケロ太\",\"ui_on\":\"켜짐\",\"braces\":\"{{0}}\"}";

    [Fact]
    public void A_saved_file_is_salt_iv_and_whole_cipher_blocks_and_reads_back_to_the_same_text()
    {
        string path = Path.Combine(_directory, "string_ja.bytes");

        Assert.True(MasterDataLoader.Save(TEXT, path));

        byte[] bytes = File.ReadAllBytes(path);
        // Salt and IV take 32 bytes and padding guarantees at least one cipher block of 16, hence
        // 48.
        Assert.True(bytes.Length >= 48);
        Assert.Equal(0, (bytes.Length - 32) % 16);
        Assert.Equal(TEXT, MasterDataLoader.Load(bytes));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Saving_again_replaces_the_file_with_a_fresh_salt_and_iv()
    {
        string path = Path.Combine(_directory, "table.bytes");
        Assert.True(MasterDataLoader.Save("{\"a\":\"old\"}", path));
        byte[] first = File.ReadAllBytes(path);

        Assert.True(MasterDataLoader.Save("{\"a\":\"new\"}", path));
        byte[] second = File.ReadAllBytes(path);

        Assert.Equal("{\"a\":\"new\"}", MasterDataLoader.Load(second));
        Assert.NotEqual(first.AsSpan(0, 32).ToArray(), second.AsSpan(0, 32).ToArray());
    }

    [Fact]
    public void Saving_where_no_file_can_be_written_is_false_and_leaves_nothing()
    {
        // The folder in between is never created, so neither the target nor its temporary file can
        // be opened.
        string path = Path.Combine(_directory, "missing-folder", "table.bytes");

        Assert.False(MasterDataLoader.Save(TEXT, path));
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Each case turns the bytes of a valid file into damaged ones; the name serves as the failure
    /// message.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]?>> Damage => new()
    {
        { "nothing", _ => null },
        { "empty", _ => Array.Empty<byte>() },
        { "31 bytes", b => b[..31] },
        { "salt and iv only", b => b[..32] },
        { "cipher not whole blocks", b => b[..^1] },
        { "last block cut off", b => b[..^16] },
        { "flipped cipher byte", b => Flip(b, b.Length - 1) },
        { "flipped first cipher byte", b => Flip(b, 32) },
        { "other salt, so another key", b => Flip(b, 0) },
        { "random bytes", b => RandomNumberGenerator.GetBytes(b.Length) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_or_foreign_bytes_read_as_nothing(string name, Func<byte[], byte[]?> damage)
    {
        string path = Path.Combine(_directory, "t.bytes");
        Assert.True(MasterDataLoader.Save(TEXT, path));

        Assert.True(MasterDataLoader.Load(damage(File.ReadAllBytes(path))) == null, name);
    }

    [Fact]
    public void Text_encrypted_under_another_password_reads_as_nothing()
    {
        // the same layout built by hand with a key from another password
        byte[] salt = RandomNumberGenerator.GetBytes(16), iv = RandomNumberGenerator.GetBytes(16);
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("NotTheGamesOwnPw"), salt, 7, HashAlgorithmName.SHA1, 16);
        using var plain = new MemoryStream();
        // The gzip stream must be closed before the buffer is read, since it writes its last bytes
        // only then; leaveOpen keeps the buffer usable afterwards.
        using (var gzip = new System.IO.Compression.GZipStream(plain, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(TEXT));
        }
        using var aes = Aes.Create();
        aes.Key = key;
        byte[] cipher = aes.EncryptCbc(plain.ToArray(), iv, PaddingMode.PKCS7);

        Assert.Null(MasterDataLoader.Load([.. salt, .. iv, .. cipher]));
    }

    [Fact]
    public void A_resource_path_reads_through_the_engine_and_finds_nothing_where_nothing_is()
    {
        string path = Path.Combine(_directory, "t.bytes");
        Assert.True(MasterDataLoader.Save(TEXT, path));
        // Load gets only a path below, so it depends on this world having been created and the
        // resources registered first.
        var world = new World();
        world.Resources.RegisterBytes("Master/test_table", () => File.ReadAllBytes(path));
        // 64 bytes are 32 plus two whole blocks, so the length is acceptable and the content has
        // to be what is refused.
        world.Resources.RegisterBytes("Master/test_junk", () => new byte[64]);

        Assert.Equal(TEXT, MasterDataLoader.Load("Master/test_table"));
        Assert.Null(MasterDataLoader.Load("Master/test_junk"));
        Assert.Null(MasterDataLoader.Load("Master/string_xx"));
    }

    private static byte[] Flip(byte[] bytes, int index)
    {
        // Works on a copy, so the caller's array stays intact.
        var copy = (byte[])bytes.Clone();
        // XOR with a value other than zero is sure to change the byte.
        copy[index] ^= 0x5A;
        return copy;
    }
}
