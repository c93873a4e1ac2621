namespace Fenwold.Desktop.Fonts;

/// <summary>One face as fontconfig lists it.</summary>
public sealed record FontconfigFace(string File, int Index, IReadOnlyList<string> Families, int Weight, int Spacing, int Slant, int Width, IReadOnlySet<string> Languages)
{
    /// <summary>Fontconfig's spacing of dual-width faces (half-width Latin beside full-width CJK); monospaced is 100.</summary>
    public const int DUAL = 90;

    public bool IsUpright => Slant == 0;

    public bool IsProportional => Spacing < DUAL;
}
