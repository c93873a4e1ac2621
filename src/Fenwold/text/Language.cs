using System.Globalization;

namespace Fenwold.Text;

/// <summary>The three languages by their prefixes.</summary>
public static partial class Language
{
    /// <summary>The system UI language as a prefix: Japanese "ja", Korean "ko", anything else "en".</summary>
    public static string FromSystemSetting() =>
        CultureInfo.CurrentUICulture.TwoLetterISOLanguageName switch
        {
            "ja" => "ja",
            "ko" => "ko",
            _ => "en",
        };
}
