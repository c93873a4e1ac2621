namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>What an instrument needs to render one note.</summary>
public readonly record struct NoteContext(double Frequency, float Velocity, double GateSeconds, int SampleRate, ulong Seed);
