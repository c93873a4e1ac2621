using Fenwold.Engine.Core;
using Raylib_cs;

namespace Fenwold.Desktop.Rendering;

/// <summary>
/// Writes one frame's scene to a file once that frame has been drawn (see <see cref="SceneDump"/>), then
/// lets the game go on; for the bare raylib baseline that draws the same scene. A write that fails is
/// reported once and changes nothing else.
/// </summary>
internal sealed class SceneDumpRequest(string path, long frame)
{
    public const string VARIABLE = "FENWOLD_SCENE_DUMP";
    public const string FRAME_VARIABLE = "FENWOLD_SCENE_DUMP_FRAME";

    /// <summary>By the 60th frame the home scene is built and its frogs have settled.</summary>
    public const long DEFAULT_FRAME = 60;

    private long _frames;

    public bool Written { get; private set; }

    public string Path => path;

    public long Frame => frame;

    /// <summary>Called after each drawn frame.</summary>
    public void AfterFrame(World world)
    {
        if (++_frames != frame) return;
        try
        {
            SceneDumpCapture.WriteFile(SceneDumpCapture.Capture(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), path);
            Written = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Fenwold: {VARIABLE}: cannot write {path}: {e.Message}");
        }
    }

    /// <summary>Says so when the game ended before the frame it was asked to write.</summary>
    public void Finish()
    {
        if (!Written && _frames < frame)
            Console.Error.WriteLine($"Fenwold: {VARIABLE}: the game ended after {_frames} frames, before frame {frame}; nothing written");
    }
}
