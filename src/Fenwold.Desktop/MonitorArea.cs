namespace Fenwold.Desktop;

/// <summary>A monitor's name and its area on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(string Name, int X, int Y, int Width, int Height);
