using Fenwold.Engine;

namespace Fenwold;

public static partial class Constants
{
    /// <summary>The triggers of every dialog animation.</summary>
    public static class AnimationName
    {
        public const string OPEN = "Open";
        public const string CLOSE = "Close";
    }

    // their hashes are Constants.AnimationKey (master/MasterConstants.cs)
}
