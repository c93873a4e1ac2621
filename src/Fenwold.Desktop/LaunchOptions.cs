using System.Globalization;
using Fenwold.Desktop.Rendering;

namespace Fenwold.Desktop;

/// <summary>
/// Settings read from the environment at start, for scripts that launch the game many times or measure it;
/// a player sets none of them. A malformed value stops the game with a message instead of being guessed at.
/// </summary>
internal sealed record LaunchOptions(long FrameLimit, bool Uncapped, bool Msaa, string? FrameStatsPath = null, SceneDumpRequest? SceneDump = null, bool SceneCache = true, string? SceneCheck = null)
{
    /// <summary>The game ends by itself, exit code 0, after this many drawn frames.</summary>
    public const string EXIT_AFTER_FRAMES = "FENWOLD_EXIT_AFTER_FRAMES";

    /// <summary>"1": no frame cap and no vertical sync, to measure what a frame costs.</summary>
    public const string UNCAPPED = "FENWOLD_UNCAPPED";

    /// <summary>"0" or "4": multisampling off or 4×, to measure it against the default.</summary>
    public const string MSAA = "FENWOLD_MSAA";

    /// <summary>"0": every frame drawn afresh, without the kept picture of what stands still, to compare against.</summary>
    public const string SCENE_CACHE = "FENWOLD_SCENE_CACHE";

    /// <summary>What the game runs with when nothing is set.</summary>
    public static readonly LaunchOptions DEFAULT = new(0, false, DesktopHost.MSAA_BY_DEFAULT);

    /// <param name="drawsInSoftware">whether OpenGL will be drawn on the CPU; unasked, <see cref="DrawsInSoftware"/></param>
    public static LaunchOptions? Read(Func<string, string?> variable, out string? error, bool? drawsInSoftware = null)
    {
        error = null;
        var frames = variable(EXIT_AFTER_FRAMES);
        long limit = 0;
        if (!string.IsNullOrWhiteSpace(frames) &&
            (!long.TryParse(frames.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit <= 0))
        {
            error = $"Fenwold: {EXIT_AFTER_FRAMES} must be a whole number of frames, 1 or more";
            return null;
        }
        var uncapped = variable(UNCAPPED)?.Trim();
        if (!string.IsNullOrEmpty(uncapped) && uncapped != "0" && uncapped != "1")
        {
            error = $"Fenwold: {UNCAPPED} must be 0 or 1";
            return null;
        }
        var msaa = variable(MSAA)?.Trim();
        if (!string.IsNullOrEmpty(msaa) && msaa != "0" && msaa != "4")
        {
            error = $"Fenwold: {MSAA} must be 0 or 4";
            return null;
        }
        var cache = variable(SCENE_CACHE)?.Trim();
        if (!string.IsNullOrEmpty(cache) && cache != "0" && cache != "1")
        {
            error = $"Fenwold: {SCENE_CACHE} must be 0 or 1";
            return null;
        }
        var dumpPath = variable(SceneDumpRequest.VARIABLE);
        var dumpFrame = variable(SceneDumpRequest.FRAME_VARIABLE);
        var dumpAt = SceneDumpRequest.DEFAULT_FRAME;
        if (!string.IsNullOrWhiteSpace(dumpFrame) &&
            (!long.TryParse(dumpFrame.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out dumpAt) || dumpAt <= 0))
        {
            error = $"Fenwold: {SceneDumpRequest.FRAME_VARIABLE} must be a whole number of frames, 1 or more";
            return null;
        }
        var dump = string.IsNullOrWhiteSpace(dumpPath) ? null : new SceneDumpRequest(dumpPath, dumpAt);
        // measured under llvmpipe, 4x multisampling holds a busy terrarium near 45 fps, and 66 fps without
        // it: where the frame is drawn on the CPU the frame rate wins over smoother edges
        var byDefault = DEFAULT.Msaa && !(drawsInSoftware ?? DrawsInSoftware(variable));
        return new LaunchOptions(limit, uncapped == "1", string.IsNullOrEmpty(msaa) ? byDefault : msaa == "4", variable(FrameStats.VARIABLE), dump,
            cache != "0", variable(Rendering.SceneCheck.VARIABLE));
    }

    /// <summary>
    /// Asked before the window exists, so it can only be a good guess: Mesa told to draw in software, or a
    /// Linux machine with no GPU device nodes at all (a virtual display, a container).
    /// </summary>
    public static bool DrawsInSoftware(Func<string, string?> variable)
    {
        if (variable("LIBGL_ALWAYS_SOFTWARE")?.Trim() is "1" or "true") return true;
        if (!OperatingSystem.IsLinux()) return false;
        return !Directory.Exists("/dev/dri") && !File.Exists("/dev/nvidia0");
    }
}
