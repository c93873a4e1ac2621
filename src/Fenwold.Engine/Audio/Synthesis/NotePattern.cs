using System.Globalization;

namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// Writing and shaping note sequences. A pattern is text: tokens apart by spaces, each a note name, several
/// joined by '+' for a chord, or 'r' for a rest, then ':' and a length in beats ("1", "0.5", "3/2"), then
/// optionally '@' and a velocity. '|' marks bars for the reader and is skipped. Example: "C5:1 E5+G5:1/2@0.6 r:1/2 |".
/// </summary>
public static class NotePattern
{
    /// <summary>The notes of a pattern, the first starting at start beats.</summary>
    public static List<NoteEvent> Parse(string pattern, double start = 0, float velocity = 0.8f)
    {
        var notes = new List<NoteEvent>();
        var time = start;
        foreach (var raw in Tokens(pattern))
        {
            var length = ReadToken(raw, velocity, out var pitchPart, out var vel);
            if (!(pitchPart is "r" or "R"))
            {
                foreach (var name in pitchPart.Split('+'))
                    notes.Add(new NoteEvent(time, length, SynthMath.ParseNoteName(name), vel));
            }
            time += length;
        }
        return notes;
    }

    /// <summary>Total length in beats of a pattern (notes and rests).</summary>
    public static double Length(string pattern)
    {
        double total = 0;
        foreach (var raw in Tokens(pattern)) total += ReadToken(raw, 0f, out _, out _);
        return total;
    }

    // the tokens of a pattern, without the bar marks
    private static IEnumerable<string> Tokens(string pattern)
    {
        foreach (var raw in pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            if (raw != "|") yield return raw;
    }

    // "pitch:length[@velocity]": the length in beats, the pitch part as written, the velocity or the default
    private static double ReadToken(string raw, float defaultVelocity, out string pitchPart, out float velocity)
    {
        var token = raw.AsSpan();
        var colon = token.IndexOf(':');
        if (colon <= 0) throw new FormatException($"note token without a length: '{raw}'");
        pitchPart = raw[..colon];
        var rest = token[(colon + 1)..];
        velocity = defaultVelocity;
        var at = rest.IndexOf('@');
        if (at >= 0)
        {
            velocity = float.Parse(rest[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture);
            rest = rest[..at];
        }
        return ParseBeats(rest, raw);
    }

    private static double ParseBeats(ReadOnlySpan<char> text, string token)
    {
        var slash = text.IndexOf('/');
        double value;
        if (slash >= 0)
        {
            var num = double.Parse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture);
            var den = double.Parse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture);
            value = num / den;
        }
        else value = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!(value > 0) || double.IsInfinity(value)) throw new FormatException($"length must be positive: '{token}'");
        return value;
    }

    /// <summary>The notes moved by beats and semitones.</summary>
    public static List<NoteEvent> Shift(IEnumerable<NoteEvent> notes, double beats, double semitones = 0)
    {
        var list = new List<NoteEvent>();
        foreach (var n in notes) list.Add(n with { Start = n.Start + beats, Pitch = n.Pitch + semitones });
        return list;
    }

    /// <summary>The notes repeated count times, each repetition period beats after the last.</summary>
    public static List<NoteEvent> Repeat(IEnumerable<NoteEvent> notes, int count, double period)
    {
        var source = notes.ToList();
        var list = new List<NoteEvent>(source.Count * Math.Max(0, count));
        for (var i = 0; i < count; i++)
            foreach (var n in source) list.Add(n with { Start = n.Start + i * period });
        return list;
    }

    /// <summary>
    /// Broken chord: steps of stepBeats from start, cycling through order (indexes into pitches) for count steps.
    /// </summary>
    public static List<NoteEvent> Arpeggio(IReadOnlyList<double> pitches, IReadOnlyList<int> order, double start, double stepBeats, int count, double holdBeats, float velocity = 0.7f)
    {
        var list = new List<NoteEvent>(count);
        for (var i = 0; i < count; i++)
            list.Add(new NoteEvent(start + i * stepBeats, holdBeats, pitches[order[i % order.Count] % pitches.Count], velocity));
        return list;
    }

    /// <summary>
    /// Small seeded deviations of timing (seconds at the given tempo), velocity and pan, so a sequence does not
    /// sound machine-stamped. Deterministic for a seed.
    /// </summary>
    public static List<NoteEvent> Humanize(IEnumerable<NoteEvent> notes, double tempo, ulong seed, double timingSeconds = 0.008, float velocitySpread = 0.08f, float panSpread = 0f)
    {
        var rng = new SynthRandom(seed);
        var beatsPerSecond = tempo / 60.0;
        var list = new List<NoteEvent>();
        foreach (var n in notes)
        {
            var dt = rng.NextSigned() * timingSeconds * beatsPerSecond;
            var v = Math.Clamp(n.Velocity * (1f + rng.NextSigned() * velocitySpread), 0.05f, 1f);
            var p = Math.Clamp(n.Pan + rng.NextSigned() * panSpread, -1f, 1f);
            list.Add(n with { Start = Math.Max(0, n.Start + dt), Velocity = v, Pan = p });
        }
        return list;
    }
}
