using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;

namespace Fenwold.Engine.Tests.UI;

/// <summary>
/// Texts that change every second: kept in the label's own buffer and, for a plain one-line text, laid out
/// again in place. What shows must be what the general layout makes of the same text.
/// </summary>
public sealed class LabelTextTests
{
    private static readonly ITextMeasurer M = FallbackTextMeasurer.Instance;

    private const string FORMAT = "00:00:00";

    [Theory]
    // narrow letters are 5.5 units at size 10, spaces 3, wide characters 10
    [InlineData("12:34:56", 200f, true)]
    [InlineData("42%  ", 200f, true)]         // spaces at the end take no room
    [InlineData("  3,000", 200f, true)]       // at the start they do
    [InlineData("かえる 3匹", 200f, true)]
    [InlineData("hop on the log", 40f, true)] // wraps: the general layout's two lines
    [InlineData("hop on the log", 40f, false)] // runs past the rectangle on one line
    [InlineData("lily\npad", 200f, true)]
    [InlineData("   ", 200f, true)]
    public void A_plain_label_lays_out_as_the_general_layout_does(string text, float width, bool wrap)
    {
        var expected = TextLayout.Build(new[] { new TextSpan(text, 10f, Vector4.One, false, false) }, null, M, width, wrap, 1.2f);
        var label = new Label { FontSize = 10f, Wrap = wrap, LineSpacing = 1.2f };
        label.SetText(text);
        var layout = label.Layout(width, M);

        Assert.Equal(expected.Width, layout.Width, 3);
        Assert.Equal(expected.Height, layout.Height, 3);
        Assert.Equal(expected.Lines.Count, layout.Lines.Count);
        for (var i = 0; i < expected.Lines.Count; i++)
        {
            var (e, a) = (expected.Lines[i], layout.Lines[i]);
            Assert.Equal(e.PlainText, a.PlainText);
            Assert.Equal((e.Width, e.Size, e.Height), (a.Width, a.Size, a.Height));
            Assert.Equal(e.Runs.Select(r => (r.Text, r.X, r.Width)), a.Runs.Select(r => (r.Text, r.X, r.Width)));
        }
    }

    [Fact]
    public void A_text_set_from_characters_is_the_label_text_and_the_same_text_again_changes_nothing()
    {
        var label = new Label { FontSize = 10f };
        label.SetText("0d 00:00:01".AsSpan());
        Assert.Equal("0d 00:00:01", label.Text);
        var laidOut = label.Layout(300f, M);
        label.SetText("0d 00:00:01");
        Assert.Same(laidOut.Lines[0], label.Layout(300f, M).Lines[0]);
        Assert.Equal(M.MeasureWidth("0d 00:00:01", null, 10f, false), laidOut.Width, 3);

        label.SetText("0d 00:00:02");
        Assert.Equal("0d 00:00:02", label.Layout(300f, M).Lines[0].PlainText);
        // a string given whole is kept as it is
        var whole = "Time Together";
        label.Text = whole;
        Assert.Same(whole, label.Text);
        Assert.Same(whole, label.Layout(300f, M).Lines[0].Runs[0].Text);
    }

    [Fact]
    public void A_clock_label_drawn_every_frame_allocates_nothing_once_its_texts_have_been_seen()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var label = UiFixture.Box(canvas.Transform, "clock", new Vector2(300, 60)).GameObject.AddComponent(new Label { FontSize = 24 });
        var list = new List<UiDrawCommand>();
        var text = new char[32];
        void Show(int second)
        {
            second.TryFormat(text, out var n, FORMAT);
            label.SetText(text.AsSpan(0, n));
            ui.World.UI.BuildDrawList(list);
        }
        // the first texts grow the label's buffer and the draw list once
        for (var s = 0; s < 3; s++) Show(s);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var s = 3; s < 200; s++) Show(s);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var cmd = Assert.Single(list);
        Assert.Equal(199.ToString(FORMAT), cmd.Text);
    }

    [Fact]
    public void A_copy_of_a_label_has_its_own_text_buffer()
    {
        var ui = new UiFixture();
        var template = new GameObject("template");
        template.AddComponent<RectTransform>();
        var original = template.AddComponent(new Label());
        original.SetText("12".AsSpan());
        original.Layout(100f, M);

        var copy = ui.World.Instantiate(template).GetComponent<Label>()!;
        copy.SetText("34".AsSpan());

        Assert.Equal("12", original.Text);
        Assert.Equal("12", original.Layout(100f, M).Lines[0].PlainText);
        Assert.Equal("34", copy.Layout(100f, M).Lines[0].PlainText);
    }
}
