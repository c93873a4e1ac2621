namespace Fenwold.Engine;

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
