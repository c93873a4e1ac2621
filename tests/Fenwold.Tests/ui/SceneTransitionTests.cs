/*
 * Checks that a scene transition runs as a dialog on top of the stack: it covers the screen, loads
 * the scene once, then closes like any animated dialog, even when the scene name is unknown.
 */
using Fenwold.UI;

namespace Fenwold.Tests.UI;

public sealed class SceneTransitionTests
{
    [Fact]
    public void The_cover_hides_the_load_then_lifts_and_other_dialogs_survive()
    {
        var ui = new UiScope();
        var loads = 0;
        ui.World.Scenes.Register(SceneName.HOME, _ => loads++);
        var kept = ui.AddPlain();
        ui.Root.TransitionScene(SceneName.HOME);
        var cover = (SceneTransition)ui.Root.TopCanvas!;
        Assert.Equal(kept.SortingOrder + 100, cover.SortingOrder);

        ui.Host.RunFor(0.15);
        Assert.Equal(0, loads); // still covering
        // Stops on the very frame of the load, so the next lines see the cover already closing and
        // the blocker on.
        Assert.True(ui.Host.RunUntil(() => loads == 1, 120));
        Assert.True(cover.IsClosing);
        Assert.True(ui.Root.IsBlocking);
        Assert.True(ui.RunUntilDestroyed(cover));
        Assert.Equal(1, loads);
        Assert.False(ui.Root.IsBlocking);
        Assert.True(kept.GameObject.IsAlive);
        Assert.Equal(new[] { kept }, ui.Root.Dialogs);
    }

    [Fact]
    public void A_scene_nobody_registered_loads_nothing_and_the_cover_still_lifts()
    {
        var ui = new UiScope();
        ui.Root.TransitionScene("Nowhere");
        var cover = ui.Root.TopCanvas!;
        Assert.True(ui.RunUntilDestroyed(cover));
        Assert.False(ui.Root.HasDialog);
    }
}
