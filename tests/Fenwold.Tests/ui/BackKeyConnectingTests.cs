/*
 * Holds the back key to one rule: Escape must not close a dialog while its connecting veil is
 * active, and must work again once the veil is hidden.
 */
using Fenwold.Engine.Input;
using Fenwold.Master;
using Fenwold.Services.Migration;
using Fenwold.Tests.Home;
using Fenwold.Tests.State;
using Fenwold.UI;

namespace Fenwold.Tests.UI;

/// <summary>A dialog that is connecting waits for its answer, whatever buttons lie under its veil.</summary>
public sealed class BackKeyConnectingTests : HomeTestBase
{
    [Fact]
    public void Escape_leaves_a_connecting_dialog_alone_and_cancels_it_once_the_answer_came()
    {
        var h = new HomeHarness(GameStateScope.FinishedGame());
        var dialog = Assert.IsType<DeviceMigrationCodeInputDialog>(h.Root.AddDialogPrefab(ResourcePath.MIGRATION_INPUT_DIALOG));
        h.Host.RunFor(0.4);
        // The spinner starts out inactive, hence the search through inactive children; its parent
        // is the veil, and switching that on stands for a request in progress.
        var veil = dialog.GameObject.GetComponentsInChildren<ConnectingView>(includeInactive: true).Single().Transform.Parent!.GameObject;
        veil.SetActive(true);

        h.PassGuard();
        h.World.Input.Enqueue(InputEvent.Pressed(Key.Escape));
        // Long enough for a close to have begun if the key had been taken.
        h.Host.RunFor(0.4);
        Assert.False(dialog.IsClosing);

        veil.SetActive(false);
        h.PassGuard();
        h.World.Input.Enqueue(InputEvent.Pressed(Key.Escape));
        h.Host.RunFrame();
        Assert.True(h.RunUntilGone(dialog));
    }
}
