using Fenwold.Text;

namespace Fenwold.Desktop.Fonts;

/// <summary>
/// The faces the game ships in its "fonts" folder (copied there at build time from Debian's font packages,
/// with their licences; BundledFonts.targets). They come before anything on the system, so the game looks the
/// same everywhere; the system's fonts serve only characters none of them holds.
/// </summary>
public static class BundledFonts
{
    /// <summary>The folder next to the executable that holds the shipped faces.</summary>
    public const string FOLDER = "fonts";

    /// <summary>One shipped face: its file in the folder, its family, the language it is first for, and its bold face's file.</summary>
    public sealed record Face(string File, string Family, string Language, string? BoldFile);

    /// <summary>Best first within each language: the rounded face of each script.</summary>
    public static readonly IReadOnlyList<Face> FACES =
    [
        new("MTLmr3m.ttf", "MotoyaLMaru", Language.Prefix.JA, null),
        new("NanumSquareRoundR.ttf", "NanumSquareRound", Language.Prefix.KO, "NanumSquareRoundB.ttf"),
        new("Quicksand-Medium.ttf", "Quicksand Medium", Language.Prefix.EN, "Quicksand-Bold.ttf"),
    ];

    /// <summary>Where the shipped faces are: beside the game's own assembly.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, FOLDER);
}
