using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Fenwold.Desktop;

/// <summary>
/// Opens raylib's window, stopping the process with a message where raylib would crash. InitWindow does not
/// stop when the platform fails (no display, no OpenGL 3.3): it goes on to set up OpenGL through null function
/// pointers. It does say so in its log first, so the log is watched while the window opens.
/// </summary>
/// <remarks>
/// Asking the X server beforehand on a connection of our own is no help: when that connection closes and it
/// was the server's only client, the server resets, and the window's own connection then meets a server
/// starting over (a window that fails to open, or a context without OpenGL functions).
/// </remarks>
internal static unsafe class WindowOpening
{
    // raylib's messages for the failures it walks past
    private static readonly string[] FAILURES =
    [
        "Failed to initialize GLFW",
        "Failed to initialize Window",
        "Failed to initialize graphics device",
        "Failed to initialize graphic device",
        "Cannot load OpenGL extensions",
    ];

    private static volatile string? s_failureMessage;

    /// <summary>
    /// Opens the window; when the platform fails, writes <paramref name="failureMessage"/> to standard error and
    /// ends the process with exit code 1 (nothing has started that could be lost). raylib's log stays quiet.
    /// </summary>
    public static bool Open(int width, int height, string title, string failureMessage)
    {
        s_failureMessage = failureMessage;
        Raylib.SetTraceLogCallback(&OnLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            s_failureMessage = null;
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
        }
        return Raylib.IsWindowReady();
    }

    /// <summary>Whether a line of raylib's log reports a failure it does not stop for.</summary>
    internal static bool IsFatal(int level, string text)
    {
        if (level >= (int)TraceLogLevel.Fatal) return true;
        foreach (var f in FAILURES)
            if (text.Contains(f, StringComparison.Ordinal)) return true;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var message = s_failureMessage;
        if (message == null || text == null) return;
        // the format string alone names the failure; its arguments are not needed
        if (!IsFatal(level, Marshal.PtrToStringUTF8((IntPtr)text) ?? "")) return;
        var stderr = Console.OpenStandardError();
        stderr.Write(Encoding.UTF8.GetBytes(message + Environment.NewLine));
        stderr.Flush();
        Environment.Exit(1);
    }
}
