using System.Runtime.InteropServices;

namespace Hakem.Desktop.Audio;

/// <summary>
/// ALSA writes its own complaints to the terminal: on a machine without a sound card some 35
/// lines as the sound library probes its devices, where the game says once in its log that it
/// runs silent. ALSA's error handler (snd_lib_error_set_handler) is the library's own way to
/// take them; the handler counts them and writes nothing. The library is the one the sound
/// library opens next by the same name, so the handler set here is the one it finds.
/// </summary>
public static unsafe class AlsaMessages
{
    static int count;

    /// <summary>Messages ALSA has sent since <see cref="Quiet"/>.</summary>
    public static int Count => Volatile.Read(ref count);

    /// <summary>Whether the handler is in place (false where there is no ALSA: another system, or no libasound).</summary>
    public static bool Quieted { get; private set; }

    public static void Quiet()
    {
        if (Quieted || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        // The handler is declared variadic in C; the five fixed arguments arrive as in a plain
        // call on the Linux ABIs (x86-64, arm64), and the handler reads none of the rest.
        var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set;
        Quieted = setHandler(&Drop) == 0;
    }

    [UnmanagedCallersOnly]
    static void Drop(nint file, int line, nint function, int error, nint format) => Interlocked.Increment(ref count);
}
