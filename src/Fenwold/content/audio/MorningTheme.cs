/*
 * Builds a looping 96-beat piece as a Song: chord tables and note strings become timed notes, and
 * each set of notes is added as a part with its own instrument, level, pan and reverb send. One
 * chord array drives the marimba, pad, bass and shaker, so those parts change harmony together.
 * The tunes and the glockenspiel are placed at fixed beats instead, and must be moved by hand if
 * the chord lengths change. The three mallet factories at the end supply the struck voices.
 */
using Fenwold.Engine.Audio.Synthesis;

namespace Fenwold.Content.Audio;

/// <summary>
/// "BGM1": a bright morning in F major at 92 beats a minute. Marimba arpeggios over a warm pad and a soft
/// plucked bass; the tune goes to a vibraphone, then a flute in the middle section, then back. 24 bars.
/// </summary>
internal static class MorningTheme
{
    /// <summary>
    /// Note positions are in beats, so this alone sets the running time: 96 beats at 92 a minute
    /// last about 62.6 seconds. Decays given in seconds do not follow it.
    /// </summary>
    public const double TEMPO = 92;

    public static Song Compose()
    {
        // Nine entries but eight bars: the fourth bar is split into two half-bar chords so that F3
        // can fall to E3 under the same upper notes. The shaker skips this section by entry count,
        // so splitting or merging a chord here means changing that count too.
        var a = new[]
        {
            Chord.Of("F3+A3+C4+E4", "F2", 4), Chord.Of("E3+A3+C4+G4", "A2", 4),
            Chord.Of("F3+Bb3+D4+A4", "Bb2", 4), Chord.Of("F3+G3+C4+Bb4", "C3", 2), Chord.Of("E3+G3+C4+Bb4", "C3", 2),
            Chord.Of("F3+A3+C4+E4", "F2", 4), Chord.Of("F3+A3+D4+C5", "D3", 4),
            Chord.Of("F3+Bb3+D4+G4", "G2", 4), Chord.Of("F3+G3+C4+Bb4", "C3", 4),
        };
        var b = new[]
        {
            Chord.Of("F3+Bb3+D4+A4", "Bb2", 4), Chord.Of("E3+A3+C4+G4", "A2", 4),
            Chord.Of("F3+Bb3+D4+G4", "G2", 4), Chord.Of("E3+A3+C4+F4", "A2", 4),
            Chord.Of("F3+Bb3+D4+A4", "Bb2", 4), Chord.Of("E3+A3+C4+G4", "A2", 2), Chord.Of("F3+A3+C4+D4", "D3", 2),
            Chord.Of("F3+Bb3+D4+G4", "G2", 4), Chord.Of("F3+G3+C4+Bb4", "C3", 2), Chord.Of("E3+G3+C4+Bb4", "C3", 2),
        };
        var chords = a.Concat(b).Concat(a).ToArray();
        var length = Arrangement.Length(chords); // 96 beats
        var song = new Song("BGM1", TEMPO, length)
        {
            Reverb = new ReverbSettings(RoomSize: 0.72f, Damping: 0.45f, Width: 1f, Wet: 0.32f),
            Seed = 11,
        };

        // marimba: eighth-note broken chords, the voicing an octave up, accents on the beat
        int[] order = { 0, 2, 1, 3, 2, 1, 3, 2 };
        var arp = Arrangement.OnGrid(chords, 0, 4, new[] { 0, 0.5, 1, 1.5, 2, 2.5, 3, 3.5 }, 0.5,
            (c, i) => new[] { c.Voicing[order[i % order.Length] % c.Voicing.Length] + 12 },
            (i, t) => t % 1 == 0 ? 0.72f : 0.52f);
        // The order table picks voicing notes 0, 2, 1, 3 first, so the opening chord F3 A3 C4 E4
        // is broken as F4 C5 A4 E5 after the octave is added.
        song.Add(new SongPart("marimba", Marimba(), NotePattern.Humanize(arp, TEMPO, 101, panSpread: 0.15f)) { GainDb = -4, Pan = -0.2f, ReverbSend = 0.25f });

        const string tuneA =
            "C5:1 F5:1 A5:3/2 G5:1/2 | E5:3 r:1 | D5:1 F5:1 Bb5:3/2 A5:1/2 | G5:3 r:1 | " +
            "A5:1 C6:1 A5:1 F5:1 | D5:2 F5:1 A5:1 | G5:3/2 F5:1/2 D5:1 Bb4:1 | C5:3 r:1 |";
        const string tuneB =
            "D6:3/2 C6:1/2 A5:2 | C6:3/2 A5:1/2 G5:2 | Bb5:1 A5:1 G5:1 F5:1 | E5:2 C5:2 | " +
            "D5:1 F5:1 A5:1 D6:1 | C6:3/2 A5:1/2 F5:1 A5:1 | G5:1 Bb5:1 D6:1 C6:1/2 Bb5:1/2 | A5:2 G5:2 |";
        // Same as the first tune up to the last beat of bar seven, where E5 leads to a close on
        // F5. The final two beats are silent, leaving room for the glockenspiel pickup at beat
        // 95.5.
        const string tuneA2 =
            "C5:1 F5:1 A5:3/2 G5:1/2 | E5:3 r:1 | D5:1 F5:1 Bb5:3/2 A5:1/2 | G5:3 r:1 | " +
            "A5:1 C6:1 A5:1 F5:1 | D5:2 F5:1 A5:1 | G5:3/2 F5:1/2 D5:1 E5:1 | F5:2 r:2 |";
        // The two statements fill beats 0 to 32 and 64 to 96; the gap between them belongs to the
        // flute.
        var vibes = Arrangement.Line(tuneA, 0, 0.7f).Concat(Arrangement.Line(tuneA2, 64, 0.7f));
        song.Add(new SongPart("vibraphone", Vibraphone(), NotePattern.Humanize(vibes, TEMPO, 102)) { GainDb = -3, Pan = 0.15f, ReverbSend = 0.4f });
        // The string is written an octave above what sounds: its opening D6 is played as D5.
        var flute = Arrangement.Line(tuneB, 32, 0.75f).Select(n => n with { Pitch = n.Pitch - 12 });
        song.Add(new SongPart("flute", new WindInstrument { Breath = 0.05f, VibratoCents = 12 }, NotePattern.Humanize(flute, TEMPO, 103, 0.004)) { GainDb = -7, Pan = 0.1f, ReverbSend = 0.45f });

        var pad = new PadInstrument { Voices = 3, DetuneCents = 8, Cutoff = 900, Attack = 1.4, Release = 2.2, Sustain = 0.85 };
        song.Add(new SongPart("pad", pad, Arrangement.Held(chords, 0, 0.5f, 0, overlap: 0.1)) { GainDb = -16, ReverbSend = 0.5f });

        // bass: root held, then the fifth leading into the next bar
        var bass = Arrangement.OnGrid(chords, 0, 2, new[] { 0.0, 1.5 }, 1.0,
            (c, i) => new[] { i % 2 == 0 ? c.Root : c.Root + 7 }, (i, t) => t == 0 ? 0.8f : 0.55f);
        // The bass pattern repeats every two beats, the length of the shortest chord, so a
        // half-bar chord still gets its own root and fifth.
        song.Add(new SongPart("bass", new PluckInstrument { Brightness = 0.22, DecaySeconds = 2.2, Release = 0.2 }, NotePattern.Humanize(bass, TEMPO, 104)) { GainDb = -3, ReverbSend = 0.1f });

        // shaker from the middle section on, quiet, leaning on the off-beats
        var shaker = Arrangement.OnGrid(chords.Skip(9).ToArray(), 32, 1, new[] { 0, 0.5 }, 0.1,
            (c, i) => new[] { 84.0 }, (i, t) => t == 0 ? 0.35f : 0.6f);
        // Skipping nine chords drops exactly the first 32 beats, which is why the pattern starts
        // at beat 32; the two numbers must change together.
        song.Add(new SongPart("shaker", new NoiseInstrument { Center = 7000, Q = 1.4, DecaySeconds = 0.06 }, NotePattern.Humanize(shaker, TEMPO, 105, 0.005, 0.15f)) { GainDb = -17, Pan = 0.35f, ReverbSend = 0.15f });

        // a glockenspiel sparkle at each phrase start
        var sparkle = new List<NoteEvent>();
        for (var bar = 0; bar < 24; bar += 4)
        {
            // a pickup half a beat early; the first one sits at the end of the loop and rings over the seam
            var at = bar == 0 ? length - 0.5 : bar * 4 - 0.5;
            // Bar 4 gives beat 15.5, so A6 lands on the downbeat at 16. For bar 0 the same sum
            // would give -0.5, hence 95.5, with A6 and F6 falling at or past the loop's end.
            sparkle.AddRange(NotePattern.Parse("C7:1/2 A6:1/2 F6:1", at, 0.5f));
        }
        song.Add(new SongPart("glockenspiel", Glockenspiel(), sparkle) { GainDb = -15, Pan = 0.3f, ReverbSend = 0.5f });
        return song;
    }

    internal static MalletInstrument Marimba() => new(
        new Partial(1.0, 1.0f, 1.0), new Partial(3.93, 0.30f, 0.22), new Partial(9.2, 0.08f, 0.06))
    {
        StrikeLevel = 0.06f, DecayPitchExponent = 0.7, DetuneCents = 3,
    };

    /// <summary>
    /// The upper partials sit at whole multiples, 4 and 10, and fade well before the fundamental,
    /// leaving a nearly pure tone.
    /// </summary>
    internal static MalletInstrument Vibraphone() => new(
        new Partial(1.0, 1.0f, 3.0), new Partial(4.0, 0.18f, 0.8), new Partial(10.0, 0.04f, 0.2))
    {
        StrikeLevel = 0.03f, DampSeconds = 0.35, ChorusCents = 4, DecayPitchExponent = 0.4,
    };

    internal static MalletInstrument Glockenspiel() => new(
        new Partial(1.0, 1.0f, 2.0), new Partial(2.76, 0.25f, 0.6), new Partial(5.4, 0.1f, 0.2))
    {
        StrikeLevel = 0.02f, DecayPitchExponent = 0.3,
    };
}
