/*
 * Checks when a remembered UI frame may be reused and which parts of the window it draws on. Panel
 * and Label build small draw lists; a cache is given one through Remember and then asked through
 * Unchanged or Covers. Both answers refer to the list remembered last, so Remember has to run
 * first, and again after each accepted change.
 */
using System.Numerics;
using Fenwold.Desktop.UI;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.UI;

namespace Fenwold.Desktop.Tests.UI;

public sealed class UiFrameCacheTests
{
    private const int W = 540, H = 960;

    private static UiDrawCommand Panel(float y) => new()
    {
        Kind = UiDrawKind.Rect,
        Bounds = new Rect(10, y, 200, 40),
        Color = new Vector4(1, 1, 1, 1),
        Radius = 8,
    };

    private static UiDrawCommand Label(char[] buffer, float y) => new()
    {
        Kind = UiDrawKind.Text,
        Bounds = new Rect(20, y - 20, 100, 20),
        Color = Vector4.One,
        Chars = buffer,
        FontSize = 20,
        Position = new Vector2(20, y),
    };

    [Fact]
    public void A_list_is_unchanged_only_while_every_shown_field_and_character_stays()
    {
        // Label hands this array to the command without copying it here, so writing into it later
        // changes the text behind a command that is already in the list.
        var clock = "00:00:01".ToCharArray();
        var list = new List<UiDrawCommand> { Panel(10), Label(clock, 30) };
        var cache = new UiFrameCache();
        Assert.False(cache.Unchanged(list, W, H, 1));
        cache.Remember(list, W, H, 1);
        Assert.True(cache.Unchanged(list, W, H, 1));

        // the label writes its next text into the same buffer: the list looks the same but shows another text
        "00:00:02".CopyTo(clock);
        Assert.False(cache.Unchanged(list, W, H, 1));
        cache.Remember(list, W, H, 1);
        Assert.True(cache.Unchanged(list, W, H, 1));

        // Nothing is remembered from here on, so each check compares against the "00:00:02" frame
        // and differs from it in one respect only.
        Assert.False(cache.Unchanged(list, W, H + 1, 1));
        Assert.False(cache.Unchanged(list, W, H, 2));
        var moved = new List<UiDrawCommand> { Panel(11), Label(clock, 30) };
        Assert.False(cache.Unchanged(moved, W, H, 1));
        var tinted = new List<UiDrawCommand> { Panel(10) with { Color = new Vector4(1, 1, 1, 0.5f) }, Label(clock, 30) };
        Assert.False(cache.Unchanged(tinted, W, H, 1));
        Assert.False(cache.Unchanged(new List<UiDrawCommand> { Panel(10) }, W, H, 1));
    }

    [Fact]
    public void Only_the_strips_the_interface_draws_on_are_put_up()
    {
        // The shape covers rows 800 to 900. The checks below probe rows 790 and 910, outside the
        // shape but within reach of its softness of 20, and integer division by STRIP turns a row
        // into its strip index.
        var shadow = new UiDrawCommand { Kind = UiDrawKind.Shadow, Bounds = new Rect(0, 800, W, 100), Color = new Vector4(0, 0, 0, 0.3f), Softness = 20 };
        var cache = new UiFrameCache();
        cache.Remember(new List<UiDrawCommand> { Panel(10), shadow }, W, H, 1);

        Assert.True(cache.Covers(0));
        Assert.True(cache.Covers(3));
        Assert.False(cache.Covers(10));
        Assert.False(cache.Covers(40));
        // a shadow spreads above and below its shape
        Assert.True(cache.Covers((800 - 10) / UiFrameCache.STRIP));
        Assert.True(cache.Covers((900 + 10) / UiFrameCache.STRIP));
        Assert.False(cache.Covers(H / UiFrameCache.STRIP - 1));
    }
}
