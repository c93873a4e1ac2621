/*
 * Checks how InputMapper turns one frame of raw input (mouse position, wheel, clipboard text,
 * left-button transitions and key strokes) into an ordered list of InputEvents plus a count of
 * fullscreen toggles. A mapper remembers the pointer position and whether the button is held, so
 * the tests feed one instance several frames and usually spend the first on settling the pointer.
 * Two further tests look up GLFW functions inside the native raylib library, which the logs
 * supplying those transitions and strokes depend on.
 */
using System.Numerics;
using Fenwold.Desktop.Input;
using Fenwold.Engine.Input;
using Raylib_cs;

namespace Fenwold.Desktop.Tests;

public sealed class InputMapperTests
{
    private static List<InputEvent> Map(InputMapper mapper, InputFrame frame, bool[]? left = null, KeyStroke[]? strokes = null) =>
        Map(mapper, frame, out _, left, strokes);

    /// <summary>
    /// Runs one frame and collects its events in a fresh list, so a result holds that frame alone
    /// while state carries over in the mapper. Omitted transitions or strokes become empty arrays,
    /// meaning nothing happened to the button or keys, not that the button was let go.
    /// </summary>
    private static List<InputEvent> Map(InputMapper mapper, InputFrame frame, out int toggles, bool[]? left = null, KeyStroke[]? strokes = null)
    {
        var events = new List<InputEvent>();
        toggles = mapper.Map(frame, left ?? [], strokes ?? [], events);
        return events;
    }

    private static KeyStroke Press(KeyboardKey key, int mods = 0) => new((int)key, KeyStroke.PRESS, mods);

    private static KeyStroke Repeat(KeyboardKey key) => new((int)key, KeyStroke.REPEAT, 0);

    private static KeyStroke Release(KeyboardKey key, int mods = 0) => new((int)key, KeyStroke.RELEASE, mods);

    [Fact]
    public void The_left_button_is_pointer_zero_pressing_moving_and_releasing_where_the_mouse_is()
    {
        var m = new InputMapper();
        // The first frame yields no Move although the pointer is at (10, 10): it only sets the
        // position later frames are compared with.
        Assert.Empty(Map(m, new InputFrame { Mouse = new(10, 10) }));
        Assert.Empty(Map(m, new InputFrame { Mouse = new(10, 10) }));

        // The Move comes before the Down, so the press lands where the pointer already is.
        Assert.Equal([InputEvent.Move(new(20, 30)), InputEvent.Down(new(20, 30))],
            Map(m, new InputFrame { Mouse = new(20, 30) }, [true]));
        // With no transitions the button stays held, and only the changed position is reported.
        Assert.Equal([InputEvent.Move(new(25, 35))], Map(m, new InputFrame { Mouse = new(25, 35) }));
        Assert.Equal([InputEvent.Up(new(25, 35))], Map(m, new InputFrame { Mouse = new(25, 35) }, [false]));
    }

    /// <summary>
    /// Each row gives whether the button was held before the frame, the frame's transitions (true
    /// is a press, false a release) and the event kinds expected. A transition that repeats the
    /// current state gives no event: not held with [false, true, false] drops the first release and
    /// leaves Down, Up.
    /// </summary>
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
        // Puts the mapper into the held state through an ordinary press, and checks that this
        // press was itself one Down.
        if (heldBefore) Assert.Equal([InputEvent.Down(at)], Map(m, new InputFrame { Mouse = at }, [true]));

        // The pointer has not moved since the last frame, so no Move mixes with the button events
        // compared below.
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
        // The wheel amount passes through with its sign and fraction, placed at the pointer; an
        // unmoved pointer adds no Move.
        Assert.Equal([InputEvent.Scroll(new(5, 6), -1.5f)], Map(m, new InputFrame { Mouse = new(5, 6), Wheel = -1.5f }));
    }

    [Fact]
    public void Control_v_pastes_the_clipboard_text_and_nothing_without_text_or_control()
    {
        var m = new InputMapper();
        var at = new Vector2(1, 1);
        Map(m, new InputFrame { Mouse = at });
        // The modifier travels in the V stroke's own mods. Neither the Control press nor the
        // release of V gives an event, so the whole sequence makes a single Paste.
        KeyStroke[] paste = [Press(KeyboardKey.LeftControl), Press(KeyboardKey.V, KeyStroke.MOD_CONTROL), Release(KeyboardKey.V, KeyStroke.MOD_CONTROL)];
        Assert.True(InputMapper.HasPaste(paste));
        Assert.Equal([InputEvent.Pressed(Key.Paste, "Froggy 2")], Map(m, new InputFrame { Mouse = at, Clipboard = "Froggy 2" }, strokes: paste));
        // The strokes still count as a paste, but an empty clipboard leaves nothing to send.
        Assert.Empty(Map(m, new InputFrame { Mouse = at, Clipboard = "" }, strokes: paste));
        KeyStroke[] plainV = [Press(KeyboardKey.V)];
        Assert.False(InputMapper.HasPaste(plainV));
        Assert.Empty(Map(m, new InputFrame { Mouse = at, Clipboard = "x" }, strokes: plainV));
    }

    [Fact]
    public void Every_key_press_repeat_and_release_of_a_frame_passes_in_order_with_the_text_between()
    {
        var m = new InputMapper();
        var at = new Vector2(1, 1);
        Map(m, new InputFrame { Mouse = at });
        // ten quick Backspaces inside one frame are ten, and the letters typed between them stay between
        var strokes = new List<KeyStroke>();
        for (var i = 0; i < 10; i++) strokes.AddRange([Press(KeyboardKey.Backspace), Release(KeyboardKey.Backspace)]);
        // Covers the special cases in one run: a repeat becomes another Pressed, 0x1F438 passes as
        // one code point though it lies above 0xFFFF, and the keypad Enter becomes Key.Enter. The
        // control character 0x07, the lone surrogate 0xD800 and the press of A give nothing;
        // letters arrive as typed text only.
        strokes.AddRange([KeyStroke.Typed('a'), Press(KeyboardKey.Left), Repeat(KeyboardKey.Left), KeyStroke.Typed(0x1F438), Release(KeyboardKey.Left),
            KeyStroke.Typed(0x07), KeyStroke.Typed(0xD800), Press(KeyboardKey.A), KeyStroke.Typed(0x3042), Press(KeyboardKey.KpEnter)]);

        var events = Map(m, new InputFrame { Mouse = at }, strokes: strokes.ToArray());

        var expected = new List<InputEvent>();
        for (var i = 0; i < 10; i++) expected.AddRange([InputEvent.Pressed(Key.Backspace), InputEvent.Released(Key.Backspace)]);
        expected.AddRange([InputEvent.Typed('a'), InputEvent.Pressed(Key.Left), InputEvent.Pressed(Key.Left), InputEvent.Typed(0x1F438),
            InputEvent.Released(Key.Left), InputEvent.Typed(0x3042), InputEvent.Pressed(Key.Enter)]);
        Assert.Equal(expected, events);
    }

    /// <summary>
    /// Alt is tested as one bit among the modifiers, so Alt with Shift still toggles. Repeats and
    /// releases of F11 count zero, so holding the key down switches once instead of flickering.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.F11, 0, KeyStroke.PRESS, 1)]
    [InlineData(KeyboardKey.Enter, KeyStroke.MOD_ALT, KeyStroke.PRESS, 1)]
    [InlineData(KeyboardKey.KpEnter, KeyStroke.MOD_ALT | KeyStroke.MOD_SHIFT, KeyStroke.PRESS, 1)]
    [InlineData(KeyboardKey.F11, 0, KeyStroke.REPEAT, 0)]
    [InlineData(KeyboardKey.F11, 0, KeyStroke.RELEASE, 0)]
    public void F11_and_alt_enter_toggle_fullscreen_and_do_not_reach_the_game(KeyboardKey key, int mods, int action, int toggles)
    {
        var m = new InputMapper();
        Map(m, new InputFrame());

        var events = Map(m, new InputFrame(), out var counted, strokes: [new KeyStroke((int)key, action, mods)]);

        Assert.Equal(toggles, counted);
        Assert.DoesNotContain(events, e => e.Kind == InputEventKind.Key && e.Key == Key.Enter);
    }

    [Fact]
    public void The_key_callbacks_of_the_shipped_raylib_library_can_be_found()
    {
        var found = new nint[3];
        Assert.True(ButtonEventLog.TryFindGlfw(["glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetCharCallback"], found));
        // Counting distinct non-zero addresses gives 3 only when each function was found and no
        // two names led to the same one.
        Assert.Equal(3, found.Distinct().Count(a => a != 0));
    }
}
