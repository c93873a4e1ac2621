namespace Fenwold.Engine;

public enum Waveform
{
    Sine,
    Triangle,
    Saw,
    Square,
}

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

/// <summary>
/// An exponentially decaying sine computed by a two-term recurrence (one multiply-add per sample):
/// the building block of struck bars, tines and bubbles.
/// </summary>
public struct DampedSine
{
    private double _y1;
    private double _y2;
    private double _c1;
    private double _c2;

    /// <param name="frequency">Hz</param>
    /// <param name="decaySeconds">time for the amplitude to fall by 60 dB; 0 or less for no decay</param>
    public DampedSine(double frequency, double decaySeconds, int sampleRate, double amplitude = 1.0, double phase = 0)
    {
        var w = 2.0 * Math.PI * frequency / sampleRate;
        var r = decaySeconds > 0 ? Math.Exp(Math.Log(0.001) / (decaySeconds * sampleRate)) : 1.0;
        _c1 = 2.0 * r * Math.Cos(w);
        _c2 = -r * r;
        // seed the recurrence so the first output is amplitude * sin(phase)
        _y1 = amplitude * Math.Sin(phase - w) * (1.0 / r);
        _y2 = amplitude * Math.Sin(phase - 2.0 * w) * (1.0 / (r * r));
    }

    public float Next()
    {
        var y = _c1 * _y1 + _c2 * _y2;
        _y2 = _y1;
        _y1 = y;
        return (float)y;
    }
}
