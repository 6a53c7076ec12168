namespace Hakem.Service.Store;

/// <summary>
/// How many accounts hold each score, as an order-statistic tree in memory: a treap keyed by
/// score whose nodes also carry the number of accounts in their subtree. "How many are above
/// this score" is then one walk from the root, O(log n) in the number of distinct scores, where
/// a sum over the score_counts rows above grows with them (about 100 ms at a million distinct
/// scores). It is rebuilt from score_counts when the store starts and follows every score change
/// after that. Scores nobody holds any more leave the tree.
/// Thread-safe: lookups run side by side, a change runs alone.
/// </summary>
internal sealed class RankIndex
{
    // Ranks are asked for on every leaderboard request, from many threads at once, and change
    // only with scores: lookups share the lock, changes take it alone.
    private readonly ReaderWriterLockSlim gate = new();

    // One node's fields side by side: a lookup's walk touches each node once, at a million
    // distinct scores mostly outside the processor's caches.
    private struct Node
    {
        public long Key, Count, Sum;
        public int Left, Right;
        public uint Priority;
    }

    private Node[] nodes = new Node[16];
    private readonly Stack<int> free = new();
    private int used = 1; // node 0 is "none"
    private int root;
    private uint seed = 2463534242;

    /// <summary>Distinct scores held by at least one account.</summary>
    public int DistinctScores { get; private set; }

    /// <summary>Accounts counted.</summary>
    public long Accounts
    {
        get
        {
            gate.EnterReadLock();
            try { return nodes[root].Sum; }
            finally { gate.ExitReadLock(); }
        }
    }

    /// <summary>Replaces everything with these (score, accounts) pairs, in any order; pairs with no accounts are left out.</summary>
    public void Load(IEnumerable<(long Score, long Count)> rows)
    {
        var sorted = rows.Where(r => r.Count > 0).GroupBy(r => r.Score).Select(g => (Score: g.Key, Count: g.Sum(r => r.Count))).OrderBy(r => r.Score).ToList();
        gate.EnterWriteLock();
        try
        {
            used = 1;
            free.Clear();
            root = 0;
            Grow(sorted.Count + 1);
            // A treap from sorted keys in one pass: the right spine on a stack, priorities decide the shape.
            var spine = new Stack<int>();
            foreach (var (score, n) in sorted)
            {
                var x = NewNode(score, n);
                var last = 0;
                while (spine.Count > 0 && nodes[spine.Peek()].Priority < nodes[x].Priority) last = spine.Pop();
                nodes[x].Left = last;
                if (spine.Count > 0) nodes[spine.Peek()].Right = x;
                spine.Push(x);
            }
            while (spine.Count > 1) spine.Pop();
            root = spine.Count == 1 ? spine.Pop() : 0;
            Sum(root);
            DistinctScores = sorted.Count;
        }
        finally
        {
            gate.ExitWriteLock();
        }
    }

    /// <summary>Adds <paramref name="delta"/> accounts at <paramref name="score"/> (negative: accounts that left it).</summary>
    public void Add(long score, long delta)
    {
        if (delta == 0) return;
        gate.EnterWriteLock();
        try
        {
            var x = root;
            while (x != 0 && nodes[x].Key != score) x = score < nodes[x].Key ? nodes[x].Left : nodes[x].Right;
            if (x == 0)
            {
                if (delta < 0) return; // a score the index never held: nothing to take away
                Grow(used + 1);
                var fresh = NewNode(score, delta);
                Split(root, score, out var l, out var r);
                root = Merge(Merge(l, fresh), r);
                DistinctScores++;
                return;
            }
            if (nodes[x].Count + delta > 0)
            {
                nodes[x].Count += delta;
                for (var y = root; ; y = score < nodes[y].Key ? nodes[y].Left : nodes[y].Right)
                {
                    nodes[y].Sum += delta;
                    if (y == x) break;
                }
                return;
            }
            // Nobody holds the score any more: the node goes.
            Split(root, score, out var below, out var rest);
            Split(rest, score + 1, out var node, out var above);
            free.Push(node);
            root = Merge(below, above);
            DistinctScores--;
        }
        finally
        {
            gate.ExitWriteLock();
        }
    }

    /// <summary>How many accounts have a score above <paramref name="score"/>.</summary>
    public long CountAbove(long score)
    {
        gate.EnterReadLock();
        try
        {
            long n = 0;
            var t = nodes;
            for (var x = root; x != 0;)
            {
                ref readonly var node = ref t[x];
                if (node.Key > score)
                {
                    n += node.Count + t[node.Right].Sum;
                    x = node.Left;
                }
                else x = node.Right;
            }
            return n;
        }
        finally
        {
            gate.ExitReadLock();
        }
    }

    private int NewNode(long score, long n)
    {
        var x = free.Count > 0 ? free.Pop() : used++;
        nodes[x].Key = score;
        nodes[x].Count = nodes[x].Sum = n;
        nodes[x].Left = nodes[x].Right = 0;
        // xorshift: the shape only needs priorities that do not follow the keys.
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        nodes[x].Priority = seed;
        return x;
    }

    private void Grow(int count)
    {
        if (count <= nodes.Length) return;
        Array.Resize(ref nodes, Math.Max(count, nodes.Length * 2));
    }

    private long Sum(int x)
    {
        if (x == 0) return 0;
        nodes[x].Sum = nodes[x].Count + Sum(nodes[x].Left) + Sum(nodes[x].Right);
        return nodes[x].Sum;
    }

    /// <summary>Splits into keys below <paramref name="at"/> and keys from it on.</summary>
    private void Split(int x, long at, out int below, out int rest)
    {
        if (x == 0) { below = rest = 0; return; }
        if (nodes[x].Key < at)
        {
            Split(nodes[x].Right, at, out var l, out var r);
            nodes[x].Right = l;
            nodes[x].Sum = nodes[x].Count + nodes[nodes[x].Left].Sum + nodes[l].Sum;
            below = x;
            rest = r;
        }
        else
        {
            Split(nodes[x].Left, at, out var l, out var r);
            nodes[x].Left = r;
            nodes[x].Sum = nodes[x].Count + nodes[r].Sum + nodes[nodes[x].Right].Sum;
            below = l;
            rest = x;
        }
    }

    private int Merge(int a, int b)
    {
        if (a == 0) return b;
        if (b == 0) return a;
        if (nodes[a].Priority > nodes[b].Priority)
        {
            nodes[a].Right = Merge(nodes[a].Right, b);
            nodes[a].Sum = nodes[a].Count + nodes[nodes[a].Left].Sum + nodes[nodes[a].Right].Sum;
            return a;
        }
        nodes[b].Left = Merge(a, nodes[b].Left);
        nodes[b].Sum = nodes[b].Count + nodes[nodes[b].Left].Sum + nodes[nodes[b].Right].Sum;
        return b;
    }
}

/// <summary>
/// The leaderboard's top rows, read from the store at most once per change and at least once a
/// second: every score change this process makes (and, on PostgreSQL, that another process
/// announces) moves the version on, and a reply is only served from rows read at the current
/// version and under a second old. One read runs at a time; requests meanwhile wait for it.
/// </summary>
internal sealed class TopRows
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    private sealed record Read(long Version, int Count, long TakenAt, Task<IReadOnlyList<LeaderRow>> Rows);

    private long version;
    private Read? last;

    public void Changed() => Interlocked.Increment(ref version);

    public async Task<IReadOnlyList<LeaderRow>> GetAsync(int count, Func<int, Task<IReadOnlyList<LeaderRow>>> load)
    {
        while (true)
        {
            var v = Interlocked.Read(ref version);
            var r = Volatile.Read(ref last);
            if (r is not null && r.Version == v && r.Count == count && (!r.Rows.IsCompleted
                || (r.Rows.IsCompletedSuccessfully && System.Diagnostics.Stopwatch.GetElapsedTime(r.TakenAt) < MaxAge)))
                return await r.Rows;
            // The version and the time are taken before the read starts: rows that might miss a
            // change are never taken for rows read after it.
            var done = new TaskCompletionSource<IReadOnlyList<LeaderRow>>(TaskCreationOptions.RunContinuationsAsynchronously);
            var fresh = new Read(v, count, System.Diagnostics.Stopwatch.GetTimestamp(), done.Task);
            if (Interlocked.CompareExchange(ref last, fresh, r) != r) continue;
            try
            {
                // Not under the request's token: the read is shared, and one client leaving must not fail the others.
                done.SetResult(await load(count));
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref last, null, fresh);
                done.SetException(e);
            }
            return await done.Task;
        }
    }
}
