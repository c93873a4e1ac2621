namespace Fenwold;

/// <summary>
/// One behaviour of a unit. The unit holds exactly one current state; a state is replaced, never reused,
/// and a replaced state may still be reached by callbacks it registered, so it stays valid after it ends.
/// </summary>
public abstract class UnitState
{
    protected readonly UnitView _unit;
    protected readonly UnitManager _unitManager;

    /// <summary>Only for an initialized unit: the manager is copied here.</summary>
    protected UnitState(UnitView unit)
    {
        _unit = unit;
        _unitManager = unit.UnitManager;
    }

    public UnitView Unit => _unit;

    /// <summary>The state has become current.</summary>
    public virtual void OnStart() { }

    /// <summary>Once per frame while current.</summary>
    public virtual void OnUpdate() { }

    /// <summary>The state stops being current.</summary>
    public virtual void OnFinish() { }

    /// <summary>The unit was tapped while names are hidden.</summary>
    public virtual void OnClick() { }

    /// <summary>A feed has appeared at a feed point.</summary>
    public virtual void OnFeedSpawned(FeedPoint feedPoint) { }

    /// <summary>The feed of a feed point is about to be destroyed.</summary>
    public virtual void OnFeedWillRemove(FeedPoint feedPoint) { }

    /// <summary>Whether a tap on the unit may zoom the camera onto it.</summary>
    public virtual bool CanZoom() => false;

    /// <summary>
    /// Hunt the nearest uneaten feed within the unit's search radius, or go back to the default behaviour.
    /// Always a new state object, even when the unit is in one of the same kind already.
    /// </summary>
    public void ChangeFeedOrDefault()
    {
        var feed = _unitManager.FeedPointManager.FindFeed(_unit.Transform.Position, _unit.FeedSearchRadius);
        if (feed != null) _unit.ChangeAi(new UnitStateFeed(_unit, feed));
        else _unit.ChangeAi(new UnitStateDefault(_unit));
    }
}
