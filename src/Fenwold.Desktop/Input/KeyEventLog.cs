using Raylib_cs;

namespace Fenwold.Desktop.Input;

/// <summary>One keyboard event as GLFW reports it: a key's press, repeat or release with the modifiers held, or a typed character.</summary>
internal readonly record struct KeyStroke(int Key, int Action, int Mods, int Rune = 0)
{
    public const int RELEASE = 0;
    public const int PRESS = 1;
    public const int REPEAT = 2;

    public const int MOD_SHIFT = 0x1;
    public const int MOD_CONTROL = 0x2;
    public const int MOD_ALT = 0x4;
    public const int MOD_SUPER = 0x8;

    public static KeyStroke Typed(int rune) => new(0, PRESS, 0, rune);

    public bool IsText => Rune != 0;
}

/// <summary>
/// Every key press, repeat and release and every typed character, in the order they came, as GLFW reports
/// them. raylib answers "was it pressed" once a frame, so a key that goes down and up between two frames
/// (Backspace tapped quickly, a slow frame) is lost, and keys lose their order against the text. Found and
/// chained the way <see cref="ButtonEventLog"/> is; raylib's own callbacks still run.
/// </summary>
internal static unsafe class KeyEventLog
{
    // far more than a frame can hold; a burst beyond it keeps its first events
    private const int CAPACITY = 256;

    private static readonly KeyStroke[] s_events = new KeyStroke[CAPACITY];
    private static int s_count;
    private static delegate* unmanaged<nint, int, int, int, int, void> s_raylibKey;
    private static delegate* unmanaged<nint, uint, void> s_raylibChar;
    private static readonly nint[] s_glfw = new nint[3];
    private static bool s_found;

    /// <summary>Puts the log in front of raylib's key and character callbacks on the current window; false where GLFW cannot be found.</summary>
    public static bool TryInstall()
    {
        try
        {
            if (!s_found && !(s_found = ButtonEventLog.TryFindGlfw(["glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetCharCallback"], s_glfw))) return false;
            var window = ((delegate* unmanaged<nint>)s_glfw[0])();
            if (window == 0) return false;
            var setKey = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, delegate* unmanaged<nint, int, int, int, int, void>>)s_glfw[1];
            var setChar = (delegate* unmanaged<nint, delegate* unmanaged<nint, uint, void>, delegate* unmanaged<nint, uint, void>>)s_glfw[2];
            delegate* unmanaged<nint, int, int, int, int, void> ourKey = &OnKey;
            delegate* unmanaged<nint, uint, void> ourChar = &OnChar;
            var previousKey = setKey(window, ourKey);
            var previousChar = setChar(window, ourChar);
            if ((nint)previousKey != (nint)ourKey) s_raylibKey = previousKey;
            if ((nint)previousChar != (nint)ourChar) s_raylibChar = previousChar;
            s_count = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            s_found = false;
            return false;
        }
    }

    /// <summary>Copies the events since the last call, in order, and forgets them.</summary>
    public static int Drain(Span<KeyStroke> into)
    {
        var n = Math.Min(s_count, into.Length);
        s_events.AsSpan(0, n).CopyTo(into);
        s_count = 0;
        return n;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_count < CAPACITY) s_events[s_count++] = new KeyStroke(key, action, mods);
        if (s_raylibKey != null) s_raylibKey(window, key, scancode, action, mods);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void OnChar(nint window, uint codepoint)
    {
        if (s_count < CAPACITY && codepoint != 0) s_events[s_count++] = KeyStroke.Typed((int)codepoint);
        if (s_raylibChar != null) s_raylibChar(window, codepoint);
    }

    /// <summary>
    /// Where the log cannot be installed (raylib as a Windows or macOS library): raylib's queue of the frame's
    /// presses, in order, its repeats, then the frame's characters. Only a release is lost there.
    /// </summary>
    public static int FromRaylib(Span<KeyStroke> into, ReadOnlySpan<KeyboardKey> watched)
    {
        var mods = 0;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) mods |= KeyStroke.MOD_SHIFT;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) mods |= KeyStroke.MOD_CONTROL;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) mods |= KeyStroke.MOD_ALT;
        if (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)) mods |= KeyStroke.MOD_SUPER;
        var n = 0;
        for (var k = Raylib.GetKeyPressed(); k != 0 && n < into.Length; k = Raylib.GetKeyPressed()) into[n++] = new KeyStroke(k, KeyStroke.PRESS, mods);
        for (var i = 0; i < watched.Length && n < into.Length; i++)
        {
            if (Raylib.IsKeyPressedRepeat(watched[i])) into[n++] = new KeyStroke((int)watched[i], KeyStroke.REPEAT, mods);
            if (Raylib.IsKeyReleased(watched[i])) into[n++] = new KeyStroke((int)watched[i], KeyStroke.RELEASE, mods);
        }
        for (var c = Raylib.GetCharPressed(); c != 0 && n < into.Length; c = Raylib.GetCharPressed()) into[n++] = KeyStroke.Typed(c);
        return n;
    }
}
