namespace Hakem.Service.Store;

/// <summary>
/// How many accounts hold each score, as an order-statistic tree in memory: a treap keyed by
/// score whose nodes also carry the number of accounts in their subtree. "How many are above
/// this score" is then one walk from the root, O(log n) in the number of distinct scores, where
/// a sum over the score_counts rows above grows with them (about 100 ms at a million distinct
/// scores). It is rebuilt from score_counts when the store starts and follows every score change
/// after that. Scores nobody holds any more leave the tree.
/// Thread-safe: every operation takes one lock for a few microseconds.
/// </summary>
internal sealed class RankIndex
{
    private readonly object gate = new();
    private long[] key = new long[16];
    private long[] count = new long[16];
    private long[] sum = new long[16];
    private int[] left = new int[16];
    private int[] right = new int[16];
    private uint[] priority = new uint[16];
    private readonly Stack<int> free = new();
    private int used = 1; // node 0 is "none"
    private int root;
    private uint seed = 2463534242;

    /// <summary>Distinct scores held by at least one account.</summary>
    public int DistinctScores { get; private set; }

    /// <summary>Accounts counted.</summary>
    public long Accounts { get { lock (gate) return sum[root]; } }

    /// <summary>Replaces everything with these (score, accounts) pairs, in any order; pairs with no accounts are left out.</summary>
    public void Load(IEnumerable<(long Score, long Count)> rows)
    {
        var sorted = rows.Where(r => r.Count > 0).GroupBy(r => r.Score).Select(g => (Score: g.Key, Count: g.Sum(r => r.Count))).OrderBy(r => r.Score).ToList();
        lock (gate)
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
                while (spine.Count > 0 && priority[spine.Peek()] < priority[x]) last = spine.Pop();
                left[x] = last;
                if (spine.Count > 0) right[spine.Peek()] = x;
                spine.Push(x);
            }
            while (spine.Count > 1) spine.Pop();
            root = spine.Count == 1 ? spine.Pop() : 0;
            Sum(root);
            DistinctScores = sorted.Count;
        }
    }

    /// <summary>Adds <paramref name="delta"/> accounts at <paramref name="score"/> (negative: accounts that left it).</summary>
    public void Add(long score, long delta)
    {
        if (delta == 0) return;
        lock (gate)
        {
            var x = root;
            while (x != 0 && key[x] != score) x = score < key[x] ? left[x] : right[x];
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
            if (count[x] + delta > 0)
            {
                count[x] += delta;
                for (var y = root; ; y = score < key[y] ? left[y] : right[y])
                {
                    sum[y] += delta;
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
    }

    /// <summary>How many accounts have a score above <paramref name="score"/>.</summary>
    public long CountAbove(long score)
    {
        lock (gate)
        {
            long n = 0;
            var x = root;
            while (x != 0)
            {
                if (key[x] > score)
                {
                    n += count[x] + sum[right[x]];
                    x = left[x];
                }
                else x = right[x];
            }
            return n;
        }
    }

    private int NewNode(long score, long n)
    {
        var x = free.Count > 0 ? free.Pop() : used++;
        key[x] = score;
        count[x] = sum[x] = n;
        left[x] = right[x] = 0;
        // xorshift: the shape only needs priorities that do not follow the keys.
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        priority[x] = seed;
        return x;
    }

    private void Grow(int nodes)
    {
        if (nodes <= key.Length) return;
        var size = Math.Max(nodes, key.Length * 2);
        Array.Resize(ref key, size);
        Array.Resize(ref count, size);
        Array.Resize(ref sum, size);
        Array.Resize(ref left, size);
        Array.Resize(ref right, size);
        Array.Resize(ref priority, size);
    }

    private long Sum(int x)
    {
        if (x == 0) return 0;
        sum[x] = count[x] + Sum(left[x]) + Sum(right[x]);
        return sum[x];
    }

    /// <summary>Splits into keys below <paramref name="at"/> and keys from it on.</summary>
    private void Split(int x, long at, out int below, out int rest)
    {
        if (x == 0) { below = rest = 0; return; }
        if (key[x] < at)
        {
            Split(right[x], at, out var l, out var r);
            right[x] = l;
            sum[x] = count[x] + sum[left[x]] + sum[l];
            below = x;
            rest = r;
        }
        else
        {
            Split(left[x], at, out var l, out var r);
            left[x] = r;
            sum[x] = count[x] + sum[r] + sum[right[x]];
            below = l;
            rest = x;
        }
    }

    private int Merge(int a, int b)
    {
        if (a == 0) return b;
        if (b == 0) return a;
        if (priority[a] > priority[b])
        {
            right[a] = Merge(right[a], b);
            sum[a] = count[a] + sum[left[a]] + sum[right[a]];
            return a;
        }
        left[b] = Merge(a, left[b]);
        sum[b] = count[b] + sum[left[b]] + sum[right[b]];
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
