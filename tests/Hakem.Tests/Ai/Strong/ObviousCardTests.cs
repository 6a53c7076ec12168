using Hakem.Ai.Strong;
using Hakem.Rules;

namespace Hakem.Tests.Ai.Strong;

/// <summary>
/// Spots where a card player sees one card at once and the sampled worth of two or more cards is
/// alike: the strong player must take the obvious one whatever its seed.
/// </summary>
public class ObviousCardTests
{
    static int C(string code) => CardSet.TryParse(code, out int c) ? c : throw new ArgumentException(code);

    static ulong M(string codes) => codes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Aggregate(0UL, (m, c) => m | CardSet.Bit(C(c)));

    /// <summary>
    /// A deal part-way through with Me to play: the hands after the table's cards, the table's cards
    /// in play order from <paramref name="leader"/>, and the suits each seat is known to lack
    /// (seat:suit pairs such as "2:H"). Every other card is gone in the tricks already taken.
    /// </summary>
    internal static DealState Spot(int king, int trump, int leader, int us, int them, string table, string[] hands, string voids = "")
    {
        var d = new DealState();
        d.Reset(king, trump);
        ulong held = M(table);
        for (int s = 0; s < 4; s++) { d.SetHand(s, M(hands[s])); held |= M(hands[s]); }
        d.SetFinished(CardSet.All & ~held, us, them, leader);
        foreach (var c in table.Split(' ', StringSplitOptions.RemoveEmptyEntries)) d.PlaceOnTable(C(c));
        foreach (var v in voids.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            d.SetVoid(v[0] - '0', "CDHS".IndexOf(v[2]));
        Assert.Equal(Seats.Me, d.ToPlay);
        return d;
    }

    /// <summary>A first trick: the king <paramref name="king"/> has led, the seats after it have played; the rest of the pack dealt from the seed around the fixed cards.</summary>
    static DealState FirstTrick(int seed, int king, int trump, string table, string mine, string fixedElsewhere)
    {
        var rng = new Random(seed);
        ulong fixedCards = M(table) | M(mine) | M(fixedElsewhere);
        var rest = Enumerable.Range(0, 52).Where(c => !CardSet.Contains(fixedCards, c)).ToArray();
        rng.Shuffle(rest);
        var hands = new ulong[4];
        hands[Seats.Me] = M(mine);
        var tableCards = table.Split(' ');
        // Each seat that played to the trick had 13 cards; Me has 13 still.
        for (int i = 0; i < tableCards.Length; i++) hands[Seats.After(king, i)] |= CardSet.Bit(C(tableCards[i]));
        // The fixed cards elsewhere go to the first seat with room that is not Me.
        foreach (var c in fixedElsewhere.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            for (int s = 1; s < 4; s++)
                if (CardSet.CountOf(hands[s]) < 13 && (s != Seats.Player2 || CardSet.SuitOf(C(c)) != CardSet.SuitOf(C(tableCards[0]))))
                { hands[s] |= CardSet.Bit(C(c)); break; }
        int next = 0;
        for (int s = 1; s < 4; s++)
            while (CardSet.CountOf(hands[s]) < 13) hands[s] |= CardSet.Bit(rest[next++]);
        var d = new DealState();
        d.Reset(king, trump);
        for (int s = 0; s < 4; s++) d.SetHand(s, hands[s]);
        foreach (var c in tableCards) d.Play(C(c));
        Assert.Equal(Seats.Me, d.ToPlay);
        return d;
    }

    public static TheoryData<string, string> Spots => new()
    {
        { "take the seventh trick as last player", "10H" },
        { "lead the sure winner on six", "S" },
        { "take the trick that would otherwise lose the deal now", "10H" },
        { "do not overtake a partner's sure king", "not AH" },
        { "win with the cheapest winner as last player", "10H" },
        { "follow a partner's sure winner with the lowest", "2H" },
        { "do not ruff a partner's sure winner", "not S" },
    };

    internal static DealState Build(string spot, int deal) => spot switch
    {
        "take the seventh trick as last player" => Spot(Seats.Me, CardSet.Spades, Seats.Player1, 6, 3, "5H 3D 9H",
            ["10H 2H AS KS", "6D 7D 8D", "4D 5C 6C", "2C 3C 4C"], "2:H"),
        "lead the sure winner on six" => Spot(Seats.Me, CardSet.Spades, Seats.Me, 6, 3, "",
            ["AS KS QS 2H", "3H 4H 5H 6H", "7H 8H 9H 10H", "2D 3D 4D 5D"]),
        // The other side holds every trump: the deal is lost whatever Me plays, but not on this trick.
        "take the trick that would otherwise lose the deal now" => Spot(Seats.Player1, CardSet.Spades, Seats.Player1, 3, 6, "9H 3H 5H",
            ["10H 2H 2C 3C", "AS KS QS", "4D 5D 6D", "JS 10S 9S"], "2:S"),
        "win with the cheapest winner as last player" => FirstTrick(deal, Seats.Player1, CardSet.Spades, "9H 2H 3H", "AH 10H 4H 2C 5C 8C AC 3D 7D 9D JD 2S 3S", ""),
        "do not overtake a partner's sure king" => FirstTrick(deal, Seats.Player2, CardSet.Spades, "KH 4H", "AH 2H 3H 2C 5C 8C AC 3D 7D 9D JD 2S 3S", ""),
        "follow a partner's sure winner with the lowest" => FirstTrick(deal, Seats.Player2, CardSet.Spades, "AH 4H", "10H 2H AC KC QC 5D 6D 7D 8S 9S 10S JS QS", ""),
        "do not ruff a partner's sure winner" => FirstTrick(deal, Seats.Player2, CardSet.Spades, "AH 4H", "2S 3S 9S 2C 5C 8C AC 3D 7D 9D JD KD AD", ""),
        _ => throw new ArgumentException(spot),
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void TheStrongLevelTakesTheObviousCardWhateverItsSeed(string spot, string expected)
    {
        var player = new StrongPlayer();
        for (int seed = 1; seed <= 12; seed++)
        {
            var d = Build(spot, seed);
            int card = player.ChooseCard(d, (ulong)seed * 7919);
            string code = CardSet.Code(card);
            if (expected.StartsWith("not ", StringComparison.Ordinal)) Assert.False(code.EndsWith(expected[4..], StringComparison.Ordinal), $"{spot}: seed {seed} played {code}");
            else if (expected.Length == 1) Assert.True(code.EndsWith(expected, StringComparison.Ordinal), $"{spot}: seed {seed} played {code}");
            else Assert.True(code == expected, $"{spot}: seed {seed} played {code}, not {expected}");
        }
    }
}
