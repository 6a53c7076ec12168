using System.Runtime.InteropServices;

namespace Hakem.Desktop.Services;

/// <summary>
/// Gives the C library's free heap memory back to the system. Skia's bitmaps and the GL driver's
/// scratch memory come from malloc; once a table's pack has been painted on the pictures threads
/// and uploaded, some 25 MB stay free but held in glibc's arenas, counted in the process's
/// resident memory, until the heap is trimmed. Elsewhere (no glibc) this does nothing.
/// </summary>
static partial class NativeHeap
{
    static bool unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Takes a few milliseconds; call when a screen has just been shown, not every frame.</summary>
    public static void Trim()
    {
        if (unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // musl and other C libraries have no malloc_trim.
            unavailable = true;
        }
    }
}
