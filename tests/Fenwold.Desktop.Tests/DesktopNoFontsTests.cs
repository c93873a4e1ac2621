/*
 * Runs the game under a fontconfig setup without any font folders and checks, from a report the
 * game writes, which faces it took. One set of environment variables goes to both fc-list and the
 * game, so the emptiness proved with the first holds for the second. The report is awaited while
 * the game runs and judged after it has closed. Everything written goes under a temporary home
 * that Dispose deletes.
 */
using Fenwold.Desktop.Fonts;
using Fenwold.Desktop.Tests.Support;

namespace Fenwold.Desktop.Tests;

/// <summary>
/// The real game on a machine where fontconfig finds nothing: every text still comes from the faces shipped
/// beside it, never from raylib's pixel font, and the window opens and closes as usual.
/// </summary>
[Collection(nameof(DesktopSmokeTests))]
public sealed class DesktopNoFontsTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "fenwold-nofonts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_home)) Directory.Delete(_home, recursive: true);
    }

    [Fact]
    public void Under_a_fontconfig_that_finds_nothing_the_shipped_faces_draw_every_text()
    {
        var xdotool = Tool.Require("xdotool");
        Directory.CreateDirectory(_home);
        var config = Path.Combine(_home, "fonts.conf");
        // The configuration names a cache folder but no font folder, so fontconfig has nowhere to
        // look. The cache lies under the temporary home and is deleted with it.
        File.WriteAllText(config, $"<?xml version=\"1.0\"?>\n<fontconfig><cachedir>{_home}/fc-cache</cachedir></fontconfig>\n");
        var report = Path.Combine(_home, "fonts.txt");
        var environment = new Dictionary<string, string>
        {
            ["FONTCONFIG_FILE"] = config,
            ["HOME"] = _home,
            ["XDG_DATA_HOME"] = Path.Combine(_home, "data"),
            ["XDG_CACHE_HOME"] = Path.Combine(_home, "cache"),
            ["LANG"] = "ja_JP.UTF-8",
            [FontReport.VARIABLE] = report,
        };
        // the setting itself is checked: fontconfig under it lists no face at all
        var listing = FontconfigListing(environment);
        Assert.True(listing.Trim().Length == 0, "the empty fontconfig still lists fonts: " + listing);

        using var display = VirtualDisplay.Start(DesktopHost.DEFAULT_WIDTH, DesktopHost.DEFAULT_HEIGHT);
        using var game = GameProcess.Start(display.Name, environment);
        game.WaitForWindow(xdotool, display.Name);
        var lines = WaitForReport(game, report);

        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close after SIGTERM");
        Assert.Equal(0, game.ExitCode);
        Assert.Equal("", game.Output);
        var text = string.Join('\n', lines);
        Assert.DoesNotContain("(built-in)", text);
        Assert.DoesNotContain("uncovered", text);
        // The space after the face name closes it, so a longer name with the same beginning does
        // not match.
        Assert.Contains(lines, l => l.StartsWith("ja primary MotoyaLMaru ", StringComparison.Ordinal));
        // Latin inside Japanese, and the Korean name of the language setting
        Assert.Contains(lines, l => l.StartsWith("ja latin Quicksand_Medium ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("ja fallback NanumSquareRound ", StringComparison.Ordinal));
        var folder = Path.Combine(Path.GetDirectoryName(GameProcess.ExecutablePath())!, BundledFonts.FOLDER);
        // Fields are split at spaces and the fourth is the font's path: in "ja primary MotoyaLMaru
        // /x/y.ttf" index 3 gives /x/y.ttf. The separator added to the folder keeps out a
        // neighbouring folder whose name merely starts the same.
        foreach (var line in lines) Assert.StartsWith(folder + Path.DirectorySeparatorChar, line.Split(' ')[3]);
    }

    /// <summary>
    /// Looks every 200 ms for up to 60 seconds and takes the first reading that has a line in it; a
    /// file that exists but is still empty counts as not there yet. A game that has ended fails the
    /// test at once with its output, not after the full wait.
    /// </summary>
    private static string[] WaitForReport(GameProcess game, string report)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(game.HasExited, "the game ended before it found its fonts: " + game.Output);
            if (File.Exists(report))
            {
                var lines = File.ReadAllLines(report);
                if (lines.Length > 0) return lines;
            }
            Thread.Sleep(200);
        }
        Assert.Fail("the game never reported its fonts: " + game.Output);
        return [];
    }

    private static string FontconfigListing(IReadOnlyDictionary<string, string> environment)
    {
        var info = new System.Diagnostics.ProcessStartInfo(Tool.Require("fc-list")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // These are laid over the inherited environment, so PATH and the rest stay as they were.
        foreach (var (k, v) in environment) info.Environment[k] = v;
        using var p = System.Diagnostics.Process.Start(info)!;
        // Standard output is read in the background while standard error is read to its end, so
        // neither pipe can fill up and stall fc-list.
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output.Result;
    }
}
