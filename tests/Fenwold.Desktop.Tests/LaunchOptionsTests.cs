namespace Fenwold.Desktop.Tests;

public sealed class LaunchOptionsTests
{
    [Theory]
    [InlineData(null, true, 0L)]
    [InlineData("", true, 0L)]
    [InlineData(" 25 ", true, 25L)]
    [InlineData("1", true, 1L)]
    [InlineData("0", false, 0L)]
    [InlineData("-3", false, 0L)]
    [InlineData("2.5", false, 0L)]
    [InlineData("ten", false, 0L)]
    [InlineData("99999999999999999999", false, 0L)]
    public void The_frame_limit_is_a_positive_whole_number_or_unset(string? value, bool accepted, long frames)
    {
        Assert.Equal(accepted, Program.TryFrameLimit(value, out var limit));
        if (accepted) Assert.Equal(frames, limit);
    }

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
