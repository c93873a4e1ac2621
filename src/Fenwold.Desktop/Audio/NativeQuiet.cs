/*
 * Swaps file descriptors 1 and 2 for the length of one call, then puts them back. Run does this
 * through C function pointers that Libc.TryLoad looks up once, when the type is initialised;
 * without them, or when a descriptor cannot be had, the action runs with its output visible.
 * Descriptors belong to the whole process, so what other threads print meanwhile is dropped too.
 */
using System.Runtime.InteropServices;

namespace Fenwold.Desktop.Audio;

/// <summary>
/// Runs native code with the process's standard output and error pointed at /dev/null, for the libraries
/// (ALSA, raylib) that print their own complaints while an audio device is opened. Unix only; elsewhere
/// the action simply runs.
/// </summary>
internal static unsafe class NativeQuiet
{
    private const int O_WRONLY = 1;

    private static readonly Libc? s_libc = Libc.TryLoad();

    public static T Run<T>(Func<T> action)
    {
        var libc = s_libc;
        if (libc == null) return action();
        // Null flushes every C output stream, so text buffered earlier still reaches the real
        // output.
        libc.Flush(null);
        var savedOut = libc.Dup(1);
        var savedErr = libc.Dup(2);
        int devNull;
        fixed (byte* path = "/dev/null\0"u8) devNull = libc.Open(path, O_WRONLY);
        if (savedOut < 0 || savedErr < 0 || devNull < 0)
        {
            // A failed call gives a negative number, so only descriptors really obtained are
            // closed.
            if (savedOut >= 0) libc.Close(savedOut);
            if (savedErr >= 0) libc.Close(savedErr);
            if (devNull >= 0) libc.Close(devNull);
            return action();
        }
        libc.Dup2(devNull, 1);
        libc.Dup2(devNull, 2);
        // The finally block restores the output even when the action throws, and the exception
        // still reaches the caller.
        try
        {
            return action();
        }
        finally
        {
            // what the libraries buffered goes to /dev/null too
            libc.Flush(null);
            libc.Dup2(savedOut, 1);
            libc.Dup2(savedErr, 2);
            // Descriptors 1 and 2 now hold their own references, so the copies can go.
            libc.Close(savedOut);
            libc.Close(savedErr);
            libc.Close(devNull);
        }
    }

    private sealed class Libc
    {
        public delegate* unmanaged<int, int> Dup;
        public delegate* unmanaged<int, int, int> Dup2;
        public delegate* unmanaged<byte*, int, int> Open;
        public delegate* unmanaged<int, int> Close;
        public delegate* unmanaged<void*, int> Flush;

        public static Libc? TryLoad()
        {
            if (OperatingSystem.IsWindows()) return null;
            if (!NativeLibrary.TryLoad("libc.so.6", out var h) && !NativeLibrary.TryLoad("libc", out h)
                && !NativeLibrary.TryLoad("/usr/lib/libSystem.dylib", out h)) return null;
            // All or nothing: one missing export gives null, so Run never calls an unset pointer.
            if (!NativeLibrary.TryGetExport(h, "dup", out var dup) || !NativeLibrary.TryGetExport(h, "dup2", out var dup2)
                || !NativeLibrary.TryGetExport(h, "open", out var open) || !NativeLibrary.TryGetExport(h, "close", out var close)
                || !NativeLibrary.TryGetExport(h, "fflush", out var flush)) return null;
            return new Libc
            {
                Dup = (delegate* unmanaged<int, int>)dup,
                Dup2 = (delegate* unmanaged<int, int, int>)dup2,
                Open = (delegate* unmanaged<byte*, int, int>)open,
                Close = (delegate* unmanaged<int, int>)close,
                Flush = (delegate* unmanaged<void*, int>)flush,
            };
        }
    }
}
