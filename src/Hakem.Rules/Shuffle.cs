namespace Hakem.Rules;

/// <summary>The shuffle of every pack: the table's pack of card objects and the rules' pack of card numbers draw alike.</summary>
public static class Shuffle
{
    /// <summary>Durstenfeld's in-place Fisher-Yates, from the back: one draw of <c>Next(n)</c> for n = length down to 2.</summary>
    public static void FisherYates<T>(Span<T> items, Random random)
    {
        int n = items.Length;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            (items[n], items[k]) = (items[k], items[n]);
        }
    }

    /// <summary>Fills <paramref name="pack"/> (52 long) with a fresh pack, 2C .. AS, and shuffles it.</summary>
    public static void FreshPack(Span<int> pack, Random random)
    {
        for (int c = 0; c < CardSet.Count; c++) pack[c] = c;
        FisherYates(pack, random);
    }
}
