namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// A phase-accumulating oscillator. Saw and square are band-limited with PolyBLEP corrections so that
/// high notes do not alias into audible whistles.
/// </summary>
public struct Oscillator
{
    private double _phase;

    public Oscillator(Waveform shape, double phase = 0)
    {
        Shape = shape;
        _phase = phase - Math.Floor(phase);
    }

    public Waveform Shape { get; }

    /// <summary>Phase in [0, 1).</summary>
    public readonly double Phase => _phase;

    /// <summary>The next sample at a frequency in Hz; frequency may change every sample.</summary>
    public float Next(double frequency, int sampleRate)
    {
        var dt = frequency / sampleRate;
        var t = _phase;
        double v = Shape switch
        {
            Waveform.Sine => Math.Sin(2.0 * Math.PI * t),
            Waveform.Triangle => 1.0 - 4.0 * Math.Abs(t - 0.5),
            Waveform.Saw => 2.0 * t - 1.0 - PolyBlep(t, dt),
            _ => (t < 0.5 ? 1.0 : -1.0) + PolyBlep(t, dt) - PolyBlep((t + 0.5) % 1.0, dt),
        };
        _phase += dt;
        _phase -= Math.Floor(_phase);
        return (float)v;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0;
    }
}
