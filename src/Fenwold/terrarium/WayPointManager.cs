using System.Collections;
using Fenwold.Engine.Core;

namespace Fenwold.Terrarium;

/// <summary>
/// The way points of the floor and who holds which. The array order set in the scene is the tie-break of
/// every search. A unit gives up its way point by reserving another, or by leaving the terrarium.
/// </summary>
public sealed class WayPointManager : Component
{
    internal WayPoint[] _wayPoints = Array.Empty<WayPoint>();
    internal WayPoint? _tutorialWayPoints;

    private readonly Dictionary<UnitView, WayPoint> _unitToWayPointTable = new();
    private readonly Dictionary<WayPoint, UnitView> _wayPointToUnitTable = new();

    public IReadOnlyList<WayPoint> WayPoints => _wayPoints;

    public WayPoint? TutorialWayPoint => _tutorialWayPoints;

    public WayPointManager()
    {
    }

    internal WayPointManager(WayPoint[] wayPoints, WayPoint? tutorialWayPoint)
    {
        _wayPoints = wayPoints;
        _tutorialWayPoints = tutorialWayPoint;
    }

    /// <summary>
    /// The way points no unit holds, in array order. Lazy: each element is tested when the walk reaches it,
    /// so a caller sees the holdings of that moment. Walking it with foreach allocates nothing.
    /// </summary>
    public ReservableWayPoints FindReservableWayPoints() => new(this);

    /// <summary>
    /// Gives wayPoint to unit and frees the one the unit held before. Whoever held wayPoint keeps its own
    /// entry; when that unit reserves elsewhere, the way point is freed even though the newer holder sits there.
    /// </summary>
    public void Reserve(UnitView unit, WayPoint wayPoint)
    {
        if (_unitToWayPointTable.TryGetValue(unit, out var old))
        {
            _wayPointToUnitTable.Remove(old);
            _unitToWayPointTable.Remove(unit);
        }
        _unitToWayPointTable[unit] = wayPoint;
        _wayPointToUnitTable[wayPoint] = unit;
    }

    /// <summary>Frees the way point of a unit that leaves the terrarium (when it still counts as its holder).</summary>
    public void Release(UnitView unit)
    {
        if (!_unitToWayPointTable.Remove(unit, out var wayPoint)) return;
        if (_wayPointToUnitTable.TryGetValue(wayPoint, out var holder) && holder == unit) _wayPointToUnitTable.Remove(wayPoint);
    }

    /// <summary>The way point the unit holds, or null.</summary>
    public WayPoint? FindReservedWayPoint(UnitView unit) =>
        _unitToWayPointTable.TryGetValue(unit, out var w) ? w : null;

    /// <summary>The unit that holds the way point, or null when it counts as free.</summary>
    public UnitView? FindHolder(WayPoint wayPoint) =>
        _wayPointToUnitTable.TryGetValue(wayPoint, out var u) ? u : null;

    private bool IsHeld(WayPoint wayPoint) => _wayPointToUnitTable.ContainsKey(wayPoint);

    public readonly struct ReservableWayPoints : IEnumerable<WayPoint>
    {
        private readonly WayPointManager _manager;

        internal ReservableWayPoints(WayPointManager manager) => _manager = manager;

        public Enumerator GetEnumerator() => new(_manager);

        IEnumerator<WayPoint> IEnumerable<WayPoint>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public struct Enumerator : IEnumerator<WayPoint>
    {
        private readonly WayPointManager _manager;
        private int _index;

        internal Enumerator(WayPointManager manager)
        {
            _manager = manager;
            _index = -1;
            Current = null!;
        }

        public WayPoint Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var points = _manager._wayPoints;
            while (++_index < points.Length)
            {
                var w = points[_index];
                if (_manager.IsHeld(w)) continue;
                Current = w;
                return true;
            }
            Current = null!;
            return false;
        }

        public void Reset() => _index = -1;

        public void Dispose() { }
    }
}
