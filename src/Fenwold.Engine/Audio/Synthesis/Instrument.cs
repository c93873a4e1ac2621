namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// Renders single notes. Instruments keep no state between notes, so one instance may render many notes,
/// and several pieces may render on different threads at once. Most make a note in pieces (<see cref="Start"/>),
/// so a stream holds nothing of a long note ahead; the rest render a note whole (<see cref="Render"/>).
/// </summary>
public abstract class Instrument
{
    /// <summary>How long the note sounds from its start, release or ring included.</summary>
    public abstract double LengthSeconds(in NoteContext note);

    /// <summary>
    /// The note as a voice that makes its frames in order, a piece at a time, frames long in all (the
    /// renderer's rounding of <see cref="LengthSeconds"/>); null for an instrument that renders notes whole only.
    /// The pieces together are exactly the note rendered whole.
    /// </summary>
    public virtual NoteVoice? Start(in NoteContext note, int frames) => null;

    /// <summary>Adds the note into left and right, each LengthSeconds long (the renderer sizes them).</summary>
    public virtual void Render(in NoteContext note, Span<float> left, Span<float> right)
    {
        var voice = Start(note, Math.Min(left.Length, right.Length))
            ?? throw new InvalidOperationException($"{GetType().Name} neither starts nor renders a note");
        voice.Render(left, right);
    }

    /// <summary>Raised-cosine fade over the first samples, against clicks at the onset.</summary>
    protected static float Onset(int n, int fadeSamples) =>
        n >= fadeSamples ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * n / fadeSamples);
}
