/*
 * Picks the coefficient branch in Biquad.Set, where BandPass is the default case.
 */
namespace Fenwold.Engine.Audio.Synthesis;

public enum BiquadKind
{
    LowPass,
    HighPass,
    BandPass,
}
