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
/// <remarks>
/// Small on purpose: at a million distinct scores the tree is an array of 16-byte nodes and one
/// of their subtrees' 8-byte sums, 24 MB in all where it was 40, neither holding a reference, so
/// the collector never walks them. Scores and counts are 32-bit (a score never passes the 32-bit
/// limit: the service refuses a credit that would), each node's priority is a hash of its place
/// instead of a stored number, and the start sorts two plain arrays instead of grouping tuples.
/// </remarks>
internal sealed class RankIndex
{
    // Ranks are asked for on every leaderboard request, from many threads at once, and change
    // only with scores: lookups share the lock, changes take it alone.
    private readonly ReaderWriterLockSlim gate = new();

    // One node's fields side by side: a lookup's walk touches each node once, at a million
    // distinct scores mostly outside the processor's caches.
    private struct Node
    {
        public int Key, Count, Left, Right;
    }

    private Node[] nodes = new Node[16];
    // The subtrees' account counts, apart: only a lookup's right turns and the changes read them.
    private long[] sums = new long[16];
    private readonly Stack<int> free = new();
    private int used = 1; // node 0 is "none"
    private int root;

    /// <summary>Distinct scores held by at least one account.</summary>
    public int DistinctScores { get; private set; }

    /// <summary>Accounts counted.</summary>
    public long Accounts
    {
        get
        {
            gate.EnterReadLock();
            try { return sums[root]; }
            finally { gate.ExitReadLock(); }
        }
    }

    // The treap's priority of a node: a fixed mix of its index (murmur3's finaliser), which
    // follows neither the keys nor the order they came in.
    private static uint Priority(int x)
    {
        var h = (uint)x;
        h ^= h >> 16; h *= 0x85EBCA6B;
        h ^= h >> 13; h *= 0xC2B2AE35;
        h ^= h >> 16;
        return h;
    }

    /// <summary>Replaces everything with these (score, accounts) pairs, in any order; pairs with no accounts are left out.</summary>
    public void Load(IEnumerable<(long Score, long Count)> rows)
    {
        var keys = new List<int>();
        var counts = new List<int>();
        foreach (var (score, n) in rows)
        {
            if (n <= 0) continue;
            keys.Add(Score(score));
            counts.Add((int)Math.Min(n, int.MaxValue));
        }
        var k = keys.ToArray();
        var c = counts.ToArray();
        Array.Sort(k, c);
        gate.EnterWriteLock();
        try
        {
            used = 1;
            free.Clear();
            root = 0;
            nodes = new Node[k.Length + 1];
            sums = new long[k.Length + 1];
            // A treap from sorted keys in one pass: the right spine on a stack, priorities decide the shape.
            var spine = new Stack<int>();
            var distinct = 0;
            for (var i = 0; i < k.Length; i++)
            {
                if (i > 0 && k[i] == k[i - 1])
                {
                    nodes[used - 1].Count += c[i];
                    continue;
                }
                distinct++;
                var x = NewNode(k[i], c[i]);
                var last = 0;
                while (spine.Count > 0 && Priority(spine.Peek()) < Priority(x)) last = spine.Pop();
                nodes[x].Left = last;
                if (spine.Count > 0) nodes[spine.Peek()].Right = x;
                spine.Push(x);
            }
            while (spine.Count > 1) spine.Pop();
            root = spine.Count == 1 ? spine.Pop() : 0;
            Sum(root);
            DistinctScores = distinct;
        }
        finally
        {
            gate.ExitWriteLock();
        }
    }

    // Scores live in 32 bits; anything outside (never stored) is clamped so a lookup still answers.
    private static int Score(long score) => (int)Math.Clamp(score, int.MinValue, int.MaxValue);

    /// <summary>Adds <paramref name="delta"/> accounts at <paramref name="score"/> (negative: accounts that left it).</summary>
    public void Add(long score, long delta)
    {
        if (delta == 0) return;
        var key = Score(score);
        gate.EnterWriteLock();
        try
        {
            var x = root;
            while (x != 0 && nodes[x].Key != key) x = key < nodes[x].Key ? nodes[x].Left : nodes[x].Right;
            if (x == 0)
            {
                if (delta < 0) return; // a score the index never held: nothing to take away
                Grow(used + 1);
                var fresh = NewNode(key, (int)Math.Min(delta, int.MaxValue));
                Split(root, key, out var l, out var r);
                root = Merge(Merge(l, fresh), r);
                DistinctScores++;
                return;
            }
            if (nodes[x].Count + delta > 0)
            {
                nodes[x].Count += (int)delta;
                for (var y = root; ; y = key < nodes[y].Key ? nodes[y].Left : nodes[y].Right)
                {
                    sums[y] += delta;
                    if (y == x) break;
                }
                return;
            }
            // Nobody holds the score any more: the node goes.
            Split(root, key, out var below, out var rest);
            if (key == int.MaxValue)
            {
                free.Push(rest);
                root = below;
            }
            else
            {
                Split(rest, key + 1, out var node, out var above);
                free.Push(node);
                root = Merge(below, above);
            }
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
        if (score >= int.MaxValue) return 0;
        var key = score < int.MinValue ? int.MinValue : (int)score;
        gate.EnterReadLock();
        try
        {
            long n = 0;
            var t = nodes;
            var s = sums;
            for (var x = root; x != 0;)
            {
                ref readonly var node = ref t[x];
                if (node.Key > key)
                {
                    n += node.Count + s[node.Right];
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

    private int NewNode(int score, int n)
    {
        var x = free.Count > 0 ? free.Pop() : used++;
        nodes[x] = new Node { Key = score, Count = n };
        sums[x] = n;
        return x;
    }

    private void Grow(int count)
    {
        if (count <= nodes.Length) return;
        var size = Math.Max(count, nodes.Length * 2);
        Array.Resize(ref nodes, size);
        Array.Resize(ref sums, size);
    }

    private long Sum(int x)
    {
        if (x == 0) return 0;
        sums[x] = nodes[x].Count + Sum(nodes[x].Left) + Sum(nodes[x].Right);
        return sums[x];
    }

    /// <summary>Splits into keys below <paramref name="at"/> and keys from it on.</summary>
    private void Split(int x, int at, out int below, out int rest)
    {
        if (x == 0) { below = rest = 0; return; }
        if (nodes[x].Key < at)
        {
            Split(nodes[x].Right, at, out var l, out var r);
            nodes[x].Right = l;
            sums[x] = nodes[x].Count + sums[nodes[x].Left] + sums[l];
            below = x;
            rest = r;
        }
        else
        {
            Split(nodes[x].Left, at, out var l, out var r);
            nodes[x].Left = r;
            sums[x] = nodes[x].Count + sums[r] + sums[nodes[x].Right];
            below = l;
            rest = x;
        }
    }

    private int Merge(int a, int b)
    {
        if (a == 0) return b;
        if (b == 0) return a;
        if (Priority(a) > Priority(b))
        {
            nodes[a].Right = Merge(nodes[a].Right, b);
            sums[a] = nodes[a].Count + sums[nodes[a].Left] + sums[nodes[a].Right];
            return a;
        }
        nodes[b].Left = Merge(a, nodes[b].Left);
        sums[b] = nodes[b].Count + sums[nodes[b].Left] + sums[nodes[b].Right];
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
