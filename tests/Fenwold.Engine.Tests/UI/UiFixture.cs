/*
 * Builds small UI scenes on a headless host for tests that need real canvases, layout and clicks.
 * The constructor creates the host, whose world owns the objects made by Canvas; Box and Button
 * then hang elements under a parent transform. Center gives an element's place on screen, and
 * Click passes a point to the host.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.UI;

namespace Fenwold.Engine.Tests.UI;

/// <summary>A headless world with helpers to build canvases and elements in a few lines.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width: width, height: height);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>
    /// The scaler is added only when a reference resolution is given; without one, match has no
    /// effect.
    /// </summary>
    public Canvas Canvas(string name = "canvas", int order = 0, Vector2? reference = null, float match = 0, string layer = SortingLayers.DEFAULT)
    {
        var obj = World.CreateObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent(new Canvas { SortingOrder = order, SortingLayerName = layer });
        if (reference != null) obj.AddComponent(new CanvasScaler { ReferenceResolution = reference.Value, MatchWidthOrHeight = match });
        return canvas;
    }

    /// <summary>A rectangle of the given size centred at a point of the parent (parent units, from its centre).</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 size, Vector2 center = default)
    {
        // The anchor (0.5, 0.5) is the parent's middle, so a default centre puts the box exactly
        // there.
        var rt = RectTransform.Create(name, parent);
        rt.Place(new Vector2(0.5f, 0.5f), size, center);
        return rt;
    }

    public static Button Button(Transform parent, string name, Vector2 size, Vector2 center = default)
    {
        var rt = Box(parent, name, size, center);
        rt.GameObject.AddComponent(new Image { CornerRadius = 8 });
        return rt.GameObject.AddComponent<Button>();
    }

    public void Click(Vector2 p) => Host.Click(p);

    /// <summary>
    /// The component's object must carry a RectTransform itself; its parents are not searched.
    /// </summary>
    public static Vector2 Center(Component c) => c.GameObject.GetComponent<RectTransform>()!.ScreenCenter;
}
