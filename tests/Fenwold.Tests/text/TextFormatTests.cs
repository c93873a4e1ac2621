/*
 * Checks TextFormat against string.Format under the invariant culture. A format string goes
 * through TryParse first, and the parsed object then writes numbers or a single text into the
 * caller's span with TryWrite, which reports how many characters it wrote. Accepted formats must
 * give the same characters as string.Format, while refused ones must come back as false with a
 * null result.
 */
using System.Globalization;
using Fenwold.Text;

namespace Fenwold.Tests.Text;

public sealed class TextFormatTests
{
    [Theory]
    [InlineData("{0}d {1:00}:{2:00}:{3:00}")]
    [InlineData("{0}日 {1:00}:{2:00}:{3:00}")]
    [InlineData("{0}%")]
    [InlineData("{{{0}}} and {1,4}|{2,-4}|{3:#,0}")]
    [InlineData("no values at all")]
    [InlineData("{3}{3}{0}")]
    [InlineData("[{0 ,-5 }|{1, 3}|{2 :00}]")]
    [InlineData("{0,256}")]
    public void It_writes_what_composite_formatting_writes(string format)
    {
        // Four values serve the highest index used, {3}; 12345 is long enough to show grouping, so
        // {3:#,0} gives 12,345, while {1:00} pads 2 to 02.
        int[] values = { 1, 2, 30, 12345 };
        Assert.True(TextFormat.TryParse(format, out var parsed));
        // The widest case, {0,256}, pads a single digit to 256 characters, so 300 leaves room.
        Span<char> text = stackalloc char[300];
        Assert.True(parsed!.TryWrite(text, values, out var written));
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, format, values[0], values[1], values[2], values[3]), text[..written].ToString());
    }

    [Theory]
    [InlineData("{0}%", "1,234", "1,234%")]
    [InlineData("[{0,7}]", "42", "[     42]")]
    [InlineData("{0:00} pts", "7", "7 pts")] // a text takes no number format, as string.Format gives it none
    public void One_text_fills_every_item(string format, string value, string expected)
    {
        Assert.True(TextFormat.TryParse(format, out var parsed));
        Span<char> text = stackalloc char[32];
        Assert.True(parsed!.TryWrite(text, value, out var written));
        Assert.Equal(expected, text[..written].ToString());
    }

    [Theory]
    [InlineData("{0")]
    [InlineData("0}")]
    [InlineData("{x}")]
    [InlineData("{0,x}")]
    [InlineData("{-1}")]
    public void A_damaged_format_is_refused(string format)
    {
        Assert.False(TextFormat.TryParse(format, out var parsed));
        Assert.Null(parsed);
        // The framework's own formatter throws on the same input, which ties this refusal to its
        // grammar.
        Assert.Throws<FormatException>(() => string.Format(CultureInfo.InvariantCulture, format, 1));
    }

    // what composite formatting would refuse or could not finish, and what no label can show
    [Theory]
    [InlineData("{0,-2147483648}")]
    [InlineData("{2147483647}")]
    [InlineData("{0,2000000000}")]
    [InlineData("{0,257}")]
    [InlineData("{100}")]
    [InlineData("{0:D999999999}")]
    [InlineData("{0:D1000000000}")]
    [InlineData("{0:Q}")]
    [InlineData("{ 0}")]
    [InlineData("{0,+5}")]
    [InlineData("{0,}")]
    [InlineData("{0:a{b}")]
    [InlineData("{0 x}")]
    public void A_format_it_cannot_apply_is_refused_when_read(string format)
    {
        Assert.False(TextFormat.TryParse(format, out var parsed));
        Assert.Null(parsed);
        // The cached lookup answers a refused format with null instead of throwing, so a caller
        // can test for it.
        Assert.Null(TextFormat.Cached(format));
    }

    [Fact]
    public void Missing_values_and_a_short_buffer_fail_instead_of_writing_part()
    {
        Assert.True(TextFormat.TryParse("{0}:{1}", out var parsed));
        Span<char> text = stackalloc char[8];
        // Item {1} has no value here, so the write fails as a whole.
        Assert.False(parsed!.TryWrite(text, [5], out _));
        Assert.False(parsed.TryWrite(text, "one text for two items", out _));
        // "10:20" needs five characters: a span of three fails, and one of exactly five succeeds.
        Assert.False(parsed.TryWrite(text[..3], [10, 20], out _));
        Assert.True(parsed.TryWrite(text[..5], [10, 20], out var written));
        Assert.Equal("10:20", text[..written].ToString());
    }
}
