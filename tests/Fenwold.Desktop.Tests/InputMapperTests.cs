using System.Numerics;
using Fenwold.Desktop.Input;
using Fenwold.Engine.Input;

namespace Fenwold.Desktop.Tests;

public sealed class InputMapperTests
{
    private static List<InputEvent> Map(InputMapper mapper, InputFrame frame, bool[]? left = null, Key[]? keys = null, int[]? runes = null)
    {
        var events = new List<InputEvent>();
        mapper.Map(frame, left ?? [], keys ?? [], runes ?? [], events);
        return events;
    }

    [Fact]
    public void The_left_button_is_pointer_zero_pressing_moving_and_releasing_where_the_mouse_is()
    {
        var m = new InputMapper();
        Assert.Empty(Map(m, new InputFrame { Mouse = new(10, 10) }));
        Assert.Empty(Map(m, new InputFrame { Mouse = new(10, 10) }));

        Assert.Equal([InputEvent.Move(new(20, 30)), InputEvent.Down(new(20, 30))],
            Map(m, new InputFrame { Mouse = new(20, 30) }, [true]));
        Assert.Equal([InputEvent.Move(new(25, 35))], Map(m, new InputFrame { Mouse = new(25, 35) }));
        Assert.Equal([InputEvent.Up(new(25, 35))], Map(m, new InputFrame { Mouse = new(25, 35) }, [false]));
    }

    public static TheoryData<bool, bool[], InputEventKind[]> ButtonEventsInOneFrame => new()
    {
        // a tap shorter than a frame
        { false, [true, false], [InputEventKind.PointerDown, InputEventKind.PointerUp] },
        // a double tap inside one slow frame
        { false, [true, false, true, false], [InputEventKind.PointerDown, InputEventKind.PointerUp, InputEventKind.PointerDown, InputEventKind.PointerUp] },
        // held, let go and pressed again
        { true, [false, true], [InputEventKind.PointerUp, InputEventKind.PointerDown] },
        // a release whose press happened outside the window is not an up
        { false, [false], [] },
        { false, [false, true, false], [InputEventKind.PointerDown, InputEventKind.PointerUp] },
        // a press seen twice is one down
        { true, [true], [] },
    };

    [Theory]
    [MemberData(nameof(ButtonEventsInOneFrame))]
    public void Every_press_and_release_of_a_frame_reaches_the_world_in_order(bool heldBefore, bool[] left, InputEventKind[] expected)
    {
        var m = new InputMapper();
        var at = new Vector2(40, 900);
        Map(m, new InputFrame { Mouse = at });
        if (heldBefore) Assert.Equal([InputEvent.Down(at)], Map(m, new InputFrame { Mouse = at }, [true]));

        var events = Map(m, new InputFrame { Mouse = at }, left);

        Assert.Equal(expected, events.Select(e => e.Kind));
        Assert.All(events, e => Assert.Equal(at, e.Position));
    }

    [Fact]
    public void The_button_callback_of_the_shipped_raylib_library_can_be_found()
    {
        // without it a click inside one frame is lost again; a raylib upgrade that strips its symbols shows here
        Assert.True(ButtonEventLog.TryFindGlfw(out var getContext, out var setCallback));
        Assert.NotEqual(0, getContext);
        Assert.NotEqual(0, setCallback);
        Assert.NotEqual(getContext, setCallback);
    }

    [Fact]
    public void The_wheel_scrolls_at_the_pointer()
    {
        var m = new InputMapper();
        Map(m, new InputFrame { Mouse = new(5, 6) });
        Assert.Equal([InputEvent.Scroll(new(5, 6), -1.5f)], Map(m, new InputFrame { Mouse = new(5, 6), Wheel = -1.5f }));
    }

    [Fact]
    public void Control_v_pastes_the_clipboard_text_and_nothing_without_text_or_control()
    {
        var m = new InputMapper();
        var at = new Vector2(1, 1);
        Map(m, new InputFrame { Mouse = at });
        Assert.Equal([InputEvent.Pressed(Key.Paste, "Froggy 2")],
            Map(m, new InputFrame { Mouse = at, Ctrl = true, PastePressed = true, Clipboard = "Froggy 2" }));
        Assert.Empty(Map(m, new InputFrame { Mouse = at, Ctrl = true, PastePressed = true, Clipboard = "" }));
        Assert.Empty(Map(m, new InputFrame { Mouse = at, PastePressed = true, Clipboard = "x" }));
    }

    [Fact]
    public void Keys_pass_in_order_and_typed_text_arrives_as_unicode_scalars_without_control_characters()
    {
        var m = new InputMapper();
        var at = new Vector2(1, 1);
        Map(m, new InputFrame { Mouse = at });
        var events = Map(m, new InputFrame { Mouse = at }, keys: [Key.Backspace, Key.Enter], runes:
            ['a', 0xE9, 0x1F438, 0x07, 0xD800, 0x3042]);

        Assert.Equal([
            InputEvent.Pressed(Key.Backspace), InputEvent.Pressed(Key.Enter),
            InputEvent.Typed('a'), InputEvent.Typed(0xE9), InputEvent.Typed(0x1F438), InputEvent.Typed(0x3042),
        ], events);
    }
}
