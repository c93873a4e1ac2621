namespace Fenwold.Engine;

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
