namespace Fenwold.Engine.Core;

/// <summary>Frame timing of one world: scaled game time and unscaled real time are kept apart.</summary>
public sealed class GameTime
{
    /// <summary>Longest game step after a hitch, so a stalled frame does not teleport everything.</summary>
    public const float MAX_DELTA = 1f / 3f;

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real duration of the current frame in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start-up (sum of scaled deltas).</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start-up, read from the world's clock.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames completed; 0 during the first frame.</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame(double realtime)
    {
        var unscaled = realtime - RealtimeSinceStartup;
        if (unscaled < 0) unscaled = 0;
        RealtimeSinceStartup = realtime;
        UnscaledDeltaTime = (float)unscaled;
        DeltaTime = MathF.Min((float)unscaled, MAX_DELTA) * TimeScale;
        Time += DeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}
