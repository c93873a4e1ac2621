using Fenwold.Text;

namespace Fenwold.Tests.Text;

public sealed class StringUtilTests
{
    [Theory]
    [InlineData("", 'a', 'a')]
    [InlineData("ケロ太", 'ア', 'ア')]
    [InlineData("123456789", 'x', 'x')] // the tenth unit still fits
    [InlineData("1234567890", 'x', '\0')] // an eleventh is refused
    [InlineData("12345678901", 'x', '\0')] // a name that came in longer stays closed
    [InlineData("", '\u0301', '\0')] // combining acute accent
    [InlineData("e", '\u0903', '\0')] // spacing combining mark
    [InlineData("", '\u20DD', '\0')] // enclosing circle
    [InlineData("", '\uD83D', '\0')] // first half of an emoji
    [InlineData("", '\uDC38', '\0')] // second half
    [InlineData("개굴", '이', '이')]
    [InlineData("", ' ', ' ')]
    public void A_typed_character_is_kept_or_refused(string text, char added, char expected)
    {
        Assert.Equal(expected, StringUtil.ValidateUserNameInput(text, text.Length, added));
    }

    [Fact]
    public void The_caret_position_does_not_matter_and_no_text_counts_as_empty()
    {
        Assert.Equal('a', StringUtil.ValidateUserNameInput(null, 0, 'a'));
        Assert.Equal('\0', StringUtil.ValidateUserNameInput("1234567890", 0, 'a'));
        Assert.Equal('a', StringUtil.ValidateUserNameInput("abc", -5, 'a'));
    }
}
