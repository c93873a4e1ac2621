/*
 * Builds labels and surfaces with the shared style and compares their colours by contrast ratio.
 * AssertReadable picks the needed ratio from the label's size and weight, Contrast forms the ratio
 * from two luminances, and Luminance weighs the channels after Linear has undone their gamma. A
 * separate theory checks this arithmetic against known colour pairs.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.UI;

namespace Fenwold.Tests.UI;

/// <summary>
/// Text of the shared style against what it is drawn on, as the builders make it: 4.5:1 for body text, 3:1
/// for large text (24 units, or 18.67 bold), the size a shrinking label may reach deciding which.
/// </summary>
public sealed class UiStyleContrastTests
{
    private static GameObject Screen()
    {
        var world = new World();
        var obj = world.CreateObject("Screen");
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>();
        return obj;
    }

    /// <summary>
    /// One case per enum value, so a look added later is tested without a change here.
    /// </summary>
    public static TheoryData<ButtonLook> Looks() => new(Enum.GetValues<ButtonLook>());

    [Theory]
    [MemberData(nameof(Looks))]
    public void Button_labels_read_on_their_fill(ButtonLook look)
    {
        var screen = Screen();
        var button = UiStyle.TextButton(screen.Transform, "b", "OK", look, new Vector2(200, 76), out var label);
        var fill = button.GameObject.GetComponent<Image>()!.Color;

        AssertReadable(label, fill);
    }

    [Fact]
    public void Titles_body_and_captions_read_on_every_surface()
    {
        var screen = Screen();
        var panel = UiStyle.Panel(screen.Transform, "p", new Vector2(400, 300)).Color;
        var labels = new[]
        {
            UiStyle.Title(screen.Transform, "t"), UiStyle.Body(screen.Transform, "b"), UiStyle.Caption(screen.Transform, "c"),
        };
        foreach (var surface in new[] { panel, UiStyle.Paper, UiStyle.Cream, UiStyle.Sand })
            foreach (var label in labels) AssertReadable(label, surface);
    }

    [Theory]
    [InlineData(0xFFFFFF, 0x000000, 21.0)]
    [InlineData(0xFFFFFF, 0x6CB65A, 2.48)] // the old button: white on leaf green
    [InlineData(0x777777, 0xFFFFFF, 4.48)]
    public void The_ratio_is_the_usual_relative_luminance_one(uint a, uint b, double ratio)
    {
        // Compared to two decimals. White on black gives 1.05 / 0.05 = 21; for 0x777777 on white,
        // the grey's luminance is about 0.184, so 1.05 / 0.234 is about 4.48.
        Assert.Equal(ratio, Contrast(UiStyle.Hex(a), UiStyle.Hex(b)), 2);
    }

    private static void AssertReadable(Label label, Vector4 background)
    {
        Assert.Equal(1f, background.W); // a see-through surface would make the ratio meaningless
        // A minimum of 0 means the label does not shrink. A label of 28 that may shrink to 16 is
        // judged at 16 and needs 4.5.
        var smallest = label.MinFontSize > 0 ? MathF.Min(label.FontSize, label.MinFontSize) : label.FontSize;
        var large = smallest >= 24f || (label.Bold && smallest >= 18.67f);
        var needed = large ? 3.0 : 4.5;
        var ratio = Contrast(label.Color, background);
        Assert.True(ratio >= needed, $"{label.GameObject.Name}: {ratio:0.00}:1 at {smallest} units, needs {needed}:1");
    }

    private static double Contrast(Vector4 a, Vector4 b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        // Max and Min put the lighter colour on top, so the argument order does not matter and the
        // ratio is at least 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1; alpha is left out.
    /// </summary>
    private static double Luminance(Vector4 c) => 0.2126 * Linear(c.X) + 0.7152 * Linear(c.Y) + 0.0722 * Linear(c.Z);

    private static double Linear(float channel) =>
        channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
