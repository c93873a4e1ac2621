namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>One instrument's line in a piece: its notes, level, place in the stereo field and reverb send.</summary>
public sealed class SongPart
{
    public SongPart(string name, Instrument instrument, IEnumerable<NoteEvent> notes)
    {
        Name = name;
        Instrument = instrument;
        Notes = notes.ToList();
    }

    public string Name { get; }

    public Instrument Instrument { get; }

    public List<NoteEvent> Notes { get; }

    /// <summary>Level of the part in decibels.</summary>
    public float GainDb { get; init; }

    public float Pan { get; init; }

    /// <summary>How much of the part feeds the reverb (0..1).</summary>
    public float ReverbSend { get; init; } = 0.3f;
}
