using Fenwold.Engine.Audio.Synthesis;

namespace Fenwold.Content.Audio;

/// <summary>A chord of a progression: its voiced notes, its bass root and how many beats it lasts.</summary>
internal sealed record Chord(double[] Voicing, double Root, double Beats)
{
    /// <summary>"F3+A3+C4+E4", root "F2", beats.</summary>
    public static Chord Of(string voicing, string root, double beats)
    {
        var names = voicing.Split('+');
        var pitches = new double[names.Length];
        for (var i = 0; i < names.Length; i++) pitches[i] = SynthMath.ParseNoteName(names[i]);
        return new Chord(pitches, SynthMath.ParseNoteName(root), beats);
    }

    public double Fifth => Root + 7;
}

/// <summary>Turns chord progressions into accompaniment: held chords, patterns on a rhythmic grid, bass lines.</summary>
internal static class Arrangement
{
    /// <summary>Chords laid end to end from start: each with its start beat.</summary>
    public static List<(double start, Chord chord)> Timeline(IEnumerable<Chord> chords, double start = 0)
    {
        var list = new List<(double, Chord)>();
        var t = start;
        foreach (var c in chords)
        {
            list.Add((t, c));
            t += c.Beats;
        }
        return list;
    }

    public static double Length(IEnumerable<Chord> chords) => chords.Sum(c => c.Beats);

    /// <summary>Each chord held for its whole length (a pad), its voicing moved by octaves.</summary>
    public static List<NoteEvent> Held(IEnumerable<Chord> chords, double start, float velocity, int octave = 0, double overlap = 0)
    {
        var notes = new List<NoteEvent>();
        foreach (var (t, c) in Timeline(chords, start))
            foreach (var p in c.Voicing) notes.Add(new NoteEvent(t, c.Beats + overlap, p + 12 * octave, velocity));
        return notes;
    }

    /// <summary>
    /// Hits on a grid that repeats every cycle beats (times within the cycle), over the whole progression;
    /// pitches picks the notes of each hit from the chord sounding then and the hit's running number.
    /// </summary>
    public static List<NoteEvent> OnGrid(IReadOnlyList<Chord> chords, double start, double cycle, double[] times, double hold,
        Func<Chord, int, IEnumerable<double>> pitches, Func<int, double, float> velocity)
    {
        var timeline = Timeline(chords, start);
        var end = start + Length(chords);
        var notes = new List<NoteEvent>();
        var hit = 0;
        for (var c0 = start; c0 < end - 1e-9; c0 += cycle)
        {
            foreach (var t in times)
            {
                var at = c0 + t;
                if (at >= end - 1e-9) break;
                var chord = ChordAt(timeline, at);
                var v = velocity(hit, at - c0);
                foreach (var p in pitches(chord, hit)) notes.Add(new NoteEvent(at, hold, p, v));
                hit++;
            }
        }
        return notes;
    }

    public static Chord ChordAt(List<(double start, Chord chord)> timeline, double beat)
    {
        var found = timeline[0].chord;
        foreach (var (t, c) in timeline)
        {
            if (t > beat + 1e-9) break;
            found = c;
        }
        return found;
    }

    /// <summary>Notes of a pattern in beats, each given the same pan.</summary>
    public static List<NoteEvent> Line(string pattern, double start, float velocity, float pan = 0f) =>
        NotePattern.Parse(pattern, start, velocity).Select(n => n with { Pan = pan }).ToList();
}
