namespace Fenwold.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, straight in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn by a UI camera: the canvas fills that camera's viewport at a plane distance in front of it.</summary>
    ScreenSpaceCamera,
}
