using Fenwold.Engine.Audio.Synthesis;

namespace Fenwold.Content.Audio;

/// <summary>
/// "BGM2": a rain-forest kalimba piece in A minor pentatonic at 84 beats a minute. A syncopated kalimba
/// ostinato over a low drone, soft rain and drops falling on leaves in the scale; the kalimba sings a tune
/// in the second part, an ocarina in the third. 24 bars.
/// </summary>
internal static class RainForest
{
    public const double TEMPO = 84;

    public static Song Compose()
    {
        var phrase = new[]
        {
            Chord.Of("A3+E4+G4+C5", "A2", 4), Chord.Of("F3+C4+E4+A4", "F2", 4),
            Chord.Of("C4+E4+G4+D5", "C3", 4), Chord.Of("G3+D4+E4+B4", "G2", 4),
        };
        var chords = Enumerable.Repeat(phrase, 6).SelectMany(p => p).ToArray();
        var length = Arrangement.Length(chords); // 96 beats
        var song = new Song("BGM2", TEMPO, length)
        {
            Reverb = new ReverbSettings(RoomSize: 0.8f, Damping: 0.35f, Width: 1f, Wet: 0.36f, PreDelay: 0.03f),
            Seed = 22,
        };

        // kalimba ostinato: a 3+3+2 pattern of sixteenths, thumbs alternating low and high tines
        double[] times = { 0, 0.75, 1.5, 2, 2.75, 3.5 };
        int[] order = { 0, 2, 1, 3, 2, 1 };
        var ostinato = Arrangement.OnGrid(chords, 0, 4, times, 0.75,
            (c, i) => new[] { c.Voicing[order[i % order.Length]] },
            (i, t) => t == 0 ? 0.8f : t == 2 ? 0.7f : 0.55f);
        // the third part thins the ostinato to leave room for the ocarina
        ostinato = ostinato.Where(n => n.Start < 64 || n.Start % 4 < 1.9).ToList();
        song.Add(new SongPart("kalimba", Kalimba(), NotePattern.Humanize(ostinato, TEMPO, 201, 0.01, 0.1f, 0.2f)) { GainDb = -3, Pan = -0.1f, ReverbSend = 0.3f });

        const string tune =
            "E5:3/2 D5:1/2 C5:1 A4:1 | C5:3/2 D5:1/2 E5:2 | G5:1 E5:1/2 D5:1/2 C5:1 D5:1 | E5:2 D5:1 r:1 | " +
            "A5:3/2 G5:1/2 E5:1 D5:1 | C5:1 D5:1 E5:2 | D5:1 C5:1/2 A4:1/2 G4:1 A4:1 | A4:3 r:1 |";
        var kalimbaTune = Arrangement.Line(tune, 32, 0.85f).Select(n => n with { Pitch = n.Pitch + 12 });
        song.Add(new SongPart("kalimba tune", Kalimba(), NotePattern.Humanize(kalimbaTune, TEMPO, 202)) { GainDb = -6, Pan = 0.2f, ReverbSend = 0.4f });

        const string ocarinaTune =
            "A4:2 C5:2 | D5:3 C5:1 | E5:2 G5:1 E5:1 | D5:4 | C5:2 A4:2 | G4:2 A4:1 C5:1 | D5:2 E5:2 | A4:4 |";
        var ocarina = new WindInstrument { Breath = 0.09f, Second = 0.05f, Third = 0.02f, VibratoCents = 10, VibratoRate = 4.5, Attack = 0.09, Release = 0.4 };
        song.Add(new SongPart("ocarina", ocarina, NotePattern.Humanize(Arrangement.Line(ocarinaTune, 64, 0.75f), TEMPO, 203, 0.004)) { GainDb = -7, Pan = 0.1f, ReverbSend = 0.5f });

        // a low drone on the chord roots and fifths, dark and slow
        var drone = new PadInstrument { Shape = Waveform.Triangle, Voices = 2, DetuneCents = 5, Cutoff = 500, Attack = 2.0, Release = 2.5, SubLevel = 0.3f };
        var droneNotes = Arrangement.Timeline(chords).SelectMany(tc => new[]
        {
            new NoteEvent(tc.start, tc.chord.Beats + 0.2, tc.chord.Root, 0.6f),
            new NoteEvent(tc.start, tc.chord.Beats + 0.2, tc.chord.Root + 7, 0.4f),
        });
        song.Add(new SongPart("drone", drone, droneNotes) { GainDb = -11, ReverbSend = 0.3f });

        // slit drum from the second part: the root on one, the fifth on the and of two
        var drum = Arrangement.OnGrid(chords.Skip(8).ToArray(), 32, 4, new[] { 0, 1.5 }, 0.5,
            (c, i) => new[] { i % 2 == 0 ? c.Root + 12 : c.Root + 19 }, (i, t) => t == 0 ? 0.8f : 0.5f);
        song.Add(new SongPart("slit drum", SlitDrum(), NotePattern.Humanize(drum, TEMPO, 204)) { GainDb = -8, Pan = -0.25f, ReverbSend = 0.3f });

        // rain: overlapping swells of soft noise, so the bed never thins at the loop point
        var rain = new List<NoteEvent>();
        for (var t = 0.0; t < length; t += 8) rain.Add(new NoteEvent(t, 16, 60, 0.7f));
        var rainVoice = new NoiseInstrument { Center = 3800, Q = 0.45, Attack = 3.0, DecaySeconds = 1.0, Sustain = 1.0, Release = 3.0 };
        song.Add(new SongPart("rain", rainVoice, rain) { GainDb = -25, ReverbSend = 0.2f });

        // drops on leaves: sparse high tines in the scale, anywhere in the stereo field
        var rng = new SynthRandom(205);
        int[] scale = { 81, 84, 86, 88, 91, 93, 96 };
        var drops = new List<NoteEvent>();
        for (var t = 0.0; t < length; t += 0.25)
            if (rng.NextDouble() < 0.16)
                drops.Add(new NoteEvent(t + rng.NextDouble() * 0.2, 0.1, scale[rng.Range(0, scale.Length)], (float)rng.Range(0.25, 0.6), rng.NextSigned() * 0.8f));
        song.Add(new SongPart("drops", Drop(), drops) { GainDb = -17, ReverbSend = 0.5f });
        return song;
    }

    internal static MalletInstrument Kalimba() => new(
        new Partial(1.0, 1.0f, 2.2), new Partial(6.27, 0.13f, 0.25), new Partial(2.0, 0.05f, 0.6), new Partial(17.5, 0.03f, 0.05))
    {
        StrikeLevel = 0.08f, StrikeSeconds = 0.004, DecayPitchExponent = 0.5, DetuneCents = 4,
    };

    internal static MalletInstrument SlitDrum() => new(
        new Partial(1.0, 1.0f, 0.45), new Partial(2.3, 0.25f, 0.12), new Partial(3.9, 0.08f, 0.05))
    {
        StrikeLevel = 0.12f, StrikeSeconds = 0.008, DecayPitchExponent = 0.2,
    };

    internal static MalletInstrument Drop() => new(new Partial(1.0, 1.0f, 0.12), new Partial(2.1, 0.2f, 0.04))
    {
        StrikeLevel = 0.0f, DecayPitchExponent = 0.0,
    };
}
