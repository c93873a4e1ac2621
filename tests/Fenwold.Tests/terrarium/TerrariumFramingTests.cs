/*
 * Projects the tank's corner points through the default camera in a headless host and checks where
 * they land on the screen. DefaultView supplies position, rotation and field of view for a window
 * size; FieldOfViewFor is also tested alone for its trend and limits. The header and footer bounds
 * are worked out here from HomeLayout's heights, so a change to those heights or to the tank can
 * fail these tests.
 */
using Fenwold.Content.Terrarium;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Hosting;
using Fenwold.Home;

namespace Fenwold.Tests.Terrarium;

/// <summary>The default view keeps the whole tank between the home screen's header and footer on every window shape.</summary>
public sealed class TerrariumFramingTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 },   // 9:16, the reference
        { 540, 1170 },  // 9:19.5
        { 540, 1260 },  // 9:21
        { 300, 960 },   // narrower than any phone
        { 1280, 720 },  // landscape 16:9
        { 960, 540 },
        { 1000, 1000 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_corner_of_the_tank_is_in_view_between_header_and_footer(int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        var camera = host.World.CreateObject("Camera").AddComponent<Camera>();
        var f = TerrariumFraming.DefaultView(width, height);
        camera.Transform.SetPositionAndRotation(f.Position, f.Rotation);
        camera.FieldOfView = f.FieldOfView;

        // Picks the smaller of width / 540 and height / 960, compared by cross-multiplying. At
        // 1280 x 720 the height decides, giving 0.75; at 300 x 960 the width does, giving about
        // 0.56.
        var scale = 540f * height > 960f * width ? width / 540f : height / 960f;
        var header = HomeLayout.HEADER_HEIGHT * scale;
        // Screen Y grows downwards here, so the header is the lower bound and the footer the
        // upper.
        var footer = height - HomeLayout.FOOTER_HEIGHT * scale;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var corner in TerrariumFraming.FramedPoints)
        {
            var s = camera.WorldToScreenPoint(corner);
            // Depth is checked first, because a point behind the camera can still project to
            // coordinates inside the window.
            Assert.True(s.Z > 0f, $"{corner} is behind the camera");
            Assert.InRange(s.X, 0f, width);
            Assert.InRange(s.Y, header, footer);
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        // and the tank fills the band one way or the other, so it is not lost in the middle
        var fillsHeight = (maxY - minY) / (footer - header) > 0.85f;
        // One direction is enough, since a narrow window is limited by its width and a wide one by
        // the height of the band.
        var fillsWidth = (maxX - minX) / width > 0.85f;
        Assert.True(fillsHeight || fillsWidth, $"the tank spans {maxX - minX:0} x {maxY - minY:0} px of a {width} x {footer - header:0} band");
        // centred across
        Assert.InRange((minX + maxX) * 0.5f, width * 0.5f - 1f, width * 0.5f + 1f);
    }

    [Fact]
    public void The_field_of_view_follows_the_window_shape()
    {
        var reference = TerrariumFraming.FieldOfViewFor(540f / 960f);
        var tall = TerrariumFraming.FieldOfViewFor(540f / 1170f);
        var wide = TerrariumFraming.FieldOfViewFor(1280f / 720f);
        Assert.True(tall > reference, "a taller window sees taller");
        Assert.InRange(wide, TerrariumFraming.MIN_FIELD_OF_VIEW, reference);
        // A ratio of 0.1 is far narrower than any listed window, so it tests the upper limit.
        Assert.InRange(TerrariumFraming.FieldOfViewFor(0.1f), reference, TerrariumFraming.MAX_FIELD_OF_VIEW);
    }

    [Fact]
    public void A_window_of_no_size_still_gives_a_usable_view()
    {
        // Dividing zero by zero gives NaN, which would spread into the camera position; hence the
        // check that each coordinate is finite.
        var f = TerrariumFraming.DefaultView(0f, 0f);
        Assert.True(float.IsFinite(f.Position.X) && float.IsFinite(f.Position.Y) && float.IsFinite(f.Position.Z));
        Assert.True(f.Position.Z < -TerrariumLayout.HALF_DEPTH, "the camera stands in front of the tank");
    }
}
