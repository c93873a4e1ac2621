/*
 * Checks the click interval that buttons, touch blockers and direct TryAcceptClick calls share
 * within one world. An accepted click starts 0.2 s in which further ones are refused; a refused
 * click does not start it again. The tests set the frame length where the exact time of a release
 * matters, since a tap takes two frames.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.UI;
using Fenwold.UI;

namespace Fenwold.Tests.UI;

public sealed class SafeButtonTests
{
    /// <summary>
    /// Clicks are counted in a one-element array because a lambda cannot capture an out parameter;
    /// the caller reads the live count at index 0.
    /// </summary>
    private static SafeButton Button(UiScope ui, Transform parent, string name, Vector2 at, out int[] clicks)
    {
        var safe = UiStyle.TextButton(parent, name, name, ButtonLook.Primary, new Vector2(120, 80), out _);
        safe.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = at;
        var counter = new int[1];
        safe.OnClicked += () => counter[0]++;
        clicks = counter;
        return safe;
    }

    private static Transform Canvas(UiScope ui)
    {
        var obj = ui.World.CreateObject("Screen");
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>();
        return obj.Transform;
    }

    [Fact]
    public void One_guard_of_0_2_s_covers_every_button_blocker_and_the_screen_input()
    {
        var ui = new UiScope();
        ui.Host.FrameSeconds = 0.05f; // a tap takes two frames: 0.1 s from one release to the next
        var screen = Canvas(ui);
        var a = Button(ui, screen, "a", new Vector2(-150, 0), out var aClicks);
        var b = Button(ui, screen, "b", new Vector2(150, 0), out var bClicks);
        var blockerRt = UiStyle.Node("Blocker", screen);
        blockerRt.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), new Vector2(0, -300));
        // Gives the blocker a surface that a raycast can hit.
        blockerRt.GameObject.AddComponent<EmptyUI>();
        var blocker = blockerRt.GameObject.AddComponent<TouchBlocker>();
        var blocks = 0;
        blocker.OnClicked += () => blocks++;

        ui.Tap(a);
        ui.Tap(b);                        // 0.1 s later: ignored
        Assert.Equal((1, 0), (aClicks[0], bClicks[0]));
        // Accepted because the interval runs from a's click, 0.2 s ago; had the refused tap
        // restarted it, only 0.1 s would have passed.
        ui.Tap(b);                        // 0.2 s after the accepted one
        Assert.Equal(1, bClicks[0]);
        ui.Tap(blocker);                  // 0.1 s: ignored
        Assert.Equal(0, blocks);
        Assert.False(SafeButton.TryAcceptClick(ui.World)); // the screen input within 0.2 s of a button

        ui.Host.RunFor(0.2);
        Assert.True(SafeButton.TryAcceptClick(ui.World));  // the screen input takes the time...
        ui.Tap(a);                                          // ...so a button 0.1 s later is ignored
        Assert.Equal(1, aClicks[0]);
        // Comes 0.2 s after the accepted TryAcceptClick, the refused tap on a lying halfway
        // between.
        ui.Tap(blocker);
        Assert.Equal(1, blocks);
    }

    [Fact]
    public void Every_tap_in_the_first_0_2_s_after_start_up_is_ignored()
    {
        // Built without UiScope, whose constructor already lets the first 0.25 s pass.
        var host = new HeadlessHost(frameSeconds: 0.05f);
        UiContent.Register(host.World);
        var obj = host.World.CreateObject("Screen");
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>();
        var clicks = 0;
        var safe = UiStyle.TextButton(obj.Transform, "b", "b", ButtonLook.Primary, new Vector2(200, 100), out _);
        safe.OnClicked += () => clicks++;
        var at = UiScope.Center(safe);

        host.Click(at); // released at 0.1 s
        Assert.Equal(0, clicks);
        // The limit is inclusive: a release at 0.2 s is accepted.
        host.Click(at); // released at 0.2 s
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_raises_nothing_and_keeps_the_guard_unused()
    {
        var ui = new UiScope();
        var screen = Canvas(ui);
        var a = Button(ui, screen, "a", Vector2.Zero, out var clicks);
        a.Interactable = false;
        ui.Tap(a);
        Assert.Equal(0, clicks[0]);
        // No time passes after the tap, so this could not succeed if the disabled button had used
        // up the interval.
        Assert.True(SafeButton.TryAcceptClick(ui.World));
        Assert.False(a.Interactable);
    }

    [Fact]
    public void A_touch_blocker_never_counts_a_drag_as_a_tap()
    {
        var ui = new UiScope();
        var screen = Canvas(ui);
        var rt = UiStyle.Stretched("Around", screen);
        rt.GameObject.AddComponent<EmptyUI>();
        var blocker = rt.GameObject.AddComponent<TouchBlocker>();
        var taps = 0;
        blocker.OnClicked += () => taps++;
        var p = new Vector2(270, 480);

        ui.Host.Drag(p, p + new Vector2(60, 0), frames: 4);
        // Rules out the click interval as the reason for a count of 0.
        ui.PassGuard();
        // the press moved back under the threshold before release: still a drag
        ui.Host.Drag(p, p + new Vector2(40, 0), frames: 2);
        Assert.Equal(0, taps);

        ui.PassGuard();
        // A plain click at the same point does count, so the zero above comes from the dragging
        // and not from a blocker out of reach.
        ui.Host.Click(p);
        Assert.Equal(1, taps);
    }
}
