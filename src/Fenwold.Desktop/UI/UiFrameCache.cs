using System.Numerics;
using Fenwold.Engine.UI;
using Raylib_cs;

namespace Fenwold.Desktop.UI;

/// <summary>
/// The interface as last drawn, kept in a render texture. The home screen's panels, buttons and texts mostly
/// stand still while the frogs move, and drawing them costs the software renderer a sixth of a frame; so a
/// frame whose draw list is the last one's (every field that shows, every character) puts the kept picture up
/// instead, only the strips of the screen the interface covers. A list that changed is drawn as it is; once it
/// holds still for a frame it is drawn into the texture, so a list that changes every frame (a dialog
/// opening) costs the comparison and nothing more.
/// </summary>
internal sealed class UiFrameCache : IDisposable
{
    /// <summary>Rows of the screen put up together.</summary>
    public const int STRIP = 16;

    private readonly List<UiDrawCommand> _last = new();
    private readonly List<int> _lastCharsAt = new();
    private char[] _lastChars = new char[2048];
    private int _lastCharCount;
    private int _lastWidth, _lastHeight;
    private long _lastFonts = -1;
    private bool[] _strips = [];

    private RenderTexture2D _target;
    private bool _ready;

    /// <summary>True when the list, the screen and the fonts are those of the last frame.</summary>
    public bool Unchanged(List<UiDrawCommand> commands, int width, int height, long fonts)
    {
        if (width != _lastWidth || height != _lastHeight || fonts != _lastFonts || commands.Count != _last.Count) return false;
        for (var i = 0; i < commands.Count; i++)
        {
            var a = commands[i];
            var b = _last[i];
            if (!Same(a, b)) return false;
            var chars = a.Chars.Span;
            var at = _lastCharsAt[i];
            var length = (i + 1 < _lastCharsAt.Count ? _lastCharsAt[i + 1] : _lastCharCount) - at;
            if (chars.Length != length || !chars.SequenceEqual(_lastChars.AsSpan(at, length))) return false;
        }
        return true;
    }

    /// <summary>Keeps this frame's list (drawn straight to the screen) to compare the next one with.</summary>
    public void Remember(List<UiDrawCommand> commands, int width, int height, long fonts)
    {
        _ready = false;
        _lastWidth = width;
        _lastHeight = height;
        _lastFonts = fonts;
        _last.Clear();
        _lastCharsAt.Clear();
        _lastCharCount = 0;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var chars = c.Chars.Span;
            if (_lastCharCount + chars.Length > _lastChars.Length)
                Array.Resize(ref _lastChars, Math.Max(_lastChars.Length * 2, _lastCharCount + chars.Length));
            _lastCharsAt.Add(_lastCharCount);
            chars.CopyTo(_lastChars.AsSpan(_lastCharCount));
            _lastCharCount += chars.Length;
            // the characters are compared from the copy; the list keeps no hold on the label's buffer
            c.Chars = default;
            _last.Add(c);
        }
        MarkStrips(commands, height);
    }

    /// <summary>Whether the strip of rows from <paramref name="index"/> × <see cref="STRIP"/> is put up.</summary>
    internal bool Covers(int index) => index >= 0 && index < _strips.Length && _strips[index];

    /// <summary>Whether the kept picture is the remembered list drawn.</summary>
    public bool Ready => _ready;

    /// <summary>Starts drawing the remembered list into the texture; draw it, then <see cref="EndCapture"/>.</summary>
    public void BeginCapture()
    {
        if (_target.Id == 0 || _target.Texture.Width != _lastWidth || _target.Texture.Height != _lastHeight)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(_lastWidth, _lastHeight);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // colour blended as on the screen, coverage added up: the texture holds the picture premultiplied
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndCapture()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _ready = _target.Id != 0;
    }

    /// <summary>Puts the kept picture over the frame, strip by strip where the interface draws.</summary>
    public void Present()
    {
        if (!_ready) return;
        var height = _lastHeight;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var i = 0;
        while (i < _strips.Length)
        {
            if (!_strips[i])
            {
                i++;
                continue;
            }
            var start = i;
            while (i < _strips.Length && _strips[i]) i++;
            var y0 = start * STRIP;
            var y1 = Math.Min(height, i * STRIP);
            // the texture keeps the bottom row first: a band of the screen is the mirrored band of it
            var source = new Rectangle(0, height - y1, _lastWidth, -(y1 - y0));
            Raylib.DrawTextureRec(_target.Texture, source, new Vector2(0, y0), Color.White);
        }
        Raylib.EndBlendMode();
    }

    /// <summary>The strips a list can touch: bounds grown by what a draw spreads past them.</summary>
    private void MarkStrips(List<UiDrawCommand> commands, int height)
    {
        var count = (height + STRIP - 1) / STRIP;
        if (_strips.Length != count) _strips = new bool[count];
        else Array.Clear(_strips);
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            float top, bottom;
            switch (c.Kind)
            {
                case UiDrawKind.Text:
                    top = c.Position.Y - c.FontSize;
                    bottom = c.Position.Y + 2f * c.FontSize;
                    break;
                case UiDrawKind.Shadow:
                    var spread = c.Softness * (UiShadows.SPREAD + UiShadows.DROP) + 3f;
                    top = c.Bounds.Y - spread;
                    bottom = c.Bounds.Y + c.Bounds.Height + spread;
                    break;
                default:
                    var margin = c.Thickness + 4f;
                    top = c.Bounds.Y - margin;
                    bottom = c.Bounds.Y + c.Bounds.Height + margin;
                    break;
            }
            if (c.HasClip)
            {
                top = MathF.Max(top, c.Clip.Y - 1f);
                bottom = MathF.Min(bottom, c.Clip.Y + c.Clip.Height + 1f);
            }
            if (!(bottom > top)) continue;
            var from = Math.Clamp((int)MathF.Floor(top / STRIP), 0, count - 1);
            var to = Math.Clamp((int)MathF.Floor(bottom / STRIP), 0, count - 1);
            for (var s = from; s <= to; s++) _strips[s] = true;
        }
    }

    /// <summary>Whether two draws show the same: every field the overlay draws from but the characters.</summary>
    private static bool Same(in UiDrawCommand a, in UiDrawCommand b) =>
        a.Kind == b.Kind && a.Bounds == b.Bounds && a.Color == b.Color && a.Radius == b.Radius && a.Thickness == b.Thickness
        && a.Softness == b.Softness && a.HasClip == b.HasClip && (!a.HasClip || a.Clip == b.Clip) && a.Transform == b.Transform
        && ReferenceEquals(a.Icon, b.Icon) && ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.Font, b.Font)
        && a.FontSize == b.FontSize && a.Bold == b.Bold && a.Position == b.Position;

    private const int GL_ONE = 1;
    private const int GL_SRC_ALPHA = 0x0302;
    private const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    private const int GL_FUNC_ADD = 0x8006;

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        _ready = false;
    }
}
