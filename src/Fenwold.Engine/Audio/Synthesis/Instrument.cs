namespace Fenwold.Engine;

/// <summary>
/// Renders single notes. Instruments keep no state between notes, so one instance may render many notes,
/// and several pieces may render on different threads at once.
/// </summary>
public abstract class Instrument
{
    /// <summary>How long the note sounds from its start, release or ring included.</summary>
    public abstract double LengthSeconds(in NoteContext note);

    /// <summary>Adds the note into left and right, each LengthSeconds long (the renderer sizes them).</summary>
    public abstract void Render(in NoteContext note, Span<float> left, Span<float> right);

    /// <summary>Raised-cosine fade over the first samples, against clicks at the onset.</summary>
    protected static float Onset(int n, int fadeSamples) =>
        n >= fadeSamples ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * n / fadeSamples);
}
