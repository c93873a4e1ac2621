using Fenwold.Engine.Input;

namespace Fenwold.Engine.UI;

/// <summary>Typed text and editing keys, delivered to the selected element.</summary>
public interface IKeyboardHandler : IEventSystemHandler
{
    /// <summary>One typed Unicode scalar value.</summary>
    void OnTextInput(int rune);

    /// <summary>An editing key; for <see cref="Key.Paste"/> the text is the clipboard's.</summary>
    void OnKey(Key key, string? text);
}
