using Fenwold.Engine.Core;

namespace Fenwold.Engine.UI;

// Drawing order of the live canvases: sorting layer, order, then camera, nesting and age.
public sealed partial class UiSystem
{
    private readonly List<Canvas> _sorted = new();

    private void Sort()
    {
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsSortingRoot || !Visible(c)) continue;
            // insertion keeps equal keys in the order they came alive
            var at = _sorted.Count;
            while (at > 0 && Compare(_sorted[at - 1], c) > 0) at--;
            _sorted.Insert(at, c);
        }
    }

    private static bool Visible(Canvas c)
    {
        var root = c.RootCanvas;
        if (root.RenderMode != RenderMode.ScreenSpaceCamera || root.WorldCamera == null) return true;
        var cam = root.WorldCamera;
        return !cam.IsDestroyed && cam.IsActiveAndEnabled;
    }

    private static int Compare(Canvas a, Canvas b)
    {
        // every canvas draws over the 3D scene, so layer and order decide alone; on a tie camera canvases
        // (by camera depth) go below overlays, nested canvases above their parents, then first come first
        var la = a.SortingLayerValue;
        var lb = b.SortingLayerValue;
        if (la != lb) return la.CompareTo(lb);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        var ca = a.EventCamera;
        var cb = b.EventCamera;
        if ((ca == null) != (cb == null)) return ca == null ? 1 : -1;
        if (ca != null && cb != null && ca.Depth != cb.Depth) return ca.Depth.CompareTo(cb.Depth);
        var da = Depth(a.Transform);
        var db = Depth(b.Transform);
        if (da != db) return da.CompareTo(db);
        return a.Sequence.CompareTo(b.Sequence);
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
