/*
 * Exercises message boxes and the tap blocker through a root canvas, with real taps on their
 * buttons. A box begins closing before its callback runs, then stays alive until its close
 * animation ends, and the tests look closely at that gap. Dialogs stack by sorting order, and
 * closing ones no longer count. Between taps PassGuard lets the input guard run out, so that a tap
 * without effect was refused by the box and not by the guard.
 */
using Fenwold.Master;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Tests.UI;

public sealed class MessageBoxTests
{
    /// <summary>
    /// Serves the tests that need a lookup to fail, so it must stay out of the string tables.
    /// </summary>
    private const string MISSING_KEY = "ui_test_key_that_no_table_has";

    [Fact]
    public void OK_closes_the_box_before_its_callback_and_a_box_opened_there_goes_above_what_remains()
    {
        var ui = new UiScope();
        var below = ui.AddPlain();
        // Declared outside the lambda so that the callback can hand its new box to the checks
        // below.
        MessageBox? second = null;
        var first = ui.Root.ShowDialogOk("title", "body", () =>
        {
            second = ui.Root.ShowDialogOk("next", "box", null);
        })!;
        ui.Host.RunFor(0.3);
        // A dialog sits 100 above the highest one still open.
        Assert.Equal(below.SortingOrder + 100, first.SortingOrder);

        ui.Tap(first.OkButton!);
        Assert.NotNull(second);
        Assert.True(first.IsClosing);
        // computed without the closing box: the same order it had
        Assert.Equal(below.SortingOrder + 100, second!.SortingOrder);
        // The closing box has already left the list although its object still exists.
        Assert.Equal(new RootCanvasDialog[] { below, second }, ui.Root.Dialogs);
        Assert.True(ui.RunUntilDestroyed(first));
        Assert.True(second.GameObject.IsAlive);
    }

    [Fact]
    public void A_late_click_on_a_closing_box_runs_nothing_so_each_callback_runs_once()
    {
        var ui = new UiScope();
        // slow game time stretches the close animation past the 0.2 s guard, which runs on real time
        ui.World.Time.TimeScale = 0.2f;
        var oks = 0;
        var cancels = 0;
        var box = ui.Root.ShowDialogOkCancel("buy", "sure?", () => oks++, () => cancels++)!;
        // At a time scale of 0.2, 1.5 s give 0.3 s of game time, the wait other tests allow a box
        // for opening.
        ui.Host.RunFor(1.5);

        ui.Tap(box.OkButton!);
        ui.PassGuard();
        // The box must still exist here, or the late taps below would have nothing to hit and
        // would prove nothing.
        Assert.False(box.GameObject.IsDestroyed);
        // the late click reaches the closing box itself, not the blocker beneath it
        Assert.True(UiScope.IsUnder(ui.World.UI.Raycast(UiScope.Center(box.OkButton!)), box.OkButton!));
        ui.Tap(box.OkButton!);
        ui.PassGuard();
        // Cancel is tried as well, because an answered box must ignore its other button too.
        ui.Tap(box.CancelButton!);
        Assert.True(ui.RunUntilDestroyed(box));
        Assert.Equal(1, oks);
        Assert.Equal(0, cancels);
    }

    [Fact]
    public void Cancel_runs_its_own_callback_and_a_box_without_callbacks_just_closes()
    {
        var ui = new UiScope();
        var log = new List<string>();
        var box = ui.Root.ShowDialogOkCancel("t", "b", () => log.Add("ok"), () => log.Add("cancel"))!;
        ui.Host.RunFor(0.3);
        ui.Tap(box.CancelButton!);
        Assert.Equal(new[] { "cancel" }, log);

        var plain = ui.Root.ShowDialogOk("t", "b")!;
        ui.Host.RunFor(0.3);
        ui.Tap(plain.OkButton!);
        Assert.True(ui.RunUntilDestroyed(plain));
    }

    [Fact]
    public void The_short_forms_have_an_empty_title_and_missing_keys_show_themselves()
    {
        var ui = new UiScope();
        // With a single string the text is taken as the body and the title stays empty.
        var box = ui.Root.ShowDialogOk("just the body", null)!;
        Assert.Equal("", box.Title);
        Assert.Equal("just the body", box.Body);

        // A key missing from the tables is shown as it is, which makes the gap visible on screen.
        var keyed = ui.Root.ShowDialogOkWithKey(MISSING_KEY, MISSING_KEY + "_body", null)!;
        Assert.Equal(MISSING_KEY, keyed.Title);
        Assert.Equal(MISSING_KEY + "_body", keyed.Body);

        var bodyOnly = ui.Root.ShowDialogOkCancelWithKey(MISSING_KEY, null, null)!;
        Assert.Equal("", bodyOnly.Title);
        Assert.Equal(MISSING_KEY, bodyOnly.Body);
        // A null key gives an empty body, not an exception.
        Assert.Equal("", ui.Root.ShowDialogOkWithKey(null, null)!.Body);
    }

    [Fact]
    public void Button_labels_can_be_changed_after_showing_and_an_OK_only_box_has_no_cancel_to_change()
    {
        var ui = new UiScope();
        var box = ui.Root.ShowDialogOk("t", "b", null)!;
        box.UpdateOkButtonText("Sure");
        // Without a Cancel button this call must do nothing, and reading the label back gives an
        // empty string.
        box.UpdateCancelButtonText("ignored");
        Assert.Equal("Sure", box.OkButtonText);
        Assert.Null(box.CancelButton);
        Assert.Equal("", box.CancelButtonText);
    }

    [Fact]
    public void The_review_confirmation_reports_opening_and_only_an_OK_reports_the_confirmation()
    {
        var ui = new UiScope();
        var opened = 0;
        var confirmed = 0;
        // These hooks are static and outlive the test, so the finally block clears them even when
        // a check fails.
        ReviewConfirmAnalytics.Opened = () => opened++;
        ReviewConfirmAnalytics.Confirmed = () => confirmed++;
        try
        {
            ui.Root.ShowReviewConfirm();
            var box = (MessageBox)ui.Root.TopCanvas!;
            // Opening is reported as the box is shown, before any answer.
            Assert.Equal(1, opened);
            Assert.Equal(StringManager.Find("ui_review_confirm_ok"), box.OkButtonText);
            Assert.Equal(StringManager.Find("ui_review_confirm_cancel"), box.CancelButtonText);
            ui.Host.RunFor(0.3);
            ui.Tap(box.CancelButton!);
            Assert.Equal(0, confirmed);

            ui.PassGuard();
            ui.Root.ShowReviewConfirm();
            var again = (MessageBox)ui.Root.TopCanvas!;
            ui.Host.RunFor(0.3);
            ui.Tap(again.OkButton!);
            // The counters run on across both boxes: two openings, but one confirmation, as the
            // first box was cancelled.
            Assert.Equal(2, opened);
            Assert.Equal(1, confirmed);
        }
        finally
        {
            ReviewConfirmAnalytics.Opened = null;
            ReviewConfirmAnalytics.Confirmed = null;
        }
    }

    [Fact]
    public void The_blocker_dialog_swallows_taps_and_reports_a_tap_but_not_a_drag()
    {
        var ui = new UiScope();
        var sceneButton = ui.SceneButton(out var clicks);
        var blocker = ui.Root.AddDialogPrefab<BlockerUI>(ResourcePath.BLOCKER)!;
        var taps = 0;
        blocker.onClocked += () => taps++;
        // The point is taken from the scene button, so a tap that got past the blocker would raise
        // clicks[0].
        var center = UiScope.Center(sceneButton);

        // Moving 200 px makes this a drag, which the blocker takes without reporting a tap.
        ui.Host.Drag(center, center + new System.Numerics.Vector2(0, 200));
        Assert.Equal(0, taps);
        ui.PassGuard();
        ui.Host.Click(center);
        Assert.Equal(1, taps);
        Assert.Equal(0, clicks[0]);

        blocker.RemoveFromCanvas();
        // RemoveFromCanvas destroys the blocker at once, with no frames for a closing animation.
        Assert.True(blocker.GameObject.IsDestroyed);
        ui.PassGuard();
        ui.Host.Click(center);
        // The same click now reaches the button, so it was the blocker that held it back before.
        Assert.Equal(1, clicks[0]);
    }
}
