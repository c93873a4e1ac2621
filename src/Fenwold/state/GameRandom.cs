using Fenwold.App;

namespace Fenwold.State;

/// <summary>
/// The running game's random generator (one per world, see <see cref="GameServices"/>). Tests seed it so that draws repeat; the game never does.
/// Main thread only, like everything that uses it.
/// </summary>
public static class GameRandom
{
    // 2^24 steps give every float in [0, 1] that a 24-bit mantissa can hold evenly, both ends included.
    private const int VALUE_STEPS = 1 << 24;

    private static Random Source => GameServices.Current.Random;

    /// <summary>Restarts the running game's generator on a fixed seed.</summary>
    public static void Seed(int seed) => GameServices.Current.Random = new Random(seed);

    /// <summary>A uniform float in [0, 1]; both ends can come up.</summary>
    public static float Value => Source.Next(VALUE_STEPS + 1) / (float)VALUE_STEPS;

    /// <summary>A uniform float in [a, b]; both ends can come up.</summary>
    public static float Range(float a, float b)
    {
        float t = Value;
        if (t >= 1f) return b;
        float r = a + (b - a) * t;
        // Rounding must never carry a draw past the far end.
        float lo = Math.Min(a, b), hi = Math.Max(a, b);
        return Math.Clamp(r, lo, hi);
    }

    /// <summary>A uniform integer in [a, b): b never comes up. An empty range gives a.</summary>
    public static int Range(int a, int b) => b <= a ? a : Source.Next(a, b);
}
