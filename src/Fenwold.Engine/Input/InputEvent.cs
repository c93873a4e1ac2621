/*
 * Carries one pointer, wheel, text or key event as an immutable value; each factory fills only the
 * fields its kind uses and leaves the rest at their defaults, so check Kind before reading them.
 */
using System.Numerics;

namespace Fenwold.Engine.Input;

/// <summary>One input event in screen pixels (top-left origin), as the host delivers it.</summary>
public readonly record struct InputEvent
{
    /// <summary>
    /// PointerDown is the enum's zero value, so an event made without a Kind reads as a press at
    /// (0, 0).
    /// </summary>
    public InputEventKind Kind { get; init; }
    public Vector2 Position { get; init; }
    public int PointerId { get; init; }
    public float WheelDelta { get; init; }
    public int Rune { get; init; }
    public Key Key { get; init; }
    public string? Text { get; init; }

    public static InputEvent Down(Vector2 p, int pointer = 0) => new() { Kind = InputEventKind.PointerDown, Position = p, PointerId = pointer };
    public static InputEvent Move(Vector2 p, int pointer = 0) => new() { Kind = InputEventKind.PointerMove, Position = p, PointerId = pointer };
    public static InputEvent Up(Vector2 p, int pointer = 0) => new() { Kind = InputEventKind.PointerUp, Position = p, PointerId = pointer };
    public static InputEvent Scroll(Vector2 p, float delta) => new() { Kind = InputEventKind.Wheel, Position = p, WheelDelta = delta };
    public static InputEvent Typed(int rune) => new() { Kind = InputEventKind.Text, Rune = rune };
    /// <summary>
    /// Text stays null for plain keys; with Key.Paste it carries the pasted text.
    /// </summary>
    public static InputEvent Pressed(Key key, string? text = null) => new() { Kind = InputEventKind.Key, Key = key, Text = text };
    public static InputEvent Released(Key key) => new() { Kind = InputEventKind.KeyUp, Key = key };
}
