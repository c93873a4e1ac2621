/*
 * Drives Escape through the real input queue on a booted home screen and checks what it goes back
 * from. Boot builds the harness with two living units, and the Escape helper delivers a single key
 * press and runs one frame. The tests cover dialogs, the free-look camera, message boxes and a
 * focused text field. After opening something they run 0.4 s before pressing, and RunUntilGone
 * then waits for the closing dialog to disappear.
 */
using Fenwold.Engine.Input;
using Fenwold.Master;
using Fenwold.Services.Settings;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.Home;
using Fenwold.Tests.State;
using Fenwold.UI;

namespace Fenwold.Tests.UI;

/// <summary>Escape as a phone's back on the home screen, pressed as the desktop delivers it.</summary>
public sealed class BackKeyTests : HomeTestBase
{
    /// <summary>
    /// Both units were bought 90 days ago and are due to die a day from now, so they are alive
    /// during the test. Only the first has a name, "Pip", which the rename test expects to find
    /// unchanged.
    /// </summary>
    private HomeHarness Boot()
    {
        var now = _scope.Now;
        var state = GameStateScope.FinishedGame();
        state.units.Add(new UserData.Unit { unit_type = (int)UnitType.Red, bought_at = now - 90 * DAY, expected_death_time = now + DAY, name = "Pip" });
        state.units.Add(new UserData.Unit { unit_type = (int)UnitType.Blue, bought_at = now - 90 * DAY, expected_death_time = now + DAY });
        return new HomeHarness(state);
    }

    private static void Escape(HomeHarness h)
    {
        // The guard has to pass first, otherwise a press that follows closely on a tap or another
        // press could be swallowed.
        h.PassGuard();
        h.World.Input.Enqueue(InputEvent.Pressed(Key.Escape));
        h.Host.RunFrame();
    }

    [Fact]
    public void Escape_closes_the_settings_and_the_shop_and_leaves_the_orbit()
    {
        var h = Boot();
        h.Tap(h.View.SettingButton!);
        var settings = Assert.IsType<SettingDialog>(h.Root.TopCanvas);
        h.Host.RunFor(0.4);
        Escape(h);
        Assert.True(h.RunUntilGone(settings));

        h.PassGuard();
        h.Tap(h.View.ShopButton!);
        var shop = h.Root.TopCanvas!;
        h.Host.RunFor(0.4);
        Escape(h);
        Assert.True(h.RunUntilGone(shop));

        var camera = h.Presenter.CameraController!;
        h.PassGuard();
        // Tapping a unit that can be zoomed puts the camera into free look, the state the next
        // Escape has to leave.
        h.TapAt(h.ScreenPointOf(h.ZoomableUnit()));
        Assert.True(camera.IsFreeLook);
        Escape(h);
        Assert.False(camera.IsFreeLook);
        Assert.False(h.View.ZoomFinishButton!.GameObject.ActiveSelf);
        // nothing left to go back from: nothing happens
        Escape(h);
        Assert.False(h.Root.HasDialog);
    }

    [Fact]
    public void Escape_cancels_a_question_but_never_answers_a_message_that_waits_for_its_ok()
    {
        var h = Boot();
        var answers = new List<string>();
        h.Root.ShowDialogOk("title", "only OK", () => answers.Add("ok"));
        h.Host.RunFor(0.4);
        Escape(h);
        h.Host.RunFor(0.4);
        // The box is still on top and not closing, and its callback has not run: with OK as the
        // only answer, Escape has nothing to cancel.
        var message = Assert.IsType<MessageBox>(h.Root.TopCanvas);
        Assert.False(message.IsClosing);
        Assert.Empty(answers);

        var question = h.Root.ShowDialogOkCancel("title", "sure?", () => answers.Add("ok"), () => answers.Add("cancel"))!;
        h.Host.RunFor(0.4);
        Escape(h);
        Assert.True(h.RunUntilGone(question));
        // Exactly one entry shows that Escape ran the question's cancel callback and reached
        // neither OK callback.
        Assert.Equal(["cancel"], answers);
        // the OK-only box below is still there, still waiting
        Assert.Same(message, h.Root.TopCanvas);
    }

    [Fact]
    public void In_a_focused_name_field_the_first_escape_leaves_the_field_and_the_second_cancels()
    {
        var h = Boot();
        h.Tap(h.View.NameButton!);
        // The name button only starts the choice; the tap on unit 0 opens the rename dialog for
        // it.
        h.TapAt(h.ScreenPointOf(h.Manager.Units[0]));
        var dialog = Assert.IsType<UnitNameChangeDialog>(Assert.Single(h.Root.Dialogs));
        h.Host.RunFor(0.4);
        h.Tap(dialog.InputField!);
        Assert.Same(dialog.InputField!.GameObject, h.World.UI.Selected);

        // The field holds the selection, so the first press is spent on clearing it and the dialog
        // stays open.
        Escape(h);
        Assert.Null(h.World.UI.Selected);
        Assert.False(dialog.IsClosing);

        Escape(h);
        Assert.True(h.RunUntilGone(dialog));
        // Cancelling must leave the stored name as Boot set it.
        Assert.Equal("Pip", UserData.Instance.units[0].name);
    }
}
