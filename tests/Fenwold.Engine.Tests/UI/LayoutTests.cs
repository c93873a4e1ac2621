/*
 * Checks where RectTransform and Canvas place things on the screen, by setting anchors, offsets,
 * scale or camera and comparing ScreenRect with worked-out numbers. Layout values are canvas units
 * with y growing upwards, while screen rectangles are pixels from the top-left corner, so vertical
 * values flip between them. Results are read without running a frame, so they must reflect the
 * latest property values.
 */
using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.UI;

namespace Fenwold.Engine.Tests.UI;

public sealed class LayoutTests
{
    // The screen is 1080x1920 and the reference 540x960, so one canvas unit is two pixels.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect (top-left origin)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(440, 910, 200, 100) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 1080, 1920) },
        // bottom-left corner, pivot at its own bottom-left, 10 units in from each edge
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(100, 40), new Rect(20, 1920 - 20 - 80, 200, 80) },
        // top stretch bar 120 units tall
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 120), new Rect(0, 0, 1080, 240) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_offsets_place_the_rectangle_on_screen(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var ui = new UiFixture(1080, 1920);
        // 1080 / 540 and 1920 / 960 are both 2, so the scale is 2 whichever side is matched.
        var canvas = ui.Canvas(reference: new Vector2(540, 960));
        var rt = RectTransform.Create("r", canvas.Transform);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;

        var r = rt.ScreenRect;
        Assert.Equal(expected.X, r.X, 2);
        Assert.Equal(expected.Y, r.Y, 2);
        Assert.Equal(expected.Width, r.Width, 2);
        Assert.Equal(expected.Height, r.Height, 2);
    }

    [Fact]
    public void Offsets_edit_the_edges_and_keep_the_other_edge()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var rt = RectTransform.Create("r", canvas.Transform);
        rt.Stretch();
        // OffsetMin moves the left and bottom edges; OffsetMax moves the right and top ones, with
        // negative values going inwards.
        rt.OffsetMin = new Vector2(20, 30);
        rt.OffsetMax = new Vector2(-10, -40);

        // The top inset of 40 becomes the screen y. The size is 540 - 20 - 10 = 510 by 960 - 30 -
        // 40 = 890.
        Assert.Equal(new Rect(20, 40, 510, 890), rt.ScreenRect);
        // Only the left and bottom edges move out, so x falls to 0 and the size grows to 530 by
        // 920 while the top stays at 40.
        rt.OffsetMin = Vector2.Zero;
        Assert.Equal(new Vector2(-10, -40), rt.OffsetMax);
        Assert.Equal(new Rect(0, 40, 530, 920), rt.ScreenRect);
    }

    [Theory]
    [InlineData(1080, 1920, 0f, 2f)]
    [InlineData(1080, 960, 0f, 2f)]
    [InlineData(1080, 960, 1f, 1f)]
    // halfway between matching width (x2) and height (x1) in log space: sqrt(2)
    [InlineData(1080, 960, 0.5f, 1.41421f)]
    public void The_scaler_matches_width_height_or_a_blend(int w, int h, float match, float expected)
    {
        var ui = new UiFixture(w, h);
        var canvas = ui.Canvas(reference: new Vector2(540, 960), match: match);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas size is the screen in canvas units: at a scale of 2 a width of 1080 gives
        // 540, at a scale of 1 it stays 1080.
        Assert.Equal(w / expected, canvas.Size.X, 2);
    }

    [Fact]
    public void A_camera_canvas_fills_its_camera_viewport_and_maps_points_through_it()
    {
        var ui = new UiFixture();
        var cam = ui.World.CreateObject("cam").AddComponent(new Camera { Viewport = new Rect(0, 0.5f, 1, 0.5f) });
        var canvas = ui.Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var rt = RectTransform.Create("full", canvas.Transform);
        rt.Stretch();

        // The viewport is given in fractions of the screen from the top, so 0.5 of 960 starts the
        // canvas at y 480 and it fills the lower half.
        Assert.Equal(new Rect(0, 480, 540, 480), rt.ScreenRect);
        // (270, 720) is the middle of that lower half, so it maps to the local origin.
        Assert.True(RectTransform.ScreenPointToLocalPointInRectangle(rt, new Vector2(270, 720), cam, out var local));
        Assert.Equal(Vector2.Zero, local);
        // A point that is not a number has to be reported as a failure, not turned into a local
        // position.
        Assert.False(RectTransform.ScreenPointToLocalPointInRectangle(rt, new Vector2(float.NaN, 1), cam, out _));
    }

    [Fact]
    public void Scale_and_a_turn_about_the_forward_axis_act_around_the_pivot()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var rt = UiFixture.Box(canvas.Transform, "r", new Vector2(100, 40));
        rt.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Half of 100 by 40 is 50 by 20, centred on (270, 480): 270 - 25 = 245 and 480 - 10 = 470.
        Assert.Equal(new Rect(245, 470, 50, 20), rt.ScreenRect);

        // The scale is reset so that the turn is measured on its own.
        rt.Transform.LocalScale = Vector3.One;
        rt.Transform.LocalRotation = Quat.AngleAxis(90, Vector3.UnitZ);
        var r = rt.ScreenRect;
        // A quarter turn swaps width and height in the upright bounds, while the centre, where the
        // pivot lies, stays put.
        Assert.Equal(40, r.Width, 3);
        Assert.Equal(100, r.Height, 3);
        Assert.Equal(new Vector2(270, 480), r.Center);
    }
}
