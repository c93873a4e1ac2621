using System.Globalization;
using Fenwold.Desktop.Platform;
using Fenwold.Desktop.Rendering;
using Fenwold.Desktop.Tests.Support;
using Fenwold.Engine.Hosting;
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.State;

namespace Fenwold.Desktop.Tests;

/// <summary>
/// The window drawn from the kept picture of what stands still, with two frogs moving over it, against the
/// same world drawn afresh into the window in the same frame (the game's own check, <see cref="SceneCheck"/>).
/// </summary>
public sealed class SceneCacheTests : IDisposable
{
    private readonly TempHome _temp = new("fenwold-cache-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Frames_from_the_kept_picture_show_what_drawing_everything_afresh_shows()
    {
        SaveTwoFrogs();
        var check = Path.Combine(_temp.Path, "check");
        using var display = VirtualDisplay.Start(DesktopHost.DEFAULT_WIDTH, DesktopHost.DEFAULT_HEIGHT);
        using var game = GameProcess.Start(display.Name, new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = _temp.Path,
            [LaunchOptions.EXIT_AFTER_FRAMES] = "150",
            // the kept picture has one sample a pixel, so it is only used without multisampling
            [LaunchOptions.MSAA] = "0",
            [SceneCheck.VARIABLE] = check,
        });
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the game did not end after its frames: " + game.Output);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {game.Output}");

        // "frame 40 Reused moving 6 differing 0"
        var frames = File.ReadAllLines(Path.Combine(check, "check.log"))
            .Select(line => line.Split(' '))
            .Select(f => (use: f[2], moving: int.Parse(f[4], CultureInfo.InvariantCulture), differing: int.Parse(f[6], CultureInfo.InvariantCulture)))
            .ToList();
        var kept = frames.Where(f => f.use != "None").ToList();
        // the frogs breathe and blink, so their shadows move over the kept ones in every frame
        Assert.True(kept.Count(f => f.moving > 0) >= 5, "too few frames drawn over the kept picture: " + string.Join("; ", frames));
        // the still parts were drawn into the picture, not the window: the driver rounds a colour into the one
        // a level differently from the other here and there, a depth read back from the picture can settle a
        // near tie with a moving part the other way, and a part with alpha just under 1 blends over what was
        // drawn before it. Most of it is the tank's front bottom edge, two rows of pixels that come out a shade
        // lighter where the still surfaces are drawn again (inside the rectangle a moving shadow can reach), so
        // the count follows where the frogs stand when the picture is kept: 110 to 670 pixels across runs, and
        // with the rectangle across the whole edge (2 × 530) it would be some 1,160. A moving shadow missing from the
        // still ground is 2,000 more
        var limit = DesktopHost.DEFAULT_WIDTH * DesktopHost.DEFAULT_HEIGHT / 400;
        Assert.All(kept, f => Assert.InRange(f.differing, 0, limit));
    }

    private void SaveTwoFrogs()
    {
        // the world first: the platform's services are its game's
        var host = new HeadlessHost(width: DesktopHost.DEFAULT_WIDTH, height: DesktopHost.DEFAULT_HEIGHT, start: DateTimeOffset.UtcNow);
        using var platform = PlatformServices.Register(
            new DesktopNativeRuntime(new DesktopPlatformPlugin(new NoClipboard(), new DesktopProcessLauncher(), () => Path.Combine(_temp.Path, "Fenwold"))), null);
        var state = new UserData();
        state.Initialize();
        state.tutorial.flag = (int)TutorialFlag.End;
        state.language.language = "en";
        state.AddUnit(UnitType.Default, "Pip");
        state.AddUnit(UnitType.Large, "Moss");
        UserData.Overwrite(state);
        Assert.True(state.Save());
        UserData.Reload();
    }

    private sealed class NoClipboard : IClipboard
    {
        public void SetText(string text) { }
    }
}
