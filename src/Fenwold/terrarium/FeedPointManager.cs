using System.Collections;
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.State;

namespace Fenwold.Terrarium;

/// <summary>The feed points of the scene, and the units' questions about feed: which exist, which is nearest, which point is free.</summary>
public sealed class FeedPointManager : Component
{
    /// <summary>Keys of the random choice of an empty point are drawn from [0, this).</summary>
    public const int EMPTY_POINT_KEY_RANGE = 100000;

    internal FeedPoint? _tutorialFeedPoint;

    private FeedPoint[] _feedPoints = Array.Empty<FeedPoint>();

    public FeedPoint? TutorialFeedPoint => _tutorialFeedPoint;

    public IReadOnlyList<FeedPoint> FeedPoints => _feedPoints;

    public FeedPointManager()
    {
    }

    internal FeedPointManager(FeedPoint? tutorialFeedPoint) => _tutorialFeedPoint = tutorialFeedPoint;

    protected override void Awake() => CollectFeedPoints();

    /// <summary>Gathers every active feed point below the manager, in scene order (the tie-break of the queries).</summary>
    public void CollectFeedPoints() => _feedPoints = GameObject.GetComponentsInChildren<FeedPoint>().ToArray();

    public bool HasEmptyFeedPoint
    {
        get
        {
            for (var i = 0; i < _feedPoints.Length; i++)
                if (!_feedPoints[i].IsSpawned) return true;
            return false;
        }
    }

    /// <summary>The feed of every point that holds one, in point order. Lazy; walking it with foreach allocates nothing.</summary>
    public FeedSequence Feeds => new(this);

    /// <summary>A random empty point (every empty point draws a key; the smallest wins, earliest on ties); null when all hold feed.</summary>
    public FeedPoint? FindEmptyFeedPoint()
    {
        FeedPoint? best = null;
        var bestKey = 0;
        for (var i = 0; i < _feedPoints.Length; i++)
        {
            var p = _feedPoints[i];
            if (p.IsSpawned) continue;
            var key = GameRandom.Range(0, EMPTY_POINT_KEY_RANGE);
            if (best == null || key < bestKey)
            {
                best = p;
                bestKey = key;
            }
        }
        return best;
    }

    /// <summary>
    /// The nearest uneaten feed strictly within radius of pos; null otherwise. Dead feed count. The nearest
    /// of a stable sort is the first at the smallest distance, so no sort is needed.
    /// </summary>
    public FeedView? FindFeed(Vector3 pos, float radius)
    {
        FeedView? best = null;
        var bestDistance = 0f;
        foreach (var feed in Feeds)
        {
            if (feed.IsEaten) continue;
            var d = Vector3.DistanceSquared(pos, feed.Transform.Position);
            if (best == null || d < bestDistance)
            {
                best = feed;
                bestDistance = d;
            }
        }
        return best != null && bestDistance < radius * radius ? best : null;
    }

    public readonly struct FeedSequence : IEnumerable<FeedView>
    {
        private readonly FeedPointManager _manager;

        internal FeedSequence(FeedPointManager manager) => _manager = manager;

        public Enumerator GetEnumerator() => new(_manager);

        IEnumerator<FeedView> IEnumerable<FeedView>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public struct Enumerator : IEnumerator<FeedView>
    {
        private readonly FeedPoint[] _points;
        private int _index;

        internal Enumerator(FeedPointManager manager)
        {
            _points = manager._feedPoints;
            _index = -1;
            Current = null!;
        }

        public FeedView Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_index < _points.Length)
            {
                var p = _points[_index];
                var feed = p.Feed;
                if (!p.IsSpawned || feed == null) continue;
                Current = feed;
                return true;
            }
            Current = null!;
            return false;
        }

        public void Reset() => _index = -1;

        public void Dispose() { }
    }
}
