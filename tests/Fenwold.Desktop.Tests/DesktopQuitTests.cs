using System.Numerics;
using Fenwold.App;
using Fenwold.Desktop.Platform;
using Fenwold.Desktop.Tests.Support;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.UI;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.Services.Settings;
using Fenwold.State;
using Fenwold.UI;

namespace Fenwold.Desktop.Tests;

/// <summary>
/// The real window closed by a terminate request while the settings window is open: the setting changed in
/// it is in the save file afterwards, as the README promises ("nothing is lost").
/// </summary>
[Collection(nameof(DesktopSmokeTests))]
public sealed class DesktopQuitTests : IDisposable
{
    private const int WIDTH = DesktopHost.DEFAULT_WIDTH;
    private const int HEIGHT = DesktopHost.DEFAULT_HEIGHT;

    private readonly TempHome _temp = new("fenwold-quit-");

    private string DataFolder => _temp.DataFolder;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_setting_changed_in_the_open_settings_window_is_saved_when_the_game_is_told_to_stop()
    {
        var xdotool = Tool.Require("xdotool");
        var (gear, effects) = PrepareSavedGame();
        using var display = VirtualDisplay.Start(WIDTH, HEIGHT);
        using var game = GameProcess.Start(display.Name, new Dictionary<string, string> { ["XDG_DATA_HOME"] = _temp.Path });
        game.WaitForWindow(xdotool, display.Name);
        // the scene, the fonts and the first frames settle
        Thread.Sleep(TimeSpan.FromSeconds(6));

        Tap(xdotool, display.Name, gear);
        Thread.Sleep(TimeSpan.FromSeconds(1.5));
        Tap(xdotool, display.Name, effects);
        Thread.Sleep(TimeSpan.FromSeconds(1));
        Assert.False(game.HasExited, "the game ended while played: " + game.Output);
        // the window is still open: a close would have saved, so only the quit can
        Assert.True(SavedEffectsOn(), "the effects were switched off before the game was told to stop");

        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close after SIGTERM");
        Assert.Equal(0, game.ExitCode);
        Assert.False(SavedEffectsOn(), "the effects switched off in the open settings window were lost");
    }

    // a press held for a few frames, as a finger's tap
    private static void Tap(string xdotool, string display, Vector2 point)
    {
        Tool.Run(xdotool, ["mousemove", ((int)point.X).ToString(), ((int)point.Y).ToString()], display);
        Thread.Sleep(300);
        Tool.Run(xdotool, ["mousedown", "1"], display);
        Thread.Sleep(150);
        Tool.Run(xdotool, ["mouseup", "1"], display);
    }

    private bool SavedEffectsOn()
    {
        var host = new HeadlessHost(width: WIDTH, height: HEIGHT, start: DateTimeOffset.UtcNow);
        using var platform = Register();
        return UserData.Load().setting.enable_se;
    }

    private IDisposable Register() => PlatformServices.Register(
        new DesktopNativeRuntime(new DesktopPlatformPlugin(new NoClipboard(), new DesktopProcessLauncher(), () => DataFolder)), null);

    /// <summary>
    /// Writes a saved game with its tutorial done and the effects on, and finds where the settings button
    /// and the settings window's effects button show at the window's size by laying them out headless.
    /// </summary>
    private (Vector2 gear, Vector2 effects) PrepareSavedGame()
    {
        var host = new HeadlessHost(width: WIDTH, height: HEIGHT, start: DateTimeOffset.UtcNow);
        using var platform = Register();
        var state = new UserData();
        state.Initialize();
        state.tutorial.flag = (int)TutorialFlag.End;
        state.language.language = "en";
        state.setting.enable_se = true;
        state.AddUnit(UnitType.Default, "Pip");
        UserData.Overwrite(state);
        Assert.True(state.Save());

        GameContent.Boot(host.World);
        host.RunFrame();
        var view = host.World.Scenes.FindObjectOfType<HomePresenter>()?.View;
        Assert.NotNull(view?.SettingButton);
        var gear = view.SettingButton.GameObject.GetComponent<RectTransform>()!.ScreenCenter;
        host.RunFor(0.5);
        host.Click(gear);
        Assert.True(host.RunUntil(() => RootCanvas.Instance.TopCanvas is SettingDialog, 120), "the settings did not open headless");
        host.RunFor(0.5);
        var dialog = (SettingDialog)RootCanvas.Instance.TopCanvas!;
        var effects = dialog.SeButton!.GameObject.GetComponent<RectTransform>()!.ScreenCenter;
        UserData.Reload();
        return (gear, effects);
    }

    private sealed class NoClipboard : IClipboard
    {
        public void SetText(string text) { }
    }
}
