/*
 * Checks how the root canvas stacks dialogs, orders their callbacks, blocks input during a close
 * and destroys them. Each test makes its own UiScope, adds dialogs through its Root and moves time
 * on only through the host, so whatever is asserted straight after a call happened inside that
 * call. Removing an animated dialog takes it off the stack at once, while its object lives on
 * until the close animation ends. DialogLog records only callbacks raised after it is attached, so
 * the moment a test creates it matters.
 */
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.UI;

namespace Fenwold.Tests.UI;

public sealed class RootCanvasTests
{
    /// <summary>
    /// A new order is the top dialog's plus 100, or the root's plus 100 on an empty stack. With
    /// s+100 and s+200 in use, removing the upper one frees s+200 for the next. Removing the lower
    /// one leaves s+200 on top, so the next gets s+300 although s+100 is free.
    /// </summary>
    [Fact]
    public void Dialogs_sort_100_above_the_top_and_a_freed_order_is_reused_but_gaps_are_never_filled()
    {
        var ui = new UiScope();
        var s = ui.Root.Canvas!.SortingOrder;
        var first = ui.AddPlain();
        var second = ui.AddPlain();
        Assert.Equal(s + 100, first.SortingOrder);
        Assert.Equal(s + 200, second.SortingOrder);

        second.RemoveFromCanvas();
        Assert.True(second.GameObject.IsDestroyed); // no animation: gone at once
        var third = ui.AddPlain();
        Assert.Equal(s + 200, third.SortingOrder);

        // removing the bottom leaves the upper one where it is; the next goes above it
        first.RemoveFromCanvas();
        Assert.Equal(s + 200, third.SortingOrder);
        var fourth = ui.AddPlain();
        Assert.Equal(s + 300, fourth.SortingOrder);
        Assert.Equal(new[] { third, fourth }, ui.Root.Dialogs);
        Assert.Same(fourth, ui.Root.TopCanvas);
    }

    [Fact]
    public void The_higher_dialog_draws_above_and_takes_the_tap()
    {
        var ui = new UiScope();
        var lower = ui.Root.ShowDialogOk("a", "b", null)!;
        var upper = ui.Root.ShowDialogOk("c", "d", null)!;
        ui.Host.RunFor(0.3);
        // The canvas list comes in drawing order, lowest first; the filter drops canvases that
        // hold no dialog, such as the root's own.
        Assert.Equal(new[] { lower.Canvas, upper.Canvas }, ui.World.UI.Canvases.Where(c => c.GameObject.GetComponent<RootCanvasDialog>() != null));
        // the upper box's scrim covers the lower box's OK button
        ui.Tap(lower.OkButton!);
        Assert.False(lower.IsClosing);
        // Tap clicks the screen point at the button's centre, so the raycast picks the receiver,
        // not the reference passed in.
        ui.Tap(upper.OkButton!);
        Assert.True(upper.IsClosing);
    }

    [Fact]
    public void A_dialog_without_an_animator_opens_inside_AddDialog_and_a_later_subscriber_never_hears_it()
    {
        var ui = new UiScope();
        // Instantiated by hand rather than through AddDialogPrefab, because the handler has to be
        // attached before AddDialog raises the event.
        var obj = ui.World.Instantiate(UiScope.PlainDialogTemplate());
        var dialog = obj.GetComponent<RootCanvasDialog>()!;
        var early = 0;
        dialog.OnOpenAnimationFinished += () => early++;
        ui.Root.AddDialog(dialog);
        Assert.Equal(1, early);

        var late = 0;
        dialog.OnOpenAnimationFinished += () => late++;
        // A whole second shows that the event is neither deferred to a later frame nor raised
        // twice.
        ui.Host.RunFor(1);
        Assert.Equal(0, late);
        Assert.Equal(1, early);
    }

    [Fact]
    public void An_animated_dialog_opens_over_its_animation_and_closes_through_every_callback_in_order()
    {
        var ui = new UiScope();
        var dialog = ui.AddAnimated();
        var log = new DialogLog(dialog);
        Assert.True(dialog.IsAnimating);
        ui.Host.RunFor(0.1);
        Assert.Empty(log.Events);
        ui.Host.RunFor(0.2);
        Assert.Equal(new[] { "opened" }, log.Events);

        // Removal raises two callbacks and clears Root before it returns. The dialog is then off
        // the stack but still alive, and the blocker covers the time until its animation ends.
        dialog.RemoveFromCanvas();
        Assert.Equal(new[] { "opened", "removed", "closing" }, log.Events);
        Assert.Null(dialog.Root);
        Assert.False(ui.Root.HasDialog);
        Assert.True(ui.Root.IsBlocking);
        Assert.False(dialog.GameObject.IsDestroyed);

        Assert.True(ui.RunUntilDestroyed(dialog));
        Assert.Equal(new[] { "opened", "removed", "closing", "closed" }, log.Events);
        Assert.False(ui.Root.IsBlocking);
    }

    [Fact]
    public void A_dialog_that_removes_itself_when_opened_closes_at_once_and_is_destroyed_after_its_close()
    {
        var ui = new UiScope();
        var obj = ui.World.Instantiate(UiScope.AnimatedDialogTemplate());
        var dialog = obj.GetComponent<RootCanvasDialog>()!;
        var log = new DialogLog(dialog);
        // Handlers run in the order they were added, so the log notes "opened" before this one
        // starts the removal. Attached the other way round, "removed" and "closing" would be
        // logged first.
        dialog.OnOpenAnimationFinished += dialog.RemoveFromCanvas;
        ui.Root.AddDialog(dialog);

        Assert.True(ui.Host.RunUntil(() => log.Events.Contains("closing"), 60));
        Assert.Equal(new[] { "opened", "removed", "closing" }, log.Events);
        Assert.True(dialog.IsAnimating); // the close animation started from the open's completion
        Assert.True(ui.RunUntilDestroyed(dialog));
        Assert.Equal("closed", log.Events[^1]);
    }

    [Fact]
    public void Closing_during_the_open_animation_still_closes_destroys_and_frees_the_blocker()
    {
        var ui = new UiScope();
        var dialog = ui.AddAnimated();
        var log = new DialogLog(dialog);
        // Three frames are well inside the opening, so the removal cuts it short and "opened"
        // never reaches the log.
        ui.Host.RunFrames(3);
        dialog.RemoveFromCanvas();
        Assert.True(ui.RunUntilDestroyed(dialog));
        Assert.Equal(new[] { "removed", "closing", "closed" }, log.Events);
        Assert.False(ui.Root.IsBlocking);
    }

    [Fact]
    public void The_blocker_keeps_taps_from_the_scene_while_a_dialog_closes_and_the_first_close_to_end_frees_it()
    {
        var ui = new UiScope();
        // The button fills its canvas, so a click in the corner reaches it as soon as nothing lies
        // above.
        var sceneButton = ui.SceneButton(out var clicks);
        // panels without a scrim: the blocker is what keeps the rest of the screen
        var a = ui.AddAnimated(scrim: false);
        var b = ui.AddAnimated(scrim: false);
        ui.Host.RunFor(0.3);

        // The two-frame head start makes a finish closing first, which leaves a moment when b is
        // still closing but the blocker is already off.
        a.RemoveFromCanvas();
        ui.Host.RunFrames(2);
        b.RemoveFromCanvas();
        Assert.True(ui.Root.IsBlocking);
        // the blocker is above the scene but beneath every dialog, closing ones too
        var corner = new System.Numerics.Vector2(20, 20);
        Assert.IsType<EmptyUI>(ui.World.UI.Raycast(corner));
        var overPanel = ui.World.UI.Raycast(new System.Numerics.Vector2(270, 480));
        // Both panels are centred on this point; b was added later and sorts higher, so the hit
        // must be b's.
        Assert.True(UiScope.IsUnder(overPanel, b), $"the panel's point hit {overPanel?.GameObject.Name ?? "nothing"}");

        Assert.True(ui.RunUntilDestroyed(a));
        Assert.False(b.GameObject.IsDestroyed);
        Assert.False(ui.Root.IsBlocking); // a single switch, not a count
        Assert.True(ui.RunUntilDestroyed(b));

        ui.PassGuard();
        ui.Host.Click(corner);
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void The_dialogs_left_open_stay_usable_while_one_closes_without_a_tap()
    {
        var ui = new UiScope();
        var oks = 0;
        var lower = ui.Root.ShowDialogOk("a", "b", () => oks++)!;
        // an effect without a scrim, closed by code as a self-closing effect or a tutorial indicator is
        var upper = ui.Root.AddDialogPrefab(UiScope.AnimatedDialogTemplate(scrim: false, panelPosition: new System.Numerics.Vector2(0, 340)))!;
        ui.Host.RunFor(0.3);
        upper.RemoveFromCanvas();
        Assert.True(ui.Root.IsBlocking);
        Assert.Equal(SortingLayers.UI, lower.Canvas.SortingLayerName);
        // The upper panel sits 340 units off centre, clear of this button, and the blocker lies
        // beneath the open dialogs, so the tap gets through while blocking is on.
        ui.Tap(lower.OkButton!);
        Assert.Equal(1, oks);
        Assert.True(lower.IsClosing);
    }

    [Fact]
    public void Clear_destroys_every_dialog_top_first_and_raises_nothing()
    {
        var ui = new UiScope();
        var order = new List<string>();
        var dialogs = new[] { ui.AddAnimated(), ui.AddPlain(), ui.AddAnimated() };
        // The plain dialog raised its opening callback inside AddPlain, before its log existed,
        // and no frame has run for the animated ones, so every log starts empty.
        var logs = dialogs.Select(d => new DialogLog(d)).ToArray();
        for (var i = 0; i < dialogs.Length; i++)
        {
            // The closure needs a copy for each pass: a for loop has one shared i, which is 3 by
            // the time the probes run.
            var tag = "d" + i;
            dialogs[i].GameObject.AddComponent(new DestroyProbe(() => order.Add(tag)));
        }
        // This one is already off the stack when Clear runs; it is here to have the blocker
        // switched on beforehand.
        var closing = ui.AddAnimated();
        closing.RemoveFromCanvas();
        Assert.True(ui.Root.IsBlocking);

        ui.Root.Clear();
        Assert.Equal(new[] { "d2", "d1", "d0" }, order);
        Assert.All(dialogs, d => Assert.True(d.GameObject.IsDestroyed));
        Assert.All(logs, l => Assert.Empty(l.Events));
        Assert.False(ui.Root.HasDialog);
        Assert.True(ui.Root.IsBlocking); // left as it was
        // Runs past the length of an opening, to show that no callback arrives late from a
        // destroyed dialog.
        ui.Host.RunFor(1);
        Assert.All(logs, l => Assert.Empty(l.Events));
    }

    /// <summary>
    /// Reports the moment the engine destroys the object it is attached to, which gives Clear's
    /// order without relying on dialog callbacks.
    /// </summary>
    private sealed class DestroyProbe : Component
    {
        private readonly Action _onDestroy;
        public DestroyProbe(Action onDestroy) => _onDestroy = onDestroy;
        protected override void OnDestroy() => _onDestroy();
    }

    [Fact]
    public void Removing_from_an_empty_stack_or_a_dialog_not_on_the_root_does_nothing()
    {
        var ui = new UiScope();
        // Instantiated but never handed to the root, so both ways of removing it must return
        // without callbacks, destruction or blocking.
        var loose = ui.World.Instantiate(UiScope.PlainDialogTemplate()).GetComponent<RootCanvasDialog>()!;
        var log = new DialogLog(loose);
        ui.Root.RemoveDialog(loose);
        loose.RemoveFromCanvas();
        Assert.Empty(log.Events);
        Assert.False(loose.GameObject.IsDestroyed);
        Assert.False(ui.Root.IsBlocking);
    }

    [Fact]
    public void A_missing_dialog_template_gives_nothing_and_changes_nothing()
    {
        var ui = new UiScope();
        // An unknown path gives null instead of an exception, and the stack stays empty.
        Assert.Null(ui.Root.AddDialogPrefab("Prefab/NoSuchDialog"));
        Assert.False(ui.Root.HasDialog);
    }

    [Fact]
    public void The_root_survives_a_scene_load_with_its_dialogs()
    {
        var ui = new UiScope();
        ui.World.Scenes.Register("Other", _ => { });
        // UiScope marks the root, not this dialog, to outlive scene loads.
        var dialog = ui.AddPlain();
        ui.World.Scenes.LoadSceneImmediate("Other");
        Assert.True(ui.Root.GameObject.IsAlive);
        Assert.True(dialog.GameObject.IsAlive);
        Assert.Same(ui.Root, RootCanvas.Instance);
    }
}
