/*
 * Keeps the home scene's name as one compile-time constant.
 */
namespace Fenwold.UI;

public static class SceneName
{
    public const string HOME = "Home";
}
