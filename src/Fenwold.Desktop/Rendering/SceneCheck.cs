using System.Globalization;
using Fenwold.Engine.Core;
using Raylib_cs;

namespace Fenwold.Desktop.Rendering;

/// <summary>
/// Proves that the window's quick ways of drawing (the kept picture of what stands still, the shadow map read
/// by gathers) show what the plain way shows: every few frames the scene just drawn into the window is read
/// back, then the same world is drawn afresh into the window with single reads of the shadow map and read
/// back too (the frame goes on from that), and the two are set side by side pixel by pixel. One line a
/// checked frame goes to the log; the first frames that differ, of each way drawn, and the first that differ
/// in more than a thousand pixels, are kept as PNGs beside it.
/// </summary>
internal sealed class SceneCheck(string folder, SceneRenderer reference) : IDisposable
{
    public const string VARIABLE = "FENWOLD_SCENE_CHECK";

    private const int EVERY = 10;
    private const int KEEP_PICTURES = 3;

    private long _frames;
    private readonly int[] _kept = new int[3];
    private int _keptLarge;

    public static SceneCheck? Open(string? folder, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(folder)) return null;
        Directory.CreateDirectory(folder);
        var reference = SceneRenderer.Create(out error, cacheStatic: false, Shaders.ShadowLookup.SingleReads);
        return reference == null ? null : new SceneCheck(folder, reference);
    }

    /// <summary>After the scene is drawn into the window and before anything is drawn over it.</summary>
    public unsafe void AfterScene(World world, SceneCache.Use use, int movingCasters)
    {
        if (++_frames % EVERY != 0) return;
        var shown = Raylib.LoadImageFromScreen();
        // drawn afresh into the window itself, over what it showed: the same target, the same depth buffer
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(Color.Black);
        reference.Draw(world, 0);
        Rlgl.DrawRenderBatchActive();
        var fresh = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref shown, PixelFormat.UncompressedR8G8B8);
        Raylib.ImageFormat(ref fresh, PixelFormat.UncompressedR8G8B8);
        var differing = 0;
        if (shown.Width != fresh.Width || shown.Height != fresh.Height) differing = -1;
        else
        {
            var a = new ReadOnlySpan<byte>(shown.Data, shown.Width * shown.Height * 3);
            var b = new ReadOnlySpan<byte>(fresh.Data, fresh.Width * fresh.Height * 3);
            for (var i = 0; i < a.Length; i += 3)
                if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) differing++;
        }
        var line = string.Create(CultureInfo.InvariantCulture, $"frame {_frames} {use} moving {movingCasters} differing {differing}\n");
        File.AppendAllText(Path.Combine(folder, "check.log"), line);
        var first = differing != 0 && _kept[(int)use] < KEEP_PICTURES;
        var large = differing > 1000 && _keptLarge < KEEP_PICTURES;
        if (first || large)
        {
            if (first) _kept[(int)use]++;
            else _keptLarge++;
            Raylib.ExportImage(shown, Path.Combine(folder, $"frame{_frames}-{use}-shown.png"));
            Raylib.ExportImage(fresh, Path.Combine(folder, $"frame{_frames}-{use}-fresh.png"));
        }
        Raylib.UnloadImage(shown);
        Raylib.UnloadImage(fresh);
    }

    public void Dispose() => reference.Dispose();
}
