namespace Hakem.Desktop.Tests;

/// <summary>
/// The window's opening on a thread of its own and its hand-over to the main thread, with the
/// window and the GL context stood in for: every way the hand-over can fail still ends with a
/// window opened on the main thread, or with none where none can be opened.
/// </summary>
public sealed class WindowOpeningTests
{
    sealed class Fake : WindowOpening.IHandOver
    {
        public bool available = true, releases = true, takes = true, opens = true;
        public readonly List<string> calls = [];
        public int mainThread = Environment.CurrentManagedThreadId;

        void Note(string what)
        {
            lock (calls) calls.Add(what + (Environment.CurrentManagedThreadId == mainThread ? " on main" : " on window"));
        }

        public bool Available => available;
        public object? Release() { Note("release"); return releases ? "context" : null; }
        public bool Take(object released) { Note("take"); return takes; }
        public bool Open() { Note("open"); return opens; }
        public void Close() => Note("close");
        public Func<bool>? stop;
        public void Warm(Func<bool> stop)
        {
            Note("warm");
            this.stop = stop;
        }
    }

    public static TheoryData<string, bool, string[]> Cases => new()
    {
        { "handed over", true, ["open on window", "warm on window", "release on window", "take on main"] },
        { "no hand-over here", true, ["open on main"] },
        { "not released", true, ["open on window", "warm on window", "release on window", "close on window", "open on main"] },
        { "not taken", true, ["open on window", "warm on window", "release on window", "take on main", "close on main", "open on main"] },
        { "no window", false, ["open on window"] },
        { "no window, no hand-over", false, ["open on main"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_main_thread_ends_up_with_the_window_or_knows_there_is_none(string name, bool opened, string[] calls)
    {
        var f = new Fake
        {
            available = !name.Contains("no hand-over", StringComparison.Ordinal),
            releases = name != "not released",
            takes = name != "not taken",
            opens = !name.StartsWith("no window", StringComparison.Ordinal),
        };
        var opening = WindowOpening.Start(f.Open, f.Close, f.Warm, f);
        Assert.Equal(opened, opening.Finish());
        Assert.Equal(calls, f.calls);
        // Once the main thread has come, a warm-up still going would be told to stop.
        Assert.True(f.stop?.Invoke() ?? true);
    }

    [Fact]
    public void The_warm_up_runs_until_the_main_thread_comes_for_the_window_and_not_after()
    {
        var f = new Fake();
        bool stoppedBeforeTake = false;
        using var warming = new ManualResetEventSlim();
        var opening = WindowOpening.Start(f.Open, f.Close, stop =>
        {
            warming.Set();
            // Endless but for the question asked between steps.
            while (!stop()) Thread.Yield();
            stoppedBeforeTake = !f.calls.Contains("take on main");
        }, f);
        Assert.True(warming.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(opening.Finish());
        Assert.True(stoppedBeforeTake);
        Assert.Equal(["open on window", "release on window", "take on main"], f.calls);
    }
}
