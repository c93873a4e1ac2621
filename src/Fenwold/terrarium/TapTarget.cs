namespace Fenwold.Terrarium;

/// <summary>What a tap on the terrarium met.</summary>
public enum TapTarget
{
    Nothing,
    /// <summary>A unit, which has been told of the tap.</summary>
    Unit,
    /// <summary>A unit while the names are shown: reported as a tap on its name.</summary>
    UnitName,
    /// <summary>Feed only: it died of the tap.</summary>
    Feed,
}
