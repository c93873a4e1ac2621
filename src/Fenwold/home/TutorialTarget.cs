namespace Fenwold.Home;

/// <summary>The home screen button a tutorial indicator points at.</summary>
public enum TutorialTarget
{
    Shop,
    Feed,
    Water,
}
