/*
 * Guards against shipped frog skins falling behind the code that paints them. For each kind, the
 * PNG loaded from the registered resources and the one PaintSkin produces now are decoded to RGBA
 * and compared byte by byte, with a small allowance for rounding.
 */
using Fenwold.App;
using Fenwold.Content.Models;
using Fenwold.Content.Terrarium;
using Fenwold.Engine.Core;
using Fenwold.Master;
using StbImageSharp;
using Xunit;

namespace Fenwold.Tests.Terrarium;

/// <summary>The shipped skins are the painter's current work: a change to the painting needs tools/SkinBaker.</summary>
public class SkinTextureTests
{
    public static TheoryData<UnitType> Kinds()
    {
        var data = new TheoryData<UnitType>();
        // The cases come from KINDS, so a kind added there is tested without a change here.
        foreach (var k in TerrariumContent.KINDS) data.Add(k);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_ships_the_skin_its_painter_paints_today(UnitType kind)
    {
        var world = new World();
        GameContent.Register(world);
        var shipped = world.Resources.LoadBytes(FrogModels.SkinTexturePath(kind));
        Assert.NotNull(shipped);

        var ours = Decode(shipped);
        var painted = Decode(FrogModels.PaintSkin(kind));
        // Equal sizes also mean equal array lengths, which the shared index below relies on.
        Assert.Equal((painted.Width, painted.Height), (ours.Width, ours.Height));
        // a one-step rounding difference is the float maths of another processor, not another painting
        var off = 0;
        for (var i = 0; i < painted.Data.Length; i++)
        {
            var d = Math.Abs(painted.Data[i] - ours.Data[i]);
            Assert.True(d <= 1, $"{kind}: byte {i} is {ours.Data[i]}, painted {painted.Data[i]} (run tools/SkinBaker)");
            if (d > 0) off++;
        }
        // One step per byte is allowed, but only for one byte in a thousand, so a faint shift over
        // the whole skin still fails.
        Assert.True(off <= painted.Data.Length / 1000, $"{kind}: {off} bytes differ by one step (run tools/SkinBaker)");
    }

    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
}
