/*
 * Tests the text field by tapping it, typing and pressing keys through the input queue, then
 * reading its text, caret and events. Field builds the widget; Type and Press enqueue input and
 * run one frame, so their effect is visible when they return. A field takes typing only while
 * focused, so tests that type click its centre first. Lengths and caret positions count UTF-16
 * units, so an emoji takes two.
 */
using System.Numerics;
using Fenwold.Engine.Input;
using Fenwold.Engine.UI;

namespace Fenwold.Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// Builds a 400 by 80 field in the centre of the screen and returns the fixture needed to drive
    /// it. A limit of 0 means no limit, and a null validator accepts what is typed.
    /// </summary>
    private static (UiFixture ui, InputField field) Field(int limit = 10, InputValidator? validator = null)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var box = UiFixture.Box(canvas.Transform, "field", new Vector2(400, 80));
        box.GameObject.AddComponent(new Image { CornerRadius = 12 });
        var textRt = RectTransform.Create("text", box.Transform);
        textRt.Stretch();
        var label = textRt.GameObject.AddComponent(new Label { Wrap = false, Alignment = TextAnchor.MiddleLeft });
        var field = box.GameObject.AddComponent(new InputField { TextComponent = label, CharacterLimit = limit, OnValidateInput = validator });
        return (ui, field);
    }

    private static void Type(UiFixture ui, string text)
    {
        // Steps by whole characters: a surrogate pair becomes one typed event and moves the index
        // by 2. Half a pair in the text would make ConvertToUtf32 throw.
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            ui.World.Input.Enqueue(InputEvent.Typed(char.ConvertToUtf32(text, i)));
        ui.Host.RunFrame();
    }

    /// <summary>
    /// The text is used for Paste, where it carries the pasted content.
    /// </summary>
    private static void Press(UiFixture ui, Key key, string? text = null)
    {
        ui.World.Input.Enqueue(InputEvent.Pressed(key, text));
        ui.Host.RunFrame();
    }

    // refuses digits and anything once five units are there
    private static char NoDigits(string text, int index, char c) => text.Length >= 5 || char.IsDigit(c) ? '\0' : c;

    [Fact]
    public void Typing_goes_to_the_field_only_after_it_is_tapped_and_stops_after_enter()
    {
        var (ui, field) = Field();
        var ended = new List<string>();
        field.OnEndEdit += ended.Add;
        // Nothing has been tapped yet, so these letters must be dropped.
        Type(ui, "ab");
        Assert.Equal("", field.Text);

        ui.Click(UiFixture.Center(field));
        Assert.True(field.IsFocused);
        Type(ui, "かえる");
        Press(ui, Key.Enter);
        Type(ui, "x");
        Assert.Equal("かえる", field.Text);
        // Enter raises the event once, with the final text, and takes the focus away, so the "x"
        // is lost.
        Assert.Equal(new[] { "かえる" }, ended);
        Assert.Equal("かえる", field.TextComponent!.Text);
    }

    [Theory]
    [InlineData("abc1d2ef", "abcde")]      // digits refused, then the validator's own limit
    [InlineData("Frosch", "Frosc")]
    [InlineData("개구리", "개구리")]
    public void Every_typed_character_goes_through_the_validator(string typed, string expected)
    {
        // With the limit off, only the validator restricts the text. It sees what has been
        // accepted so far: in "abc1d2ef" the two digits add nothing, so "e" is still the fifth
        // unit and "f" is refused.
        var (ui, field) = Field(limit: 0, validator: NoDigits);
        ui.Click(UiFixture.Center(field));
        Type(ui, typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void The_limit_refuses_the_eleventh_character_and_a_long_paste_keeps_what_fits()
    {
        var (ui, field) = Field(limit: 10);
        ui.Click(UiFixture.Center(field));
        Type(ui, "0123456789");
        Type(ui, "x");
        Assert.Equal("0123456789", field.Text);

        Press(ui, Key.Home);
        // Seven deletions from the start leave "789" with the caret at 0.
        for (var i = 0; i < 7; i++) Press(ui, Key.Delete);
        Assert.Equal("789", field.Text);
        Press(ui, Key.Paste, "abcdefghijklmnop");
        // Three units are taken, so 7 of the 16 pasted letters fit. They go in at the caret, which
        // ends up after them.
        Assert.Equal("abcdefg789", field.Text);
        Assert.Equal(7, field.CaretPosition);
    }

    [Fact]
    public void A_pair_of_surrogates_is_added_whole_or_not_at_all()
    {
        var (ui, field) = Field(limit: 4);
        ui.Click(UiFixture.Center(field));
        Type(ui, "a🐸");
        Assert.Equal("a🐸", field.Text);
        Type(ui, "🐸"); // would need two units, only one is left
        // The pair took 2 of the 4 units after "a", so one is free. The refused pair must not
        // block a shorter character that fits.
        Type(ui, "b");
        Assert.Equal("a🐸b", field.Text);

        // Moves the caret before "b", so Backspace has to remove both halves of the emoji and land
        // at 1.
        Press(ui, Key.Left);
        Press(ui, Key.Backspace);
        Assert.Equal("ab", field.Text);
        Assert.Equal(1, field.CaretPosition);
    }

    [Fact]
    public void A_validator_that_refuses_surrogates_refuses_the_whole_character()
    {
        // The validator is given single UTF-16 units, so refusing one half must drop the pair and
        // leave no stray half.
        static char NoSurrogates(string text, int i, char c) => char.IsSurrogate(c) ? '\0' : c;
        var (ui, field) = Field(limit: 10, validator: NoSurrogates);
        ui.Click(UiFixture.Center(field));
        Type(ui, "🐸x");
        Press(ui, Key.Paste, "y🐸z");
        Assert.Equal("xyz", field.Text);
    }

    [Fact]
    public void Setting_the_text_applies_the_limit_and_validation_without_a_change_event()
    {
        var (_, field) = Field(limit: 4, validator: NoDigits);
        var changes = 0;
        field.OnValueChanged += _ => changes++;
        field.Text = "a1bcdef";
        // The digit is refused and does not count towards the limit of 4, so "d" still fits.
        Assert.Equal("abcd", field.Text);
        Assert.Equal(4, field.CaretPosition);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Editing_keys_move_by_whole_characters_and_raise_changes()
    {
        var (ui, field) = Field(limit: 20);
        var changes = new List<string>();
        field.OnValueChanged += changes.Add;
        ui.Click(UiFixture.Center(field));
        Type(ui, "ab");
        Press(ui, Key.Left);
        Type(ui, "X");
        Press(ui, Key.End);
        Press(ui, Key.Backspace);
        // Characters typed in one frame still raise a change each, while Left and End raise none.
        Assert.Equal(new[] { "a", "ab", "aXb", "aX" }, changes);

        // a tap elsewhere ends editing
        ui.Click(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        Type(ui, "z");
        Assert.Equal("aX", field.Text);
    }

    [Fact]
    public void The_caret_shows_while_editing_and_blinks_on_real_time()
    {
        var (ui, field) = Field();
        ui.Click(UiFixture.Center(field));
        var list = new List<UiDrawCommand>();
        var seen = new HashSet<bool>();
        // The frames have to cover both a visible and a hidden phase; the set records which were
        // seen, whatever their order or length.
        for (var i = 0; i < 60; i++)
        {
            ui.Host.RunFrame();
            ui.World.UI.BuildDrawList(list);
            seen.Add(list.Count == 2); // background and caret; no text yet
        }
        Assert.Equal(new HashSet<bool> { true, false }, seen);
    }
}
