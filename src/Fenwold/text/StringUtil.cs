using System.Globalization;
using Fenwold.State;

namespace Fenwold.Text;

public static class StringUtil
{
    /// <summary>
    /// The rename field's check of one typed character: '\0' (refused) once the name holds
    /// <see cref="Constants.MAX_USER_NAME_LENGTH"/> UTF-16 units, for combining marks and surrogates, which
    /// the name labels cannot draw alone, and for characters a name must not hold at all
    /// (<see cref="IsRefusedInName"/>); otherwise the character itself. Typing, pasting and the text the
    /// dialog is shown with all go through it.
    /// </summary>
    public static char ValidateUserNameInput(string? text, int charIndex, char addedChar)
    {
        if ((text?.Length ?? 0) >= Constants.MAX_USER_NAME_LENGTH) return '\0';
        if (IsRefusedInName(addedChar)) return '\0';
        switch (char.GetUnicodeCategory(addedChar))
        {
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.SpacingCombiningMark:
            case UnicodeCategory.EnclosingMark:
            case UnicodeCategory.Surrogate:
                return '\0';
            default:
                return addedChar;
        }
    }

    /// <summary>
    /// Control and format characters (invisible, or turning the text's direction round) and the line and
    /// paragraph separators (a break inside a one-line label): a name never holds them.
    /// </summary>
    public static bool IsRefusedInName(char c)
    {
        switch (char.GetUnicodeCategory(c))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return true;
            default:
                return false;
        }
    }

    /// <summary>The name without the characters a name never holds (a saved file may have been edited); null stays null.</summary>
    public static string? WithoutRefusedInName(string? name)
    {
        if (name == null) return null;
        var refused = 0;
        foreach (var c in name)
            if (IsRefusedInName(c)) refused++;
        if (refused == 0) return name;
        return string.Create(name.Length - refused, name, static (span, source) =>
        {
            var k = 0;
            foreach (var c in source)
                if (!IsRefusedInName(c)) span[k++] = c;
        });
    }
}
