using System.Globalization;

namespace Fenwold.Desktop;

/// <summary>
/// Settings read from the environment at start, for scripts that launch the game many times or measure it;
/// a player sets none of them. A malformed value stops the game with a message instead of being guessed at.
/// </summary>
internal sealed record LaunchOptions(long FrameLimit, bool Uncapped, bool Msaa)
{
    /// <summary>The game ends by itself, exit code 0, after this many drawn frames.</summary>
    public const string EXIT_AFTER_FRAMES = "FENWOLD_EXIT_AFTER_FRAMES";

    /// <summary>"1": no frame cap and no vertical sync, to measure what a frame costs.</summary>
    public const string UNCAPPED = "FENWOLD_UNCAPPED";

    /// <summary>"0" or "4": multisampling off or 4×, to measure it against the default.</summary>
    public const string MSAA = "FENWOLD_MSAA";

    /// <summary>What the game runs with when nothing is set.</summary>
    public static readonly LaunchOptions DEFAULT = new(0, false, DesktopHost.MSAA_BY_DEFAULT);

    public static LaunchOptions? Read(Func<string, string?> variable, out string? error)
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
        return new LaunchOptions(limit, uncapped == "1", string.IsNullOrEmpty(msaa) ? DEFAULT.Msaa : msaa == "4");
    }
}
