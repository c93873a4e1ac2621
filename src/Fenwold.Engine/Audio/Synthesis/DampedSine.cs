namespace Fenwold.Engine.Audio.Synthesis;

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
