/*
 * Runs a focused text field with the name rule and length limit attached, and feeds it by typing,
 * by pasting and by setting its text. NameField builds and taps the field, and input events then
 * wait in the queue until a frame hands them over. Whichever way text comes in, refused characters
 * are dropped one by one and the rest is kept, up to ten characters.
 */
using System.Numerics;
using Fenwold.Engine.Input;
using Fenwold.Engine.UI;
using Fenwold.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Tests.UI;

/// <summary>The toolkit's text field with the game's name rule, as the rename dialog wires it.</summary>
public sealed class NameInputTests
{
    private static (UiScope ui, InputField field) NameField()
    {
        var ui = new UiScope();
        var obj = ui.World.CreateObject("Screen");
        obj.AddComponent<RectTransform>();
        obj.AddComponent(new Canvas { RenderMode = RenderMode.ScreenSpaceCamera, WorldCamera = GlobalUiCamera.Camera });
        var rt = UiStyle.Node("Field", obj.Transform);
        rt.SizeDelta = new Vector2(400, 72);
        rt.GameObject.AddComponent(new Image { Color = UiStyle.Cream, CornerRadius = 18 });
        var label = UiStyle.Stretched("Text", rt.Transform).GameObject.AddComponent(new Label { Wrap = false, Alignment = TextAnchor.MiddleLeft });
        var field = rt.GameObject.AddComponent(new InputField
        {
            TextComponent = label,
            CharacterLimit = Constants.MAX_USER_NAME_LENGTH,
            OnValidateInput = StringUtil.ValidateUserNameInput,
        });
        // Typed and pasted input goes to the selected field, so it has to be tapped first.
        ui.Tap(field);
        return (ui, field);
    }

    private static void Type(UiScope ui, string text)
    {
        // Text is sent by code point, so the frog emoji arrives as one event although it is two
        // UTF-16 units; the events are all handled in the single frame below.
        foreach (var rune in text.EnumerateRunes()) ui.World.Input.Enqueue(InputEvent.Typed(rune.Value));
        ui.Host.RunFrame();
    }

    [Theory]
    [InlineData("Kerokerokero", "Kerokeroke")]       // the eleventh character is refused
    [InlineData("かえるのケロちゃん、げんき", "かえるのケロちゃん、")]
    [InlineData("개구리 친구 초록이야", "개구리 친구 초록이")]
    [InlineData("e\u0301t\u00e9🐸!", "et\u00e9!")]       // a lone combining mark and a pair of surrogates are refused
    public void Typed_names_keep_at_most_ten_characters_and_refuse_marks_and_surrogates(string typed, string expected)
    {
        var (ui, field) = NameField();
        Type(ui, typed);
        // A refused character does not end the input: the combining accent and the emoji vanish,
        // while the precomposed é and the final ! still get in.
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_pasted_name_longer_than_ten_characters_keeps_ten()
    {
        var (ui, field) = NameField();
        // The paste is six pairs, twelve characters; the first five pairs fill the limit.
        ui.World.Input.Enqueue(InputEvent.Pressed(Key.Paste, "ケロケロケロケロケロケロ"));
        ui.Host.RunFrame();
        Assert.Equal("ケロケロケロケロケロ", field.Text);
        Assert.Equal(Constants.MAX_USER_NAME_LENGTH, field.Text.Length);
    }

    // a C1 control, the line separator, a right-to-left override, a zero-width space and DEL between letters
    private const string INVISIBLES = "a\u0085b\u2028c\u202Ed\u200Be\u007Ff";

    [Theory]
    [InlineData("typed")]
    [InlineData("pasted")]
    [InlineData("shown")]
    public void Control_format_and_separator_characters_are_refused_on_every_way_into_a_name(string way)
    {
        var (ui, field) = NameField();
        switch (way)
        {
            case "typed":
                Type(ui, INVISIBLES);
                break;
            case "pasted":
                ui.World.Input.Enqueue(InputEvent.Pressed(Key.Paste, INVISIBLES));
                ui.Host.RunFrame();
                break;
            default:
                // what the rename dialog's Show does with the name it is given
                field.Text = INVISIBLES;
                break;
        }
        // The input has eleven units, six letters and five invisibles. The last letter, f, still
        // arrives, so refused characters do not use up any of the ten places.
        Assert.Equal("abcdef", field.Text);
    }
}
