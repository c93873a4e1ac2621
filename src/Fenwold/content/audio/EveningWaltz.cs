/*
 * Composes the track as data: a chord list in A-B-A form fixes the length, and accompaniment, bass
 * and strings are derived from it through Arrangement, while the tune and flute are parsed from
 * hand-written note patterns. Nothing ties the patterns to the chords except their beat counts, so
 * both must keep 16 bars of three beats per section. Compose builds a new Song on each call;
 * AudioContent lists it as a looping piece and has it streamed rather than rendered whole.
 */
using Fenwold.Engine.Audio.Synthesis;

namespace Fenwold.Content.Audio;

/// <summary>
/// "BGM3": an evening music-box waltz in D major, 3/4 at 132 beats a minute. The music box plays tune and
/// oom-pah-pah; a harp-like bass on each downbeat; a warm string pad joins in the middle section and a
/// flute doubles the returning tune. 48 bars.
/// </summary>
internal static class EveningWaltz
{
    public const double TEMPO = 132;

    public static Song Compose()
    {
        // Fixes each chord at 3 beats, one waltz bar, which the grid cycle of 3 and the section
        // starts below rely on.
        Chord Bar(string voicing, string root) => Chord.Of(voicing, root, 3);
        var d = Bar("F#4+A4+D5", "D3");
        var bm = Bar("F#4+B4+D5", "B2");
        var g = Bar("G4+B4+D5", "G2");
        var a7 = Bar("G4+A4+C#5", "A2");
        var em = Bar("G4+B4+E5", "E3");
        var fsm = Bar("F#4+A4+C#5", "F#2");
        var d7 = Bar("F#4+A4+C5", "D3");
        var gm = Bar("G4+Bb4+D5", "G2");
        var dfs = Bar("F#4+A4+D5", "F#2");
        var em7 = Bar("G4+B4+D5", "E3");
        var a = new[] { d, d, bm, bm, g, a7, d, a7, d, d, bm, bm, em, a7, d, d };
        var b = new[] { g, g, fsm, bm, em, a7, d, d7, g, gm, dfs, bm, em7, a7, d, a7 };
        // Sections of 16 bars start at beats 0, 48 and 96. The middle one ends on a7, which leads
        // back to the opening d.
        var chords = a.Concat(b).Concat(a).ToArray();
        var length = Arrangement.Length(chords); // 144 beats
        var song = new Song("BGM3", TEMPO, length)
        {
            Reverb = new ReverbSettings(RoomSize: 0.78f, Damping: 0.5f, Width: 0.9f, Wet: 0.34f),
            Seed = 33,
        };

        const string tuneA =
            "F#5:2 A5:1 | D6:3 | B5:2 A5:1 | F#5:3 | G5:2 B5:1 | A5:1 G5:1 E5:1 | F#5:3 | E5:3 | " +
            "F#5:2 A5:1 | D6:2 E6:1 | F#6:2 D6:1 | B5:3 | G5:2 B5:1 | A5:3/2 G5:1/2 E5:1 | D5:3 | r:3 |";
        const string tuneB =
            "B5:2 D6:1 | G6:3 | F#6:2 E6:1 | D6:2 C#6:1 | B5:2 G5:1 | E6:2 C#6:1 | D6:3 | C6:3 | " +
            "B5:2 D6:1 | Bb5:2 G5:1 | A5:2 F#5:1 | D6:2 B5:1 | G5:2 B5:1 | E6:1 D6:1 C#6:1 | D6:3 | E5:2 C#5:1 |";
        // The starts are absolute beats, so a section that changes length needs these moved, along
        // with the strings' 48 and the flute's 96.
        var tune = Arrangement.Line(tuneA, 0, 0.8f)
            .Concat(Arrangement.Line(tuneB, 48, 0.8f))
            .Concat(Arrangement.Line(tuneA, 96, 0.8f));
        song.Add(new SongPart("music box tune", MusicBox(), NotePattern.Humanize(tune, TEMPO, 301, 0.006)) { GainDb = -2, Pan = 0.1f, ReverbSend = 0.35f });

        // the pah-pah on two and three, lighter than the tune
        var comp = Arrangement.OnGrid(chords, 0, 3, new[] { 1.0, 2.0 }, 0.9,
            (c, i) => c.Voicing.Take(i % 2 == 0 ? 3 : 2).Select(p => p - 12), (i, t) => t == 1 ? 0.45f : 0.38f);
        // With two hits a bar, even hit numbers fall on beat two and take three notes, odd ones on
        // beat three and take two. All sound an octave below the voicing: F#4+A4+D5 gives F#3, A3,
        // D4, then F#3, A3.
        song.Add(new SongPart("music box chords", MusicBox(), NotePattern.Humanize(comp, TEMPO, 302, 0.006)) { GainDb = -9, Pan = -0.2f, ReverbSend = 0.35f });

        var harp = Arrangement.OnGrid(chords, 0, 3, new[] { 0.0 }, 2.5, (c, i) => new[] { c.Root }, (i, t) => 0.75f);
        song.Add(new SongPart("harp bass", new PluckInstrument { Brightness = 0.35, DecaySeconds = 3.0, Release = 0.3, PickPosition = 0.3 }, NotePattern.Humanize(harp, TEMPO, 303)) { GainDb = -5, Pan = -0.1f, ReverbSend = 0.3f });

        // strings from the middle section to the end, swelling in with the first chord
        var strings = new PadInstrument { Voices = 4, DetuneCents = 9, Cutoff = 1100, Attack = 1.0, Release = 2.0, Sustain = 0.9, SweepDepth = 0.15, SweepRate = 0.1 };
        // Skipping 16 chords drops 48 beats, hence the start at 48; the two must change together.
        var stringNotes = Arrangement.Held(chords.Skip(16).ToArray(), 48, 0.5f, -1, overlap: 0.2);
        song.Add(new SongPart("strings", strings, stringNotes) { GainDb = -15, ReverbSend = 0.5f });

        // Doubles the last tune section an octave lower, so F#5 becomes F#4.
        var flute = Arrangement.Line(tuneA, 96, 0.7f).Select(n => n with { Pitch = n.Pitch - 12 });
        song.Add(new SongPart("flute", new WindInstrument { Breath = 0.05f, VibratoCents = 10, Release = 0.35 }, NotePattern.Humanize(flute, TEMPO, 304, 0.004)) { GainDb = -11, Pan = 0.25f, ReverbSend = 0.45f });
        return song;
    }

    /// <summary>
    /// Returns a new instrument per call, so tune and chords each get their own.
    /// </summary>
    internal static MalletInstrument MusicBox() => new(
        new Partial(1.0, 1.0f, 2.4), new Partial(2.0, 0.06f, 0.9), new Partial(5.93, 0.22f, 0.35), new Partial(13.1, 0.05f, 0.08))
    {
        StrikeLevel = 0.04f, StrikeSeconds = 0.003, ChorusCents = 1.6, DecayPitchExponent = 0.6, DetuneCents = 2,
    };
}
