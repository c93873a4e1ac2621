using Fenwold.State;

namespace Fenwold.Terrarium;

/// <summary>
/// The one way the terrarium chooses at random among candidates: every candidate draws a uniform integer
/// key in [0, keyMax) in walk order, the candidates are sorted by key with a stable sort, and the first wins.
/// Taking the first of a stable sort is the smallest key, earliest on ties, so single picks need no sort.
/// </summary>
internal static class RandomPick
{
    /// <summary>The first of the randomly keyed candidates; null when the walk yields none.</summary>
    public static WayPoint? First(WayPointManager.ReservableWayPoints candidates, int keyMax)
    {
        WayPoint? best = null;
        var bestKey = int.MaxValue;
        foreach (var w in candidates)
        {
            var key = GameRandom.Range(0, keyMax);
            if (best == null || key < bestKey)
            {
                best = w;
                bestKey = key;
            }
        }
        return best;
    }

    /// <summary>Every candidate in randomly keyed, stably sorted order, written into results.</summary>
    public static void Sorted(WayPointManager.ReservableWayPoints candidates, int keyMax, List<WayPoint> results)
    {
        results.Clear();
        var keys = new List<int>();
        foreach (var w in candidates)
        {
            var key = GameRandom.Range(0, keyMax);
            // insertion after every equal key keeps the sort stable
            var at = keys.Count;
            while (at > 0 && keys[at - 1] > key) at--;
            keys.Insert(at, key);
            results.Insert(at, w);
        }
    }
}
