using System.Globalization;
using Fenwold.State;

namespace Fenwold.Text;

public static class StringUtil
{
    /// <summary>
    /// The rename field's check of one typed character: '\0' (refused) once the name holds
    /// <see cref="Constants.MAX_USER_NAME_LENGTH"/> UTF-16 units, and for combining marks and surrogates, which
    /// the name labels cannot draw alone; otherwise the character itself.
    /// </summary>
    public static char ValidateUserNameInput(string? text, int charIndex, char addedChar)
    {
        if ((text?.Length ?? 0) >= Constants.MAX_USER_NAME_LENGTH) return '\0';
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
}
