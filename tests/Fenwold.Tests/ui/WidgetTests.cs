/*
 * Checks the interface widgets through a headless world: the shared click interval, the counting
 * text, the layout helpers, the connecting spinner and the scene transition. Each test builds its
 * objects under a canvas, advances the host by frames or seconds and reads the visible result,
 * such as text, anchors or rotation. Expected values follow from the frame length, so changing it,
 * or a widget's duration, changes the numbers in the asserts.
 */
using System.Numerics;
using Fenwold.Engine;

namespace Fenwold.Tests;

public sealed class SafeButtonTests
{
    /// <summary>
    /// Hands the count out as an array since a lambda cannot capture an out parameter; index 0
    /// stays live after the return.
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
        // With t as the time of the first accepted release, the taps that follow end at t+0.1,
        // t+0.2 and t+0.3, and only the one at t+0.2 is accepted.
        ui.Host.FrameSeconds = 0.05f; // a tap takes two frames: 0.1 s from one release to the next
        var screen = Canvas(ui);
        var a = Button(ui, screen, "a", new Vector2(-150, 0), out var aClicks);
        var b = Button(ui, screen, "b", new Vector2(150, 0), out var bClicks);
        var blockerRt = UiStyle.Node("Blocker", screen);
        blockerRt.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), new Vector2(0, -300));
        // The raycast needs a graphic to hit, and this one supplies it.
        blockerRt.GameObject.AddComponent<EmptyUI>();
        var blocker = blockerRt.GameObject.AddComponent<TouchBlocker>();
        var blocks = 0;
        blocker.OnClicked += () => blocks++;

        ui.Tap(a);
        ui.Tap(b);                        // 0.1 s later: ignored
        Assert.Equal((1, 0), (aClicks[0], bClicks[0]));
        ui.Tap(b);                        // 0.2 s after the accepted one
        Assert.Equal(1, bClicks[0]);
        ui.Tap(blocker);                  // 0.1 s: ignored
        Assert.Equal(0, blocks);
        Assert.False(SafeButton.TryAcceptClick(ui.World)); // the screen input within 0.2 s of a button

        // Brings the time since b's accepted click to 0.3 s, past the interval.
        ui.Host.RunFor(0.2);
        Assert.True(SafeButton.TryAcceptClick(ui.World));  // the screen input takes the time...
        ui.Tap(a);                                          // ...so a button 0.1 s later is ignored
        Assert.Equal(1, aClicks[0]);
        ui.Tap(blocker);
        Assert.Equal(1, blocks);
    }

    [Fact]
    public void Every_tap_in_the_first_0_2_s_after_start_up_is_ignored()
    {
        // Starts at time zero, which a UiScope cannot offer because it runs 0.25 s while being
        // built.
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
        // Called in the same frame in which the tap ended, so it would be refused if the disabled
        // button had claimed the interval.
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
        // Keeps the click interval from hiding a tap wrongly counted by the second drag.
        ui.PassGuard();
        // the press moved back under the threshold before release: still a drag
        ui.Host.Drag(p, p + new Vector2(40, 0), frames: 2);
        Assert.Equal(0, taps);

        ui.PassGuard();
        // The control case: the same point does register a real click.
        ui.Host.Click(p);
        Assert.Equal(1, taps);
    }
}

public sealed class CountUpTextTests
{
    /// <summary>
    /// The labels go on before the CountUpText, so they are present whenever it looks for them.
    /// With richToo the object carries both kinds, to show which one is used.
    /// </summary>
    private static (UiScope ui, CountUpText count, Label label) Counter(bool richToo = false)
    {
        var ui = new UiScope();
        var obj = ui.World.CreateObject("Count");
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>();
        var label = obj.AddComponent(new Label());
        if (richToo) obj.AddComponent(new RichLabel());
        var count = obj.AddComponent<CountUpText>();
        return (ui, count, label);
    }

    /// <summary>
    /// Entry 0 is the text before any frame and entry n the text after n frames, so the list holds
    /// frames + 1 entries.
    /// </summary>
    private static List<string> Frames(UiScope ui, Label label, int frames)
    {
        var shown = new List<string> { label.Text };
        for (var i = 0; i < frames; i++)
        {
            ui.Host.RunFrame();
            shown.Add(label.Text);
        }
        return shown;
    }

    [Fact]
    public void Counting_0_to_1000_over_half_a_second_shows_0_then_about_500_and_ends_on_1000_exactly()
    {
        var (ui, count, label) = Counter();
        count.ThousandSeparator = true;
        count.Initialize(0, null);
        count.UpdateTextWithAnimation(1000);
        var shown = Frames(ui, label, 40);

        // The start value is on screen as soon as the animation is requested, before a frame runs.
        Assert.Equal("0", shown[0]);
        // One frame is 1/30 of the duration: 1000 / 30 = 33.3, cut to 33.
        Assert.Equal("33", shown[1]);                     // 1/60 s of 0.5 s, truncated
        // Fifteen frames are half the duration; 499 is allowed because truncation turns a rounding
        // error just below 500 into 499.
        Assert.InRange(int.Parse(shown[15].Replace(",", "")), 499, 500);
        Assert.Equal("1,000", shown[^1]);
        Assert.Equal(1000, count.Current);
        var values = shown.Select(s => int.Parse(s.Replace(",", ""))).ToList();
        // Equal to its own sorted copy means the list never falls; repeated values are allowed.
        Assert.Equal(values.OrderBy(v => v), values);     // never steps back
        // Half a second is 30 frames, with one more allowed for rounding in the summed time.
        Assert.InRange(shown.IndexOf("1,000"), 30, 31);
    }

    [Fact]
    public void Counting_80_down_to_79_shows_80_first_and_79_from_the_next_frame()
    {
        var (ui, count, label) = Counter();
        count.Initialize(80, "{0}%");
        count.UpdateTextWithAnimation(79);
        var shown = Frames(ui, label, 35);
        Assert.Equal("80%", shown[0]);
        // After one frame the value is about 79.97, which truncates to 79, so the target shows
        // long before the animation ends.
        Assert.All(shown.Skip(1), s => Assert.Equal("79%", s));
    }

    [Fact]
    public void A_new_target_continues_from_the_value_on_screen()
    {
        var (ui, count, label) = Counter();
        count.Initialize(0, null);
        count.UpdateTextWithAnimation(1000);
        // Stops halfway through the count, so the new target arrives while an intermediate number
        // is showing.
        ui.Host.RunFrames(15);
        var onScreen = int.Parse(label.Text);
        count.UpdateTextWithAnimation(0);
        // No frame has run since the new target was set: the count must start from the number
        // shown, not jump to 1000 or 0.
        Assert.Equal(onScreen.ToString(), label.Text);
        ui.Host.RunFor(0.6);
        Assert.Equal("0", label.Text);
    }

    [Fact]
    public void The_plain_label_is_preferred_and_clear_and_colour_go_to_it()
    {
        var (ui, count, label) = Counter(richToo: true);
        var rich = label.GameObject.GetComponent<RichLabel>()!;
        // A duration of 0 applies the target inside the call, so no frames are needed.
        count.AnimationDuration = 0;
        count.Initialize(5, null);
        count.UpdateTextWithAnimation(12345);
        Assert.Equal("12345", label.Text);
        Assert.Equal("", rich.Text);
        count.UpdateColor(new Vector4(1, 0, 0, 1));
        Assert.Equal(new Vector4(1, 0, 0, 1), label.Color);
        count.ClearText();
        Assert.Equal("", label.Text);
    }

    /// <summary>
    /// Only argument 0 exists, so the formats naming 1 or 2147483647 have nothing to insert. The
    /// others ask for padding that is enormous or, at 200 + 200 characters, too long. Each must
    /// fall back to plain "7" without throwing.
    /// </summary>
    [Theory]
    [InlineData("{1} broken")]
    [InlineData("{0,2000000000}")]
    [InlineData("{0,-2147483648}%")]
    [InlineData("{2147483647}")]
    [InlineData("{0,200}{0,200}")] // longer than a gauge shows
    public void A_format_it_cannot_apply_shows_the_bare_number(string format)
    {
        var (_, count, label) = Counter();
        count.AnimationDuration = 0;
        count.Initialize(0, format);
        count.UpdateTextWithAnimation(7);
        Assert.Equal("7", label.Text);
    }
}

public sealed class LayoutWidgetTests
{
    [Fact]
    public void SafeArea_leaves_the_anchors_alone_on_a_full_screen_and_follows_a_notched_one()
    {
        var ui = new UiScope();
        var canvas = ui.World.CreateObject("Screen");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var rt = UiStyle.Node("Safe", canvas.Transform);
        // Unusual anchors, so that any write by SafeArea on the full screen would show.
        rt.AnchorMin = new Vector2(0.1f, 0.2f);
        rt.AnchorMax = new Vector2(0.9f, 0.8f);
        rt.GameObject.AddComponent<SafeArea>();
        ui.Host.RunFrame();
        Assert.Equal(new Vector2(0.1f, 0.2f), rt.AnchorMin);
        Assert.Equal(new Vector2(0.9f, 0.8f), rt.AnchorMax);

        // a notch of 48 px at the top and a bar of 24 px at the bottom
        ui.World.Screen.Set(540, 960, 96, new Rect(0, 48, 540, 888));
        ui.Host.RunFrame();
        // The safe area runs from 48 to 936 px counted from the top, while anchors count from the
        // bottom: 960 - 936 = 24 for the lower edge and 960 - 48 = 912 for the upper.
        Assert.Equal(new Vector2(0, 24f / 960f), rt.AnchorMin);
        Assert.Equal(new Vector2(1, 912f / 960f), rt.AnchorMax);
        // With size and position at zero the rectangle is exactly its anchors, so it must land on
        // the safe area.
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        Assert.Equal(new Rect(0, 48, 540, 888), rt.ScreenRect);
    }

    [Theory]
    [InlineData(540, 960, 0f)]   // the reference aspect: match the width
    [InlineData(540, 1200, 0f)]  // taller: match the width
    [InlineData(960, 960, 1f)]   // wider: match the height
    public void CanvasScaleFitter_matches_the_height_only_on_a_safe_area_wider_than_the_reference(int w, int h, float expected)
    {
        var ui = new UiScope(w, h);
        var obj = new GameObject("Screen");
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>();
        // Starts at 0.5, which no case expects, so the test passes only if the fitter writes the
        // value.
        var scaler = obj.AddComponent(new CanvasScaler { ReferenceResolution = UiStyle.REFERENCE_RESOLUTION, MatchWidthOrHeight = 0.5f });
        obj.AddComponent<CanvasScaleFitter>();
        // The object joins the world only when complete, so the fitter finds the scaler when it
        // starts.
        ui.World.Add(obj);
        Assert.Equal(expected, scaler.MatchWidthOrHeight);

        // turned into the other shape, the window gets the other match at once
        ui.World.Screen.Set(h, w, ui.World.Screen.Dpi);
        // Width and height are now swapped, so h / w is compared with 540 / 960, multiplied out to
        // stay in integers. All three rows become wider than the reference and expect 1; no frame
        // runs in between.
        Assert.Equal(h * 960 > w * 540 ? 1f : 0f, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void SafeAreaModifier_zeroes_the_lower_left_offset()
    {
        var ui = new UiScope();
        var canvas = ui.World.CreateObject("Screen");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var area = UiStyle.Stretched("Area", canvas.Transform);
        area.OffsetMin = new Vector2(10, 30);
        area.OffsetMax = new Vector2(-5, -5);
        var holder = new GameObject("Modifier");
        holder.AddComponent(new SafeAreaModifier { UiArea = area });
        // Joining the canvas is what sets the modifier to work, so UiArea is assigned beforehand.
        // Only the lower-left offset is cleared; the upper-right one keeps its -5.
        holder.Transform.SetParent(canvas.Transform);
        Assert.Equal(Vector2.Zero, area.OffsetMin);
        Assert.Equal(new Vector2(-5, -5), area.OffsetMax);
    }

    [Fact]
    public void The_spinner_starts_at_0_steps_15_degrees_per_interval_and_starts_over_when_shown_again()
    {
        var ui = new UiScope();
        var canvas = ui.World.CreateObject("Screen");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var view = ConnectingView.Build(canvas.Transform);
        var icon = view.Icon!;
        // the turn about +Z in whole degrees, 0..359
        int Angle() => ((int)MathF.Round(2f * MathF.Atan2(icon.LocalRotation.Z, icon.LocalRotation.W) * 180f / MathF.PI) % 360 + 360) % 360;

        // record each new angle and when it came; frames of 0.03 s keep clear of the 0.5 s boundaries
        ui.Host.FrameSeconds = 0.03f;
        var seen = new List<(int angle, double at)> { (Angle(), ui.World.Time.Time) };
        // Twenty-six angles are 25 steps: the 24th completes 360 degrees and shows 0 again, and
        // the 25th shows 15, which proves the wrap.
        while (seen.Count < 26)
        {
            ui.Host.RunFrame();
            var a = Angle();
            if (a != seen[^1].angle) seen.Add((a, ui.World.Time.Time));
        }
        var expected = Enumerable.Range(0, 26).Select(i => i * 15 % 360);
        Assert.Equal(expected, seen.Select(s => s.angle));
        // A step is seen on the first frame past its interval, hence up to 0.03 s late plus a
        // small tolerance. The lower bound needs each interval to run from the previous step: on
        // fixed half-second marks, steps seen at 1.02 and 1.50 would be only 0.48 apart.
        for (var i = 1; i < seen.Count; i++) Assert.InRange(seen[i].at - seen[i - 1].at, 0.5, 0.5 + 0.031);

        // Moves the icon on from 15 degrees, so that the 0 below can only come from the restart.
        ui.Host.RunFor(1.0);
        // Hiding and showing again resets the angle at once, without a frame.
        view.GameObject.SetActive(false);
        view.GameObject.SetActive(true);
        Assert.Equal(0, Angle());
    }
}

public sealed class SceneTransitionTests
{
    [Fact]
    public void The_cover_hides_the_load_then_lifts_and_other_dialogs_survive()
    {
        var ui = new UiScope();
        var loads = 0;
        ui.World.Scenes.Register(SceneName.HOME, _ => loads++);
        var kept = ui.AddPlain();
        ui.Root.TransitionScene(SceneName.HOME);
        // The cover is pushed like any dialog, which is why it sorts 100 above the one already
        // open.
        var cover = (SceneTransition)ui.Root.TopCanvas!;
        Assert.Equal(kept.SortingOrder + 100, cover.SortingOrder);

        ui.Host.RunFor(0.15);
        Assert.Equal(0, loads); // still covering
        // Returns on the frame of the load, so the asserts after it catch the cover just as it
        // starts to lift.
        Assert.True(ui.Host.RunUntil(() => loads == 1, 120));
        Assert.True(cover.IsClosing);
        Assert.True(ui.Root.IsBlocking);
        Assert.True(ui.RunUntilDestroyed(cover));
        Assert.Equal(1, loads);
        Assert.False(ui.Root.IsBlocking);
        Assert.True(kept.GameObject.IsAlive);
        // Only the cover has left the stack; the dialog opened before it is still listed.
        Assert.Equal(new[] { kept }, ui.Root.Dialogs);
    }

    [Fact]
    public void A_scene_nobody_registered_loads_nothing_and_the_cover_still_lifts()
    {
        var ui = new UiScope();
        ui.Root.TransitionScene("Nowhere");
        var cover = ui.Root.TopCanvas!;
        // The cover must not wait for a load that never comes; it has up to 300 frames to be gone.
        Assert.True(ui.RunUntilDestroyed(cover));
        Assert.False(ui.Root.HasDialog);
    }
}
