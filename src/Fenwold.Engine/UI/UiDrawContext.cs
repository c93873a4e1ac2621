/*
 * Turns shapes given in a graphic's local units into draw commands in screen pixels. The UI system
 * fills the internal fields for each node before it calls that node's graphics, and the drawing
 * helpers read them. A helper has Make build the parts common to all kinds, adds its own values,
 * and hands the command to Push, which appends it to Output or drops it. Commands land in call
 * order, so a later call draws over an earlier one.
 */
using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.UI;

/// <summary>Where a graphic writes its drawing: the node's placement, fade and clip, and helpers in local units.</summary>
public sealed class UiDrawContext
{
    /// <summary>
    /// BuildDrawList points this at the caller's list; it is null until then, so no helper may run
    /// earlier.
    /// </summary>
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

    /// <summary>
    /// Transform keeps a turn that the axis-aligned Bounds lose. For a 20 by 10 rectangle, icon
    /// point (0.5, 0.5) lands 10 right of and 5 above the centre in local units.
    /// </summary>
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
        // Local Y grows upwards, so the run's box hangs below its top edge: a top at 30 with size
        // 12 spans Y 18 to 30.
        var cmd = Make(UiDrawKind.Text, new Rect(localTopLeft.X, localTopLeft.Y - size, width, size), color);
        cmd.Chars = text;
        cmd.Font = font;
        cmd.FontSize = size * scale;
        cmd.Bold = bold;
        cmd.Position = Vector2.Transform(localTopLeft, ToScreen);
        Push(cmd);
    }

    /// <summary>
    /// Lengths take one scale for both axes, the geometric mean: axis scales of 2 and 8 give 4, so
    /// a radius of 3 becomes 12 pixels.
    /// </summary>
    private void Add(UiDrawKind kind, Rect local, Vector4 color, float radius, float thickness, float softness)
    {
        var cmd = Make(kind, local, color);
        var scale = PixelScale;
        cmd.Radius = radius * scale;
        cmd.Thickness = thickness * scale;
        cmd.Softness = softness * scale;
        Push(cmd);
    }

    /// <summary>
    /// Color is multiplied by Tint channel by channel, so alpha 0.5 under a tint alpha of 0.5 gives
    /// 0.25.
    /// </summary>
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
        // Invisible commands never reach the backend: those faded to almost nothing, and those
        // whose clip has no area, as when two nested masks don't overlap.
        if (cmd.Color.W <= 0.001f) return;
        if (cmd.HasClip && (cmd.Clip.Width <= 0 || cmd.Clip.Height <= 0)) return;
        Output.Add(cmd);
    }
}
