using Fenwold.Engine.Audio.Synthesis;

namespace Fenwold.Content.Audio;

/// <summary>
/// The short sounds of the player's actions, composed like the music from the same soft instruments: a
/// wooden tick for a button, a rustle and two peeps as a cricket goes in, a wet flick when a tongue catches and
/// a low gulp when the frog swallows, a run of music-box notes while points count up, a little bell chord for a
/// purchase, two airy notes as a dialog opens (rising) or closes (falling), and the soft double click of a
/// shutter as a photo is kept. Each is under a second, quiet
/// beside the music, with a small room so that none sounds dry.
/// </summary>
internal static class ActionSounds
{
    /// <summary>The clip names; each one's resource path is "SE/" and the name.</summary>
    public const string TAP = "Tap";
    public const string RELEASE = "Release";
    public const string CATCH = "Catch";
    public const string GULP = "Gulp";
    public const string COUNT = "Count";
    public const string PURCHASE = "Purchase";
    public const string OPEN = "Open";
    public const string CLOSE = "Close";
    public const string SHUTTER = "Shutter";

    public static readonly IReadOnlyList<(string name, Func<Song> compose)> All =
    [
        (TAP, Tap),
        (RELEASE, Release),
        (CATCH, Catch),
        (GULP, Gulp),
        (COUNT, Count),
        (PURCHASE, Purchase),
        (OPEN, Open),
        (CLOSE, Close),
        (SHUTTER, Shutter),
    ];

    public static string PathOf(string name) => "SE/" + name;

    // every effect: tempo 60 (a beat is a second), a small dry room, levels well under the music's
    private static Song Effect(string name, double seconds, float loudnessDb, ulong seed, double tail = 0.2) => new(name, 60, seconds)
    {
        Reverb = new ReverbSettings(RoomSize: 0.18f, Damping: 0.75f, Width: 0.6f, Wet: 0.12f, PreDelay: 0.004f),
        TailSeconds = tail,
        LoudnessDb = loudnessDb,
        PeakDb = -8f,
        Seed = seed,
    };

    // a small wooden bar: quick, round, the upper partials barely there
    private static MalletInstrument Wood() => new(new Partial(1.0, 1.0f, 0.07), new Partial(2.76, 0.12f, 0.025))
    {
        StrikeLevel = 0.02f,
        StrikeSeconds = 0.004,
        DecayPitchExponent = 0.3,
    };

    // a music-box tine: a clear note with a faint shimmer
    private static MalletInstrument Tine(double ring) => new(new Partial(1.0, 1.0f, ring), new Partial(4.0, 0.08f, ring * 0.25))
    {
        StrikeLevel = 0.01f,
        ChorusCents = 4,
        DecayPitchExponent = 0.4,
    };

    private static Song Tap()
    {
        var song = Effect(TAP, 0.12, -27f, 101, tail: 0.15);
        song.Add(new SongPart("tick", Wood(), new[] { new NoteEvent(0, 0.05, 81, 0.7f) }) { ReverbSend = 0.1f });
        return song;
    }

    private static Song Release()
    {
        var song = Effect(RELEASE, 0.45, -25f, 102, tail: 0.25);
        // leaves stirring as it lands, then two small rising peeps
        var rustle = new NoiseInstrument { Center = 2600, Q = 1.4, Attack = 0.02, DecaySeconds = 0.16, Sustain = 0.0, Release = 0.08 };
        song.Add(new SongPart("rustle", rustle, new[] { new NoteEvent(0, 0.14, 60, 0.5f), new NoteEvent(0.07, 0.1, 60, 0.35f) }) { GainDb = -6, ReverbSend = 0.1f });
        song.Add(new SongPart("peeps", Tine(0.18), NotePattern.Parse("r:0.16 E6:0.09@0.6 A6:0.12@0.7")) { ReverbSend = 0.2f });
        return song;
    }

    private static Song Catch()
    {
        var song = Effect(CATCH, 0.22, -24f, 103, tail: 0.15);
        // the flick: a quick upward glide, a little rough, over in a tenth of a second
        var flick = new FrogCallVoice { StartHz = 380, EndHz = 1300, Buzz = 0.6, BuzzRatio = 1.5, Noise = 0.15, Attack = 0.004, Release = 0.03 };
        song.Add(new SongPart("flick", flick, new[] { new NoteEvent(0, 0.08, 69, 0.8f) }) { ReverbSend = 0.1f });
        // and the soft pop as it sticks
        song.Add(new SongPart("pop", Wood(), new[] { new NoteEvent(0.07, 0.04, 72, 0.6f) }) { GainDb = -3, ReverbSend = 0.1f });
        return song;
    }

    private static Song Gulp()
    {
        var song = Effect(GULP, 0.24, -24f, 104, tail: 0.15);
        // a low, falling, throaty note: the mouthful going down
        var gulp = new FrogCallVoice { StartHz = 330, EndHz = 120, Buzz = 1.2, BuzzRatio = 0.5, Noise = 0.06, Attack = 0.02, Release = 0.06 };
        song.Add(new SongPart("gulp", gulp, new[] { new NoteEvent(0, 0.16, 69, 0.85f) }) { ReverbSend = 0.1f });
        return song;
    }

    private static Song Count()
    {
        // as long as the points take to count (half a second): four notes rising, the last one left to ring
        var song = Effect(COUNT, 0.5, -27f, 105, tail: 0.35);
        song.Add(new SongPart("run", Tine(0.3), NotePattern.Parse("C6:0.1@0.45 E6:0.1@0.5 G6:0.1@0.55 C7:0.2@0.6")) { ReverbSend = 0.25f });
        return song;
    }

    private static Song Purchase()
    {
        var song = Effect(PURCHASE, 0.55, -23f, 106, tail: 0.4);
        // a bell chord, its notes a breath apart, over a warm low note
        var bell = new MalletInstrument(new Partial(1.0, 1.0f, 0.7), new Partial(2.0, 0.15f, 0.35), new Partial(3.01, 0.06f, 0.15))
        {
            StrikeLevel = 0.015f,
            DecayPitchExponent = 0.4,
            ChorusCents = 3,
        };
        song.Add(new SongPart("chord", bell, NotePattern.Parse("G5:0.06@0.55 B5:0.06@0.55 D6:0.06@0.6 G6:0.37@0.65")) { ReverbSend = 0.3f });
        song.Add(new SongPart("low", Wood(), new[] { new NoteEvent(0, 0.1, 67, 0.5f) }) { GainDb = -6, ReverbSend = 0.2f });
        return song;
    }

    private static Song Shutter()
    {
        var song = Effect(SHUTTER, 0.2, -27f, 109, tail: 0.15);
        // the curtain: two soft wooden clicks, a low one after a high one, with a breath of air between
        song.Add(new SongPart("clicks", Wood(), new[] { new NoteEvent(0, 0.03, 76, 0.6f), new NoteEvent(0.08, 0.04, 69, 0.5f) }) { ReverbSend = 0.1f });
        var air = new NoiseInstrument { Center = 1500, Q = 1.0, Attack = 0.006, DecaySeconds = 0.06, Sustain = 0.0, Release = 0.03 };
        song.Add(new SongPart("air", air, new[] { new NoteEvent(0.01, 0.06, 60, 0.5f) }) { GainDb = -10, ReverbSend = 0.05f });
        return song;
    }

    private static Song Open() => Pair(OPEN, 107, "A5:0.05@0.45 E6:0.12@0.5");

    private static Song Close() => Pair(CLOSE, 108, "E6:0.05@0.4 A5:0.12@0.45");

    // two soft notes a fifth apart with a breath of air under them
    private static Song Pair(string name, ulong seed, string pattern)
    {
        var song = Effect(name, 0.2, -29f, seed, tail: 0.25);
        song.Add(new SongPart("notes", Tine(0.16), NotePattern.Parse(pattern)) { ReverbSend = 0.25f });
        var air = new NoiseInstrument { Center = 1800, Q = 0.8, Attack = 0.03, DecaySeconds = 0.12, Release = 0.06 };
        song.Add(new SongPart("air", air, new[] { new NoteEvent(0, 0.1, 60, 0.4f) }) { GainDb = -14, ReverbSend = 0.1f });
        return song;
    }
}
