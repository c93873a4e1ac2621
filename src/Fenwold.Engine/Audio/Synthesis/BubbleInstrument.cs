namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// A stream of small air bubbles in water with a hiss of spray: each bubble is a sine that rings at the
/// Minnaert frequency of its radius (about 3.26 kHz / radius in mm), decays as a bubble does and glides
/// upward as it rises. Dense streams sound like water being poured; sparse ones like a trickle.
/// </summary>
public sealed class BubbleInstrument : Instrument
{
    /// <summary>Bubbles per second at full velocity.</summary>
    public double Rate { get; init; } = 90;

    public double MinRadiusMm { get; init; } = 1.2;

    public double MaxRadiusMm { get; init; } = 6.0;

    /// <summary>How strongly a bubble's pitch rises while it rings (relative to its decay).</summary>
    public double Rise { get; init; } = 0.12;

    /// <summary>Level and band of the noise bed under the bubbles.</summary>
    public float HissLevel { get; init; } = 0.25f;

    public double HissCenter { get; init; } = 2500;

    /// <summary>Pitch change of the whole stream from start to end (1.2 = 20 % higher at the end), as a vessel filling.</summary>
    public double PitchDrift { get; init; } = 1.0;

    public double Attack { get; init; } = 0.05;

    public double Release { get; init; } = 0.5;

    public override double LengthSeconds(in NoteContext note) => note.GateSeconds + Release + 0.1;

    public override void Render(in NoteContext note, Span<float> left, Span<float> right)
    {
        var sr = note.SampleRate;
        var n = Math.Min(left.Length, right.Length);
        var rng = new SynthRandom(note.Seed);
        var env = new Envelope(Attack, 0.2, 0.9, Release, note.GateSeconds, sr);
        var level = new float[n];
        for (var i = 0; i < n; i++) level[i] = env.Next();

        // the spray: band noise with a slow random swell
        var hissL = new Biquad(BiquadKind.BandPass, HissCenter, 0.7, sr);
        var hissR = new Biquad(BiquadKind.BandPass, HissCenter * 1.1, 0.7, sr);
        var swell = new OnePoleLowPass(6, sr);
        for (var i = 0; i < n; i++)
        {
            var s = 0.6f + 0.4f * swell.Process(rng.NextSigned() * 3f);
            var e = level[i] * HissLevel * note.Velocity * s;
            left[i] += hissL.Process(rng.NextSigned()) * e;
            right[i] += hissR.Process(rng.NextSigned()) * e;
        }

        // the bubbles, at Poisson-spaced times over the held part and the release
        var active = note.GateSeconds + Release * 0.5;
        var t = 0.0;
        var rate = Math.Max(1, Rate * note.Velocity);
        while (true)
        {
            t += -Math.Log(1 - rng.NextDouble()) / rate;
            if (t >= active) break;
            var start = (int)(t * sr);
            if (start >= n) break;
            // small bubbles are more common than large ones
            var u = rng.NextDouble();
            var radius = MinRadiusMm + (MaxRadiusMm - MinRadiusMm) * u * u;
            var drift = 1 + (PitchDrift - 1) * Math.Clamp(t / Math.Max(0.01, note.GateSeconds), 0, 1);
            var f0 = 3260.0 / radius * drift;
            if (f0 > sr * 0.45) continue;
            var d = 0.043 * f0 + 0.0014 * Math.Pow(f0, 1.5); // decay rate of a bubble's ring, 1/s
            var amp = Math.Pow(radius / MaxRadiusMm, 0.6) * 0.5 * level[start] * note.Velocity;
            var pan = SynthMath.PanGains(rng.NextSigned() * 0.6f);
            var len = Math.Min(n - start, (int)(6.9 / d * sr) + 1);
            var phase = 0.0;
            var sigma = Rise * d;
            for (var k = 0; k < len; k++)
            {
                var time = (double)k / sr;
                phase += f0 * (1 + sigma * time) / sr;
                var a = amp * Math.Exp(-d * time);
                var onset = k < 24 ? k / 24.0 : 1.0;
                var v = (float)(Math.Sin(2 * Math.PI * phase) * a * onset);
                left[start + k] += v * pan.left;
                right[start + k] += v * pan.right;
            }
        }
        var fadeEnd = Math.Max(1, (int)(0.003 * sr));
        for (var i = Math.Max(0, n - fadeEnd); i < n; i++)
        {
            var f = (n - i) / (float)fadeEnd;
            left[i] *= f;
            right[i] *= f;
        }
    }
}
