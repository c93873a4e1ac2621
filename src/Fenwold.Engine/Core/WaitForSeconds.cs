namespace Fenwold.Engine.Core;

/// <summary>Resume when this many game seconds (scaled) have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
