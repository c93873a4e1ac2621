using System.Runtime.InteropServices;

namespace Fenwold.Desktop.Rendering;

/// <summary>
/// What the OpenGL driver says it is, asked once the window's context exists: the one sure way to tell a
/// GPU from a renderer that draws on the CPU (Mesa's llvmpipe, under Wine as well, or Windows' own fallback).
/// </summary>
internal static unsafe class GlDriver
{
    private const uint GL_RENDERER = 0x1F01;

    private static readonly string[] SOFTWARE =
    [
        "llvmpipe", "softpipe", "swrast", "SwiftShader", "GDI Generic", "Microsoft Basic Render", "Apple Software Renderer",
    ];

    /// <summary>The current context's GL_RENDERER, or null where it cannot be asked.</summary>
    public static string? Renderer()
    {
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "glGetString", out var getString)) continue;
            var text = ((delegate* unmanaged<uint, byte*>)getString)(GL_RENDERER);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }

    /// <summary>Whether a renderer's name is one that draws on the CPU.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (renderer == null) return false;
        foreach (var s in SOFTWARE)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Whether this Windows build runs under Wine (its ntdll says so): there the machine's GPU, if any, is the
    /// Linux host's, and nothing before the window tells.
    /// </summary>
    public static bool UnderWine()
    {
        if (!OperatingSystem.IsWindows()) return false;
        return NativeLibrary.TryLoad("ntdll.dll", out var ntdll) && NativeLibrary.TryGetExport(ntdll, "wine_get_version", out _);
    }

    // glGetString is OpenGL 1.1, which every platform's GL library exports by name
    private static string[] LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["opengl32.dll"];
        if (OperatingSystem.IsMacOS()) return ["/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        return ["libGL.so.1", "libOpenGL.so.0"];
    }
}
