namespace Fenwold.Engine.Input;

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    Wheel,
    /// <summary>Text typed by the player: one Unicode scalar value in <see cref="InputEvent.Rune"/>.</summary>
    Text,
    Key,
    /// <summary>A key let go; <see cref="InputEvent.Key"/> names it.</summary>
    KeyUp,
}
