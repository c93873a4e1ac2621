using System.Collections;
using System.Numerics;
using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.State;

namespace Fenwold.UI;

/// <summary>
/// The cover that hides a scene change: a dialog on the root canvas (so it survives the load) that covers
/// the screen, lets the new scene load behind it, then uncovers and goes.
/// </summary>
public sealed class SceneTransition : RootCanvasDialog
{
    public override bool SoundsOpenAndClose => false;

    internal void Run(string sceneName)
    {
        if (!GameObject.IsAlive || !GameObject.ActiveInHierarchy) return;
        StartRoutine(Transition(sceneName));
    }

    private IEnumerator Transition(string sceneName)
    {
        var animator = Animator;
        // the same trigger-and-wait as the open animation that adding the dialog started; the two coincide
        if (animator is { IsDestroyed: false, Controller: not null })
            yield return AnimationSteps(animator, Constants.AnimationName.OPEN, Constants.AnimationName.CLOSE);
        // a scene nobody registered cannot load: the cover still lifts, nothing else changes
        if (World.Scenes.IsRegistered(sceneName)) World.Scenes.LoadScene(sceneName);
        RemoveFromCanvas();
    }

    /// <summary>The template "Prefab/SceneTransition": a warm full-screen cover with the game's leaf and a turning spinner.</summary>
    internal static GameObject BuildTemplate()
    {
        var rt = UiStyle.Stretched("SceneTransition");
        var obj = rt.GameObject;
        obj.AddComponent(new Canvas { OverrideSorting = true });
        var animator = obj.AddComponent(new Animator { Controller = UiStyle.CoverAnimation });
        var cover = UiStyle.Stretched(UiStyle.PART_COVER, rt.Transform);
        cover.GameObject.AddComponent(new CanvasGroup { AlphaFromScaleZ = true });
        cover.GameObject.AddComponent(new Image { Color = UiStyle.Cream });
        var leaf = UiStyle.Node("Leaf", cover.Transform);
        leaf.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, 40));
        leaf.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = UiIcons.Leaf, Color = UiStyle.Leaf, RaycastTarget = false });
        var spinner = ConnectingView.Build(cover.Transform, 56f);
        spinner.RotateInterval = 0.08f;
        spinner.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -70);
        obj.AddComponent(new SceneTransition { Animator = animator });
        return obj;
    }
}
