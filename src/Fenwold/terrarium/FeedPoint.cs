using Fenwold.Engine.Core;
using Fenwold.Engine.Paths;

namespace Fenwold.Terrarium;

/// <summary>
/// A release place for feed with its own closed crawl path; it holds at most one feed at a time. A feed that
/// goes is put away and released again the next time, so a terrarium fed all day long builds one insect
/// per point.
/// </summary>
public sealed class FeedPoint : Component
{
    internal GameObject? _feedPrefab;
    internal SplinePath? _spline;

    private FeedView? _feed;
    private FeedView? _putAway;

    /// <summary>A feed has been released here and not yet removed.</summary>
    public bool IsSpawned { get; private set; }

    /// <summary>Told when the point's feed is removed, with why.</summary>
    public event Action<FeedRemoval>? OnFinishEating;

    /// <summary>Told when a feed has been released here.</summary>
    public event Action<FeedPoint>? OnSpawned;

    public FeedView? Feed => _feed;

    public SplinePath? Spline => _spline;

    public FeedPoint()
    {
    }

    internal FeedPoint(GameObject feedPrefab, SplinePath spline)
    {
        _feedPrefab = feedPrefab;
        _spline = spline;
    }

    public void Spawn()
    {
        if (IsSpawned || _feedPrefab == null) return;
        _feed = TakePutAway() ?? NewFeed();
        if (_feed == null) return;
        _feed.Initialize(_spline, this);
        IsSpawned = true;
        OnSpawned?.Invoke(this);
    }

    /// <summary>
    /// Removes the point's feed. The point counts as empty before the callback runs, so everything the
    /// callback sets off already sees it free and no longer lists its feed.
    /// </summary>
    public void FinishEating(FeedRemoval reason)
    {
        var feed = _feed;
        if (feed == null) return;
        IsSpawned = false;
        OnFinishEating?.Invoke(reason);
        if (_feed == feed) _feed = null;
        PutAway(feed);
    }

    private FeedView? NewFeed()
    {
        var obj = World.Instantiate(_feedPrefab!, Transform);
        var feed = obj.GetComponent<FeedView>();
        if (feed == null) World.Destroy(obj);
        return feed;
    }

    // back under the point (an eaten one rides on a tongue) and out of the scene until the next release
    private void PutAway(FeedView feed)
    {
        if (feed.IsDestroyed || feed.GameObject.IsDestroyed) return;
        var obj = feed.GameObject;
        obj.SetActive(false);
        if (_putAway != null && _putAway != feed)
        {
            World.Destroy(obj);
            return;
        }
        obj.Transform.SetParent(Transform, false);
        _putAway = feed;
    }

    private FeedView? TakePutAway()
    {
        var feed = _putAway;
        _putAway = null;
        if (feed == null || feed.IsDestroyed || feed.GameObject.IsDestroyed) return null;
        // the template's pose under the point, as a new copy would have it
        var t = feed.Transform;
        var template = _feedPrefab!.Transform;
        t.LocalPosition = template.LocalPosition;
        t.LocalRotation = template.LocalRotation;
        t.LocalScale = template.LocalScale;
        feed.Renew(_feedPrefab.GetComponent<FeedView>());
        feed.GameObject.SetActive(true);
        return feed;
    }
}
