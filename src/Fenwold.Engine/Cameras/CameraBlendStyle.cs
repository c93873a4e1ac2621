/*
 * Tells CameraBrain whether to jump, or blend evenly or smoothstepped.
 */
namespace Fenwold.Engine.Cameras;

public enum CameraBlendStyle { Cut, Linear, EaseInOut }
