using Fenwold.Engine.Core;
using Fenwold.Engine.UI;

namespace Fenwold.Text;

/// <summary>
/// Puts the text of a key into the label on its object: blank while the object is created (so the content's
/// placeholder text never flashes), the looked-up text at the first frame. An empty key leaves the label alone.
/// A language change takes effect when the scene is loaded again.
/// </summary>
public sealed class LocalizedText : Component
{
    private string _textKey = "";

    public LocalizedText()
    {
    }

    public LocalizedText(string textKey) => _textKey = textKey ?? "";

    /// <summary>The key, set with the content.</summary>
    public string TextKey
    {
        get => _textKey;
        set => _textKey = value ?? "";
    }

    protected override void Awake()
    {
        if (_textKey.Length == 0) return;
        var label = FindLabel();
        if (label != null) label.Text = "";
    }

    protected override void Start()
    {
        if (_textKey.Length == 0) return;
        var label = FindLabel();
        if (label != null) label.Text = StringManager.Find(_textKey);
    }

    // the plain label when the object has one, otherwise the rich one
    private TextGraphic? FindLabel() => (TextGraphic?)GameObject.GetComponent<Label>() ?? GameObject.GetComponent<RichLabel>();
}
