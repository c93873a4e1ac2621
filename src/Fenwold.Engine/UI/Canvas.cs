using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.UI;

/// <summary>
/// A UI layer: the root of a UI hierarchy, or a nested layer that overrides the sorting of its parent.
/// Canvases draw over the 3D scene in order of sorting layer, then sorting order (on a tie, camera canvases
/// before overlay ones); the topmost receives a tap first.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera-space canvas; without one it behaves as an overlay.</summary>
    public Camera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 10f;

    /// <summary>Name of the sorting layer (see <see cref="SortingLayers"/>); unknown names sort as "Default".</summary>
    public string SortingLayerName { get; set; } = SortingLayers.DEFAULT;

    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this on sorts by its own layer and order instead of drawing inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    internal long Sequence;

    /// <summary>No enabled canvas above it in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return false;
            }
            return true;
        }
    }

    /// <summary>The canvas at the top of this one's hierarchy (itself for a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) root = c;
            }
            return root;
        }
    }

    /// <summary>Draws and sorts on its own: a root canvas, or a nested one with <see cref="OverrideSorting"/>.</summary>
    public bool IsSortingRoot => OverrideSorting || IsRootCanvas;

    /// <summary>The camera that maps screen points for this canvas's hierarchy; null for an overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceCamera ? root.WorldCamera : null;
        }
    }

    /// <summary>The screen pixels the root canvas covers: the camera's viewport, or the whole screen.</summary>
    public Rect PixelRect => RootCanvas.PixelRectFor(EventCamera);

    internal Rect PixelRectFor(Camera? camera)
    {
        var screen = GameObject.World?.Screen;
        var w = screen?.Width ?? 0;
        var h = screen?.Height ?? 0;
        if (camera == null) return new Rect(0, 0, w, h);
        var vp = camera.Viewport;
        return new Rect(vp.X * w, vp.Y * h, vp.Width * w, vp.Height * h);
    }

    /// <summary>Canvas units to pixels, from the UI scaler beside the root canvas (1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scaler = root.GameObject.GetComponent<CanvasScaler>();
            return scaler == null || !scaler.Enabled ? 1f : scaler.ComputeScaleFactor(root.PixelRectFor(root.EventCamera).Size);
        }
    }

    /// <summary>The root canvas's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var s = ScaleFactor;
            var area = PixelRect.Size;
            return s <= 0 ? area : area / s;
        }
    }

    /// <summary>The sorting layer's rank in the world's layer list.</summary>
    public int SortingLayerValue => GameObject.World?.UI.SortingLayers.ValueOf(SortingLayerName) ?? 0;

    protected internal override void OnEnable() => World.UI.AddCanvas(this);

    protected internal override void OnDisable() => GameObject.World?.UI.RemoveCanvas(this);
}
