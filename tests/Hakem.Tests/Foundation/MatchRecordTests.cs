/*
 * Checks the text form of a match record by writing, parsing and writing again, and by feeding
 * Parse broken text. BeginDeal opens a deal with its trump, and the AddPlay calls after it add
 * cards to that deal. The text is dot-separated: version, seed, table, turn time, computer level,
 * then one part a deal.
 */
using Hakem.Cards;

namespace Hakem.Tests.Foundation;

public class MatchRecordTests
{
    const string Seed = "00112233445566778899aabbccddeeff";

    [Fact]
    public void A_record_reads_back_as_written_with_two_characters_a_card()
    {
        var r = new MatchRecord { seed = Seed, table = 1, turnTime = 15, computerLevel = 2 };
        r.BeginDeal(3, false);
        // A card is suit * 13 + rank, suits in the order C, D, H, S and ranks from 2 up to ace, so
        // 3 * 13 + 8 = 47 is the ten of spades.
        r.AddPlay(12, 0, false);          // AC
        r.AddPlay(3 * 13 + 8, 1, false);  // 10S
        r.AddPlay(13 + 9, 2, false);      // JD
        r.AddPlay(2 * 13, 3, false);      // 2H
        r.AddPlay(51, 0, true);           // AS, the human's at a timeout
        r.BeginDeal(1, true);
        var text = r.ToString();
        // A small suit letter marks a timeout: As is the ace of spades played so, and the final d
        // is diamonds as trump for a deal without plays.
        Assert.Equal($"1.{Seed}.1.15.2.SACTSJD2HAs.d", text);
        var back = MatchRecord.Parse(text)!;
        Assert.Equal((Seed, 1, 15, 2), (back.seed, back.table, back.turnTime, back.computerLevel));
        Assert.Equal(2, back.deals.Count);
        Assert.Equal((3, false), (back.deals[0].trump, back.deals[0].trumpByTimeout));
        Assert.Equal([12, 47, 22, 26, 51], back.deals[0].plays.Select(p => p.card));
        Assert.Equal([false, false, false, false, true], back.deals[0].plays.Select(p => p.byTimeout));
        // Trick numbers follow from the order, four plays to each, so the fifth play is in trick
        // 1.
        Assert.Equal([0, 0, 0, 0, 1], back.deals[0].plays.Select(p => p.trick));
        Assert.Equal((1, true, 0), (back.deals[1].trump, back.deals[1].trumpByTimeout, back.deals[1].plays.Count));
        Assert.Equal(text, back.ToString());
        // Nothing in the text needs escaping in a URL.
        Assert.Equal(Uri.EscapeDataString(text), text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("1." + Seed + ".0.15.0")]              // no deal
    [InlineData("2." + Seed + ".0.15.0.S")]            // another version
    [InlineData("1.00112233.0.15.0.S")]                // short seed
    [InlineData("1." + Seed + ".00.15.0.S")]           // leading zero
    [InlineData("1." + Seed + ".0.-1.0.S")]
    [InlineData("1." + Seed + ".0.15.0.X")]            // no such suit
    [InlineData("1." + Seed + ".0.15.0.SA")]           // half a card
    [InlineData("1." + Seed + ".0.15.0.S1C")]          // no such rank
    [InlineData("1." + Seed + ".0.15.0.SAC.")]         // empty deal
    [InlineData("1." + Seed + ".0.15.0.S.S.S.S.S.S.S.S.S.S")] // ten deals
    public void Malformed_records_are_not_records(string text) => Assert.Null(MatchRecord.Parse(text));

    [Fact]
    public void The_longest_match_fits()
    {
        // Four-digit numbers and 52 plays in every deal make the text long, and Parse must still
        // accept it.
        var r = new MatchRecord { seed = Seed, table = 1, turnTime = 9999, computerLevel = 9999 };
        for (int d = 0; d < MatchRecord.MaxDeals; d++)
        {
            r.BeginDeal(0, true);
            for (int c = 0; c < 52; c++) r.AddPlay(c, c % 4, true);
        }
        Assert.NotNull(MatchRecord.Parse(r.ToString()));
    }
}
