/*
 * Moves a running state part of the way towards each input, so samples must arrive in order.
 */
namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>One-pole low-pass (6 dB per octave): gentle darkening, smoothing.</summary>
public struct OnePoleLowPass
{
    private float _a;
    private float _z;

    public OnePoleLowPass(double cutoff, int sampleRate)
    {
        _a = 0;
        _z = 0;
        SetCutoff(cutoff, sampleRate);
    }

    /// <summary>
    /// The clamp keeps _a between 0 and 1, so the state never overshoots its input.
    /// </summary>
    public void SetCutoff(double cutoff, int sampleRate) =>
        _a = (float)(1.0 - Math.Exp(-2.0 * Math.PI * Math.Clamp(cutoff, 1.0, sampleRate * 0.49) / sampleRate));

    public float Process(float x)
    {
        _z += _a * (x - _z);
        return _z;
    }
}
