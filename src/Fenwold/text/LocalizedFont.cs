using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.State;

namespace Fenwold.Text;

/// <summary>Gives the label on its object the font of the current language when the object is created.</summary>
public sealed class LocalizedFont : Component
{
    private LocalizedFontSetting? _fontSetting;

    public LocalizedFont()
    {
    }

    public LocalizedFont(LocalizedFontSetting? fontSetting) => _fontSetting = fontSetting;

    /// <summary>The fonts per language, set with the content; without them the label keeps its font.</summary>
    public LocalizedFontSetting? FontSetting
    {
        get => _fontSetting;
        set => _fontSetting = value;
    }

    protected override void Awake()
    {
        if (_fontSetting == null) return;
        string? language = UserData.Instance.language.language;
        var label = GameObject.GetComponent<Label>();
        if (label != null)
        {
            var font = _fontSetting.FindFontAsset(language);
            if (!ReferenceEquals(font, label.Font)) label.Font = font;
            return;
        }
        var rich = GameObject.GetComponent<RichLabel>();
        if (rich != null)
        {
            var font = _fontSetting.FindTextProFontAsset(language);
            if (!ReferenceEquals(font, rich.Font)) rich.Font = font;
        }
    }
}
