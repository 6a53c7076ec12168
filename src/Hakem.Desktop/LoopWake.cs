using System.Runtime.InteropServices;

namespace Hakem.Desktop;

/// <summary>
/// Lets another thread cut the frame loop's wait short: a reply from the service completes on
/// the thread pool, and the loop, asleep on the X connection until input or its next due task,
/// would otherwise see it only at its next poll. One eventfd, written by <see cref="Signal"/>
/// and read back by the waiter.
/// </summary>
public static unsafe class LoopWake
{
    const int EfdNonblock = 0x800, EfdCloexec = 0x80000;

    [DllImport("libc", SetLastError = true)] static extern int eventfd(uint initval, int flags);
    [DllImport("libc", SetLastError = true)] static extern nint read(int fd, ulong* buffer, nuint count);
    [DllImport("libc", SetLastError = true)] static extern nint write(int fd, ulong* buffer, nuint count);

    static readonly Lazy<int> fd = new(() =>
    {
        try { return eventfd(0, EfdNonblock | EfdCloexec); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    });

    /// <summary>The descriptor that becomes readable after <see cref="Signal"/>; negative where there is none.</summary>
    public static int Descriptor => fd.Value;

    /// <summary>Wakes the loop's wait, now or, if it is not waiting, at its next one (any thread).</summary>
    public static void Signal()
    {
        int f = fd.Value;
        if (f < 0) return;
        ulong one = 1;
        write(f, &one, sizeof(ulong));
    }

    /// <summary>Takes back the signals given so far (the waiter, once woken).</summary>
    public static void Drain()
    {
        int f = fd.Value;
        if (f < 0) return;
        ulong count;
        read(f, &count, sizeof(ulong));
    }
}
