namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>Room size, damping and levels of a <see cref="Reverb"/>.</summary>
public readonly record struct ReverbSettings(float RoomSize = 0.7f, float Damping = 0.5f, float Width = 1f, float Wet = 0.3f, float PreDelay = 0.02f);
