/*
 * Subtracts a one-pole low-pass of the signal from the signal itself, leaving what lies above the
 * cutoff.
 */
namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>One-pole high-pass: removes rumble and DC.</summary>
public struct OnePoleHighPass
{
    private OnePoleLowPass _low;

    public OnePoleHighPass(double cutoff, int sampleRate) => _low = new OnePoleLowPass(cutoff, sampleRate);

    public float Process(float x) => x - _low.Process(x);
}
