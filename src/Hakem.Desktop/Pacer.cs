using System.Diagnostics;
using Hakem.Desktop.Audio;

namespace Hakem.Desktop;

/// <summary>
/// The frame loop's pace: frames no closer together than the display's refresh interval, and
/// between them a wait for input, a wake-up from another thread or the time the loop asked for,
/// whichever comes first. raylib's own frame cap cannot wait for events, so the loop keeps this
/// one instead. A playing tune is fed while it waits.
/// </summary>
sealed class Pacer
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly X11Clicks? raw;
    readonly RaylibAudio audio;
    // The first frame is drawn at once; the pace counts from it.
    double lastFrame = -1, lastUnpaced = double.NegativeInfinity;

    /// <summary>Seconds between frames while things move.</summary>
    public readonly double interval;

    /// <summary>Whether the window's events can be waited for; where not, a still screen still runs its frames (without drawing).</summary>
    public readonly bool canWait;

    public Pacer(double interval, X11Clicks? raw, RaylibAudio audio)
    {
        this.interval = interval;
        this.raw = raw;
        this.audio = audio;
        canWait = raw?.WatchOwnWindow() ?? false;
    }

    /// <summary>Seconds since the loop began.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>When the frame now running began, loop seconds.</summary>
    public double frameStart { get; private set; }

    /// <summary>
    /// Waits until the next frame may run: at most <paramref name="wait"/> seconds past the
    /// pace's next tick, less if an event or a wake-up comes first. Returns the seconds since
    /// the last frame began.
    /// </summary>
    public double Wait(double wait)
    {
        double until = lastFrame + Math.Max(interval, wait);
        bool woken = false, signalled = false;
        while (!woken)
        {
            double left = until - Now;
            if (left <= 0) break;
            // A playing tune is fed between frames without running one.
            bool feed = audio.Streaming && left > RaylibAudio.FeedPeriod;
            if (feed) left = RaylibAudio.FeedPeriod;
            if (canWait && left > 0.002)
            {
                woken = raw!.Wait(left);
                signalled = woken && raw.signalled;
            }
            else DesktopClock.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.002)));
            if (feed) audio.Update();
        }
        // An event cuts a long wait short, but frames still keep the pace. A reply or a table
        // message is taken at once instead (the pace is for moving things, not for what the
        // player waits on: a signed-in home screen, a card played), once per interval at most,
        // so that a stream of messages cannot run frames faster than the pace.
        if (signalled && Now - lastUnpaced >= interval) lastUnpaced = Now;
        else if (woken)
        {
            double left = lastFrame + interval - Now;
            if (left > 0) DesktopClock.Sleep(TimeSpan.FromSeconds(left));
        }
        frameStart = Now;
        double elapsed = frameStart - lastFrame;
        lastFrame = frameStart;
        return elapsed;
    }
}
