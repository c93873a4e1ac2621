/*
 * Lets DesktopPlatformPlugin share messages without depending on a concrete clipboard.
 */
namespace Fenwold.Desktop.Platform;

public interface IClipboard
{
    void SetText(string text);
}
