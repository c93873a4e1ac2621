namespace Fenwold.Engine;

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
