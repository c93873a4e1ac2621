/*
 * Opens the scene transition dialog, runs the host and ends in Assert.Fail, whose message carries
 * the cover's scale, the animator state and the UI draw list for reading.
 */
using Fenwold.Engine;
namespace Fenwold.Tests;
public sealed class DebugTmp
{
    [Fact]
    public void Dbg()
    {
        var ui = new UiScope();
        var d = ui.Root.AddDialogPrefab(ResourcePath.SCENE_TRANSITION)!;
        ui.Host.RunFor(1);
        var list = new List<UiDrawCommand>();
        ui.World.UI.BuildDrawList(list);
        var cover = d.Transform.Find("Cover")!;
        var info = d.Animator!.GetCurrentAnimatorStateInfo(0);
        Assert.Fail($"scale={cover.LocalScale} state={info.IsName("Open")} nt={info.NormalizedTime} " + string.Join("\n", list.Select(c => $"{c.Kind} {c.Bounds} {c.Color}")));
    }
}
