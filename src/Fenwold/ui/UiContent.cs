/*
 * Fills a world's resources with template builders, each under its ResourcePath key.
 * EnsureRegistered is the guarded way in and calls Register only when needed.
 */
using Fenwold.Engine.Core;
using Fenwold.Master;

namespace Fenwold.UI;

/// <summary>Registers the UI framework's templates, built in code.</summary>
public static class UiContent
{
    public static void Register(World world)
    {
        var r = world.Resources;
        r.RegisterTemplate(ResourcePath.GLOBAL_UI_CAMERA, GlobalUiCamera.BuildTemplate);
        r.RegisterTemplate(ResourcePath.ROOT_CANVAS, RootCanvas.BuildTemplate);
        // One builder serves both message boxes, so each lambda fixes withCancel for its path.
        r.RegisterTemplate(ResourcePath.MESSAGE_BOX_OK, static () => MessageBox.BuildTemplate(withCancel: false));
        r.RegisterTemplate(ResourcePath.MESSAGE_BOX_OK_CANCEL, static () => MessageBox.BuildTemplate(withCancel: true));
        r.RegisterTemplate(ResourcePath.BLOCKER, BlockerUI.BuildTemplate);
        r.RegisterTemplate(ResourcePath.SCENE_TRANSITION, SceneTransition.BuildTemplate);
    }

    /// <summary>Registers the templates unless this world has them already.</summary>
    public static void EnsureRegistered(World world)
    {
        // The root canvas template stands for the whole set: if it exists, none of the others is
        // checked or added.
        if (!world.Resources.Exists(ResourcePath.ROOT_CANVAS)) Register(world);
    }
}
