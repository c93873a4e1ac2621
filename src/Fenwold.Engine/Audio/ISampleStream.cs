namespace Fenwold.Engine.Audio;

/// <summary>
/// Frames of sound made in order as they are asked for: what a streamed <see cref="AudioClip"/> plays.
/// Read on the engine's streaming worker, never on the main thread.
/// </summary>
public interface ISampleStream
{
    /// <summary>
    /// Writes the next frames, interleaved in the clip's channel count, into buffer (its length rounded down to
    /// whole frames) and returns how many; fewer than asked only once the sound has ended.
    /// </summary>
    int Read(Span<float> buffer);
}
