using System.Runtime.InteropServices;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;
using Raylib_cs;

namespace Fenwold.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button, in order, as GLFW reports them. raylib keeps only the
/// button's last state per frame, so a click that goes down and up between two frames (a touchpad tap, a
/// slow frame) never shows in <c>IsMouseButtonPressed</c>. GLFW is linked inside raylib's library and not
/// exported; its functions are found by the library's own symbol table and our callback is put in front of
/// raylib's, which still runs.
/// </summary>
internal static unsafe class ButtonEventLog
{
    private const int GLFW_MOUSE_BUTTON_LEFT = 0;
    private const int GLFW_PRESS = 1;
    private const int GLFW_RELEASE = 0;
    // far more than a frame can hold; a burst beyond it keeps its first events
    private const int CAPACITY = 32;

    private static readonly bool[] s_events = new bool[CAPACITY];
    private static int s_count;
    private static delegate* unmanaged<nint, int, int, int, void> s_raylibCallback;

    private static nint s_getContext;
    private static nint s_setCallback;

    /// <summary>
    /// Puts the log in front of raylib's button callback on the current window (each host's window in
    /// turn); false where the symbols cannot be found.
    /// </summary>
    public static bool TryInstall()
    {
        try
        {
            if (s_setCallback == 0 && !TryFindGlfw(out s_getContext, out s_setCallback)) return false;
            var window = ((delegate* unmanaged<nint>)s_getContext)();
            if (window == 0) return false;
            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)s_setCallback;
            delegate* unmanaged<nint, int, int, int, void> ours = &OnButton;
            var previous = set(window, ours);
            // raylib's callback, unless this window already had ours
            if ((nint)previous != (nint)ours) s_raylibCallback = previous;
            s_count = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            s_setCallback = 0;
            return false;
        }
    }

    /// <summary>Copies the left button's events since the last call (true: pressed) and forgets them.</summary>
    public static int Drain(Span<bool> into)
    {
        var n = Math.Min(s_count, into.Length);
        s_events.AsSpan(0, n).CopyTo(into);
        s_count = 0;
        return n;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == GLFW_MOUSE_BUTTON_LEFT && (action == GLFW_PRESS || action == GLFW_RELEASE) && s_count < CAPACITY)
            s_events[s_count++] = action == GLFW_PRESS;
        if (s_raylibCallback != null) s_raylibCallback(window, button, action, mods);
    }

    internal static bool TryFindGlfw(out nint getContext, out nint setButtonCallback)
    {
        getContext = setButtonCallback = 0;
        var found = new nint[2];
        if (!TryFindGlfw(["glfwGetCurrentContext", "glfwSetMouseButtonCallback"], found)) return false;
        getContext = found[0];
        setButtonCallback = found[1];
        return true;
    }

    /// <summary>The addresses of GLFW functions inside raylib's library, from its symbol table; false unless all are found.</summary>
    internal static bool TryFindGlfw(string[] names, nint[] addresses)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return false;
        if (!NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow)
            || !NativeLibrary.TryGetExport(library, "PollInputEvents", out var pollInput)) return false;
        var path = MappedFile(initWindow);
        if (path == null) return false;

        ulong initValue = 0, pollValue = 0;
        var values = new ulong[names.Length];
        using (var elf = ELFReader.Load(path))
        {
            if (!elf.TryGetSection(".symtab", out var section) || section is not ISymbolTable table) return false;
            foreach (var entry in table.Entries)
            {
                if (entry is not SymbolEntry<ulong> symbol || symbol.Type != SymbolType.Function) continue;
                if (symbol.Name == "InitWindow") initValue = symbol.Value;
                else if (symbol.Name == "PollInputEvents") pollValue = symbol.Value;
                else
                {
                    var i = Array.IndexOf(names, symbol.Name);
                    if (i >= 0) values[i] = symbol.Value;
                }
            }
        }
        if (initValue == 0 || pollValue == 0 || Array.IndexOf(values, 0UL) >= 0) return false;
        var bias = (ulong)initWindow - initValue;
        // a second export at the same offset: the table read belongs to the library that is loaded
        if (bias + pollValue != (ulong)pollInput) return false;
        for (var i = 0; i < names.Length; i++) addresses[i] = (nint)(bias + values[i]);
        return true;
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end)) continue;
            if (at < start || at >= end) continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}
