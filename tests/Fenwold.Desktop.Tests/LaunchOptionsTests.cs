/*
 * Checks how the desktop game reads its start options from environment variables, and which raylib
 * log lines count as a failed window opening. LaunchOptions.Read takes a lookup function in place
 * of the real environment, so each case supplies its own values and leaves the process untouched.
 * A bad value gives null options and an error text, a good set gives a LaunchOptions compared by
 * value.
 */
namespace Fenwold.Desktop.Tests;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// Surrounding spaces are trimmed and an empty string counts as unset. An unset frame limit
    /// becomes 0, yet a written "0" is refused, as are negative, fractional and overflowing
    /// numbers; multisampling accepts "0" or "4" but not "8".
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true, 0L, false, DesktopHost.MSAA_BY_DEFAULT)]
    [InlineData(" 25 ", "1", "0", true, 25L, true, false)]
    [InlineData("", "0", "4", true, 0L, false, true)]
    [InlineData("0", null, null, false, 0L, false, false)]
    [InlineData("-3", null, null, false, 0L, false, false)]
    [InlineData("2.5", null, null, false, 0L, false, false)]
    [InlineData("99999999999999999999", null, null, false, 0L, false, false)]
    [InlineData(null, "yes", null, false, 0L, false, false)]
    [InlineData(null, null, "8", false, 0L, false, false)]
    public void Launch_options_take_only_the_values_they_name(string? frames, string? uncapped, string? msaa, bool accepted, long limit, bool isUncapped, bool hasMsaa)
    {
        var env = new Dictionary<string, string?>
        {
            [LaunchOptions.EXIT_AFTER_FRAMES] = frames,
            [LaunchOptions.UNCAPPED] = uncapped,
            [LaunchOptions.MSAA] = msaa,
        };
        var options = LaunchOptions.Read(name => env.GetValueOrDefault(name), out var error, drawsInSoftware: false);
        Assert.Equal(accepted, options != null);
        if (options == null)
        {
            // Only the shared start is compared, because the rest depends on which variable was
            // refused.
            Assert.StartsWith("Fenwold: FENWOLD_", error);
            return;
        }
        Assert.Equal(new LaunchOptions(limit, isUncapped, hasMsaa), options);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(" 1", true)]
    [InlineData("0", false)]
    [InlineData("off", null)]
    public void The_kept_picture_is_on_unless_switched_off(string? value, bool? cached)
    {
        // Other variables read as unset, so the cache value alone decides. A refused value makes
        // options null, and the null-conditional read below then matches the row's null.
        var options = LaunchOptions.Read(name => name == LaunchOptions.SCENE_CACHE ? value : null, out var error, drawsInSoftware: true);
        Assert.Equal(cached, options?.SceneCache);
        if (options == null) Assert.Equal("Fenwold: FENWOLD_SCENE_CACHE must be 0 or 1", error);
    }

    [Theory]
    [InlineData(false, null, true)]
    [InlineData(true, null, false)]
    [InlineData(true, "4", true)]
    [InlineData(false, "0", false)]
    public void Multisampling_is_off_by_default_only_where_the_frame_is_drawn_in_software(bool software, string? msaa, bool hasMsaa)
    {
        // Software drawing changes only the default: an explicit "4" or "0" wins either way.
        var options = LaunchOptions.Read(name => name == LaunchOptions.MSAA ? msaa : null, out _, drawsInSoftware: software);
        Assert.Equal(hasMsaa, options!.Msaa);
    }

    [Fact]
    public void Mesa_told_to_draw_in_software_is_software()
    {
        Assert.True(LaunchOptions.DrawsInSoftware(name => name == "LIBGL_ALWAYS_SOFTWARE" ? "1" : null));
    }

    /// <summary>
    /// At level 4, raylib's warning, the text decides; at level 6, its fatal level, any text stops
    /// the opening. The lines hold raw placeholders such as %i, so matching is against the format
    /// string before values are filled in.
    /// </summary>
    [Theory]
    [InlineData(4, "GLFW: Failed to initialize GLFW", true)]
    [InlineData(4, "GLFW: Failed to initialize Window", true)]
    [InlineData(4, "GLAD: Cannot load OpenGL extensions", true)]
    [InlineData(6, "PLATFORM: Failed to initialize graphics device", true)]
    [InlineData(6, "anything at all", true)]
    // GLFW's own errors come with the failures above, and alone on a display without gamma ramps
    [InlineData(4, "GLFW: Error: %i Description: %s", false)]
    [InlineData(4, "AUDIO: Failed to initialize playback device", false)]
    public void Only_failures_raylib_walks_past_stop_the_window_opening(int level, string line, bool fatal)
    {
        Assert.Equal(fatal, WindowOpening.IsFatal(level, line));
    }
}
