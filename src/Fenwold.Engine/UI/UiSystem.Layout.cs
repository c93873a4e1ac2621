/*
 * Walks each canvas tree from its sorting root and works out, per object, the matrix, rectangle,
 * tint, clip and blocking flag, either to draw it or to find what lies under a point.
 * BuildDrawList and Raycast both call Sort first, then EntryNode for the state at the root of each
 * walk, and then DrawTree or HitTree, which call Apply for each child. Drawing goes through
 * _sorted from the bottom up, while hit testing goes from the top down and stops at the first
 * canvas with a hit. The two share Apply, so a change to placement or clipping affects both.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.UI;

// Layout of the canvas trees, walked the same way for drawing and for hit tests.
public sealed partial class UiSystem
{
    /// <summary>
    /// Scratch list for EntryNode, cleared on each call; it runs from the entry up to its root
    /// canvas.
    /// </summary>
    private readonly List<Transform> _path = new();
    private readonly UiDrawContext _draw;

    /// <summary>
    /// State handed down the tree by value, so changes for one child don't leak to its siblings.
    /// ToScreen maps local units to pixels, Rect is in local units and Clip in screen pixels.
    /// </summary>
    private struct Node
    {
        public Matrix3x2 ToScreen;
        public Rect Rect;
        public Vector4 Tint;
        public Rect Clip;
        public bool HasClip;
        public bool Blocks;
    }

    /// <summary>
    /// Starts from a copy of the parent's state, so whatever isn't replaced is inherited. Placement
    /// must come before the mask, which clips to the object's final matrix and rectangle. An object
    /// without a RectTransform keeps its parent's rectangle and matrix.
    /// </summary>
    private static void Apply(Transform t, in Node parent, bool isRoot, bool forDraw, out Node node)
    {
        node = parent;
        var obj = t.GameObject;
        if (isRoot)
        {
            var canvas = obj.GetComponent<Canvas>()!;
            UiLayout.RootRect(canvas, out var toCanvas, out var rect);
            node.ToScreen = toCanvas * UiLayout.CanvasToScreen(canvas);
            node.Rect = rect;
            node.Tint = Vector4.One;
            node.HasClip = false;
            node.Blocks = true;
        }
        else
        {
            var rt = obj.GetComponent<RectTransform>();
            if (rt != null)
            {
                UiLayout.Place(rt, parent.Rect, out var pivotPos, out var size);
                node.Rect = UiLayout.LocalRect(rt, size);
                var local = UiLayout.Local(t, pivotPos);
                if (forDraw)
                {
                    // The look of a Selectable is applied only for drawing, so a button that
                    // shrinks while pressed keeps its full hit area.
                    var sel = obj.GetComponent<Selectable>();
                    if (sel != null && sel.IsActiveAndEnabled)
                    {
                        var scale = 1f;
                        var tint = node.Tint;
                        sel.ModifyLook(ref tint, ref scale);
                        node.Tint = tint;
                        // Scaling about the rectangle's centre, before the local matrix, keeps the
                        // element in place whatever its pivot.
                        if (scale != 1f) local = Matrix3x2.CreateScale(scale, node.Rect.Center) * local;
                    }
                }
                node.ToScreen = local * parent.ToScreen;
            }
        }
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            node.Tint.W *= group.EffectiveAlpha;
            // Only the root sets Blocks to true, so once a group clears it the whole subtree stays
            // out of hit tests.
            if (!group.BlocksRaycasts) node.Blocks = false;
        }
        var mask = obj.GetComponent<RectMask>();
        if (mask != null && mask.Enabled)
        {
            var bounds = UiLayout.Bounds(node.ToScreen, node.Rect);
            // Nested masks can only narrow the clip: X 0 to 100 and 50 to 150 leave 50 to 100. A
            // turned mask clips to its axis-aligned bounds.
            node.Clip = node.HasClip ? UiLayout.Intersect(node.Clip, bounds) : bounds;
            node.HasClip = true;
        }
    }

    /// <summary>The node state of a sorting root, built down the path from its root canvas.</summary>
    private Node EntryNode(Canvas entry, bool forDraw)
    {
        _path.Clear();
        var root = entry.RootCanvas;
        // A nested canvas that sorts alone still takes placement, fades and clips from the objects
        // above it, so the path is collected up to the root canvas and then applied in reverse.
        for (var t = entry.Transform; t != null; t = t.Parent)
        {
            _path.Add(t);
            if (t == root.Transform) break;
        }
        var node = default(Node);
        for (var i = _path.Count - 1; i >= 0; i--)
        {
            // The parent is passed by reference, so the result goes into a separate variable.
            Apply(_path[i], node, i == _path.Count - 1, forDraw, out var next);
            node = next;
        }
        return node;
    }

    // ---- drawing ----

    /// <summary>Everything to draw this frame, bottom first.</summary>
    public void BuildDrawList(List<UiDrawCommand> output)
    {
        output.Clear();
        Sort();
        _draw.Output = output;
        for (var i = 0; i < _sorted.Count; i++)
        {
            var entry = _sorted[i];
            _draw.CanvasIndex = i;
            _draw.Camera = entry.EventCamera;
            var node = EntryNode(entry, forDraw: true);
            DrawTree(entry.Transform, node, isEntry: true);
        }
    }

    /// <summary>
    /// An object's own graphics come before its children, so children draw on top. The context must
    /// be filled before them, as the recursion overwrites it.
    /// </summary>
    private void DrawTree(Transform t, in Node node, bool isEntry)
    {
        var obj = t.GameObject;
        var comps = obj.Components;
        _draw.ToScreen = node.ToScreen;
        _draw.Tint = node.Tint;
        _draw.Clip = node.Clip;
        _draw.HasClip = node.HasClip;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                // A graphic that throws is reported and the walk goes on; commands it had already
                // added stay in the list.
                try { g.Populate(_draw, node.Rect); }
                catch (Exception e) { _world.ReportException(e); }
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // ActiveSelf is enough here, because the walk doesn't go below an inactive object.
            if (!child.GameObject.ActiveSelf || SortsAlone(child.GameObject)) continue;
            Apply(child, node, false, true, out var childNode);
            DrawTree(child, childNode, false);
        }
    }

    /// <summary>
    /// Such a canvas is left out of its parent's walk, as its place in the order is its own. With
    /// the canvas disabled, the object is walked as an ordinary child.
    /// </summary>
    private static bool SortsAlone(GameObject obj)
    {
        var c = obj.GetComponent<Canvas>();
        return c != null && c.Enabled && c.OverrideSorting;
    }

    // ---- hit tests ----

    /// <summary>The topmost hittable graphic at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => Raycast(screenPoint, out _);

    public Graphic? Raycast(Vector2 screenPoint, out Canvas? canvas)
    {
        Sort();
        for (var i = _sorted.Count - 1; i >= 0; i--)
        {
            var entry = _sorted[i];
            var node = EntryNode(entry, forDraw: false);
            // A canvas that doesn't block lets the search go on to the canvases below it.
            if (!node.Blocks) continue;
            Graphic? hit = null;
            HitTree(entry.Transform, node, screenPoint, ref hit);
            if (hit != null)
            {
                canvas = entry;
                return hit;
            }
        }
        canvas = null;
        return null;
    }

    /// <summary>
    /// Leaves in hit the last match in drawing order, or its old value if nothing matches. Tint
    /// isn't looked at, so a fully faded graphic can still be hit.
    /// </summary>
    private void HitTree(Transform t, in Node node, Vector2 point, ref Graphic? hit)
    {
        if (!node.Blocks) return;
        // Clips only narrow further down, so a point outside this one rules out the whole subtree.
        if (node.HasClip && !node.Clip.Contains(point)) return;
        var comps = t.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // A matrix that can't be inverted, such as one with a zero scale, makes the graphic
            // unhittable.
            if (comps[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled
                && Matrix3x2.Invert(node.ToScreen, out var inverse))
            {
                var local = Vector2.Transform(point, inverse);
                if (node.Rect.Contains(local) && g.HitTest(local, node.Rect)) hit = g; // later in drawing order wins
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf || SortsAlone(child.GameObject)) continue;
            Apply(child, node, false, false, out var childNode);
            HitTree(child, childNode, point, ref hit);
        }
    }
}
