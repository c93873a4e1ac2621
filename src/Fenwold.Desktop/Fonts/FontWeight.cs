namespace Fenwold.Desktop.Fonts;

/// <summary>Font weights on fontconfig's scale.</summary>
public static class FontWeight
{
    public const int REGULAR = 80;
    public const int BOLD = 200;

    /// <summary>The lightest weight that still reads as bold (semibold).</summary>
    public const int BOLD_MIN = 180;
}
