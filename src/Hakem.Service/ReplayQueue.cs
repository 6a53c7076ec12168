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
    private readonly int capacity;
    private int queued;
    private int running;
    private long ran;
    // Seconds a replay took, smoothed: what the retry time a full queue gives is estimated from.
    private double meanRun = 0.5;

    public ReplayQueue(int workers, int capacity)
    {
        this.capacity = capacity;
        this.workers = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            this.workers[i] = new Thread(Serve) { IsBackground = true, Name = $"replay {i + 1}" };
            this.workers[i].Start();
        }
        ServiceMetrics.WatchReplays(this);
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
            if (queued >= capacity) return null;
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
            try
            {
                job.Done.SetResult(job.Work());
            }
            catch (Exception e)
            {
                job.Done.SetException(e);
            }
            var took = Stopwatch.GetElapsedTime(started).TotalSeconds;
            ServiceMetrics.ReplayRun.Record(took);
            Interlocked.Increment(ref ran);
            lock (gate)
            {
                running--;
                meanRun = 0.8 * meanRun + 0.2 * took;
            }
        }
    }

    public void Dispose()
    {
        ServiceMetrics.ForgetReplays(this);
        stopping.Cancel();
        foreach (var w in workers) w.Join(TimeSpan.FromSeconds(5));
        lock (gate)
        {
            foreach (var line in lines.Values)
                foreach (var job in line) job.Done.TrySetCanceled();
            lines.Clear();
        }
    }
}
