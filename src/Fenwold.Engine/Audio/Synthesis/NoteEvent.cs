namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>One note of a sequence: when (beats from the start), how long it is held (beats), pitch (MIDI), loudness, pan.</summary>
public readonly record struct NoteEvent(double Start, double Duration, double Pitch, float Velocity = 0.8f, float Pan = 0f);
