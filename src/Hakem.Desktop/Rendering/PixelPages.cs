using System.Runtime.InteropServices;
using SkiaSharp;

namespace Hakem.Desktop.Rendering;

/// <summary>
/// Pixel memory of whole pages straight from the system, for the pictures' bitmaps and the
/// mipmap chains built for their upload. From the C heap, blocks of these sizes (a card face
/// is 224 KB) are carved from arenas once the allocator's threshold for mapping them has
/// risen past them, and a table's pack, painted on the pictures threads and freed when the
/// player leaves, left those arenas a little more fragmented at every table (1-2 MB a match
/// that trimming could not give back). Mapped memory goes back whole when it is freed.
/// Elsewhere than on Linux the C heap serves.
/// </summary>
static unsafe partial class PixelPages
{
    const int ProtRead = 1, ProtWrite = 2, MapPrivate = 0x02, MapAnonymous = 0x20;

    [LibraryImport("libc", EntryPoint = "mmap", SetLastError = true)]
    private static partial nint Map(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int Unmap(nint address, nuint length);

    static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Zeroed memory of at least <paramref name="bytes"/>; free it with <see cref="Free"/> and the same length.</summary>
    public static void* Alloc(nuint bytes)
    {
        // No mapping has length zero, and nothing is written into an empty picture.
        if (bytes == 0) return null;
        if (!unavailable)
        {
            try
            {
                nint p = Map(0, bytes, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
                // Free cannot tell a heap block from mapped pages, and unmapping a heap block would
                // take pages of the heap with it: a refused mapping is out of memory, as a refused
                // heap block is.
                if (p == -1) throw new OutOfMemoryException($"no {bytes} bytes of pages for a picture");
                return (void*)p;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                unavailable = true;
            }
        }
        return NativeMemory.AllocZeroed(bytes);
    }

    public static void Free(void* memory, nuint bytes)
    {
        if (memory is null) return;
        if (!unavailable) Unmap((nint)memory, bytes);
        else NativeMemory.Free(memory);
    }

    /// <summary>A transparent bitmap whose pixels live in pages of their own, given back when it is disposed.</summary>
    public static SKBitmap Bitmap(SKImageInfo info)
    {
        nuint bytes = (nuint)info.BytesSize64;
        void* pixels = Alloc(bytes);
        var bmp = new SKBitmap();
        if (bmp.InstallPixels(info, (nint)pixels, info.RowBytes, (address, _) => Free((void*)address, bytes))) return bmp;
        Free(pixels, bytes);
        bmp.Dispose();
        return new SKBitmap(info);
    }
}
