namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>Second-order filter (the usual audio-cookbook forms), transposed direct form II in double precision.</summary>
public struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _z1, _z2;

    public Biquad(BiquadKind kind, double frequency, double q, int sampleRate)
    {
        _z1 = _z2 = 0;
        _b0 = _b1 = _b2 = _a1 = _a2 = 0;
        Set(kind, frequency, q, sampleRate);
    }

    /// <summary>Changes the response and keeps the state, so a sweeping filter does not click.</summary>
    public void Set(BiquadKind kind, double frequency, double q, int sampleRate)
    {
        var f = Math.Clamp(frequency, 10.0, sampleRate * 0.45);
        var w = 2.0 * Math.PI * f / sampleRate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2.0 * Math.Max(q, 0.05));
        double b0, b1, b2;
        switch (kind)
        {
            case BiquadKind.LowPass:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2;
                break;
            case BiquadKind.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2;
                break;
            default:
                // constant 0 dB peak gain
                b0 = alpha; b1 = 0; b2 = -alpha;
                break;
        }
        var a0 = 1 + alpha;
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return (float)y;
    }
}
