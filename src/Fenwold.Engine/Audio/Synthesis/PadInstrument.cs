namespace Fenwold.Engine;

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
