/*
 * Checks the synthesizer from its smallest pieces up: note names and patterns, oscillators,
 * envelope and filters, then whole instruments and the reverb. Signals are rendered into arrays
 * and measured by counting rising zero crossings, by peak level or by autocorrelation, so the
 * limits are about what is heard and not exact samples. Exact equality is kept for repeated
 * renders of one note and for a note made in pieces against the same note made whole.
 * RisingCrossings and Peak are internal and hold no state, so other tests in the assembly can use
 * them too.
 */
using Fenwold.Engine.Audio.Synthesis;

namespace Fenwold.Engine.Tests.Audio;

public sealed class SynthesisTests
{
    /// <summary>
    /// An array of SR samples is one second long, so the crossings counted in it are the frequency
    /// in hertz.
    /// </summary>
    private const int SR = 44100;

    /// <summary>
    /// C4 is 60 and each octave is 12, so c-1 is 0. The octave belongs to the letter before the
    /// accidental is applied: Cb4 is one below C4, 59, and not a note of the octave above.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("Cb4", 59)]
    [InlineData("c-1", 0)]
    [InlineData("G9", 127)]
    public void Note_names_give_midi_numbers(string name, int midi)
    {
        Assert.Equal(midi, SynthMath.ParseNoteName(name));
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    [InlineData("")]
    public void Bad_note_names_are_refused(string name)
    {
        Assert.Throws<FormatException>(() => SynthMath.ParseNoteName(name));
    }

    [Fact]
    public void A_pattern_gives_times_lengths_chords_rests_and_velocities()
    {
        // The first note fills beat 4 to 5. The chord's two notes share start 5 and length 0.5,
        // the rest moves time from 5.5 to 6 without an event, and A4 takes 1.5. The 0.6 holds for
        // its own token, and A4 is back at 0.8.
        var notes = NotePattern.Parse("C5:1 | E5+G5:1/2@0.6 r:1/2 A4:3/2", start: 4, velocity: 0.8f);

        Assert.Equal(new[]
        {
            new NoteEvent(4, 1, 72, 0.8f),
            new NoteEvent(5, 0.5, 76, 0.6f),
            new NoteEvent(5, 0.5, 79, 0.6f),
            new NoteEvent(6, 1.5, 69, 0.8f),
        }, notes);
        // Length adds up the tokens, 1 + 0.5 + 0.5 + 1.5, counting the chord once and the rest in
        // full.
        Assert.Equal(3.5, NotePattern.Length("C5:1 | E5+G5:1/2@0.6 r:1/2 A4:3/2"));
    }

    [Theory]
    [InlineData("C5")]
    [InlineData("C5:0")]
    [InlineData("C5:-1")]
    [InlineData("C5:1/0")]
    [InlineData("X5:1")]
    [InlineData("C5:one")]
    public void Bad_pattern_tokens_are_refused(string pattern)
    {
        Assert.Throws<FormatException>(() => NotePattern.Parse(pattern));
    }

    [Theory]
    [InlineData(Waveform.Sine, 220.0)]
    [InlineData(Waveform.Triangle, 330.0)]
    [InlineData(Waveform.Saw, 440.0)]
    [InlineData(Waveform.Square, 1000.0)]
    public void Oscillators_run_at_their_frequency_within_full_scale(Waveform shape, double frequency)
    {
        var osc = new Oscillator(shape, 0.25);
        var s = new float[SR];
        for (var i = 0; i < s.Length; i++) s[i] = osc.Next(frequency, SR);

        // Over one second the count can be off by one, depending on where in its cycle the wave
        // starts and stops.
        Assert.InRange(RisingCrossings(s), frequency - 1, frequency + 1);
        Assert.All(s, v => Assert.InRange(v, -1.15f, 1.15f));
    }

    [Fact]
    public void A_damped_sine_rings_at_its_pitch_and_falls_60_dB_in_its_decay_time()
    {
        // A phase of a quarter turn starts the sine at its crest, so the first sample shows the
        // full amplitude.
        var ring = new DampedSine(500, 0.5, SR, amplitude: 1.0, phase: Math.PI / 2);
        var s = new float[SR];
        for (var i = 0; i < s.Length; i++) s[i] = ring.Next();

        Assert.Equal(1f, s[0], 4);
        Assert.InRange(RisingCrossings(s), 499, 501);
        // 60 dB down is a factor of 1000, so about 0.001 is expected at 0.5 s. The window of 400
        // samples holds over four cycles of 500 Hz (88 samples each), so it is sure to include a
        // crest.
        Assert.InRange(Peak(s, (int)(0.5 * SR) - 200, (int)(0.5 * SR) + 200), 0.0007f, 0.0013f);
    }

    [Fact]
    public void The_envelope_rises_holds_its_sustain_and_releases_to_the_floor()
    {
        var env = new Envelope(attack: 0.1, decay: 0.1, sustain: 0.5, release: 0.2, gateSeconds: 0.5, SR);
        var s = new float[SR];
        for (var i = 0; i < s.Length; i++) s[i] = env.Next();

        // Halfway up the 0.1 s attack the level is 0.5, at its end 1, and after the decay it holds
        // 0.5 until the gate closes at 0.5 s.
        Assert.Equal(0.5f, s[(int)(0.05 * SR)], 2);
        Assert.Equal(1f, s[(int)(0.1 * SR)], 2);
        Assert.Equal(0.5f, s[(int)(0.45 * SR)], 2);
        // The release runs from 0.5 s to 0.7 s; two samples later the level must be at most about
        // a ten-thousandth of the sustain level.
        Assert.InRange(s[(int)(0.7 * SR) + 2], 0f, 1.01e-4f * 0.5f);
        Assert.True(s[(int)(0.6 * SR)] < s[(int)(0.5 * SR)]);
    }

    [Theory]
    [InlineData(BiquadKind.LowPass, 200.0, 8000.0, 0.05)] // 12 dB per octave
    [InlineData(BiquadKind.HighPass, 8000.0, 200.0, 0.05)]
    [InlineData(BiquadKind.BandPass, 1000.0, 8000.0, 0.2)] // 6 dB per octave each side
    [InlineData(BiquadKind.BandPass, 1000.0, 125.0, 0.2)]
    public void Filters_pass_their_band_and_cut_the_other(BiquadKind kind, double passed, double cut, double cutGain)
    {
        // Each call uses a new filter and a sine of amplitude 1, so the output's peak is the gain.
        // The first eighth of a second is left out, as the filter is still settling then.
        double Gain(double f)
        {
            var filter = new Biquad(kind, 1000, 0.707, SR);
            var osc = new Oscillator(Waveform.Sine);
            var peak = 0f;
            for (var i = 0; i < SR / 4; i++)
            {
                var y = filter.Process(osc.Next(f, SR));
                if (i > SR / 8) peak = Math.Max(peak, Math.Abs(y));
            }
            return peak;
        }

        Assert.InRange(Gain(passed), 0.7, 1.05);
        // The cut frequencies lie three octaves from 1000 Hz: 36 dB is a gain of about 0.016 and
        // 18 dB about 0.13, both under their limits.
        Assert.InRange(Gain(cut), 0, cutGain);
    }

    [Theory]
    [InlineData(110.0)]
    [InlineData(440.0)]
    [InlineData(1318.5)]
    public void A_plucked_string_is_in_tune(double frequency)
    {
        var pluck = new PluckInstrument { Brightness = 0.5, DecaySeconds = 3 };
        var note = new NoteContext(frequency, 0.8f, 1.0, SR, 7);
        var l = new float[(int)(pluck.LengthSeconds(note) * SR)];
        var r = new float[l.Length];
        pluck.Render(note, l, r);

        // Skips the first 0.1 s, where the pluck's attack would disturb the measurement, and
        // measures the next half second.
        var measured = Pitch(l.AsSpan((int)(0.1 * SR), SR / 2), frequency);
        // A cent is 1/1200 of an octave, so 5 cents at 440 Hz are about 1.3 Hz.
        var cents = 1200 * Math.Log2(measured / frequency);
        Assert.InRange(cents, -5, 5);
    }

    [Fact]
    public void Instruments_render_the_same_note_the_same_way_and_stay_within_their_length()
    {
        Instrument[] instruments =
        {
            new MalletInstrument(new Partial(1, 1f, 1.5), new Partial(4, 0.3f, 0.3)) { StrikeLevel = 0.1f },
            new PadInstrument(), new PluckInstrument(), new FmInstrument(), new WindInstrument(),
            new NoiseInstrument { Sustain = 0.5 }, new BubbleInstrument(),
        };
        foreach (var inst in instruments)
        {
            var note = new NoteContext(261.63, 0.9f, 0.5, SR, 99);
            var n = (int)Math.Ceiling(inst.LengthSeconds(note) * SR);
            // Each render gets empty buffers of its own, so nothing left by the first can reach
            // the second.
            var (l1, r1) = (new float[n], new float[n]);
            var (l2, r2) = (new float[n], new float[n]);
            inst.Render(note, l1, r1);
            inst.Render(note, l2, r2);

            Assert.Equal(l1, l2);
            Assert.Equal(r1, r2);
            Assert.True(Peak(l1, 0, n) > 0.01f, $"{inst.GetType().Name} is silent");
            Assert.True(Peak(l1, 0, n) < 2f, $"{inst.GetType().Name} is far too loud");
            // every note ends at rest, so cutting it at its length never clicks
            Assert.True(Math.Abs(l1[^1]) < 1e-3f && Math.Abs(r1[^1]) < 1e-3f, $"{inst.GetType().Name} ends with a click");
        }
    }

    public static TheoryData<string> PieceInstruments => new() { "mallet", "pad", "pluck", "fm", "wind", "noise", "noise hit" };

    /// <summary>
    /// The names stand in for instruments in the theory data. "noise hit" is caught by the last
    /// arm, as is a name without an arm of its own, so a new instrument needs an entry in both
    /// places.
    /// </summary>
    private static Instrument Make(string name) => name switch
    {
        "mallet" => new MalletInstrument(new Partial(1, 1f, 1.5), new Partial(4, 0.3f, 0.3)) { StrikeLevel = 0.1f, DampSeconds = 0.2 },
        "pad" => new PadInstrument { SubLevel = 0.3f },
        "pluck" => new PluckInstrument(),
        "fm" => new FmInstrument { TremoloDepth = 0.3 },
        "wind" => new WindInstrument(),
        "noise" => new NoiseInstrument { Sustain = 0.5 },
        _ => new NoiseInstrument { PingHz = 900 },
    };

    [Theory]
    [MemberData(nameof(PieceInstruments))]
    public void A_note_made_in_pieces_is_the_note_rendered_whole(string name)
    {
        // uneven pieces, from a single frame up, cut the strike, the filter's sweep steps and the release
        var inst = Make(name);
        var note = new NoteContext(261.63, 0.9f, 0.5, SR, 99);
        var n = (int)Math.Ceiling(inst.LengthSeconds(note) * SR);
        var (wholeL, wholeR) = (new float[n], new float[n]);
        inst.Render(note, wholeL, wholeR);

        var voice = inst.Start(note, n)!;
        // The 100 extra frames offer the voice more room than the note needs, so it must stop at n
        // by itself.
        var (l, r) = (new float[n + 100], new float[n + 100]);
        int[] pieces = { 1, 2, 63, 64, 65, 1000, 7 };
        var done = 0;
        for (var k = 0; !voice.Ended; k++)
        {
            var size = Math.Min(pieces[k % pieces.Length], l.Length - done);
            // Advances by what the voice reports and not by the size offered, because the last
            // piece can be cut short by the end of the note.
            done += voice.Render(l.AsSpan(done, size), r.AsSpan(done, size));
        }

        Assert.Equal(n, done);
        Assert.True(Peak(wholeL, 0, n) > 0.01f);
        Assert.Equal(wholeL, l[..n]);
        Assert.Equal(wholeR, r[..n]);
        // A voice that has ended must go on giving 0 frames, so a caller may ask once more without
        // harm.
        Assert.Equal(0, voice.Render(l, r));
    }

    [Fact]
    public void Reverb_output_follows_the_input_and_dies_away()
    {
        var reverb = new Reverb(SR, new ReverbSettings(RoomSize: 0.8f, Wet: 0.5f));
        var n = SR * 8;
        var inL = new float[n];
        var inR = new float[n];
        inL[0] = inR[0] = 1f;
        var outL = new float[n];
        var outR = new float[n];
        reverb.Process(inL, inR, outL, outR);

        // The input is a single impulse at sample 0, so these 881 zeros mean that no echo comes
        // back within about 20 ms.
        Assert.All(outL[..((int)(0.02 * SR) - 1)], v => Assert.Equal(0f, v));
        Assert.True(Peak(outL, 0, SR / 2) > 1e-3f);
        // By the eighth second the tail must be 120 dB below the impulse.
        Assert.True(Peak(outL, 7 * SR, n) < 1e-6f);
        // Both inputs are the same, so a difference between the outputs comes from the reverb's
        // own left and right paths.
        Assert.NotEqual(outL[SR / 4], outR[SR / 4]);
    }

    /// <summary>
    /// Counts steps from below zero to zero or above. A signal that begins at zero has no earlier
    /// sample, so its first rise is not counted.
    /// </summary>
    internal static double RisingCrossings(float[] s)
    {
        var count = 0;
        for (var i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0) count++;
        return count;
    }

    /// <summary>
    /// Limits the range to the array, with the end excluded; an empty range gives 0.
    /// </summary>
    internal static float Peak(float[] s, int from, int to)
    {
        var p = 0f;
        for (var i = Math.Max(0, from); i < Math.Min(to, s.Length); i++) p = Math.Max(p, Math.Abs(s[i]));
        return p;
    }

    /// <summary>Pitch by autocorrelation near the expected period, refined by a parabola through the peak.</summary>
    private static double Pitch(ReadOnlySpan<float> s, double expected)
    {
        // Searches lags within a factor of 1.1 either side of the expected period. For 440 Hz, a
        // period of 100.2 samples, that is 91 to 111, narrow enough to keep out the peaks an
        // octave away.
        var lo = (int)(SR / (expected * 1.1));
        var hi = (int)(SR / (expected / 1.1)) + 1;
        var best = lo;
        // Two more than hi, because the parabola below may read the score at hi + 1; lo - 1 is
        // filled for the same reason.
        var scores = new double[hi + 2];
        for (var lag = lo - 1; lag <= hi + 1; lag++)
        {
            double acc = 0;
            for (var i = 0; i + lag < s.Length; i++) acc += s[i] * s[i + lag];
            scores[lag] = acc;
        }
        for (var lag = lo; lag <= hi; lag++)
            if (scores[lag] > scores[best]) best = lag;
        var (a, b, c) = (scores[best - 1], scores[best], scores[best + 1]);
        // Finds the crest between whole lags, leaning towards the higher neighbour: scores 8, 10,
        // 9 give 0.5 * (8 - 9) / (8 - 20 + 9), about 0.17 of a sample. At high notes a
        // whole-sample period would be too coarse for a limit of 5 cents.
        var shift = 0.5 * (a - c) / (a - 2 * b + c);
        return SR / (best + shift);
    }
}
