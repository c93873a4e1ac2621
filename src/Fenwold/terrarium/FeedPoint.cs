using Fenwold.Engine;

namespace Fenwold;

/// <summary>A release place for feed with its own closed crawl path; it holds at most one feed at a time.</summary>
public sealed class FeedPoint : Component
{
    internal GameObject? _feedPrefab;
    internal SplinePath? _spline;

    private FeedView? _feed;

    /// <summary>A feed has been released here and not yet removed.</summary>
    public bool IsSpawned { get; private set; }

    /// <summary>Told when the point's feed is removed; false for one that escaped or died.</summary>
    public Action<bool>? OnFinishEating;

    /// <summary>Told when a feed has been released here.</summary>
    public Action<FeedPoint>? OnSpawned;

    public FeedView? Feed => _feed;

    public SplinePath? Spline => _spline;

    public void Spawn()
    {
        if (IsSpawned || _feedPrefab == null) return;
        var obj = World.Instantiate(_feedPrefab, Transform);
        _feed = obj.GetComponent<FeedView>();
        if (_feed == null)
        {
            World.Destroy(obj);
            return;
        }
        _feed.Initialize(_spline, this);
        IsSpawned = true;
        OnSpawned?.Invoke(this);
    }

    /// <summary>
    /// Removes the point's feed. The point counts as empty before the callback runs, so everything the
    /// callback sets off already sees it free and no longer lists its feed.
    /// </summary>
    public void FinishEating(bool eaten)
    {
        var feed = _feed;
        if (feed == null) return;
        IsSpawned = false;
        OnFinishEating?.Invoke(eaten);
        World.Destroy(feed.GameObject);
        if (_feed == feed) _feed = null;
    }
}
