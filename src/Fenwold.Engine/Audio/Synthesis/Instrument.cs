namespace Fenwold.Engine;

/// <summary>What an instrument needs to render one note.</summary>
public readonly record struct NoteContext(double Frequency, float Velocity, double GateSeconds, int SampleRate, ulong Seed);

/// <summary>
/// Renders single notes. Instruments keep no state between notes, so one instance may render many notes,
/// and several pieces may render on different threads at once.
/// </summary>
public abstract class Instrument
{
    /// <summary>How long the note sounds from its start, release or ring included.</summary>
    public abstract double LengthSeconds(in NoteContext note);

    /// <summary>Adds the note into left and right, each LengthSeconds long (the renderer sizes them).</summary>
    public abstract void Render(in NoteContext note, Span<float> left, Span<float> right);

    /// <summary>Raised-cosine fade over the first samples, against clicks at the onset.</summary>
    protected static float Onset(int n, int fadeSamples) =>
        n >= fadeSamples ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * n / fadeSamples);
}

/// <summary>One mode of a struck body: frequency ratio to the fundamental, relative level and ring time.</summary>
public readonly record struct Partial(double Ratio, float Level, double DecaySeconds);

/// <summary>
/// Modal synthesis of struck bars and tines: a few exponentially decaying sines at fixed ratios, a short
/// noise strike, and ring times that shorten with pitch. Marimba, kalimba, music box, celesta and bells are
/// all this with other partials.
/// </summary>
public sealed class MalletInstrument : Instrument
{
    private readonly Partial[] _partials;

    public MalletInstrument(params Partial[] partials) => _partials = partials;

    /// <summary>Ring times are scaled by (ReferenceHz / f) to this power: higher notes die sooner.</summary>
    public double DecayPitchExponent { get; init; } = 0.5;

    public double ReferenceHz { get; init; } = 261.63;

    /// <summary>Level of the noise strike at the onset (0 for none) and its length.</summary>
    public float StrikeLevel { get; init; } = 0.05f;

    public double StrikeSeconds { get; init; } = 0.006;

    /// <summary>Velocity also brightens: upper partials scale with velocity to this power.</summary>
    public double BrightnessWithVelocity { get; init; } = 1.0;

    /// <summary>Seconds of damping after the gate closes; 0 lets every note ring out.</summary>
    public double DampSeconds { get; init; }

    /// <summary>Small random detune per note in cents, for the slightly uneven tuning of real bars.</summary>
    public double DetuneCents { get; init; }

    public double MaxRingSeconds { get; init; } = 6.0;

    /// <summary>A second copy of every partial this many cents sharp, for the beating shimmer of music-box teeth; 0 for none.</summary>
    public double ChorusCents { get; init; }

    public override double LengthSeconds(in NoteContext note)
    {
        var ring = 0.0;
        foreach (var p in _partials) ring = Math.Max(ring, Ring(p, note.Frequency));
        ring = Math.Min(ring, MaxRingSeconds);
        if (DampSeconds > 0) ring = Math.Min(ring, note.GateSeconds + DampSeconds);
        return Math.Max(ring, StrikeSeconds) + 0.002;
    }

    private double Ring(in Partial p, double f) => p.DecaySeconds * Math.Pow(ReferenceHz / f, DecayPitchExponent);

    public override void Render(in NoteContext note, Span<float> left, Span<float> right)
    {
        var sr = note.SampleRate;
        var n = Math.Min(left.Length, right.Length);
        var rng = new SynthRandom(note.Seed);
        var f0 = note.Frequency * Math.Pow(2.0, rng.NextSigned() * DetuneCents / 1200.0);
        var nyquist = sr * 0.45;
        var voices = new List<DampedSine>();
        foreach (var p in _partials)
        {
            var f = f0 * p.Ratio;
            if (f >= nyquist) continue;
            var level = p.Level * (p.Ratio > 1.01 ? Math.Pow(note.Velocity, BrightnessWithVelocity) : 1.0);
            var ring = Math.Min(Ring(p, f0), MaxRingSeconds);
            var phase = rng.NextDouble() * 0.3;
            if (ChorusCents > 0)
            {
                voices.Add(new DampedSine(f, ring, sr, level * 0.5, phase));
                voices.Add(new DampedSine(f * Math.Pow(2.0, ChorusCents / 1200.0), ring, sr, level * 0.5, phase + 1.0));
            }
            else voices.Add(new DampedSine(f, ring, sr, level, phase));
        }
        var arr = voices.ToArray();
        var strikeLen = (int)(StrikeSeconds * sr);
        var strikeFilter = new Biquad(BiquadKind.BandPass, Math.Min(f0 * 3, nyquist), 0.8, sr);
        var fade = Math.Max(1, (int)(0.0015 * sr));
        var gate = (int)(note.GateSeconds * sr);
        var dampCoef = DampSeconds > 0 ? Math.Exp(Math.Log(1e-4) / (DampSeconds * sr)) : 1.0;
        var damp = 1.0;
        var vel = note.Velocity;
        for (var i = 0; i < n; i++)
        {
            double s = 0;
            for (var k = 0; k < arr.Length; k++) s += arr[k].Next();
            if (i < strikeLen)
            {
                var env = 1f - (float)i / strikeLen;
                s += strikeFilter.Process(rng.NextSigned()) * StrikeLevel * env * env;
            }
            if (DampSeconds > 0 && i >= gate) damp *= dampCoef;
            // the final 2 ms fade to zero, so a cut-off ring never clicks
            var tailFade = Math.Min(1f, (n - i) / (0.002f * sr));
            var v = (float)(s * damp) * vel * Onset(i, fade) * tailFade;
            left[i] += v;
            right[i] += v;
        }
    }
}

/// <summary>
/// Soft sustained chords: detuned oscillators spread left and right, a low-pass with a slow sweep, and a slow
/// envelope. For pads, strings-like beds and organ-like drones.
/// </summary>
public sealed class PadInstrument : Instrument
{
    public Waveform Shape { get; init; } = Waveform.Saw;

    public int Voices { get; init; } = 3;

    public double DetuneCents { get; init; } = 7;

    public double Attack { get; init; } = 1.2;

    public double Decay { get; init; } = 1.0;

    public double Sustain { get; init; } = 0.8;

    public double Release { get; init; } = 1.8;

    public double Cutoff { get; init; } = 1200;

    /// <summary>Cutoff sweep: depth as a ratio (0.3 = ±30 %) and rate in Hz.</summary>
    public double SweepDepth { get; init; } = 0.25;

    public double SweepRate { get; init; } = 0.15;

    public double Resonance { get; init; } = 0.7;

    /// <summary>Level of a sine one octave below, for warmth.</summary>
    public float SubLevel { get; init; }

    public override double LengthSeconds(in NoteContext note) => note.GateSeconds + Release;

    public override void Render(in NoteContext note, Span<float> left, Span<float> right)
    {
        var sr = note.SampleRate;
        var n = Math.Min(left.Length, right.Length);
        var rng = new SynthRandom(note.Seed);
        var count = Math.Max(1, Voices);
        var osc = new Oscillator[count];
        var freqs = new double[count];
        var pans = new (float l, float r)[count];
        for (var v = 0; v < count; v++)
        {
            var spread = count == 1 ? 0 : (v / (double)(count - 1)) * 2 - 1;
            freqs[v] = note.Frequency * Math.Pow(2.0, spread * DetuneCents / 1200.0);
            osc[v] = new Oscillator(Shape, rng.NextDouble());
            pans[v] = SynthMath.PanGains((float)spread * 0.7f);
        }
        var sub = new Oscillator(Waveform.Sine, 0);
        var env = new Envelope(Attack, Decay, Sustain, Release, note.GateSeconds, sr);
        var filterL = new Biquad(BiquadKind.LowPass, Cutoff, Resonance, sr);
        var filterR = new Biquad(BiquadKind.LowPass, Cutoff, Resonance, sr);
        var lfoPhase = rng.NextDouble();
        var norm = 1.0f / MathF.Sqrt(count);
        var vel = note.Velocity;
        for (var i = 0; i < n; i++)
        {
            if ((i & 63) == 0)
            {
                var c = Cutoff * (1 + SweepDepth * Math.Sin(2 * Math.PI * (lfoPhase + SweepRate * i / sr)));
                filterL.Set(BiquadKind.LowPass, c, Resonance, sr);
                filterR.Set(BiquadKind.LowPass, c, Resonance, sr);
            }
            float l = 0, r = 0;
            for (var v = 0; v < count; v++)
            {
                var s = osc[v].Next(freqs[v], sr);
                l += s * pans[v].l;
                r += s * pans[v].r;
            }
            var e = env.Next() * vel;
            var subS = SubLevel > 0 ? sub.Next(note.Frequency * 0.5, sr) * SubLevel : 0f;
            left[i] += (filterL.Process(l * norm) + subS) * e;
            right[i] += (filterR.Process(r * norm) + subS) * e;
        }
    }
}

/// <summary>
/// Plucked strings by the Karplus–Strong method: a noise burst circulating in a tuned delay loop with a
/// low-pass, so that bright harmonics die first. Nylon guitar, harp, soft upright bass.
/// </summary>
public sealed class PluckInstrument : Instrument
{
    /// <summary>0..1: how bright the pluck starts (low-passes the initial burst).</summary>
    public double Brightness { get; init; } = 0.5;

    /// <summary>Seconds for the fundamental to fall by 60 dB.</summary>
    public double DecaySeconds { get; init; } = 3.0;

    /// <summary>Seconds of damping after the gate closes.</summary>
    public double Release { get; init; } = 0.15;

    /// <summary>0..1: pick position comb; higher is thinner, nearer the bridge.</summary>
    public double PickPosition { get; init; } = 0.2;

    public double MaxRingSeconds { get; init; } = 5.0;

    public override double LengthSeconds(in NoteContext note) =>
        Math.Min(note.GateSeconds + Release, MaxRingSeconds) + 0.003;

    public override void Render(in NoteContext note, Span<float> left, Span<float> right)
    {
        var sr = note.SampleRate;
        var n = Math.Min(left.Length, right.Length);
        var rng = new SynthRandom(note.Seed);
        // the two-point average in the loop delays by half a sample; an all-pass takes up the fraction
        var period = sr / note.Frequency - 0.5;
        var whole = Math.Max(2, (int)Math.Floor(period - 0.1));
        var frac = period - whole;
        var apC = (1 - frac) / (1 + frac);
        var line = new float[whole];
        // two poles: a pluck's burst loses its hiss quickly, and a dull one should not click
        var cutoff = 150 + Brightness * Brightness * 8000;
        var burst1 = new OnePoleLowPass(cutoff, sr);
        var burst2 = new OnePoleLowPass(cutoff, sr);
        for (var i = 0; i < whole; i++) line[i] = burst2.Process(burst1.Process(rng.NextSigned()));
        var pick = Math.Clamp((int)(PickPosition * whole), 1, whole - 1);
        var picked = new float[whole];
        for (var i = 0; i < whole; i++) picked[i] = line[i] - 0.7f * line[(i + pick) % whole];
        Array.Copy(picked, line, whole);
        var mean = 0f;
        for (var i = 0; i < whole; i++) mean += line[i];
        mean /= whole;
        var peak = 1e-6f;
        for (var i = 0; i < whole; i++) { line[i] -= mean; peak = Math.Max(peak, Math.Abs(line[i])); }
        for (var i = 0; i < whole; i++) line[i] /= peak;
        // per-trip loss that gives the wanted decay of the fundamental
        var loss = Math.Pow(0.001, 1.0 / (DecaySeconds * note.Frequency));
        var gate = (int)(note.GateSeconds * sr);
        var releaseCoef = Release > 0 ? Math.Exp(Math.Log(1e-4) / (Release * sr)) : 0.0;
        var damp = 1.0;
        double prev = 0, apState = 0, apIn = 0;
        var idx = 0;
        var dc = new OnePoleHighPass(20, sr);
        var fadeEnd = Math.Max(1, (int)(0.003 * sr));
        var fadeIn = Math.Max(1, (int)(0.0015 * sr));
        var vel = note.Velocity;
        for (var i = 0; i < n; i++)
        {
            double x = line[idx];
            var avg = 0.5 * (x + prev);
            prev = x;
            // first-order all-pass for the fractional part of the period
            var ap = apC * avg + apIn - apC * apState;
            apIn = avg;
            apState = ap;
            line[idx] = (float)(ap * loss);
            if (++idx == whole) idx = 0;
            if (i >= gate) damp *= releaseCoef;
            var tail = Math.Min(1f, (n - i) / (float)fadeEnd);
            var v = dc.Process((float)(x * damp)) * vel * tail * Onset(i, fadeIn) * 0.6f;
            left[i] += v;
            right[i] += v;
        }
    }
}

/// <summary>
/// Two-operator FM: a sine carrier whose phase a sine modulator bends, the modulation index decaying faster
/// than the level. With ratio 1 and a quick index decay it gives a soft electric piano; with odd ratios, bells.
/// </summary>
public sealed class FmInstrument : Instrument
{
    public double ModulatorRatio { get; init; } = 1.0;

    public double Index { get; init; } = 2.0;

    public double IndexDecaySeconds { get; init; } = 0.6;

    /// <summary>Index left after the decay, as a fraction.</summary>
    public double IndexSustain { get; init; } = 0.15;

    public double Attack { get; init; } = 0.004;

    public double Decay { get; init; } = 2.0;

    public double Sustain { get; init; } = 0.25;

    public double Release { get; init; } = 0.35;

    /// <summary>Stereo tremolo depth (0..1) and rate in Hz.</summary>
    public double TremoloDepth { get; init; }

    public double TremoloRate { get; init; } = 4.5;

    public override double LengthSeconds(in NoteContext note) => note.GateSeconds + Release;

    public override void Render(in NoteContext note, Span<float> left, Span<float> right)
    {
        var sr = note.SampleRate;
        var n = Math.Min(left.Length, right.Length);
        var env = new Envelope(Attack, Decay, Sustain, Release, note.GateSeconds, sr);
        var idxCoef = Math.Exp(Math.Log(0.01) / (Math.Max(0.01, IndexDecaySeconds) * sr));
        var idxLevel = 1.0;
        var fc = note.Frequency;
        var fm = note.Frequency * ModulatorRatio;
        var wc = 2 * Math.PI * fc / sr;
        var wm = 2 * Math.PI * fm / sr;
        var index = Index * (0.5 + 0.5 * note.Velocity);
        var vel = note.Velocity;
        for (var i = 0; i < n; i++)
        {
            var k = index * (IndexSustain + (1 - IndexSustain) * idxLevel);
            idxLevel *= idxCoef;
            var s = Math.Sin(wc * i + k * Math.Sin(wm * i));
            var e = env.Next() * vel;
            var v = (float)s * e;
            if (TremoloDepth > 0)
            {
                var t = (float)(TremoloDepth * 0.5 * Math.Sin(2 * Math.PI * TremoloRate * i / sr));
                left[i] += v * (1 - t);
                right[i] += v * (1 + t);
            }
            else
            {
                left[i] += v;
                right[i] += v;
            }
        }
    }
}

/// <summary>
/// A breathy wind voice (flute, ocarina, whistle): a sine with a little second and third harmonic, breath
/// noise, and vibrato that sets in after the attack.
/// </summary>
public sealed class WindInstrument : Instrument
{
    public double Attack { get; init; } = 0.06;

    public double Release { get; init; } = 0.25;

    public float Breath { get; init; } = 0.06f;

    public float Second { get; init; } = 0.12f;

    public float Third { get; init; } = 0.05f;

    public double VibratoCents { get; init; } = 14;

    public double VibratoRate { get; init; } = 5.0;

    public double VibratoDelay { get; init; } = 0.25;

    public override double LengthSeconds(in NoteContext note) => note.GateSeconds + Release;

    public override void Render(in NoteContext note, Span<float> left, Span<float> right)
    {
        var sr = note.SampleRate;
        var n = Math.Min(left.Length, right.Length);
        var rng = new SynthRandom(note.Seed);
        var env = new Envelope(Attack, 0.3, 0.85, Release, note.GateSeconds, sr);
        var breathFilter = new Biquad(BiquadKind.BandPass, Math.Min(note.Frequency * 2, sr * 0.4), 1.2, sr);
        double phase = 0;
        var vel = note.Velocity;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / sr;
            var depth = Math.Clamp((t - VibratoDelay) / 0.4, 0, 1) * VibratoCents;
            var f = note.Frequency * Math.Pow(2.0, depth * Math.Sin(2 * Math.PI * VibratoRate * t) / 1200.0);
            phase += f / sr;
            phase -= Math.Floor(phase);
            var w = 2 * Math.PI * phase;
            var s = Math.Sin(w) + Second * Math.Sin(2 * w) + Third * Math.Sin(3 * w);
            var e = env.Next();
            var b = breathFilter.Process(rng.NextSigned()) * Breath;
            var v = (float)(s * e + b * e) * vel * 0.8f;
            left[i] += v;
            right[i] += v;
        }
    }
}

/// <summary>
/// Band-passed noise with a fast attack and exponential decay: shakers, brushes, rim clicks (with a
/// pitched ping), the soft hiss of rain when held long.
/// </summary>
public sealed class NoiseInstrument : Instrument
{
    public double Center { get; init; } = 6000;

    public double Q { get; init; } = 1.0;

    public double Attack { get; init; } = 0.004;

    public double DecaySeconds { get; init; } = 0.08;

    /// <summary>Held notes sustain at this level (0 for a pure hit) and release over Release.</summary>
    public double Sustain { get; init; }

    public double Release { get; init; } = 0.05;

    /// <summary>A pitched ping mixed in (Hz, 0 for none), for clicks and woodblocks.</summary>
    public double PingHz { get; init; }

    public float PingLevel { get; init; } = 0.5f;

    public double PingDecay { get; init; } = 0.03;

    public override double LengthSeconds(in NoteContext note) =>
        Sustain > 0 ? note.GateSeconds + Release : Math.Max(DecaySeconds, PingHz > 0 ? PingDecay : 0) + 0.01;

    public override void Render(in NoteContext note, Span<float> left, Span<float> right)
    {
        var sr = note.SampleRate;
        var n = Math.Min(left.Length, right.Length);
        var rng = new SynthRandom(note.Seed);
        var bandL = new Biquad(BiquadKind.BandPass, Center, Q, sr);
        var bandR = new Biquad(BiquadKind.BandPass, Center, Q, sr);
        var env = Sustain > 0
            ? new Envelope(Attack, DecaySeconds, Sustain, Release, note.GateSeconds, sr)
            : new Envelope(Attack, DecaySeconds, 0, 0, n / (double)sr, sr);
        var ping = PingHz > 0 ? new DampedSine(PingHz, PingDecay, sr, PingLevel) : default;
        var fadeEnd = Math.Max(1, (int)(0.003 * sr));
        var vel = note.Velocity;
        for (var i = 0; i < n; i++)
        {
            var e = env.Next() * vel;
            var tail = Math.Min(1f, (n - i) / (float)fadeEnd);
            var p = PingHz > 0 ? ping.Next() * vel : 0f;
            left[i] += (bandL.Process(rng.NextSigned()) * e + p) * tail;
            right[i] += (bandR.Process(rng.NextSigned()) * e + p) * tail;
        }
    }
}
