namespace Fenwold.Engine.Input;

public enum Key
{
    None,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    /// <summary>The platform's paste shortcut; the text is in <see cref="InputEvent.Text"/>.</summary>
    Paste,
}
