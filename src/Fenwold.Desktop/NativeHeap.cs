using System.Runtime.InteropServices;

namespace Fenwold.Desktop;

/// <summary>
/// Fixes glibc's allocator thresholds before the graphics driver starts. By default a block above 128 KiB
/// is mapped fresh and unmapped on free, and the threshold only rises when such a block happens to be freed;
/// left at the default, the software renderer's per-frame buffers were mapped and faulted in anew every frame
/// (about 7,900 page faults a frame). Set once, the threshold no longer depends on what start-up happened to
/// free. Elsewhere (another C library, another system) nothing is done.
/// </summary>
internal static unsafe class NativeHeap
{
    // from glibc's malloc.h
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>Blocks below this come from the heap and are reused; larger ones (a texture upload, a track) are mapped.</summary>
    public const int MMAP_THRESHOLD = 16 << 20;

    /// <summary>Free memory at the heap's top kept for the next frame rather than handed back at once.</summary>
    public const int TRIM_THRESHOLD = 32 << 20;

    private static delegate* unmanaged<nuint, int> s_trim;

    /// <summary>True when glibc took both settings.</summary>
    public static bool Configure()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        // the C library stays loaded for the life of the process either way; the handle is not freed
        if (NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)) s_trim = (delegate* unmanaged<nuint, int>)trim;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var address)) return false;
        var mallopt = (delegate* unmanaged<int, int, int>)address;
        return mallopt(M_MMAP_THRESHOLD, MMAP_THRESHOLD) == 1 & mallopt(M_TRIM_THRESHOLD, TRIM_THRESHOLD) == 1;
    }

    /// <summary>
    /// Hands the free pages inside the heap back to the system, which the trim threshold alone never does
    /// (it only looks at the heap's top). Nothing without glibc or before <see cref="Configure"/>.
    /// </summary>
    public static void Trim()
    {
        if (s_trim != null) s_trim(0);
    }
}
