using System.Runtime.InteropServices;

namespace Fenwold.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib's InitWindow does not stop when the platform fails: it goes on
/// to set up OpenGL through null function pointers and crashes, so the host asks before calling it.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpenWindow()
    {
        // elsewhere the desktop always has one; on Linux raylib's GLFW talks to an X server
        if (!OperatingSystem.IsLinux()) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openAddress) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeAddress)) return false;
            var open = (delegate* unmanaged<IntPtr, IntPtr>)openAddress;
            var close = (delegate* unmanaged<IntPtr, int>)closeAddress;
            // null: the display named by DISPLAY, as GLFW will use
            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            close(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
