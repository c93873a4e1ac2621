/*
 * Turns the UI system's draw list into raylib calls once a frame, at the end of a fixed sequence.
 * Draw first brings the fonts up to date, frees released textures and has the world build its
 * command list, then rasterises and uploads missing glyphs, because text can only be drawn from a
 * packed atlas. The list then goes straight to the screen, or through the frame cache when it
 * equals the previous one. Both routes run the same command loop, which sets the clip and hands
 * each command to a routine for its kind. GPU textures are kept between frames by id until
 * released or disposed.
 */
using System.Numerics;
using System.Text;
using Fenwold.Desktop.Fonts;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.UI;
using Fenwold.State;
using Fenwold.Text;
using Raylib_cs;
using EngineRect = Fenwold.Engine.Mathematics.Rect;

namespace Fenwold.Desktop.UI;

/// <summary>
/// Draws every UI canvas over the 3D scene, in the order the UI system gives: rounded panels with soft
/// shadows, circles, vector icons, textures and text with the language's fonts. It also serves the world's
/// UI as its text measurer.
/// </summary>
internal sealed class UiOverlay : IOverlayPass, IDisposable
{
    private readonly List<UiDrawCommand> _commands = new();
    private readonly UiFonts _fonts;
    /// <summary>
    /// Keyed by the UI texture's Id: filled on first draw, emptied by FreeReleased or Dispose,
    /// which also unload the GPU copy.
    /// </summary>
    private readonly Dictionary<int, Texture2D> _textures = new();
    private readonly List<int> _released = new();
    private readonly UiShadows _shadows = new();
    private readonly UiFrameCache _cache = new();
    /// <summary>
    /// Scratch space for one transformed polygon; its length is also the largest point count
    /// Polygon accepts.
    /// </summary>
    private readonly Vector2[] _points = new Vector2[64];
    /// <summary>
    /// Whether raylib's scissor is open now, with _scissorRect as its rectangle. Clip and
    /// DrawCommands must keep this in step with raylib, and it is false again after each full pass
    /// over the list.
    /// </summary>
    private bool _scissor;
    private EngineRect _scissorRect;
    private byte[] _utf8 = new byte[256];

    public UiOverlay(World world, FontLocator? locator = null)
    {
        _fonts = new UiFonts(locator, CurrentLanguage, static () => StringManager.Texts);
        // Layout measures with the same atlases DrawText draws from, so measured and drawn widths
        // come from the same glyph advances.
        world.UI.TextMeasurer = _fonts;
    }

    /// <summary>Starts finding the language's fonts and rasterising its table, so the first frame finds them ready.</summary>
    public void Prepare() => _fonts.Sync();

    /// <summary>Changes with the language (every glyph rasterised anew).</summary>
    public int FontVersion => _fonts.Version;

    public void Draw(World world)
    {
        // Sync must precede JoinPrefill: a language change clears the atlases and starts a new
        // worker, and it is that worker's glyphs which have to be joined. Both precede
        // BuildDrawList so that layout finds the glyphs in place.
        _fonts.Sync();
        _fonts.JoinPrefill();
        FreeReleased(world);
        world.UI.BuildDrawList(_commands);
        // measuring rasterised what layout saw; texts drawn without being measured get theirs here, and the
        // atlases are uploaded before anything is drawn, so this frame shows its own glyphs
        for (var i = 0; i < _commands.Count; i++)
            if (_commands[i].Kind == UiDrawKind.Text && _commands[i].Chars.Length > 0) _fonts.Need(_commands[i].Chars.Span, _commands[i].Bold);
        _fonts.Pack();

        // a capture's own target (a screenshot) gets the list drawn as it is, and the kept picture stays
        if (Rlgl.GetActiveFramebuffer() != 0)
        {
            DrawCommands();
            return;
        }
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // Both atlas texture ids in one key, regular in the high 32 bits: ids 5 and 7 give 5 ×
        // 2^32 + 7 = 21474836487. A new texture for either weight makes the key differ, so a
        // picture drawn with the old glyphs is not put up.
        var fonts = ((long)_fonts.Atlas(false).Font.Texture.Id << 32) | _fonts.Atlas(true).Font.Texture.Id;
        // A list that settles takes three steps: the frame where it changed is drawn directly and
        // remembered, the next equal frame is captured and presented, and later equal frames are
        // only presented. Remember also drops Ready, which forces the new capture.
        if (!_cache.Unchanged(_commands, width, height, fonts))
        {
            DrawCommands();
            _cache.Remember(_commands, width, height, fonts);
            return;
        }
        if (!_cache.Ready)
        {
            _cache.BeginCapture();
            DrawCommands();
            _cache.EndCapture();
        }
        _cache.Present();
    }

    // textures their owners gave up (a closed album's photos) leave the GPU
    private void FreeReleased(World world)
    {
        world.UI.TakeReleased(_released);
        // A released id that was never drawn has no entry here, so Remove fails and nothing is
        // unloaded.
        for (var i = 0; i < _released.Count; i++)
            if (_textures.Remove(_released[i], out var texture)) Raylib.UnloadTexture(texture);
        _released.Clear();
    }

    private void DrawCommands()
    {
        for (var i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            Clip(c);
            switch (c.Kind)
            {
                case UiDrawKind.Rect: DrawRect(c); break;
                case UiDrawKind.RectOutline: DrawOutline(c); break;
                case UiDrawKind.Ellipse: DrawEllipse(c); break;
                case UiDrawKind.EllipseOutline: DrawEllipseOutline(c); break;
                case UiDrawKind.Shadow: _shadows.Draw(c.Bounds, c.Radius, c.Softness, c.Color); break;
                case UiDrawKind.Icon: DrawIcon(c); break;
                case UiDrawKind.Texture: DrawTexture(c); break;
                case UiDrawKind.Text: DrawText(c); break;
            }
        }
        // A scissor left open by the last command would cut whatever is drawn next, including the
        // cached picture put up right after a capture.
        if (_scissor)
        {
            Raylib.EndScissorMode();
            _scissor = false;
        }
    }

    /// <summary>
    /// UiFonts calls this through Sync, on every frame and every measurement. If the user's setting
    /// cannot be read for any reason, the system's language stands in.
    /// </summary>
    private static string CurrentLanguage()
    {
        try
        {
            return Language.SafePrefix(UserData.Instance.language.language);
        }
        catch (Exception)
        {
            return Language.FromSystemSetting();
        }
    }

    private void Clip(in UiDrawCommand c)
    {
        if (!c.HasClip)
        {
            if (_scissor)
            {
                Raylib.EndScissorMode();
                _scissor = false;
            }
            return;
        }
        // Consecutive commands with the same clip share one open scissor, since raylib flushes its
        // batch each time a scissor begins or ends.
        if (_scissor && _scissorRect == c.Clip) return;
        if (_scissor) Raylib.EndScissorMode();
        _scissorRect = c.Clip;
        _scissor = true;
        Raylib.BeginScissorMode((int)MathF.Floor(c.Clip.X), (int)MathF.Floor(c.Clip.Y), (int)MathF.Ceiling(c.Clip.Width), (int)MathF.Ceiling(c.Clip.Height));
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest: 0.5 gives 127.5 + 0.5 = 128. Clamping comes
    /// before the cast, so a component above 1 stays at 255 instead of wrapping.
    /// </summary>
    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.W * 255f + 0.5f, 0, 255));

    private static Rectangle ToRect(EngineRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Converts a pixel radius to raylib's 0 to 1 roundness, a share of half the shorter side. A
    /// 100 × 40 box with radius 10 gives 20 / 40 = 0.5; radius 30 gives 1.5, clamped to 1. An empty
    /// box returns 0 rather than dividing by zero.
    /// </summary>
    private static float Roundness(EngineRect r, float radius)
    {
        var m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    private static void DrawRect(in UiDrawCommand c)
    {
        var r = c.Bounds;
        if (c.Radius <= 0.5f) Raylib.DrawRectangleRec(ToRect(r), ToColor(c.Color));
        else Raylib.DrawRectangleRounded(ToRect(r), Roundness(r, c.Radius), 0, ToColor(c.Color));
    }

    private static void DrawOutline(in UiDrawCommand c)
    {
        // the stroke lies inside the bounds
        var t = MathF.Max(1f, c.Thickness);
        // Inset by half the stroke on every side: 100 × 40 with thickness 4 becomes 96 × 36, moved
        // in by 2, and a radius of 10 becomes 8. A box no larger than its stroke draws nothing.
        var r = new EngineRect(c.Bounds.X + t * 0.5f, c.Bounds.Y + t * 0.5f, c.Bounds.Width - t, c.Bounds.Height - t);
        if (r.Width <= 0 || r.Height <= 0) return;
        Raylib.DrawRectangleRoundedLinesEx(ToRect(r), Roundness(r, MathF.Max(0, c.Radius - t * 0.5f)), 0, t, ToColor(c.Color));
    }

    private static void DrawEllipse(in UiDrawCommand c)
    {
        var center = c.Bounds.Center;
        var rx = c.Bounds.Width * 0.5f;
        var ry = c.Bounds.Height * 0.5f;
        // Near-equal radii go to the circle call, which takes a fractional centre; DrawEllipse
        // takes whole pixels only.
        if (MathF.Abs(rx - ry) < 0.5f) Raylib.DrawCircleV(center, rx, ToColor(c.Color));
        else Raylib.DrawEllipse((int)center.X, (int)center.Y, rx, ry, ToColor(c.Color));
    }

    private static void DrawEllipseOutline(in UiDrawCommand c)
    {
        var center = c.Bounds.Center;
        // The outer edge is half the shorter side and the stroke grows inwards: a 40 × 40 box with
        // thickness 3 gives radii 17 to 20.
        var r = MathF.Min(c.Bounds.Width, c.Bounds.Height) * 0.5f;
        var t = MathF.Max(1f, c.Thickness);
        Raylib.DrawRing(center, MathF.Max(0, r - t), r, 0, 360, 0, ToColor(c.Color));
    }

    private void DrawIcon(in UiDrawCommand c)
    {
        if (c.Icon == null) return;
        var m = c.Transform;
        // Radii and thicknesses are plain lengths, so they need one factor: the square root of the
        // matrix's area factor. Scaling both axes by 2 gives a determinant of 4 and a scale of 2.
        // A flip makes the determinant negative, hence the Abs.
        var scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        var shapes = c.Icon.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var color = ToColor(new Vector4(c.Color.X, c.Color.Y, c.Color.Z, c.Color.W * s.Alpha));
            if (color.A == 0) continue;
            switch (s.Kind)
            {
                case IconShapeKind.Disc:
                    Raylib.DrawCircleV(Vector2.Transform(s.A, m), s.Radius * scale, color);
                    break;
                case IconShapeKind.Ring:
                {
                    var r = s.Radius * scale;
                    var t = s.Thickness * scale;
                    // Here the stroke is centred on the radius, half inside and half outside,
                    // unlike DrawEllipseOutline.
                    Raylib.DrawRing(Vector2.Transform(s.A, m), MathF.Max(0, r - t * 0.5f), r + t * 0.5f, 0, 360, 0, color);
                    break;
                }
                case IconShapeKind.Line:
                    Stroke(Vector2.Transform(s.A, m), Vector2.Transform(s.B, m), s.Thickness * scale, color);
                    break;
                case IconShapeKind.Polygon:
                    Polygon(s.Points, m, color);
                    break;
                case IconShapeKind.Arc:
                    Arc(s, m, scale, color);
                    break;
            }
        }
    }

    /// <summary>
    /// The discs at both ends give the line round caps, which reach half the width past each end
    /// point.
    /// </summary>
    private static void Stroke(Vector2 a, Vector2 b, float width, Color color)
    {
        Raylib.DrawLineEx(a, b, width, color);
        Raylib.DrawCircleV(a, width * 0.5f, color);
        Raylib.DrawCircleV(b, width * 0.5f, color);
    }

    private void Polygon(Vector2[]? points, Matrix3x2 m, Color color)
    {
        if (points == null || points.Length < 3 || points.Length > _points.Length) return;
        var n = points.Length;
        for (var i = 0; i < n; i++) _points[i] = Vector2.Transform(points[i], m);
        // raylib wants the fan anticlockwise on screen; the flip from icon space may have reversed it
        var area = 0f;
        // Twice the signed area by the shoelace formula. With y pointing down, a positive sum
        // means clockwise on screen: (0,0), (10,0), (10,10) gives 100 and is reversed.
        for (var i = 0; i < n; i++)
        {
            var p = _points[i];
            var q = _points[(i + 1) % n];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (area > 0) Array.Reverse(_points, 0, n);
        // A fan of n − 2 triangles from the first point, which fills the shape correctly only if
        // all of it is visible from that point, as in any convex polygon.
        for (var i = 1; i < n - 1; i++) Raylib.DrawTriangle(_points[0], _points[i], _points[i + 1], color);
    }

    /// <summary>
    /// Approximates the arc with 16 straight pieces; 0 to 90 degrees makes steps of 5.625. Points
    /// are computed in icon space and then transformed, so a flip or rotation applies to the angles
    /// too. The discs round the ends and fill the joints.
    /// </summary>
    private static void Arc(in IconShape s, Matrix3x2 m, float scale, Color color)
    {
        const int STEPS = 16;
        var from = s.StartAngle * MathF.PI / 180f;
        var to = s.EndAngle * MathF.PI / 180f;
        var previous = Vector2.Transform(s.A + new Vector2(MathF.Cos(from), MathF.Sin(from)) * s.Radius, m);
        var width = s.Thickness * scale;
        Raylib.DrawCircleV(previous, width * 0.5f, color);
        for (var i = 1; i <= STEPS; i++)
        {
            var a = from + (to - from) * i / STEPS;
            var p = Vector2.Transform(s.A + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s.Radius, m);
            Raylib.DrawLineEx(previous, p, width, color);
            Raylib.DrawCircleV(p, width * 0.5f, color);
            previous = p;
        }
    }

    private unsafe void DrawTexture(in UiDrawCommand c)
    {
        var t = c.Texture;
        if (t == null || t.IsReleased) return;
        if (!_textures.TryGetValue(t.Id, out var texture))
        {
            // The pixels are only pinned for the upload, which copies them to the GPU. The image
            // borrows managed memory, so it must never be passed to UnloadImage.
            fixed (byte* p = t.Pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _textures[t.Id] = texture;
        }
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, t.Width, t.Height), ToRect(c.Bounds), Vector2.Zero, 0, ToColor(c.Color));
    }

    private unsafe void DrawText(in UiDrawCommand c)
    {
        var chars = c.Chars.Span;
        if (chars.IsEmpty) return;
        // raylib takes UTF-8 ending in a zero: encoded into one buffer kept for it, so a text allocates nothing
        var need = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        // Sized for the worst case, so GetBytes cannot run out of room. Growth at least doubles: a
        // need of 304 bytes takes the buffer from 256 to 512.
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        var length = Encoding.UTF8.GetBytes(chars, _utf8);
        // The buffer still holds earlier texts, so without this zero raylib would read on into
        // their leftover bytes.
        _utf8[length] = 0;
        var atlas = _fonts.Atlas(c.Bold);
        var font = atlas.Font;
        var color = ToColor(c.Color);
        var position = new Vector2(MathF.Round(c.Position.X), MathF.Round(c.Position.Y));
        if (!atlas.HasFont)
        {
            // no face on this system: raylib's own font, at whole multiples of its 10 px
            var size = MathF.Max(10, MathF.Round(c.FontSize / 10f) * 10);
            // A FontSize of 24 gives size 20 with letter spacing 2; anything below 10 is drawn at
            // 10.
            fixed (byte* text = _utf8) Raylib.DrawTextEx(font, (sbyte*)text, position, size, size / 10f, color);
            return;
        }
        // bold is the bold atlas (real bold faces, the plain face where a family has none), never drawn twice
        fixed (byte* text = _utf8) Raylib.DrawTextEx(font, (sbyte*)text, position, c.FontSize, 0, color);
    }

    /// <summary>
    /// These calls free GPU objects, so this must run while the window's graphics context still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        _shadows.Dispose();
        _cache.Dispose();
        _fonts.Dispose();
    }
}
