using System.Numerics;
using Fenwold.App;
using Fenwold.Desktop.Platform;
using Fenwold.Desktop.Tests.Support;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.UI;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.State;

namespace Fenwold.Desktop.Tests;

/// <summary>
/// The camera button pressed in the real window: the photo it stores is a JPEG of the window's size with
/// the terrarium and the gauges as the window shows them, and without the footer of buttons.
/// </summary>
public sealed class DesktopCaptureTests : IDisposable
{
    private const int WIDTH = DesktopHost.DEFAULT_WIDTH;
    private const int HEIGHT = DesktopHost.DEFAULT_HEIGHT;

    private readonly TempHome _temp = new("fenwold-capture-");

    private string DataFolder => _temp.DataFolder;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_photo_is_a_jpeg_of_the_window_with_the_gauges_and_without_the_footer()
    {
        var xdotool = Tool.Require("xdotool");
        var import = Tool.Require("import");
        var convert = Tool.Require("convert");
        var camera = PrepareSavedGame();
        using var display = VirtualDisplay.Start(WIDTH, HEIGHT);
        // the share sheet opens the photo with the desktop's opener: a stand-in notes what it was given
        var bin = Directory.CreateDirectory(Path.Combine(_temp.Path, "bin")).FullName;
        var opened = Path.Combine(_temp.Path, "opened.txt");
        File.WriteAllText(Path.Combine(bin, "xdg-open"), $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{opened}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(bin, "xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var game = GameProcess.Start(display.Name, new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = _temp.Path,
            ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
        });
        var window = game.WaitForWindow(xdotool, display.Name);
        var shown = WaitForHomeScreen(import, display.Name, window, game);

        var photo = Path.Combine(DataFolder, CaptureForSNS.FILE_NAME);
        // a press held for a few frames, as a finger's tap: a press and release inside one frame is no tap
        Tool.Run(xdotool, ["mousemove", ((int)camera.X).ToString(), ((int)camera.Y).ToString()], display.Name);
        Thread.Sleep(300);
        Tool.Run(xdotool, ["mousedown", "1"], display.Name);
        Thread.Sleep(150);
        Tool.Run(xdotool, ["mouseup", "1"], display.Name);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!File.Exists(photo) && DateTime.UtcNow < deadline) Thread.Sleep(200);
        Assert.True(File.Exists(photo), "no photo was stored after the camera button: " + game.Output);
        Thread.Sleep(500);
        var bytes = File.ReadAllBytes(photo);
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!File.Exists(opened) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.Equal(photo, File.Exists(opened) ? File.ReadAllText(opened).Trim() : "(the photo was not shared)");

        var (exit, ppm) = Tool.Run(convert, [photo, "-depth", "8", "ppm:-"], display.Name);
        var taken = exit == 0 ? Picture.FromPpm(ppm) : null;
        Assert.NotNull(taken);
        Assert.Equal((WIDTH, HEIGHT), (taken.Width, taken.Height));

        // rows of the header, the tank and the footer, as the home screen lays them out at this size
        var header = (int)HomeLayout.HEADER_HEIGHT;
        var footer = (int)HomeLayout.FOOTER_HEIGHT;
        var report = $"photo {photo}";
        var headerDifference = taken.Crop(0, 0, WIDTH, header).MeanDifference(shown.Crop(0, 0, WIDTH, header));
        var footerDifference = taken.Crop(0, HEIGHT - footer, WIDTH, footer).MeanDifference(shown.Crop(0, HEIGHT - footer, WIDTH, footer));
        var tank = taken.Crop(0, header, WIDTH, HEIGHT - header - footer);
        Assert.True(headerDifference < 12, $"the header differs from the window's ({headerDifference:F1}): {report}");
        Assert.True(footerDifference > 2 * headerDifference + 6, $"the footer looks as in the window ({footerDifference:F1} against {headerDifference:F1}): {report}");
        Assert.True(tank.Luminance().deviation > 15 && tank.DistinctColours() > 150, $"the terrarium is missing from the photo: {report}");
        // upright: the top rows are the header's, the bottom rows the table's, not the other way round
        Assert.True(headerDifference < taken.Crop(0, HEIGHT - header, WIDTH, header).MeanDifference(shown.Crop(0, 0, WIDTH, header)), report);

        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close after SIGTERM");
        Assert.Equal(0, game.ExitCode);
    }

    /// <summary>
    /// Writes a saved game with its tutorial done into the game's data folder, and finds where the camera
    /// button shows at the window's size by laying the same home screen out headless.
    /// </summary>
    private Vector2 PrepareSavedGame()
    {
        // the world first: the platform's services are its game's, and its clock stands at the real now, for
        // the game that loads the save runs on the system's
        var host = new HeadlessHost(width: WIDTH, height: HEIGHT, start: DateTimeOffset.UtcNow);
        using var platform = PlatformServices.Register(
            new DesktopNativeRuntime(new DesktopPlatformPlugin(new NoClipboard(), new DesktopProcessLauncher(), () => DataFolder)), null);
        var state = new UserData();
        state.Initialize();
        state.tutorial.flag = (int)TutorialFlag.End;
        state.language.language = "en";
        state.AddUnit(UnitType.Default, "Pip");
        state.AddUnit(UnitType.Large, "Moss");
        UserData.Overwrite(state);
        Assert.True(state.Save());

        GameContent.Boot(host.World);
        host.RunFrame();
        var presenter = host.World.Scenes.FindObjectOfType<HomePresenter>();
        Assert.NotNull(presenter?.View?.CameraButton);
        var point = presenter.View.CameraButton.GameObject.GetComponent<RectTransform>()!.ScreenCenter;
        UserData.Reload();
        return point;
    }

    /// <summary>
    /// The window once the home screen is drawn and holds still: its header and footer the same in two looks
    /// a second apart. The scene's first frames, the fonts and the icons come in on the game's own time, which
    /// a loaded machine stretches well past any fixed wait.
    /// </summary>
    private static Picture WaitForHomeScreen(string import, string display, string window, GameProcess game)
    {
        var header = (int)HomeLayout.HEADER_HEIGHT;
        var footer = (int)HomeLayout.FOOTER_HEIGHT;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        // a window just mapped may not be readable yet: a look that fails is taken again
        var last = TrySnapshot(import, display, window);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(game.HasExited, "the game ended: " + game.Output);
            Thread.Sleep(TimeSpan.FromSeconds(1));
            var now = TrySnapshot(import, display, window);
            if (now == null || last == null)
            {
                last = now;
                continue;
            }
            var bar = now.Crop(0, HEIGHT - footer, WIDTH, footer);
            var still = now.Crop(0, 0, WIDTH, header).MeanDifference(last.Crop(0, 0, WIDTH, header)) < 0.5
                && bar.MeanDifference(last.Crop(0, HEIGHT - footer, WIDTH, footer)) < 0.5;
            // a window still black, or cleared and not drawn on, holds still too
            if (still && bar.DistinctColours() > 20) return now;
            last = now;
        }
        Assert.Fail("the home screen did not come to rest: " + game.Output);
        return last!;
    }

    private static Picture Snapshot(string import, string display, string window)
    {
        var picture = TrySnapshot(import, display, window);
        Assert.NotNull(picture);
        return picture;
    }

    private static Picture? TrySnapshot(string import, string display, string window)
    {
        var (exit, ppm) = Tool.Run(import, ["-window", window, "-depth", "8", "ppm:-"], display);
        return exit == 0 ? Picture.FromPpm(ppm) : null;
    }


    private sealed class NoClipboard : IClipboard
    {
        public void SetText(string text) { }
    }
}
