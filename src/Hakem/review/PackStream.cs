using Hakem.Rules;

namespace Hakem.Review;

/// <summary>
/// A shuffle stream that deals given packs: each <see cref="Random.Next(int)"/> is the draw that
/// makes the rules' Fisher-Yates (<see cref="Shuffle.FreshPack"/>) put the next pack's cards where
/// they lay. It stands in for the seed of a match that had none (a practice table, the
/// simulator), so one path rebuilds every match. The first pack only needs its first ace on the
/// first king's seat; past the given packs the draws are all zero.
/// </summary>
public sealed class PackStream : Random
{
    readonly Queue<int> draws = new();

    public PackStream(int firstKing, IEnumerable<int[]> packs)
    {
        Add(KingFinding(firstKing));
        foreach (var p in packs) Add(p);
    }

    /// <summary>A king-finding pack whose first ace falls to <paramref name="king"/>: the ace of clubs after as many low clubs as the king's seat number.</summary>
    static int[] KingFinding(int king)
    {
        var pack = new int[CardSet.Count];
        var rest = new List<int>();
        for (int c = 0; c < CardSet.Count; c++)
            if (c != CardSet.Id(CardSet.Clubs, CardSet.Ace)) rest.Add(c);
        // The rest keep card order (2C, 3C, ...), so none of the first three is an ace.
        int k = 0;
        for (int i = 0; i < CardSet.Count; i++)
            pack[i] = i == king ? CardSet.Id(CardSet.Clubs, CardSet.Ace) : rest[k++];
        return pack;
    }

    /// <summary>Whether <paramref name="pack"/> holds every card once.</summary>
    public static bool IsPack(ReadOnlySpan<int> pack)
    {
        if (pack.Length != CardSet.Count) return false;
        ulong seen = 0;
        foreach (int c in pack)
        {
            if ((uint)c >= CardSet.Count || (seen & (1UL << c)) != 0) return false;
            seen |= 1UL << c;
        }
        return true;
    }

    /// <summary>The draws, n = 52 down to 2, that shuffle a fresh pack into <paramref name="target"/>.</summary>
    public static int[] Draws(ReadOnlySpan<int> target)
    {
        if (!IsPack(target)) throw new ArgumentException("not a whole pack", nameof(target));
        var items = new int[CardSet.Count];
        var where = new int[CardSet.Count];
        for (int c = 0; c < CardSet.Count; c++) items[c] = where[c] = c;
        var result = new int[CardSet.Count - 1];
        for (int n = CardSet.Count; n > 1; n--)
        {
            int want = target[n - 1];
            int k = where[want];
            result[CardSet.Count - n] = k;
            int last = items[n - 1];
            (items[n - 1], items[k]) = (want, last);
            where[want] = n - 1;
            where[last] = k;
        }
        return result;
    }

    /// <summary>Deals <paramref name="pack"/> after the packs given so far.</summary>
    public void Add(ReadOnlySpan<int> pack)
    {
        foreach (int k in Draws(pack)) draws.Enqueue(k);
    }

    public override int Next(int maxValue) => draws.Count > 0 && draws.Peek() < maxValue ? draws.Dequeue() : DrawZero();

    int DrawZero()
    {
        if (draws.Count > 0) draws.Dequeue();
        return 0;
    }

    public override int Next() => Next(int.MaxValue);
    public override int Next(int minValue, int maxValue) => minValue + Next(maxValue - minValue);
    public override double NextDouble() => 0;
    protected override double Sample() => 0;
}
