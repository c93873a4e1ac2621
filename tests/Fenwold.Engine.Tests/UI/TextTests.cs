/*
 * Checks how text is cut into lines, how markup becomes styled spans, and how a label places or
 * shrinks its text. Line breaking runs through Lines, which feeds one span to TextLayout.Build;
 * the label tests instead build a canvas with UiFixture and read the draw list or the label's own
 * layout. Widths come from the fallback measurer, so expected breaks and positions can be worked
 * out by hand.
 */
using System.Numerics;
using Fenwold.Engine.UI;

namespace Fenwold.Engine.Tests.UI;

public sealed class TextTests
{
    private static readonly ITextMeasurer M = FallbackTextMeasurer.Instance;

    /// <summary>
    /// Lays the text out as a single white, unstyled span and keeps only the plain text of the
    /// resulting lines, so the cases compare breaks and nothing else.
    /// </summary>
    private static string[] Lines(string text, float width, float size = 10)
    {
        var spans = new[] { new TextSpan(text, size, Vector4.One, false, false) };
        return TextLayout.Build(spans, null, M, width, true, 1).Lines.Select(l => l.PlainText).ToArray();
    }

    /// <summary>
    /// Worked at width 40: "hop on" takes 5 × 5.5 + 3 = 30.5, and adding " the" would make 50, so
    /// the line ends before it. At width 30, "ribbi" takes 27.5 and a sixth letter would make 33,
    /// so the overlong word is cut there.
    /// </summary>
    [Theory]
    // narrow letters are 5.5 units at size 10, spaces 3
    [InlineData("hop on the log", 40, new[] { "hop on", "the log" })]
    [InlineData("lily\npad", 1000, new[] { "lily", "pad" })]
    [InlineData("ribbitribbit", 30, new[] { "ribbi", "tribb", "it" })]
    // wide characters are 10 units. Japanese breaks between phrases (a particle or an ending stays with its
    // word), a phrase wider than the line between its words, and never before 。 or after 「
    [InlineData("カエルたちはお迎えを待っています。", 100, new[] { "カエルたちはお迎えを", "待っています。" })]
    [InlineData("カエルたちはお迎えを待っています。", 80, new[] { "カエルたちは", "お迎えを", "待っています。" })]
    [InlineData("テラリウムがしっとりうるおいました。", 120, new[] { "テラリウムが", "しっとりうるおいました。" })]
    [InlineData("満腹度は時間がたつと減るので、ときどきごはんをあげてね。", 120, new[] { "満腹度は時間がたつと", "減るので、ときどき", "ごはんをあげてね。" })]
    [InlineData("留守のあいだに、3匹のカエルが静かに旅立ちました。", 100, new[] { "留守のあいだに、", "3匹のカエルが静かに", "旅立ちました。" })]
    [InlineData("ありがとう。", 50, new[] { "ありがと", "う。" })]
    [InlineData("「かえる」です", 35, new[] { "「かえ", "る」", "です" })]
    [InlineData("개구리 친구", 35, new[] { "개구리", "친구" })]
    // Korean words stay whole, a number with its counter too; only a word wider than the line is cut
    [InlineData("돌봐 주세요", 45, new[] { "돌봐", "주세요" })]
    [InlineData("개구리 3마리", 40, new[] { "개구리", "3마리" })]
    [InlineData("하늘나라로떠났어요", 45, new[] { "하늘나라", "로떠났어", "요" })]
    public void Lines_break_at_spaces_between_wide_characters_and_inside_overlong_words(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void A_character_with_a_combining_mark_is_never_split()
    {
        // Three pairs of "e" and a combining acute. Two pairs fit in 12 only because the marks add
        // no width (2 × 5.5 = 11); the third would make 16.5.
        var text = "e\u0301e\u0301e\u0301";
        Assert.Equal(new[] { "e\u0301e\u0301", "e\u0301" }, Lines(text, 12));
    }

    [Fact]
    public void Rich_markup_styles_runs_and_unknown_tags_stay_visible()
    {
        // The percentage is taken of the base size 10, giving 5, and the unknown tag joins the
        // text after it in one span.
        var spans = RichLabel.Parse("a<b>b</b><color=#FF0000>c</color><size=20>d</size><size=50%>e</size><i>f", 10, Vector4.One, false);
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "<i>f" }, spans.Select(s => s.Text));
        Assert.True(spans[1].Bold);
        Assert.Equal(new Vector4(1, 0, 0, 1), spans[2].Color);
        Assert.True(spans[2].HasColor);
        Assert.Equal(20, spans[3].Size);
        Assert.Equal(5, spans[4].Size);
        Assert.False(spans[5].Bold);
    }

    [Fact]
    public void A_label_draws_its_lines_aligned_in_its_rectangle_and_the_plain_kind_shows_markup_as_text()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var rt = UiFixture.Box(canvas.Transform, "label", new Vector2(200, 100));
        var label = rt.GameObject.AddComponent(new Label { Text = "<b>hi</b>", FontSize = 20, Alignment = TextAnchor.UpperRight });
        var list = new List<UiDrawCommand>();
        ui.World.UI.BuildDrawList(list);

        var cmd = Assert.Single(list);
        Assert.Equal("<b>hi</b>", cmd.Text);
        // The 200 by 100 box is centred on the 540 by 960 screen, so its right edge is 270 + 100 =
        // 370 and its top is 480 - 50 = 430. Right alignment subtracts the measured width from
        // that edge.
        var width = M.MeasureWidth("<b>hi</b>", null, 20, false);
        Assert.Equal(370 - width, cmd.Position.X, 2);
        // the line's leading splits above and below the glyphs
        Assert.Equal(430 + 2, cmd.Position.Y, 2);
        Assert.Equal(20, cmd.FontSize);
        Assert.False(label.RaycastTarget);
    }

    [Fact]
    public void A_label_that_does_not_fit_shrinks_down_to_its_minimum_size()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var rt = UiFixture.Box(canvas.Transform, "label", new Vector2(100, 30));
        var label = rt.GameObject.AddComponent(new Label { Text = "a long line of text", FontSize = 24, MinFontSize = 12 });
        // At size 24 "a long line" alone is 133.2 wide, so the text wraps and its lines outgrow
        // the height of 30. Layout must run first, as it settles UsedFontSize.
        var layout = label.Layout(100, M);
        Assert.True(label.UsedFontSize < 24);
        // Text may still overflow once the minimum size is reached, so either outcome passes.
        Assert.True(layout.Height <= 30 || label.UsedFontSize == 12);
    }
}
