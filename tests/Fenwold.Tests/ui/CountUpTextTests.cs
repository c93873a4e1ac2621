/*
 * Checks the animated number on a gauge frame by frame. Counter builds a CountUpText beside a
 * Label, Initialize sets the starting value and format, and UpdateTextWithAnimation starts the
 * count that the host's frames then advance. Shown values are truncated to whole numbers, and the
 * count must land exactly on its target. With AnimationDuration at 0 the text is final at once,
 * which lets the label and format tests run without any frames.
 */
using System.Numerics;
using Fenwold.Engine.UI;
using Fenwold.UI;

namespace Fenwold.Tests.UI;

public sealed class CountUpTextTests
{
    /// <summary>
    /// With richToo the object carries both label kinds, so a test can see which of them receives
    /// the text.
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
    /// Entry 0 is the text before any frame has run, so entry n is the text after n frames.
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

        Assert.Equal("0", shown[0]);
        Assert.Equal("33", shown[1]);                     // 1/60 s of 0.5 s, truncated
        // Frame 15 is 0.25 s, half of the duration; 499 is allowed because rounding just under 500
        // truncates down.
        Assert.InRange(int.Parse(shown[15].Replace(",", "")), 499, 500);
        Assert.Equal("1,000", shown[^1]);
        Assert.Equal(1000, count.Current);
        var values = shown.Select(s => int.Parse(s.Replace(",", ""))).ToList();
        Assert.Equal(values.OrderBy(v => v), values);     // never steps back
        // 0.5 s at 60 frames a second is 30 frames, with one more allowed for rounding in the
        // summed time.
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
        // After one frame the value is about 79.97, which truncates to 79, so the rest of the
        // count looks the same.
        Assert.All(shown.Skip(1), s => Assert.Equal("79%", s));
    }

    [Fact]
    public void A_new_target_continues_from_the_value_on_screen()
    {
        var (ui, count, label) = Counter();
        count.Initialize(0, null);
        count.UpdateTextWithAnimation(1000);
        ui.Host.RunFrames(15);
        var onScreen = int.Parse(label.Text);
        count.UpdateTextWithAnimation(0);
        // No frame has run since the new target was set, so the text must not jump when the count
        // changes direction.
        Assert.Equal(onScreen.ToString(), label.Text);
        // Slightly more than the half-second duration, so the count has finished.
        ui.Host.RunFor(0.6);
        Assert.Equal("0", label.Text);
    }

    [Fact]
    public void The_plain_label_is_preferred_and_clear_and_colour_go_to_it()
    {
        var (ui, count, label) = Counter(richToo: true);
        var rich = label.GameObject.GetComponent<RichLabel>()!;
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
        // A format that cannot be parsed, needs a second value or grows too long must not throw or
        // leave the label blank. {0,200}{0,200} has acceptable widths on their own but comes to
        // 400 characters, so the plain 7 is shown.
        count.UpdateTextWithAnimation(7);
        Assert.Equal("7", label.Text);
    }
}
