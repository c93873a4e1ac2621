namespace Fenwold.Terrarium;

/// <summary>
/// One behaviour of a unit. The unit holds exactly one current state. A replaced state may still be reached
/// by callbacks it registered, so it stays valid after it ends; the unit reuses it, reset as new, only once
/// <see cref="IsUnreachable"/> says nothing it registered can call it any more.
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

    /// <summary>After the state was replaced: no callback it registered can still reach it.</summary>
    internal virtual bool IsUnreachable => false;

    /// <summary>
    /// Hunt the nearest uneaten feed within the unit's search radius, or go back to the default behaviour.
    /// Always a state other than the current one and fresh, even when the unit is in one of the same kind already.
    /// </summary>
    public void ChangeFeedOrDefault()
    {
        var feed = _unitManager.FeedPointManager.FindFeed(_unit.Transform.Position, _unit.FeedSearchRadius);
        if (feed != null) _unit.ChangeAi(_unit.NewFeedState(feed));
        else _unit.ChangeAi(_unit.NewDefaultState());
    }
}
