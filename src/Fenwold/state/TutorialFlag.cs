namespace Fenwold.State;

/// <summary>Tutorial progress as saved in <c>UserData.tutorial.flag</c>; finished at 100 or more.</summary>
public enum TutorialFlag
{
    Initial = 0,
    AddUnit = 1,
    Feed = 2,
    Water = 3,
    End = 100,
}
