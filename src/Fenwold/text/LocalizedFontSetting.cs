using Fenwold.Engine.UI;

namespace Fenwold.Text;

/// <summary>The font of each language, for plain labels and for rich labels; set with the content.</summary>
public sealed class LocalizedFontSetting
{
    private readonly Font? _fontJa;
    private readonly Font? _fontEn;
    private readonly Font? _fontKo;
    private readonly Font? _fontProJa;
    private readonly Font? _fontProEn;
    private readonly Font? _fontProKo;

    public LocalizedFontSetting(Font? fontJa, Font? fontEn, Font? fontKo, Font? fontProJa, Font? fontProEn, Font? fontProKo)
    {
        _fontJa = fontJa;
        _fontEn = fontEn;
        _fontKo = fontKo;
        _fontProJa = fontProJa;
        _fontProEn = fontProEn;
        _fontProKo = fontProKo;
    }

    /// <summary>The plain label's font of a language; an unknown prefix gets the default language's.</summary>
    public Font? FindFontAsset(string? languagePrefix) => Language.SafePrefix(languagePrefix) switch
    {
        Language.Prefix.JA => _fontJa,
        Language.Prefix.KO => _fontKo,
        _ => _fontEn,
    };

    /// <summary>The rich label's font of a language; an unknown prefix gets the default language's.</summary>
    public Font? FindTextProFontAsset(string? languagePrefix) => Language.SafePrefix(languagePrefix) switch
    {
        Language.Prefix.JA => _fontProJa,
        Language.Prefix.KO => _fontProKo,
        _ => _fontProEn,
    };
}
