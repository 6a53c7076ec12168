using System.Diagnostics;

namespace Hakem.Service;

/// <summary>
/// Runs replays on threads of their own, never on the pool that answers requests: a strong-level
/// replay costs up to a second of a processor, and a burst of them there would stall every login
/// behind it. The queue is bounded and fair across accounts: each account has a line of its own and
/// the workers take the head of each line in turn, so however many claims one account sends, another
/// account's claim waits behind at most one of them per worker.
/// </summary>
internal sealed class ReplayQueue : IDisposable
{
    private sealed class Job(Func<string?> work, long queuedAt)
    {
        public readonly Func<string?> Work = work;
        public readonly long QueuedAt = queuedAt;
        public readonly TaskCompletionSource<string?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly Lock gate = new();
    private readonly Dictionary<string, Queue<Job>> lines = [];
    // Accounts with a job waiting, in the order the workers serve them.
    private readonly Queue<string> turns = new();
    private readonly SemaphoreSlim ready = new(0);
    private readonly CancellationTokenSource stopping = new();
    private readonly Thread[] workers;
    // Results are handed on by a thread of normal priority: a thread inherits its creator's nice
    // value, and completing a task from a worker could have the pool start a thread there.
    private readonly System.Collections.Concurrent.BlockingCollection<(Job Job, string? Result, Exception? Error)> finished = new();
    private readonly Thread completer;
    private readonly int capacity;
    private int queued;
    private int running;
    private long ran;
    // Seconds a replay took, smoothed: what the retry time a full queue gives is estimated from.
    private double meanRun = 0.5;

    private readonly int nice;

    /// <param name="nice">How far the workers step back for other threads when the processors are
    /// all busy (Linux nice, 0..19): replays then take what requests leave, not a share of their own.</param>
    public ReplayQueue(int workers, int capacity, int nice = 0)
    {
        this.capacity = capacity;
        this.nice = nice;
        this.workers = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            this.workers[i] = new Thread(Serve) { IsBackground = true, Name = $"replay {i + 1}" };
            this.workers[i].Start();
        }
        completer = new Thread(Complete) { IsBackground = true, Name = "replay results" };
        completer.Start();
        ServiceMetrics.WatchReplays(this);
    }

    private void Complete()
    {
        foreach (var (job, result, error) in finished.GetConsumingEnumerable())
        {
            if (error is null) job.Done.TrySetResult(result);
            else job.Done.TrySetException(error);
        }
    }

    public int Workers => workers.Length;

    /// <summary>Jobs waiting for a worker.</summary>
    public int Queued { get { lock (gate) return queued; } }

    /// <summary>Jobs a worker is running.</summary>
    public int Running => Volatile.Read(ref running);

    /// <summary>Jobs run to their end since the queue started.</summary>
    public long Ran => Interlocked.Read(ref ran);

    /// <summary>Whether a job offered now would be taken.</summary>
    public bool HasRoom { get { lock (gate) return queued < capacity; } }

    /// <summary>Whole seconds after which a refused job is worth offering again: the time the
    /// workers need for what waits now, at least 1 and at most 60.</summary>
    public int RetrySeconds
    {
        get
        {
            lock (gate) return (int)Math.Clamp(Math.Ceiling((queued + running + 1) * meanRun / workers.Length), 1, 60);
        }
    }

    /// <summary>Queues <paramref name="work"/> behind the account's earlier jobs; null when the
    /// queue is full. The task ends with the work's result once a worker has run it.</summary>
    public Task<string?>? TryRun(string account, Func<string?> work)
    {
        var job = new Job(work, Stopwatch.GetTimestamp());
        lock (gate)
        {
            // Full, or the service is stopping: either way the claim is told to come back.
            if (queued >= capacity || Volatile.Read(ref disposed) == 1) return null;
            if (!lines.TryGetValue(account, out var line))
            {
                lines[account] = line = new Queue<Job>();
                turns.Enqueue(account);
            }
            line.Enqueue(job);
            queued++;
        }
        ready.Release();
        return job.Done.Task;
    }

    private void Serve()
    {
        Yielding(nice);
        while (true)
        {
            try { ready.Wait(stopping.Token); }
            catch (OperationCanceledException) { return; }
            Job job;
            lock (gate)
            {
                var account = turns.Dequeue();
                var line = lines[account];
                job = line.Dequeue();
                if (line.Count > 0) turns.Enqueue(account);
                else lines.Remove(account);
                queued--;
                running++;
            }
            var started = Stopwatch.GetTimestamp();
            ServiceMetrics.ReplayWait.Record(Stopwatch.GetElapsedTime(job.QueuedAt, started).TotalSeconds);
            (Job, string?, Exception?) outcome;
            try
            {
                outcome = (job, job.Work(), null);
            }
            catch (Exception e)
            {
                outcome = (job, null, e);
            }
            var took = Stopwatch.GetElapsedTime(started).TotalSeconds;
            ServiceMetrics.ReplayRun.Record(took);
            Interlocked.Increment(ref ran);
            try
            {
                finished.Add(outcome);
            }
            catch (InvalidOperationException)
            {
                // The queue was disposed while this replay ran: nobody waits for it any more.
                job.Done.TrySetCanceled();
                return;
            }
            lock (gate)
            {
                running--;
                meanRun = 0.8 * meanRun + 0.2 * took;
            }
        }
    }

    private int disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        ServiceMetrics.ForgetReplays(this);
        stopping.Cancel();
        foreach (var w in workers) w.Join(TimeSpan.FromSeconds(5));
        finished.CompleteAdding();
        completer.Join(TimeSpan.FromSeconds(5));
        lock (gate)
        {
            foreach (var line in lines.Values)
                foreach (var job in line) job.Done.TrySetCanceled();
            lines.Clear();
        }
    }

    // Linux schedules threads one by one: a thread's own nice value, set through setpriority on
    // its thread id, lowers its weight alone. Elsewhere the workers run at normal priority.
    private static void Yielding(int nice)
    {
        if (nice <= 0 || !OperatingSystem.IsLinux()) return;
        try { _ = setpriority(0, gettid(), nice); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int priority);
}
