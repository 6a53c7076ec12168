using System.Runtime.InteropServices;

namespace Hakem.Desktop.Tests;

public class LoopWakeTests
{
    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [DllImport("libc")] static extern int poll(ref PollFd fds, nuint count, int timeout);

    static bool Readable(int timeoutMs)
    {
        var p = new PollFd { fd = LoopWake.Descriptor, events = 1 };
        return poll(ref p, 1, timeoutMs) > 0 && (p.revents & 1) != 0;
    }

    [Fact]
    public void A_signal_from_another_thread_ends_a_wait_and_a_drain_takes_it_back()
    {
        Assert.True(LoopWake.Descriptor >= 0);
        LoopWake.Drain();
        Assert.False(Readable(0));

        var signaller = new Thread(() => { Thread.Sleep(50); LoopWake.Signal(); LoopWake.Signal(); });
        signaller.Start();
        // Far longer than the signal takes: without it the wait would run out and fail.
        Assert.True(Readable(30_000));
        signaller.Join();

        // Two signals, one drain: the loop wakes once for however many arrived while it slept.
        LoopWake.Drain();
        Assert.False(Readable(0));
    }
}
