namespace Fenwold.Master;

/// <summary>The unit kinds; saved as their number in <c>Unit.unit_type</c>, so the values never change.</summary>
public enum UnitType
{
    Default = 0,
    Red = 1,
    Blue = 2,
    Yellow = 3,
    Purple = 4,
    Poison = 5,
    Large = 6,
    Large2 = 7,
    Large3 = 8,
}
