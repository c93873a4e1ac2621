using Fenwold.Engine.Audio.Synthesis;

namespace Fenwold.Content.Audio;

/// <summary>
/// "BGM4": a light bossa nova in C at 120 beats a minute. Nylon guitar comping with the thumb on the bass,
/// a soft upright bass, shaker and rim clicks on the bossa clave; the tune on an electric piano first, then a
/// flute. 32 bars: A (piano), A (flute), B, A.
/// </summary>
internal static class LightBossa
{
    public const double TEMPO = 120;

    public static Song Compose()
    {
        var a = new[]
        {
            Chord.Of("E3+G3+B3+D4", "C2", 4), Chord.Of("E3+G3+B3+D4", "C2", 4),
            Chord.Of("F3+A3+C4+E4", "D2", 4), Chord.Of("F3+B3+E4", "G2", 4),
            Chord.Of("G3+B3+D4", "E2", 4), Chord.Of("G3+Bb3+C#4+E4", "A2", 4),
            Chord.Of("F3+A3+C4+E4", "D2", 4), Chord.Of("F3+B3+E4", "G2", 4),
        };
        var b = new[]
        {
            Chord.Of("A3+C4+E4", "F2", 4), Chord.Of("Ab3+C4+D4", "F2", 4),
            Chord.Of("G3+B3+D4", "E2", 4), Chord.Of("G3+C#4+E4", "A2", 4),
            Chord.Of("F3+A3+C4", "D2", 4), Chord.Of("F3+B3+D4", "G2", 4),
            Chord.Of("E3+G3+B3", "C2", 4), Chord.Of("F3+C4+D4", "G2", 4),
        };
        var chords = a.Concat(a).Concat(b).Concat(a).ToArray();
        var length = Arrangement.Length(chords); // 128 beats
        var song = new Song("BGM4", TEMPO, length)
        {
            Reverb = new ReverbSettings(RoomSize: 0.6f, Damping: 0.55f, Width: 0.8f, Wet: 0.26f, PreDelay: 0.015f),
            Seed = 44,
        };

        // guitar: the syncopated two-bar chord figure of bossa nova
        double[] chordHits = { 0, 1, 2.5, 3.5, 4.5, 6, 7 };
        var guitar = Arrangement.OnGrid(chords, 0, 8, chordHits, 0.9, (c, i) => c.Voicing, (i, t) => t % 1 == 0 ? 0.55f : 0.65f);
        var nylon = new PluckInstrument { Brightness = 0.38, DecaySeconds = 2.4, Release = 0.12, PickPosition = 0.18 };
        song.Add(new SongPart("guitar", nylon, NotePattern.Humanize(Strum(guitar), TEMPO, 401, 0.006)) { GainDb = -6, Pan = -0.25f, ReverbSend = 0.2f });

        // bass: root for a dotted quarter, the fifth as a pickup and held: the bossa's heartbeat
        var bassNotes = Arrangement.OnGrid(chords, 0, 4, new[] { 0, 1.5, 2 }, 1.4,
            (c, i) => new[] { i % 3 == 0 ? c.Root : c.Root + 7 - (c.Root + 7 > 45 ? 12 : 0) }, (i, t) => t == 0 ? 0.85f : t == 2 ? 0.7f : 0.45f);
        var upright = new PluckInstrument { Brightness = 0.18, DecaySeconds = 1.6, Release = 0.12, PickPosition = 0.25 };
        song.Add(new SongPart("bass", upright, NotePattern.Humanize(bassNotes, TEMPO, 402)) { GainDb = -1, ReverbSend = 0.08f });

        const string tuneA =
            "E5:3/2 D5:1/2 E5:1 G5:1 | B5:3 A5:1 | F5:3/2 E5:1/2 F5:1 A5:1 | E5:3 r:1 | " +
            "G5:3/2 F#5:1/2 G5:1 B5:1 | C#6:2 Bb5:1 G5:1 | A5:3/2 G5:1/2 F5:1 E5:1 | D5:3 r:1 |";
        const string tuneB =
            "A5:1 C6:1 E6:2 | D6:3/2 C6:1/2 Ab5:2 | G5:1 B5:1 D6:2 | C#6:3/2 B5:1/2 A5:1 G5:1 | " +
            "F5:1 A5:1 C6:2 | B5:3/2 A5:1/2 G5:1 F5:1 | E5:2 G5:1 B5:1 | A5:2 G5:1 r:1 |";
        const string tuneA3 =
            "E5:3/2 D5:1/2 E5:1 G5:1 | B5:3 A5:1 | F5:3/2 E5:1/2 F5:1 A5:1 | E5:3 r:1 | " +
            "G5:3/2 F#5:1/2 G5:1 B5:1 | C#6:2 Bb5:1 G5:1 | A5:3/2 G5:1/2 F5:1 E5:1 | G5:1 E5:1 D5:1 r:1 |";
        var piano = Arrangement.Line(tuneA, 0, 0.6f).Select(n => n with { Pitch = n.Pitch - 12 });
        song.Add(new SongPart("electric piano", ElectricPiano(), NotePattern.Humanize(piano, TEMPO, 403)) { GainDb = -7, Pan = 0.2f, ReverbSend = 0.3f });
        var fluteLine = Arrangement.Line(tuneA, 32, 0.75f).Concat(Arrangement.Line(tuneB, 64, 0.75f)).Concat(Arrangement.Line(tuneA3, 96, 0.75f));
        var flute = new WindInstrument { Breath = 0.07f, VibratoCents = 11, VibratoDelay = 0.3, Release = 0.2 };
        song.Add(new SongPart("flute", flute, NotePattern.Humanize(fluteLine, TEMPO, 404, 0.005)) { GainDb = -6, Pan = 0.15f, ReverbSend = 0.35f });

        // the piano holds soft chords under the flute in the B section
        song.Add(new SongPart("piano chords", ElectricPiano(), Arrangement.Held(b, 64, 0.35f, 1)) { GainDb = -16, Pan = 0.2f, ReverbSend = 0.4f });

        var shaker = Arrangement.OnGrid(chords, 0, 1, new[] { 0, 0.25, 0.5, 0.75 }, 0.1,
            (c, i) => new[] { 84.0 }, (i, t) => t == 0.5 ? 0.55f : t == 0 ? 0.4f : 0.28f);
        song.Add(new SongPart("shaker", new NoiseInstrument { Center = 7500, Q = 1.6, DecaySeconds = 0.045 }, NotePattern.Humanize(shaker, TEMPO, 405, 0.004, 0.12f)) { GainDb = -19, Pan = 0.4f, ReverbSend = 0.1f });

        var rim = Arrangement.OnGrid(chords, 0, 8, new[] { 0, 1.5, 3, 5, 6.5 }, 0.1, (c, i) => new[] { 84.0 }, (i, t) => 0.6f);
        var click = new NoiseInstrument { Center = 2200, Q = 2.5, DecaySeconds = 0.02, PingHz = 1750, PingLevel = 0.6f, PingDecay = 0.035 };
        song.Add(new SongPart("rim", click, NotePattern.Humanize(rim, TEMPO, 406, 0.003)) { GainDb = -19, Pan = -0.3f, ReverbSend = 0.15f });
        return song;
    }

    /// <summary>Spreads the notes of each chord hit a few milliseconds apart, low to high, like fingers on strings.</summary>
    private static List<NoteEvent> Strum(List<NoteEvent> hits)
    {
        const double stepBeats = 0.012 * TEMPO / 60.0;
        var list = new List<NoteEvent>();
        foreach (var group in hits.GroupBy(n => n.Start))
        {
            var k = 0;
            foreach (var n in group.OrderBy(n => n.Pitch)) list.Add(n with { Start = n.Start + stepBeats * k++ });
        }
        return list;
    }

    internal static FmInstrument ElectricPiano() => new()
    {
        ModulatorRatio = 1.0, Index = 1.6, IndexDecaySeconds = 0.5, IndexSustain = 0.2,
        Decay = 2.2, Sustain = 0.2, Release = 0.4, TremoloDepth = 0.3, TremoloRate = 4.2,
    };
}
