using System.Numerics;

namespace Fenwold.Engine;

public enum UiDrawKind
{
    /// <summary>A filled rectangle with rounded corners (radius 0: square).</summary>
    Rect,
    /// <summary>The outline of a rounded rectangle, <see cref="UiDrawCommand.Thickness"/> wide, inside the bounds.</summary>
    RectOutline,
    /// <summary>A filled ellipse inside the bounds.</summary>
    Ellipse,
    EllipseOutline,
    /// <summary>A soft shadow of a rounded rectangle, fading out over <see cref="UiDrawCommand.Softness"/> pixels.</summary>
    Shadow,
    /// <summary>A vector icon mapped by <see cref="UiDrawCommand.Transform"/> from icon units (-0.5..0.5, +Y up).</summary>
    Icon,
    Texture,
    /// <summary>One line (or run) of text whose top-left corner is at <see cref="UiDrawCommand.Position"/>.</summary>
    Text,
}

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

/// <summary>Where a graphic writes its drawing: the node's placement, fade and clip, and helpers in local units.</summary>
public sealed class UiDrawContext
{
    internal List<UiDrawCommand> Output = null!;
    internal Matrix3x2 ToScreen;
    internal Vector4 Tint = Vector4.One;
    internal Rect Clip;
    internal bool HasClip;
    internal int CanvasIndex;
    internal Camera? Camera;

    internal UiDrawContext(UiSystem system) => System = system;

    public UiSystem System { get; }

    public ITextMeasurer Measurer => System.TextMeasurer;

    /// <summary>Local units to screen pixels of the graphic being drawn.</summary>
    public Matrix3x2 LocalToScreen => ToScreen;

    /// <summary>Pixels per local unit.</summary>
    public float PixelScale => UiLayout.UniformScale(ToScreen);

    public void Rect(Rect local, Vector4 color, float radius = 0) => Add(UiDrawKind.Rect, local, color, radius, 0, 0);

    public void RectOutline(Rect local, Vector4 color, float radius, float thickness) =>
        Add(UiDrawKind.RectOutline, local, color, radius, thickness, 0);

    public void Ellipse(Rect local, Vector4 color) => Add(UiDrawKind.Ellipse, local, color, 0, 0, 0);

    public void EllipseOutline(Rect local, Vector4 color, float thickness) => Add(UiDrawKind.EllipseOutline, local, color, 0, thickness, 0);

    public void Shadow(Rect local, Vector4 color, float radius, float softness) => Add(UiDrawKind.Shadow, local, color, radius, 0, softness);

    public void Icon(VectorIcon icon, Rect local, Vector4 color)
    {
        var cmd = Make(UiDrawKind.Icon, local, color);
        // icon units (-0.5..0.5) to the local rectangle, then to the screen
        cmd.Transform = Matrix3x2.CreateScale(local.Width, local.Height) * Matrix3x2.CreateTranslation(local.Center) * ToScreen;
        cmd.Icon = icon;
        Push(cmd);
    }

    public void Texture(UiTexture texture, Rect local, Vector4 color)
    {
        var cmd = Make(UiDrawKind.Texture, local, color);
        cmd.Texture = texture;
        Push(cmd);
    }

    /// <summary>A run of text whose top-left corner is at a local point; size in local units.</summary>
    public void Text(string text, Font? font, float size, Vector2 localTopLeft, Vector4 color, bool bold, float width) =>
        Text(text.AsMemory(), font, size, localTopLeft, color, bold, width);

    /// <summary>A run of text from characters that stay unchanged until the list is drawn.</summary>
    public void Text(ReadOnlyMemory<char> text, Font? font, float size, Vector2 localTopLeft, Vector4 color, bool bold, float width)
    {
        if (text.Length == 0) return;
        var scale = PixelScale;
        var cmd = Make(UiDrawKind.Text, new Rect(localTopLeft.X, localTopLeft.Y - size, width, size), color);
        cmd.Chars = text;
        cmd.Font = font;
        cmd.FontSize = size * scale;
        cmd.Bold = bold;
        cmd.Position = Vector2.Transform(localTopLeft, ToScreen);
        Push(cmd);
    }

    private void Add(UiDrawKind kind, Rect local, Vector4 color, float radius, float thickness, float softness)
    {
        var cmd = Make(kind, local, color);
        var scale = PixelScale;
        cmd.Radius = radius * scale;
        cmd.Thickness = thickness * scale;
        cmd.Softness = softness * scale;
        Push(cmd);
    }

    private UiDrawCommand Make(UiDrawKind kind, Rect local, Vector4 color) => new()
    {
        Kind = kind,
        Bounds = UiLayout.Bounds(ToScreen, local),
        Color = color * Tint,
        Clip = Clip,
        HasClip = HasClip,
        CanvasIndex = CanvasIndex,
        Camera = Camera,
    };

    private void Push(in UiDrawCommand cmd)
    {
        if (cmd.Color.W <= 0.001f) return;
        if (cmd.HasClip && (cmd.Clip.Width <= 0 || cmd.Clip.Height <= 0)) return;
        Output.Add(cmd);
    }
}

/// <summary>A picture for an <see cref="Image"/>: RGBA pixels, rows from the top. A backend uploads it once per version.</summary>
public sealed class UiTexture
{
    private static int s_nextId;

    public UiTexture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }
}

/// <summary>A font by name; the backend finds the face (per language) and loads the glyphs the texts need.</summary>
public sealed class Font
{
    public Font(string name, string? language = null)
    {
        Name = name;
        Language = language;
    }

    public string Name { get; }

    /// <summary>The language prefix whose script the face must cover, if it matters.</summary>
    public string? Language { get; }

    public override string ToString() => Name;
}
