namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>One mode of a struck body: frequency ratio to the fundamental, relative level and ring time.</summary>
public readonly record struct Partial(double Ratio, float Level, double DecaySeconds);
