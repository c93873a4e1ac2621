/*
 * Checks the widgets that fit the interface to the screen, and the connecting spinner. Each test
 * builds a small canvas in a UiScope, changes the screen, hierarchy or clock, and reads back
 * anchors, offsets, scaler match or rotation. SafeArea is given a frame to react, while the scale
 * fitter and the offset modifier are checked with no frame in between, so they must act as soon as
 * they enter the world or the screen changes.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.UI;
using Fenwold.UI;

namespace Fenwold.Tests.UI;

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
        rt.AnchorMin = new Vector2(0.1f, 0.2f);
        rt.AnchorMax = new Vector2(0.9f, 0.8f);
        rt.GameObject.AddComponent<SafeArea>();
        ui.Host.RunFrame();
        // The odd anchors set above would be overwritten by 0 and 1 if SafeArea wrote them on a
        // full screen too.
        Assert.Equal(new Vector2(0.1f, 0.2f), rt.AnchorMin);
        Assert.Equal(new Vector2(0.9f, 0.8f), rt.AnchorMax);

        // a notch of 48 px at the top and a bar of 24 px at the bottom
        ui.World.Screen.Set(540, 960, 96, new Rect(0, 48, 540, 888));
        ui.Host.RunFrame();
        // The screen rect counts y from the top, anchors from the bottom: 960 - 48 - 888 leaves 24
        // px below, and 24 + 888 = 912 is the upper edge.
        Assert.Equal(new Vector2(0, 24f / 960f), rt.AnchorMin);
        Assert.Equal(new Vector2(1, 912f / 960f), rt.AnchorMax);
        // With size and position at zero the rect is set by the anchors alone, so it must equal
        // the safe area in pixels.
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
        // The match starts at 0.5, a value no case expects, so a result of 0 or 1 must have been
        // written by the fitter.
        var scaler = obj.AddComponent(new CanvasScaler { ReferenceResolution = UiStyle.REFERENCE_RESOLUTION, MatchWidthOrHeight = 0.5f });
        obj.AddComponent<CanvasScaleFitter>();
        // The object joins the world only now, when canvas, scaler and fitter are all in place.
        ui.World.Add(obj);
        Assert.Equal(expected, scaler.MatchWidthOrHeight);

        // turned into the other shape, the window gets the other match at once
        ui.World.Screen.Set(h, w, ui.World.Screen.Dpi);
        // Width and height are swapped, so the new aspect is h / w; cross-multiplying compares it
        // with 540 / 960 in whole numbers. From 540 x 960 the window becomes 960 x 540, and 921600
        // > 291600 gives 1.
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
        // UiArea is set before the holder joins the canvas below, since the modifier does its work
        // on entering the hierarchy.
        holder.AddComponent(new SafeAreaModifier { UiArea = area });
        holder.Transform.SetParent(canvas.Transform);
        Assert.Equal(Vector2.Zero, area.OffsetMin);
        // Only the lower-left offset is cleared; the upper-right one keeps its value.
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
        // 26 angles cover 25 steps; 24 steps of 15 degrees make a full turn, so the last two
        // entries, 0 and 15, prove the wrap.
        while (seen.Count < 26)
        {
            ui.Host.RunFrame();
            var a = Angle();
            if (a != seen[^1].angle) seen.Add((a, ui.World.Time.Time));
        }
        var expected = Enumerable.Range(0, 26).Select(i => i * 15 % 360);
        Assert.Equal(expected, seen.Select(s => s.angle));
        // A step shows on the first frame after its interval ends, so it may come up to one 0.03 s
        // frame late; the extra 0.001 absorbs rounding.
        for (var i = 1; i < seen.Count; i++) Assert.InRange(seen[i].at - seen[i - 1].at, 0.5, 0.5 + 0.031);

        // Another second moves the icon on from 15 degrees, so the 0 read after hiding and showing
        // comes from a restart.
        ui.Host.RunFor(1.0);
        view.GameObject.SetActive(false);
        view.GameObject.SetActive(true);
        Assert.Equal(0, Angle());
    }
}
