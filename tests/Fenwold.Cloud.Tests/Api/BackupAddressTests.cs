/*
 * Pins down how a user id becomes the code and pass that address a backup, and how the address and
 * the document travel. FromUserId takes eight characters for the code and the next six for the
 * pass, upper-cases them and swaps those that are easily misread. IsValidCode and IsValidPass must
 * accept whatever that conversion yields, since the server checks addresses with them. The tests
 * call the contract types directly and need no server.
 */
using System.Globalization;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

public class BackupAddressTests
{
    [Theory]
    [InlineData("abcdefgh0125IOxxxxxxxxxxxxxx", "ABCDEFGH", "ZLTFCA")]
    [InlineData("0125iosZZZZZ3467890ab", "ZLTFCABZ", "ZZZZ34")]
    [InlineData("SsOoIi1234567890abcd", "BBAACCLT", "34F678")]
    public void The_code_and_pass_come_from_the_first_fourteen_characters_made_readable(string userId, string code, string pass)
    {
        Assert.Equal((code, pass), BackupAddress.FromUserId(userId));
    }

    [Fact]
    public void The_conversion_does_not_follow_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // In Turkish, "i" upper-cases to a dotted capital that is in no table.
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.Equal("CCAA", BackupAddress.ConvertConsideringReadability("iIoO"));
        }
        finally
        {
            // Restored even when the assertion fails, so the Turkish culture does not leak into
            // later code.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void An_id_shorter_than_fourteen_characters_is_refused()
    {
        // Thirteen characters, one short of the eight plus six needed.
        Assert.Throws<ArgumentException>(() => BackupAddress.FromUserId("abcdefgh01234"));
    }

    [Fact]
    public void Every_issued_id_gives_a_code_and_pass_that_the_server_accepts()
    {
        for (int i = 0; i < 2000; i++)
        {
            var id = Tokens.NewUserId();
            Assert.Matches("^[A-Za-z0-9]{28}$", id);
            var (code, pass) = BackupAddress.FromUserId(id);
            Assert.True(BackupAddress.IsValidCode(code), code);
            Assert.True(BackupAddress.IsValidPass(pass), pass);
        }
    }

    /// <summary>
    /// Refused are lower case, seven or nine characters, letters and digits that the conversion
    /// swaps away, and neighbours of the allowed ranges: "/" comes just before "0" in ASCII, and
    /// "Ä" is a letter outside it.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGH", true)]
    [InlineData("ZZ346789", true)]
    [InlineData("abcdefgh", false)]
    [InlineData("ABCDEFG", false)]
    [InlineData("ABCDEFGHJ", false)]
    [InlineData("ABCDEFGI", false)]
    [InlineData("ABCDEFGO", false)]
    [InlineData("ABCDEFGS", false)]
    [InlineData("ABCDEFG0", false)]
    [InlineData("ABCDEFG5", false)]
    [InlineData("ABCDEFG/", false)]
    [InlineData("ÄBCDEFGH", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_code_has_exactly_the_shape_the_conversion_produces(string? code, bool valid)
    {
        Assert.Equal(valid, BackupAddress.IsValidCode(code));
    }

    [Fact]
    public void A_typed_code_cannot_leave_the_backups_path()
    {
        // The slash and question mark are escaped, so typed text stays within its own path segment
        // and cannot start a query.
        Assert.Equal("/v1/backups/..%2Fme/a%2Fb%3Fx", CloudApi.BackupPath("../me", "a/b?x"));
    }

    [Fact]
    public void A_document_survives_its_own_wire_format()
    {
        // The time has an offset and a seven-tick remainder on purpose. 04:05:06 at -05:00 is
        // 09:05:06 UTC, and the comparison by UtcTicks asks that the instant survive to the tick,
        // not that the offset does.
        var document = new CloudBackupDocument("eyJhIjoxfQ==", 1, new DateTimeOffset(2031, 2, 3, 4, 5, 6, TimeSpan.FromHours(-5)).AddTicks(7));

        var read = CloudBackupDocument.Parse(document.ToJsonUtf8(), out var error);

        Assert.Null(error);
        Assert.Equal(document.EncodedData, read!.EncodedData);
        Assert.Equal(document.CreatedAt.UtcTicks, read.CreatedAt.UtcTicks);
    }
}
