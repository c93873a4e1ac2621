using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.UI;

/// <summary>
/// One thing to draw, in screen pixels (top-left origin), already coloured, faded and clipped. The UI system
/// produces the list in drawing order; a backend draws it as it stands.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;

    /// <summary>Axis-aligned bounds in screen pixels.</summary>
    public Rect Bounds;

    /// <summary>RGBA 0..1 with every fade applied.</summary>
    public Vector4 Color;

    /// <summary>Corner radius in pixels.</summary>
    public float Radius;

    public float Thickness;

    public float Softness;

    /// <summary>When <see cref="HasClip"/>, nothing outside this screen rectangle shows.</summary>
    public Rect Clip;

    public bool HasClip;

    /// <summary>Icon units to screen pixels.</summary>
    public Matrix3x2 Transform;

    public VectorIcon? Icon;

    public UiTexture? Texture;

    /// <summary>A text run's characters; they may be a piece of a label's own buffer, valid for this draw list.</summary>
    public ReadOnlyMemory<char> Chars;

    /// <summary>The run's characters as a string (a copy unless they are a whole string); null for other kinds.</summary>
    public readonly string? Text => Kind == UiDrawKind.Text ? TextChars.AsString(Chars) : null;

    public Font? Font;

    /// <summary>Text size in pixels.</summary>
    public float FontSize;

    public bool Bold;

    /// <summary>Top-left corner of a text run.</summary>
    public Vector2 Position;

    /// <summary>Index of the canvas (in drawing order) the command belongs to.</summary>
    public int CanvasIndex;

    /// <summary>The camera of that canvas; null for an overlay.</summary>
    public Camera? Camera;
}
