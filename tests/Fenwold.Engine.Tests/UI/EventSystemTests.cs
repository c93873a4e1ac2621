/*
 * Drives the UI through simulated pointer and wheel input and checks who receives it, in what
 * order, and what is then drawn. A test builds a UiFixture, places canvases and widgets on it,
 * sends input through Click, Host.Drag or Input.Enqueue followed by RunFrame, and reads counters,
 * logs, layout or the draw list. Positions are in screen pixels with y growing downwards, and the
 * default screen is 540 by 960, so (270, 480) is its centre, where boxes and buttons land unless
 * given an offset. Enqueued events take effect only once a frame runs.
 */
using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Input;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.UI;

namespace Fenwold.Engine.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>Records the pointer events it gets, like a tap catcher that also takes drags.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Keeps the order of the calls, which the drag test compares as a whole.
        /// </summary>
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    /// <summary>The scene's own input, below the UI.</summary>
    private sealed class SceneInput : IInputHandler
    {
        public int Downs;
        public int InputPriority => 0;
        /// <summary>
        /// Returns true for any event but counts only presses, so Downs tells how many presses the
        /// UI let through.
        /// </summary>
        public bool HandleInput(in InputEvent e)
        {
            if (e.Kind == InputEventKind.PointerDown) Downs++;
            return true;
        }
    }

    [Fact]
    public void The_topmost_canvas_takes_the_tap_and_equal_orders_go_by_creation()
    {
        var ui = new UiFixture();
        var low = ui.Canvas("low", order: 5);
        var high = ui.Canvas("high", order: 10);
        var later = ui.Canvas("later", order: 5);
        var clicks = new List<string>();
        // The button on the high canvas is made first, so its win below comes from the canvas
        // order and not from being created last.
        foreach (var (canvas, name) in new[] { (high, "high"), (low, "low"), (later, "later") })
            UiFixture.Button(canvas.Transform, name, new Vector2(200, 200)).OnClick += () => clicks.Add(name);

        ui.Click(new Vector2(270, 480));
        Assert.Equal(new[] { "high" }, clicks);
        // The list runs from back to front: 5, 5, 10, with the older canvas first on the tie. Taps
        // are resolved from the other end, which is why "later" beats "low" once "high" is
        // inactive.
        Assert.Equal(new[] { low, later, high }, ui.World.UI.Canvases);

        high.GameObject.SetActive(false);
        ui.Click(new Vector2(270, 480));
        Assert.Equal(new[] { "high", "later" }, clicks);
    }

    [Fact]
    public void Sorting_layers_outrank_orders_and_on_a_tie_overlays_draw_above_camera_canvases()
    {
        var ui = new UiFixture();
        var cam = ui.World.CreateObject("cam").AddComponent<Camera>();
        // Makes a canvas and then switches it to camera mode, so the sort has to take account of a
        // mode set after creation.
        Canvas CameraCanvas(string name, int order, string layer)
        {
            var c = ui.Canvas(name, order, layer: layer);
            c.RenderMode = RenderMode.ScreenSpaceCamera;
            c.WorldCamera = cam;
            return c;
        }
        // Created before the camera canvas it ties with, so creation order alone would put it
        // below; the overlay rule has to lift it.
        var overlayTie = ui.Canvas("overlayTie", order: 0, layer: SortingLayers.UI);
        var uiLayer = CameraCanvas("ui", 0, SortingLayers.UI);
        var defaultHigh = CameraCanvas("default", 500, SortingLayers.DEFAULT);
        var overlayLow = ui.Canvas("overlayLow", order: -100);

        // From back to front: order 500 on the default layer still lies below order 0 on the UI
        // layer. Being an overlay only settles ties, so overlayLow at -100 stays at the very back.
        Assert.Equal(new[] { overlayLow, defaultHigh, uiLayer, overlayTie }, ui.World.UI.Canvases);
    }

    [Fact]
    public void A_nested_canvas_with_its_own_order_sorts_alone_and_stops_taps_for_the_canvases_below()
    {
        var ui = new UiFixture();
        var root = ui.Canvas("root", order: 0);
        var other = ui.Canvas("other", order: 50);
        var dialog = RectTransform.Create("dialog", root.Transform);
        dialog.Stretch();
        // With its own order of 100 the dialog rises above "other" at 50, although its parent
        // canvas sits at 0.
        dialog.GameObject.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = 100 });
        var hits = new List<string>();
        UiFixture.Button(dialog.Transform, "inDialog", new Vector2(100, 100)).OnClick += () => hits.Add("dialog");
        UiFixture.Button(other.Transform, "inOther", new Vector2(300, 300)).OnClick += () => hits.Add("other");

        ui.Click(new Vector2(270, 480));
        // 120 pixels right of centre lies outside the dialog's button (half width 50) but inside
        // the other one (half width 150). The dialog's stretched rectangle has no graphic there,
        // so the tap goes on to the canvas below.
        ui.Click(new Vector2(270 + 120, 480));
        Assert.Equal(new[] { "dialog", "other" }, hits);
        Assert.Equal(new[] { root, other, dialog.GameObject.GetComponent<Canvas>()! }, ui.World.UI.Canvases);
    }

    [Fact]
    public void Taps_pass_through_what_cannot_be_hit_and_reach_the_scene_when_no_graphic_is_hit()
    {
        var ui = new UiFixture();
        var scene = new SceneInput();
        ui.World.Input.AddHandler(scene);
        var canvas = ui.Canvas();
        var clicks = 0;
        UiFixture.Button(canvas.Transform, "below", new Vector2(200, 200)).OnClick += () => clicks++;
        var cover = UiFixture.Box(canvas.Transform, "cover", new Vector2(400, 400));
        var coverImage = cover.GameObject.AddComponent<Image>();
        var center = new Vector2(270, 480);

        ui.Click(center);
        Assert.Equal(0, clicks); // the cover, drawn later, takes it

        // Turning off the graphic's own flag lets the tap through to the button underneath.
        coverImage.RaycastTarget = false;
        ui.Click(center);
        Assert.Equal(1, clicks);

        // The flag is set back first, so that the group alone accounts for the next tap passing
        // through.
        coverImage.RaycastTarget = true;
        cover.GameObject.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        ui.Click(center);
        Assert.Equal(2, clicks);
        // Even the tap on the cover, which has no click handler, was used up by the UI: hitting a
        // graphic is enough to keep a press from the scene.
        Assert.Equal(0, scene.Downs);

        // The cover spans x 70 to 470 and y 280 to 680, so this point hits no graphic and the
        // press reaches the scene handler.
        ui.Click(new Vector2(10, 10));
        Assert.Equal(1, scene.Downs);
    }

    [Fact]
    public void A_button_ignores_clicks_while_not_interactable_and_when_released_elsewhere()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var button = UiFixture.Button(canvas.Transform, "b", new Vector2(100, 100));
        var clicks = 0;
        button.OnClick += () => clicks++;
        var center = UiFixture.Center(button);

        button.Interactable = false;
        ui.Click(center);
        button.Interactable = true;
        // The button is interactable again, so only the release 300 pixels lower, well outside its
        // half height of 50, can prevent the click.
        ui.Host.Drag(center, center + new Vector2(0, 300));
        Assert.Equal(0, clicks);

        // A group on an ancestor blocks the button even though the button's own Interactable is
        // true.
        canvas.GameObject.AddComponent(new CanvasGroup { Interactable = false });
        ui.Click(center);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_drag_past_the_threshold_begins_once_then_moves_and_ends()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var box = UiFixture.Box(canvas.Transform, "box", new Vector2(400, 400));
        box.GameObject.AddComponent<Image>();
        var rec = box.GameObject.AddComponent<Recorder>();
        ui.World.UI.PixelDragThreshold = 20;
        var start = new Vector2(270, 480);

        // 19 pixels is one short of the threshold, so the gesture stays a tap and no drag event is
        // sent.
        ui.Host.Drag(start, start + new Vector2(19, 0), frames: 1);
        Assert.Equal(new[] { "down", "click" }, rec.Log);

        rec.Log.Clear();
        // The press has to be sent before any drag call, begin comes once ahead of the first drag,
        // and end comes last, after the click.
        ui.Host.Drag(start, start + new Vector2(100, 0), frames: 5);
        // the drag handler is the pressed object itself, so its release still clicks: such a handler
        // (a tap catcher) must remember the drag to ignore that click
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "drag", "drag", "click", "end" }, rec.Log);
    }

    [Fact]
    public void A_drag_taken_by_a_scroll_view_cancels_the_click_of_the_button_under_the_finger()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var view = UiFixture.Box(canvas.Transform, "view", new Vector2(400, 400));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask>();
        var content = RectTransform.Create("content", view.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // The content is 1200 tall in a view of 400, which leaves 800 units to scroll. Its anchors
        // and pivot lie on the top edge, so a Y of 0 shows the top and a larger Y moves the
        // content up.
        content.SizeDelta = new Vector2(0, 1200);
        // Without inertia the content stops where the finger lets go, so the position can be
        // checked exactly.
        var scroll = view.GameObject.AddComponent(new ScrollRect { Content = content, Inertia = false });
        var clicks = 0;
        var button = UiFixture.Button(content.Transform, "cell", new Vector2(300, 100));
        button.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(300, 100), new Vector2(0, -250));
        button.OnClick += () => clicks++;
        var cell = UiFixture.Center(button);

        // Subtracting from y moves the finger up the screen, which pulls the content up by the
        // same 150.
        ui.Host.Drag(cell, cell - new Vector2(0, 150), frames: 6);
        Assert.Equal(0, clicks);
        Assert.Equal(150, content.AnchoredPosition.Y, 1);
        // The normalized position is 1 at the top and falls towards 0 at the bottom: 1 - 150 / 800
        // = 0.8125.
        Assert.Equal(1f - 150f / 800f, scroll.VerticalNormalizedPosition, 3);

        // The centre is asked for again because the button moved with the content. This click also
        // shows that the cancelled one left nothing behind.
        ui.Click(UiFixture.Center(button));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_wheel_scrolls_and_the_content_stays_inside_the_edges()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var view = UiFixture.Box(canvas.Transform, "view", new Vector2(400, 400));
        view.GameObject.AddComponent<Image>();
        var content = RectTransform.Create("content", view.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        var scroll = view.GameObject.AddComponent(new ScrollRect { Content = content, ScrollSensitivity = 100 });
        var at = new Vector2(270, 480);

        // A negative wheel step scrolls towards the bottom: 2 steps times a sensitivity of 100
        // give 200.
        ui.World.Input.Enqueue(InputEvent.Scroll(at, -2));
        ui.Host.RunFrame();
        Assert.Equal(200, content.AnchoredPosition.Y, 2);

        // Ten events in a single frame ask for 1000 more, but the range ends at 1000 - 400 = 600.
        for (var i = 0; i < 10; i++) ui.World.Input.Enqueue(InputEvent.Scroll(at, -1));
        ui.Host.RunFrame();
        Assert.Equal(600, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);

        // 50 steps up would lead to 600 - 5000, so the position is held at 0, the top.
        ui.World.Input.Enqueue(InputEvent.Scroll(at, 50));
        ui.Host.RunFrame();
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Clipping_hides_and_unhits_what_lies_outside_the_mask()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var view = UiFixture.Box(canvas.Transform, "view", new Vector2(200, 200));
        view.GameObject.AddComponent<RectMask>();
        var inside = UiFixture.Button(view.Transform, "in", new Vector2(50, 50));
        // The offset puts this button's centre 300 units from the middle of a mask that reaches
        // only 100, so it lies wholly outside.
        var outside = UiFixture.Button(view.Transform, "out", new Vector2(50, 50), new Vector2(0, 300));

        Assert.Same(inside.GameObject.GetComponent<Image>(), ui.World.UI.Raycast(UiFixture.Center(inside)));
        Assert.Null(ui.World.UI.Raycast(UiFixture.Center(outside)));
        var list = new List<UiDrawCommand>();
        ui.World.UI.BuildDrawList(list);
        // A button draws one command and the view has no graphic, so the button outside is still
        // in the list; it is the clip rectangle that hides it.
        Assert.Equal(2, list.Count);
        Assert.All(list, c => Assert.True(c.HasClip));
        // The mask's own screen rectangle: (540 - 200) / 2 = 170 and (960 - 200) / 2 = 380.
        Assert.Equal(new Rect(170, 380, 200, 200), list[0].Clip);
    }

    [Fact]
    public void Buttons_look_pressed_while_held_and_dim_when_not_interactable_and_groups_fade_their_subtree()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var button = UiFixture.Button(canvas.Transform, "b", new Vector2(100, 100));
        // On a white image the drawn colour can be compared directly with the button's tints.
        button.GameObject.GetComponent<Image>()!.Color = new Vector4(1, 1, 1, 1);
        var list = new List<UiDrawCommand>();
        // Rebuilds the list and returns its only command. Since the same list is reused,
        // BuildDrawList has to replace the old contents rather than add to them.
        UiDrawCommand Draw()
        {
            ui.World.UI.BuildDrawList(list);
            return Assert.Single(list);
        }

        var rest = Draw();
        Assert.Equal(new Rect(220, 430, 100, 100), rest.Bounds);
        // Down and Up are sent in separate frames so that the held state can be drawn between
        // them.
        ui.World.Input.Enqueue(InputEvent.Down(new Vector2(270, 480)));
        ui.Host.RunFrame();
        var pressed = Draw();
        // A held button shrinks to 95 percent, so 100 becomes 95.
        Assert.Equal(95, pressed.Bounds.Width, 3);
        Assert.Equal(button.PressedTint, pressed.Color);
        ui.World.Input.Enqueue(InputEvent.Up(new Vector2(270, 480)));
        ui.Host.RunFrame();
        Assert.Equal(rest.Bounds, Draw().Bounds);

        button.Interactable = false;
        Assert.Equal(button.DisabledTint, Draw().Color);
        // Restored first, so that the disabled tint plays no part in the alpha measured next.
        button.Interactable = true;
        canvas.GameObject.AddComponent(new CanvasGroup { Alpha = 0.5f });
        Assert.Equal(0.5f, Draw().Color.W, 4);
    }
}
