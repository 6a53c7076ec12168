/*
 * Plays whole matches with the rule player on every seat and checks that they come back intact
 * from JSON, from a text code and from the stored history. Played makes a match that carries its
 * own packs, while Seeded makes one that carries a seed and its commitment instead. Most tests
 * compare the text form of the record before and after, or call Review, which deals the match
 * again and replays the cards. The seed test alters one copy at a time, and the history tests run
 * on files held in memory, so a test can damage a stored text directly.
 */
using Hakem.Ai;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Review;
using Hakem.Rules;

namespace Hakem.Tests.Review;

/// <summary>A match kept, sent and opened again: the file, the code, the seed's commitment and the history.</summary>
public class MatchFileTests
{
    static readonly byte[] Seed = Convert.FromHexString("00112233445566778899aabbccddeeff");

    /// <summary>A whole match of the rule player on every seat, written down as it is played.</summary>
    static MatchFile Played(Random shuffle, string? seed = null)
    {
        var f = MatchRecorder.Play(shuffle, [new RuleSeat(), new RuleSeat(), new RuleSeat(), new RuleSeat()]);
        f.names = ["من", "Player1", "یار", "Player3"];
        f.table = "practice";
        f.playedAt = new DateTime(2027, 1, 4, 20, 15, 0, DateTimeKind.Utc);
        // With a seed the packs and the first king are dropped, so the seed alone has to deal the
        // match again. That works only if the shuffle passed in drew from the same seed; otherwise
        // the recorded cards would not fit the hands.
        if (seed is not null)
        {
            f.record.seed = seed;
            f.packs.Clear();
            f.firstKing = -1;
            f.commitment = DealStream.Commitment(Convert.FromHexString(seed));
            f.table = "pro";
        }
        return f;
    }

    /// <summary>
    /// The same bytes feed the shuffle and the record, which keeps the precondition of Played.
    /// </summary>
    static MatchFile Seeded() => Played(new DealStream(Seed), Convert.ToHexStringLower(Seed));

    [Fact]
    public void The_packs_of_a_match_without_seed_deal_it_again_card_for_card()
    {
        var f = Played(new Random(11));
        // Review deals from the stored packs, as this match has no seed; a card that broke the
        // rules would show up in problem.
        var m = f.Review()!;
        Assert.Null(m.problem);
        Assert.True(m.Over);
        Assert.Equal(f.record.deals.Count, m.deals.Count);
        // The packs were dealt as the match dealt them: each seat played only cards of its own hand.
        foreach (var d in m.deals)
            foreach (var p in d.plays) Assert.True(CardSet.Contains(d.Hand(p.seat), p.card));
        Assert.Equal(f.firstKing, m.deals[0].king);
    }

    [Fact]
    public void A_match_exported_and_opened_again_grades_the_same()
    {
        var f = Played(new Random(5));
        var back = MatchFile.FromJson(f.ToJson())!;
        Assert.Equal(f.record.ToString(), back.record.ToString());
        Assert.Equal(f.names, back.names);
        Assert.Equal(f.playedAt, back.playedAt);
        // Each file supplies its own GradeSeed, so equal grades also require that the seed for
        // grading comes out the same after the trip through JSON.
        var before = new Grader().Grade(f.Review()!, Grader.MeOnly, f.GradeSeed());
        var after = new Grader().Grade(back.Review()!, Grader.MeOnly, back.GradeSeed());
        Assert.NotEmpty(before);
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_code_opens_as_the_same_match_with_or_without_a_seed()
    {
        foreach (var f in new[] { Played(new Random(3)), Seeded() })
        {
            // The human's timeouts travel too.
            f.record.deals[0].trumpByTimeout = f.Review()!.deals[0].king == Seats.Me;
            // A timeout is set in the last deal as well as the first, so flags at both ends of the
            // record must survive. Every seat plays in each trick, so the search finds a card of
            // Me.
            var plays = f.record.deals[^1].plays;
            int mine = plays.FindIndex(p => p.seat == Seats.Me);
            plays[mine] = plays[mine] with { byTimeout = true };

            var code = f.ToCode()!;
            Assert.StartsWith(MatchFile.CodePrefix, code);
            Assert.True(code.Length < 800, $"a code of {code.Length} characters");
            // Escaping leaves the code unchanged only if it is made of letters, digits and the
            // marks - _ . ~, so it can stand in a link as it is.
            Assert.Equal(Uri.EscapeDataString(code), code);
            var back = MatchFile.FromCode(code)!;
            Assert.Equal(f.record.ToString(), back.record.ToString());
            Assert.Equal((f.table, f.commitment, f.playedAt, f.gameQty), (back.table, back.commitment, back.playedAt, back.gameQty));
            Assert.Equal(f.names, back.names);
            Assert.Equal(f.packs, back.packs);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("HKM1-")]
    [InlineData("HKM1-!!!")]
    [InlineData("not a code")]
    public void Text_that_is_no_code_opens_nothing(string text) => Assert.Null(MatchFile.FromCode(text));

    [Fact]
    public void A_cut_code_opens_nothing()
    {
        var code = Seeded().ToCode()!;
        // The prefix and most of the content are still there; a code that lost only its tail must
        // give null, not a shorter match.
        Assert.Null(MatchFile.FromCode(code[..^6]));
    }

    [Fact]
    public void The_seed_check_tells_a_true_record_from_a_changed_card_or_seed()
    {
        var f = Seeded();
        Assert.Equal(SeedCheck.Matches, f.CheckSeed());
        Assert.Equal(SeedCheck.Matches, MatchFile.FromJson(f.ToJson())!.CheckSeed());

        // One card changed for one the same seat also held: the rest of the record no longer fits.
        var m = f.Review()!;
        var d = m.deals[1];
        // The first card of a deal has no suit to follow, so the swapped card is a legal lead in
        // itself and the difference has to be found by dealing and replaying the rest.
        var first = d.plays[0];
        ulong others = d.Hand(first.seat) & ~(1UL << first.card);
        var changed = MatchFile.FromJson(f.ToJson())!;
        var plays = changed.record.deals[1].plays;
        plays[0] = plays[0] with { card = CardSet.Lowest(others) };
        Assert.Equal(SeedCheck.CardsDiffer, changed.CheckSeed());

        // A card of another seat's hand.
        var stolen = MatchFile.FromJson(f.ToJson())!;
        // The king leads the first trick, so a card from the hand of the next seat cannot be in
        // the hand that plays it here.
        stolen.record.deals[0].plays[0] = stolen.record.deals[0].plays[0] with { card = CardSet.Lowest(m.deals[0].Hand(Seats.After(m.deals[0].king, 1))) };
        Assert.Equal(SeedCheck.CardsDiffer, stolen.CheckSeed());

        var otherSeed = MatchFile.FromJson(f.ToJson())!;
        // The commitment stays that of the old seed, so the answer is SeedDiffers and not
        // CardsDiffer, though the cards would not fit this seed either.
        otherSeed.record.seed = "ffeeddccbbaa99887766554433221100";
        Assert.Equal(SeedCheck.SeedDiffers, otherSeed.CheckSeed());
        Assert.Equal(SeedCheck.NoCommitment, Played(new Random(2)).CheckSeed());
    }

    [Fact]
    public void The_history_keeps_the_newest_first_and_skips_a_damaged_file_with_one_line()
    {
        var files = new MemoryDataFiles();
        var log = new ListLog();
        var history = new MatchHistory(files, log);
        var a = history.Add(Played(new Random(1)))!;
        a.accuracy = 91.26;
        Assert.True(history.Save(a));
        var b = history.Add(Played(new Random(2)))!;
        var c = history.Add(Played(new Random(3)))!;
        // Cut to forty characters, the text is no longer whole JSON. The entry in slot 7 below is
        // valid JSON, but its record is a string; these two give the two log lines expected later,
        // and the bad score of the first match gives none.
        files.files[MatchHistory.SlotName(b.slot)] = files.files[MatchHistory.SlotName(b.slot)][..40];
        files.files[MatchHistory.SlotName(7)] = "{\"hakem_match\":1,\"history_number\":9,\"record\":\"junk\"}";
        // A score of the wrong kind is worked out again from the match.
        files.files[MatchHistory.SlotName(a.slot)] = files.files[MatchHistory.SlotName(a.slot)].Replace("\"score\":[", "\"score\":[\"x\",", StringComparison.Ordinal);

        var loaded = history.Load();
        Assert.Equal([c.number, a.number], loaded.Select(e => e.number));
        // Accuracy is stored to one decimal: 91.26 comes back as 91.3.
        Assert.Equal(91.3, loaded[1].accuracy);
        Assert.Null(loaded[0].accuracy);
        Assert.Equal(2, log.lines.Count(l => l.StartsWith("History: ", StringComparison.Ordinal)));
        Assert.Equal(Played(new Random(3)).record.ToString(), loaded[0].file.record.ToString());
        var m = loaded[0].file.Review()!;
        Assert.Equal((m.score.us, m.score.them), (loaded[0].us, loaded[0].them));
        var ma = loaded[1].file.Review()!;
        Assert.Equal((ma.score.us, ma.score.them), (loaded[1].us, loaded[1].them));
        Assert.True(Math.Max(loaded[1].us, loaded[1].them) >= 5);

        // Grades that come in later are kept; the next match goes after the newest readable one.
        loaded[0].accuracy = 80;
        Assert.True(history.Save(loaded[0]));
        Assert.Equal(80, history.Load()[0].accuracy);
        // The unreadable entry claimed number 9, yet the new match goes right after the third one,
        // so a damaged file does not move the ring on.
        Assert.Equal(c.slot + 1, history.Add(Played(new Random(4)))!.slot);
    }

    [Fact]
    public void The_history_is_a_ring_of_two_hundred()
    {
        var files = new MemoryDataFiles();
        var history = new MatchHistory(files);
        var f = Played(new Random(9));
        // Numbers start at 0 and keep growing while slots wrap round. Three adds beyond Capacity
        // overwrite numbers 0, 1 and 2, so the oldest left is 3 and the newest, Capacity + 2, sits
        // in slot 2.
        for (int i = 0; i < MatchHistory.Capacity + 3; i++) history.Add(f);
        var loaded = history.Load();
        Assert.Equal(MatchHistory.Capacity, loaded.Count);
        Assert.Equal(MatchHistory.Capacity + 2, loaded[0].number);
        Assert.Equal(2, loaded[0].slot);
        Assert.Equal(3, loaded[^1].number);
    }
}
