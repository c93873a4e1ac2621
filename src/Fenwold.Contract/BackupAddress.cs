namespace Fenwold.Contract;

/// <summary>
/// Where a player's cloud backup lives: the code (collection) and pass (document) read off the
/// anonymous user id so a player can type them on another device. Plain BCL only, so the game
/// can link this file as it is.
/// </summary>
public static class BackupAddress
{
    public const int USER_ID_LENGTH = 28;
    public const int CODE_LENGTH = 8;
    public const int PASS_LENGTH = 6;

    /// <summary>Every character a code or pass can hold after the readable conversion.</summary>
    public const string ALPHABET = "ABCDEFGHJKLMNPQRTUVWXYZ346789";

    /// <summary>Upper-cases culture-independently, then swaps look-alike characters for ones that read unambiguously.</summary>
    public static string ConvertConsideringReadability(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var chars = source.ToUpperInvariant().ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = chars[i] switch
            {
                '0' => 'Z',
                '1' => 'L',
                '2' => 'T',
                '5' => 'F',
                'I' => 'C',
                'O' => 'A',
                'S' => 'B',
                var c => c,
            };
        }
        return new string(chars);
    }

    /// <summary>
    /// Derives the address from the user id: code from its characters 0 to 7, pass from 8 to 13, each made
    /// readable. Throws for an id shorter than 14.
    /// </summary>
    public static (string Code, string Pass) FromUserId(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        if (userId.Length < CODE_LENGTH + PASS_LENGTH)
        {
            throw new ArgumentException($"a user id needs at least {CODE_LENGTH + PASS_LENGTH} characters", nameof(userId));
        }
        return (ConvertConsideringReadability(userId.Substring(0, CODE_LENGTH)),
                ConvertConsideringReadability(userId.Substring(CODE_LENGTH, PASS_LENGTH)));
    }

    /// <summary>True for exactly what the conversion can produce from a letters-and-digits id.</summary>
    public static bool IsValidCode(string? code) => HasShape(code, CODE_LENGTH);

    public static bool IsValidPass(string? pass) => HasShape(pass, PASS_LENGTH);

    private static bool HasShape(string? text, int length)
    {
        if (text is null || text.Length != length)
        {
            return false;
        }
        foreach (var c in text)
        {
            if (ALPHABET.IndexOf(c) < 0)
            {
                return false;
            }
        }
        return true;
    }
}
