namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// A piece: tempo, length, parts and a room. Times in the parts are in beats. A looped piece repeats
/// seamlessly after <see cref="LengthBeats"/>: notes ringing past the end carry over onto its start.
/// </summary>
public sealed class Song
{
    public Song(string name, double tempo, double lengthBeats)
    {
        if (!(tempo > 0)) throw new ArgumentOutOfRangeException(nameof(tempo));
        if (!(lengthBeats > 0)) throw new ArgumentOutOfRangeException(nameof(lengthBeats));
        Name = name;
        Tempo = tempo;
        LengthBeats = lengthBeats;
    }

    public string Name { get; }

    /// <summary>Beats per minute.</summary>
    public double Tempo { get; }

    public double LengthBeats { get; }

    public double LengthSeconds => LengthBeats * 60.0 / Tempo;

    public List<SongPart> Parts { get; } = new();

    public ReverbSettings Reverb { get; init; } = new();

    /// <summary>Seconds rendered past the last sounding note, for the reverb to die away.</summary>
    public double TailSeconds { get; init; } = 8.0;

    /// <summary>Loudness the piece is scaled to (RMS, dBFS), unless that would push its peak over <see cref="PeakDb"/>.</summary>
    public float LoudnessDb { get; init; } = -20f;

    public float PeakDb { get; init; } = -1.5f;

    /// <summary>Seed for everything random in the rendering.</summary>
    public ulong Seed { get; init; } = 1;

    public SongPart Add(SongPart part)
    {
        Parts.Add(part);
        return part;
    }

    public double BeatsToSeconds(double beats) => beats * 60.0 / Tempo;
}
