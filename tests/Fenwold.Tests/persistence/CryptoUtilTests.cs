/*
 * Checks the encryption of saves and tables: the fixed text behind the key, the round trip, and
 * the refusal of damaged content. A file is laid out as a 16-byte salt, a 16-byte IV and then the
 * cipher text. IndependentCodec reads and writes the same layout by separate code, so an error
 * made alike in Encrypt and Decrypt still shows.
 */
using System.Reflection;
using System.Text;
using Fenwold.Persistence;

namespace Fenwold.Tests.Persistence;

public sealed class CryptoUtilTests
{
    // Written once under the game's fixed text (salt 00..0f, IV 10..1f) by another tool. Every build must
    // read it: a build under another text would read no save or table written before it.
    private const string PINNED_FILE =
        "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh/8tn2sqPmWMs6f0XIzN7rGbb6t44g8rTx7hMQaaQ5212JAS68OZbTLfJLXnAJbzdc=";

    [Fact]
    public void The_fixed_text_is_16_letters_and_reads_a_file_written_under_the_layouts_key()
    {
        var builder = new StringBuilder();
        string text = CryptoUtil.CreateFixedText(builder);
        Assert.Matches("^[A-Za-z]{16}$", text);
        Assert.Equal(text, builder.ToString());

        Assert.Equal("{\"pinned\":\"ケロ\"}", CryptoUtil.DecryptLayout(Convert.FromBase64String(PINNED_FILE)));
    }

    [Fact]
    public void Clearing_the_builder_overwrites_its_storage()
    {
        // A capacity of 64 holds the 16 letters in one chunk, so the storage array read below
        // contains the whole text.
        var builder = new StringBuilder(64);
        string text = CryptoUtil.CreateFixedText(builder);
        FieldInfo chars = typeof(StringBuilder).GetField("m_ChunkChars", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new InvalidOperationException("StringBuilder's storage field has moved");
        // The array is fetched before clearing, so the same memory can be examined afterwards.
        var storage = (char[])chars.GetValue(builder)!;
        Assert.Equal(text, new string(storage, 0, 16));

        CryptoUtil.ClearStringBuilder(builder);

        Assert.Equal(0, builder.Length);
        // Setting the length to 0 would leave the letters in memory; they must be overwritten with
        // '0' characters.
        Assert.Equal(new string('0', 16), new string(storage, 0, 16));
    }

    [Fact]
    public void Encrypt_then_decrypt_gives_the_text_back_with_fresh_salt_and_iv()
    {
        const string text = "{\"name\":\"ケロ🐸 개구리\"}";
        byte[] c1 = CryptoUtil.Encrypt(text, out byte[] salt1, out byte[] iv1);
        byte[] c2 = CryptoUtil.Encrypt(text, out byte[] salt2, out byte[] iv2);

        Assert.Equal((16, 16), (salt1.Length, iv1.Length));
        Assert.NotEqual(salt1, salt2);
        Assert.NotEqual(iv1, iv2);
        // The cipher text comes in whole 16-byte blocks.
        Assert.Equal(0, c1.Length % 16);
        Assert.Equal(text, CryptoUtil.Decrypt(c1, salt1, iv1));
        Assert.Equal(text, CryptoUtil.Decrypt(c2, salt2, iv2));
        Assert.Equal(text, IndependentCodec.DecodeFile([.. salt1, .. iv1, .. c1]));
    }

    /// <summary>
    /// A gzip stream ends in an 8-byte trailer of checksum and length. Cuts of 1 and 4 damage it, 8
    /// removes it exactly, and 9 and 100 reach into the compressed data.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(100)]
    public void A_gzip_stream_cut_short_is_refused_even_under_a_valid_cipher(int cut)
    {
        // .NET's own reader returns these quietly, some with the whole text.
        string text = string.Join(",", Enumerable.Range(0, 400));
        // The cut is made before encrypting, so the cipher layer is intact and only the gzip check
        // can refuse the file.
        byte[] file = IndependentCodec.EncryptFile(IndependentCodec.Gzip(text)[..^cut]);
        Assert.ThrowsAny<Exception>(() => CryptoUtil.Decrypt(file[32..], file[..16], file[16..32]));
    }

    [Fact]
    public void A_byte_order_mark_from_another_tool_is_not_part_of_the_text()
    {
        byte[] file = IndependentCodec.EncryptFile(IndependentCodec.Gzip("\uFEFF{}"));
        Assert.Equal("{}", CryptoUtil.Decrypt(file[32..], file[..16], file[16..32]));
    }
}
