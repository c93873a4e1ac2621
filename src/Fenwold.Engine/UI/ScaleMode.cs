namespace Fenwold.Engine.UI;

/// <summary>How a canvas's scale factor follows the screen.</summary>
public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}
