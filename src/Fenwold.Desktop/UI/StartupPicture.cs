using System.Diagnostics;
using System.Numerics;
using Fenwold.Engine.Core;
using Raylib_cs;

namespace Fenwold.Desktop.UI;

/// <summary>
/// What the window shows while the game boots: the room's warm light and a frog's face, drawn with raylib's
/// own shapes so it needs nothing loaded. Added as the last overlay, it fades away over the first frames
/// of the scene.
/// </summary>
internal sealed class StartupPicture : IOverlayPass
{
    private const double FADE_SECONDS = 0.35;

    private static readonly Color WALL_TOP = new(190, 155, 112, 255);
    private static readonly Color WALL_BOTTOM = new(160, 101, 56, 255);
    private static readonly Color SKIN = new(104, 178, 74, 255);
    private static readonly Color SKIN_DARK = new(78, 142, 58, 255);
    private static readonly Color EYE = new(250, 248, 236, 255);
    private static readonly Color PUPIL = new(38, 34, 30, 255);
    private static readonly Color CHEEK = new(246, 164, 150, 230);
    private static readonly Color SHADOW = new(70, 40, 20, 70);

    private long _fadeStart = -1;

    /// <summary>False once it has faded away.</summary>
    public bool Showing { get; private set; } = true;

    /// <summary>Drawn alone, before the game has anything to show.</summary>
    public void DrawFull(int width, int height) => Paint(width, height, 1f);

    public void Draw(World world)
    {
        if (!Showing) return;
        if (_fadeStart < 0) _fadeStart = Stopwatch.GetTimestamp();
        var t = Stopwatch.GetElapsedTime(_fadeStart).TotalSeconds / FADE_SECONDS;
        if (t >= 1)
        {
            Showing = false;
            return;
        }
        // ease out: the scene shows through quickly, the last of the picture lingers a little
        var a = (float)(1 - t);
        Paint(world.Screen.Width, world.Screen.Height, a * a);
    }

    private static void Paint(int w, int h, float alpha)
    {
        Raylib.DrawRectangleGradientV(0, 0, w, h, Fade(WALL_TOP, alpha), Fade(WALL_BOTTOM, alpha));
        var s = MathF.Min(w, h) * 0.2f;
        var c = new Vector2(w * 0.5f, h * 0.46f);

        Raylib.DrawEllipse((int)c.X, (int)(c.Y + 0.82f * s), 1.05f * s, 0.2f * s, Fade(SHADOW, alpha));
        // eye bumps behind the head, then the head
        for (var side = -1; side <= 1; side += 2)
            Raylib.DrawCircleV(new Vector2(c.X + side * 0.56f * s, c.Y - 0.5f * s), 0.38f * s, Fade(SKIN_DARK, alpha));
        Raylib.DrawEllipse((int)c.X, (int)(c.Y + 0.04f * s), 1.02f * s, 0.74f * s, Fade(SKIN_DARK, alpha));
        Raylib.DrawEllipse((int)c.X, (int)c.Y, s, 0.7f * s, Fade(SKIN, alpha));
        for (var side = -1; side <= 1; side += 2)
        {
            var eye = new Vector2(c.X + side * 0.56f * s, c.Y - 0.52f * s);
            Raylib.DrawCircleV(eye, 0.35f * s, Fade(SKIN, alpha));
            Raylib.DrawCircleV(eye, 0.25f * s, Fade(EYE, alpha));
            Raylib.DrawCircleV(eye + new Vector2(side * 0.03f * s, 0.04f * s), 0.13f * s, Fade(PUPIL, alpha));
            Raylib.DrawCircleV(eye + new Vector2(side * 0.07f * s - 0.02f * s, -0.03f * s), 0.045f * s, Fade(EYE, alpha));
            Raylib.DrawEllipse((int)(c.X + side * 0.62f * s), (int)(c.Y + 0.18f * s), 0.16f * s, 0.1f * s, Fade(CHEEK, alpha));
        }
        // a wide smile
        Raylib.DrawRing(new Vector2(c.X, c.Y - 0.12f * s), 0.5f * s, 0.56f * s, 35f, 145f, 32, Fade(PUPIL, alpha));
    }

    private static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * alpha));
}
