using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Hakem.Service.Store;

/// <summary>
/// Lookups by key that arrive while earlier ones are at the database go to it together, as one
/// statement for all their keys, with at most <paramref name="inFlight"/> such statements under
/// way at a time. Each lookup still reads the database: it joins only a batch that has not been
/// sent yet, so the statement that answers it starts after the lookup was asked for and sees
/// every change committed before that, on whichever process committed it. What it saves is the
/// round trip and the server's per-statement work for every lookup but one in each batch.
/// </summary>
/// <param name="read">Reads the rows of the given keys (each at most once; keys without a row are
/// left out) and returns them with their keys.</param>
internal sealed class ReadBatch<TValue>(Func<byte[][], Task<List<(byte[] Key, TValue Value)>>> read, int inFlight = 4, int maxBatch = 256)
    where TValue : class
{
    private sealed class Pending(byte[] key)
    {
        public readonly byte[] Key = key;
        public readonly TaskCompletionSource<TValue?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly ConcurrentQueue<Pending> queue = new();
    private int running;

    /// <summary>The row of <paramref name="key"/>, or null when there is none. Not under a request's
    /// token: the read is shared, and one client leaving must not fail the others.</summary>
    public Task<TValue?> GetAsync(byte[] key)
    {
        var p = new Pending(key);
        queue.Enqueue(p);
        TryStart();
        return p.Done.Task;
    }

    private void TryStart()
    {
        while (!queue.IsEmpty)
        {
            var n = Volatile.Read(ref running);
            if (n >= inFlight) return;
            if (Interlocked.CompareExchange(ref running, n + 1, n) == n)
            {
                _ = Task.Run(RunAsync);
                return;
            }
        }
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>();
        try
        {
            while (true)
            {
                batch.Clear();
                while (batch.Count < maxBatch && queue.TryDequeue(out var p)) batch.Add(p);
                if (batch.Count == 0) break;
                await ReadAsync(batch);
            }
        }
        finally
        {
            Interlocked.Decrement(ref running);
        }
        // A lookup queued after the last look at the queue and before the count went down found
        // every slot taken: start it now.
        TryStart();
    }

    private async Task ReadAsync(List<Pending> batch)
    {
        var keys = new Dictionary<byte[], List<Pending>>(batch.Count, KeyComparer.Instance);
        foreach (var p in batch)
        {
            ref var waiting = ref CollectionsMarshal.GetValueRefOrAddDefault(keys, p.Key, out _);
            (waiting ??= []).Add(p);
        }
        try
        {
            var rows = await read([.. keys.Keys]);
            foreach (var (key, value) in rows)
                if (keys.Remove(key, out var waiting))
                    foreach (var p in waiting) p.Done.TrySetResult(value);
            foreach (var waiting in keys.Values)
                foreach (var p in waiting) p.Done.TrySetResult(null);
        }
        catch (Exception e)
        {
            foreach (var waiting in keys.Values)
                foreach (var p in waiting) p.Done.TrySetException(e);
        }
    }

    private sealed class KeyComparer : IEqualityComparer<byte[]>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] key)
        {
            var h = new HashCode();
            h.AddBytes(key);
            return h.ToHashCode();
        }
    }
}
