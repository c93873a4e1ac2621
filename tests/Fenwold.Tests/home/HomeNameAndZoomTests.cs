/*
 * Plays a small terrarium of three frogs through taps, drags and key presses, then reads the
 * result from the name labels, the camera and the saved game. Boot sets up the frogs, and the
 * tests address them by their index in the unit list: 0 is Pip, 1 has no name, 2 is Gus. Name
 * tests switch the labels on first, since LabelOf finds a label only while names are shown, and
 * they tap an input field before Type or Erase sends it keys. Zoom tests follow the camera
 * controller from the default view to the orbit around a frog and back.
 */
using System.Numerics;
using Fenwold.Content.Terrarium;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Input;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Home;

/// <summary>Frog names and the zoom onto a frog, by taps and drags as a player makes them.</summary>
public sealed class HomeNameAndZoomTests : HomeTestBase
{
    /// <summary>
    /// The frogs were bought 90 days ago and have a day left, so the start removes none of them and
    /// the indexes 0 to 2 hold. The middle one is left without a name so that the default name of
    /// the language shows on its label.
    /// </summary>
    private HomeHarness Boot(string language = "en", float dpi = 96f)
    {
        var now = _scope.Now;
        var state = GameStateScope.FinishedGame();
        state.language.language = language;
        state.units.Add(new UserData.Unit { unit_type = (int)UnitType.Red, bought_at = now - 90 * DAY, expected_death_time = now + DAY, name = "Pip" });
        state.units.Add(new UserData.Unit { unit_type = (int)UnitType.Blue, bought_at = now - 90 * DAY, expected_death_time = now + DAY });
        state.units.Add(new UserData.Unit { unit_type = (int)UnitType.Large, bought_at = now - 90 * DAY, expected_death_time = now + DAY, name = "Gus" });
        return new HomeHarness(state, dpi);
    }

    /// <summary>
    /// Goes through runes, not chars, so a character made of a surrogate pair is sent as one typed
    /// event. The events are queued first and one frame then takes them in, so the field must
    /// already have been tapped.
    /// </summary>
    private static void Type(HomeHarness h, string text)
    {
        foreach (var rune in text.EnumerateRunes()) h.World.Input.Enqueue(InputEvent.Typed(rune.Value));
        h.Host.RunFrame();
    }

    /// <summary>
    /// Queues one Backspace per character to remove, so clearing "Gus" takes a count of 3.
    /// </summary>
    private static void Erase(HomeHarness h, int count)
    {
        for (var i = 0; i < count; i++) h.World.Input.Enqueue(InputEvent.Pressed(Key.Backspace));
        h.Host.RunFrame();
    }

    /// <summary>
    /// Goes from index to frog to label, because the layer keys its labels by the frog's view.
    /// Switching the names off empties the layer, so this works only while they are shown.
    /// </summary>
    private static UnitNameView LabelOf(HomeHarness h, int unitIndex) =>
        h.Manager.UnitNameLayer!.UnitNames[h.Manager.Units[unitIndex]];

    [Fact]
    public void The_name_button_toggles_a_label_over_every_frog_between_the_bars()
    {
        var h = Boot();
        Assert.False(h.View.NameButtonShowsOn);
        // Kept so that the colour can be compared twice: it must differ while the names are on and
        // be exactly this again once they are off.
        var off = h.View.NameButton!.GameObject.GetComponent<Image>()!.Color;
        h.Tap(h.View.NameButton!);
        Assert.True(h.Manager.IsActiveUnitNames);
        // the button shows the names are on
        Assert.True(h.View.NameButtonShowsOn);
        Assert.NotEqual(off, h.View.NameButton!.GameObject.GetComponent<Image>()!.Color);
        var layer = h.Manager.UnitNameLayer!;
        Assert.Equal(3, layer.UnitNames.Count);
        Assert.Equal("Pip", LabelOf(h, 0).Text);
        Assert.Equal("Froggy", LabelOf(h, 1).Text); // no name of its own: the language's default

        // every label stands above its frog, and none reaches into the footer
        h.Host.RunFrame();
        var footer = h.View.Footer!.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var (unit, label) in layer.UnitNames)
        {
            var rect = label.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // Screen Y grows downwards, so YMax is the label's lower edge and footer.Y the
            // footer's top edge. One pixel of slack is allowed against the frog's own point.
            Assert.True(rect.YMax < h.ScreenPointOf(unit.Transform.Position).Y + 1f, "label below its frog");
            Assert.True(rect.YMax <= footer.Y, $"label at {rect} reaches the footer at {footer.Y}");
        }

        h.Tap(h.View.NameButton!);
        Assert.False(h.Manager.IsActiveUnitNames);
        Assert.Empty(layer.UnitNames);
        Assert.False(h.View.NameButtonShowsOn);
        Assert.Equal(off, h.View.NameButton!.GameObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_nearer_frog_s_tag_is_drawn_over_a_farther_one_s_and_the_order_follows_the_frogs()
    {
        var h = Boot();
        h.Tap(h.View.NameButton!);
        // The low end of Z is the near side of the terrarium and the high end the far side, both
        // 0.3 inside the edge.
        var front = new Vector3(0f, 0f, -TerrariumLayout.HALF_DEPTH + 0.3f);
        var back = new Vector3(0f, 0f, TerrariumLayout.HALF_DEPTH - 0.3f);
        var middle = new Vector3(0.8f, 0f, 0f);

        // Moves the frogs by hand and runs a frame, since the labels are put in their new order
        // during a frame and not when a position is set.
        void Place(Vector3 a, Vector3 b, Vector3 c)
        {
            h.Manager.Units[0].Transform.Position = a;
            h.Manager.Units[1].Transform.Position = b;
            h.Manager.Units[2].Transform.Position = c;
            h.Host.RunFrame();
        }

        // A later sibling is drawn over an earlier one, so the highest index belongs to the
        // nearest frog.
        int Sibling(int unit) => LabelOf(h, unit).Transform.GetSiblingIndex();

        Place(back, middle, front);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { Sibling(0), Sibling(1), Sibling(2) });
        // The first placing gives 0, 1, 2, which is also the order of the units. Swapping front
        // and back shows that the order comes from depth and not from the index.
        Place(front, middle, back);
        Assert.Equal(new[] { 2, 1, 0 }, new[] { Sibling(0), Sibling(1), Sibling(2) });
    }

    [Theory]
    [InlineData("en", "Froggy")]
    [InlineData("ja", "ケロ太")]
    [InlineData("ko", "개굴이")]
    public void A_tap_on_a_label_renames_the_frog_saves_and_shows_the_new_name(string language, string baseName)
    {
        var h = Boot(language);
        h.Tap(h.View.NameButton!);
        h.Host.RunFrame();
        Assert.Equal(baseName, LabelOf(h, 1).Text);

        h.Tap(LabelOf(h, 1));
        var dialog = Assert.IsType<UnitNameChangeDialog>(Assert.Single(h.Root.Dialogs));
        // The field starts empty although the label shows the default name, so the default is not
        // offered as if the player had chosen it.
        Assert.Equal("", dialog.InputField!.Text);
        h.Tap(dialog.InputField!);
        Type(h, "ケロちゃん");
        h.Tap(dialog.OkButton!);
        Assert.True(h.RunUntilGone(dialog));

        // The new name has to reach three places: the state in memory, the saved game and the
        // label on screen. The neighbour's label is checked as well, so a rename cannot spill over
        // to another frog.
        Assert.Equal("ケロちゃん", UserData.Instance.units[1].name);
        var saved = HomeHarness.Saved(_scope)!.Value;
        Assert.Equal("ケロちゃん", saved.GetProperty("units")[1].GetProperty("name").GetString());
        Assert.Equal("ケロちゃん", LabelOf(h, 1).Text);
        Assert.Equal("Gus", LabelOf(h, 2).Text);
    }

    [Fact]
    public void Renaming_to_the_same_name_or_cancelling_saves_nothing()
    {
        var h = Boot();
        h.Tap(h.View.NameButton!);

        // a tap on the frog itself while names show also opens its rename
        h.TapAt(h.ScreenPointOf(h.Manager.Units[0]));
        var same = Assert.IsType<UnitNameChangeDialog>(Assert.Single(h.Root.Dialogs));
        Assert.Equal("Pip", same.InputField!.Text);
        h.Tap(same.OkButton!);
        Assert.True(h.RunUntilGone(same));
        // Null means that nothing has been saved since the start, so OK with an unchanged name
        // writes no file.
        Assert.Null(HomeHarness.Saved(_scope));

        h.Tap(LabelOf(h, 2));
        var cancelled = Assert.IsType<UnitNameChangeDialog>(Assert.Single(h.Root.Dialogs));
        h.Tap(cancelled.InputField!);
        // Three presses clear "Gus" before "Bob" is typed, so the cancel has a real edit to throw
        // away.
        Erase(h, 3);
        Type(h, "Bob");
        h.Tap(cancelled.CancelButton!);
        Assert.True(h.RunUntilGone(cancelled));
        Assert.Equal("Gus", UserData.Instance.units[2].name);
        Assert.Null(HomeHarness.Saved(_scope));
    }

    [Fact]
    public void A_tap_on_a_frog_zooms_a_drag_turns_without_tapping_and_zoom_finish_returns_to_the_default_view()
    {
        var h = Boot();
        var camera = h.Presenter.CameraController!;
        var brain = h.Manager.WorldCamera!.GameObject.GetComponent<CameraBrain>()!;

        // a drag before any zoom turns nothing
        var x0 = camera.FreeLook!.XAxis;
        h.PassGuard();
        // 200 pixels is far beyond the 9 pixels that start a drag at 96 dpi, so an unchanged axis
        // means the drag was ignored and not that it was too short.
        h.Host.Drag(new Vector2(100, 500), new Vector2(300, 500));
        Assert.Equal(x0, camera.FreeLook.XAxis);
        Assert.False(camera.IsFreeLook);

        var unit = h.ZoomableUnit();
        h.TapAt(h.ScreenPointOf(unit));
        Assert.True(camera.IsFreeLook);
        Assert.Same(unit.Transform, camera.FreeLook.Follow);
        Assert.True(h.View.ZoomFinishButton!.GameObject.ActiveSelf);
        // The brain takes up the new camera during a frame, so one has to pass before its active
        // camera is read.
        h.Host.RunFrame();
        Assert.Same(camera.FreeLook, brain.ActiveVirtualCamera);
        Assert.Equal(1f, camera.FreeLook.YAxis); // every zoom starts at the top of the orbit

        // a drag turns the orbit and is no tap: no feed, no dialog, still on the same frog
        var x1 = camera.FreeLook.XAxis;
        h.PassGuard();
        // The drag runs right and down at once: the sideways part must change XAxis, and the 80
        // pixels down must bring YAxis below the 1 it started from.
        h.Host.Drag(new Vector2(120, 520), new Vector2(320, 600));
        Assert.NotEqual(x1, camera.FreeLook.XAxis);
        Assert.True(camera.FreeLook.YAxis < 1f);
        Assert.Empty(h.Manager.FeedPointManager.Feeds);
        Assert.False(h.Root.HasDialog);
        Assert.Same(unit.Transform, camera.FreeLook.Follow);

        h.Tap(h.View.ZoomFinishButton!);
        Assert.False(camera.IsFreeLook);
        Assert.Null(camera.FreeLook.Follow);
        Assert.False(h.View.ZoomFinishButton!.GameObject.ActiveSelf);
        // Gives the blend back to the default camera time to end. Before that the world camera
        // would still be on its way and the distance check below would fail.
        h.Host.RunFor(1.2);
        Assert.Same(camera.DefaultCamera, brain.ActiveVirtualCamera);
        Assert.False(brain.IsBlending);
        Assert.True(Vector3.Distance(camera.DefaultCamera!.Transform.Position, h.Manager.WorldCamera!.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// Centimetres are pixels * 2.54 / dpi: 200 pixels make about 5.29 cm at 96 dpi but about 1.59
    /// cm at 320 dpi, so the same pixel count turns a dense screen's orbit less.
    /// </summary>
    [Theory]
    [InlineData(96f, 200f, 200f * 2.54f / 96f)]
    [InlineData(320f, 200f, 200f * 2.54f / 320f)]
    public void A_drag_turns_the_orbit_by_centimetres_not_pixels(float dpi, float pixels, float centimetres)
    {
        var h = Boot(dpi: dpi);
        var camera = h.Presenter.CameraController!;
        // The controller is called directly, without taps, so the drag threshold takes no share of
        // the 200 pixels and the whole distance counts.
        camera.ChangeToFreeLook(h.ZoomableUnit().Transform);
        var x = camera.FreeLook!.XAxis;
        camera.OnDragged(new Vector2(pixels, 0f));
        Assert.Equal(x + centimetres * camera.DragScale.X, camera.FreeLook.XAxis, 2);
    }
}
