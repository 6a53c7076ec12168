using Hakem.Cards;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Table;

/// <summary>A table opened with the service's match seed deals from it alone and keeps the record
/// the service replays.</summary>
public class SeededDealTests
{
    const string Seed = "000102030405060708090a0b0c0d0e0f";

    static (MatchRecord record, TableRig rig) PlayOut(int engineSeed, string matchSeed)
    {
        var r = new TableRig(engineSeed, new Random(engineSeed), turnTime: 4, matchSeed: matchSeed);
        bool over = false;
        r.game.OnMatchEnded += (_, _) => over = true;
        Assert.True(r.RunUntil(() => over, 20_000));
        return (r.p.record, r);
    }

    [Fact]
    public void King_finding_and_every_deal_come_from_the_seed_and_the_record_holds_the_whole_match()
    {
        var (record, r) = PlayOut(5, Seed);

        // The first king: the seat of the first ace of the stream's first pack, dealt round from the human.
        var stream = DealStream.FromText(Seed)!;
        var first = FisherYatesShuffler(LoadAllCards(), stream);
        int ace = first.FindIndex(c => c.rank == Rank.Ace);
        Assert.Equal(Seed, record.seed);
        Assert.Equal((0, 4, 0), (record.table, record.turnTime, record.computerLevel));
        Assert.Equal(r.p.game, record.deals.Count);

        // Replaying the deals from the stream: each deal's pack, given out five then eight a seat
        // from the human round, holds exactly the cards each seat is recorded to play.
        foreach (var deal in record.deals)
        {
            var pack = FisherYatesShuffler(LoadAllCards(), stream).Select(c => ((int)c.suit - 1) * 13 + (int)c.rank - 1).ToList();
            int Seat(int i) => i < 20 ? i / 5 : (i - 20) / 8;
            foreach (var play in deal.plays)
                Assert.Equal(play.seat, Seat(pack.IndexOf(play.card)));
            Assert.InRange(deal.plays.Count, 28, 52);
            Assert.Equal(deal.plays.Count, deal.plays.Select(p => p.card).Distinct().Count());
            // Nobody touched: every human card and a human king's trump came at a timeout.
            Assert.All(deal.plays, p => Assert.Equal(p.seat == 0, p.byTimeout));
        }
        Assert.Equal(ace % 4, record.deals[0].plays[0].seat);   // the first king leads the first trick
        Assert.Equal(record.ToString(), MatchRecord.Parse(record.ToString())!.ToString());
    }

    [Fact]
    public void Think_times_and_tilts_never_move_a_deal_and_another_seed_deals_another_match()
    {
        var a = PlayOut(1, Seed).record.ToString();
        var b = PlayOut(2, Seed).record.ToString();
        Assert.Equal(a, b);
        var c = PlayOut(1, "f" + Seed[1..]).record.ToString();
        Assert.NotEqual(a[40..], c[40..]);
    }

    /// <summary>
    /// The table and the service's replay agree on whole matches played by a person: touched
    /// cards (legal ones, and now and then a refused wrong suit first), picks on the suit panel,
    /// and the turn time let run out now and then. The replay finds each record a match played by
    /// the rules, won or lost as the table says.
    /// </summary>
    [Fact]
    public void The_services_replay_accepts_what_the_table_played_touches_and_timeouts_alike()
    {
        var outcomes = new HashSet<bool>();
        for (int i = 0; i < 30 && (i < 6 || outcomes.Count < 2); i++)
        {
            var rng = new Random(i);
            // Seeds fixed per round so the run is the same on every machine: fresh random seeds
            // now and then gave thirty lost matches and no won one to check.
            var seedBytes = new byte[16];
            new Random(1000 + i).NextBytes(seedBytes);
            var seed = Convert.ToHexStringLower(seedBytes);
            var r = new TableRig(i + 1, new Random(i + 1), turnTime: 6, matchSeed: seed);
            bool over = false;
            r.game.OnMatchEnded += (_, _) => over = true;
            int touches = 0, picks = 0;
            Assert.True(r.RunUntil(() =>
            {
                if (r.hokm.AcceptsPick && rng.Next(3) > 0) { r.hokm.PickOnPanel(rng.Next(4)); picks++; }
                else if (r.p.whoseTurn == Player.Me && r.h.Engine.Scheduler.IsRunning(r.core, Hakem.Table.Core.CountdownTask) && rng.Next(5) > 0)
                {
                    var deck = r.decks.myDeck;
                    var pick = deck[rng.Next(deck.Count)];
                    r.core.SelectCard(pick.code);
                    if (deck.Contains(pick))
                        r.core.SelectCard(deck.First(c => r.core.CheckAllowed(c) == Hakem.Table.Core.Ok).code);
                    touches++;
                }
                return over;
            }, 40_000));
            Assert.True(touches > 10);
            bool won = r.p.ourGames > r.p.opponentsGames;
            outcomes.Add(won);
            var record = MatchRecord.Parse(r.p.record.ToString())!;
            Assert.Equal(won ? null : "lost", Hakem.Service.MatchReplay.Check(record));
        }
        Assert.Equal(2, outcomes.Count);
    }

    /// <summary>The strong level at the table, replayed by the service at that level: the seeds of
    /// its searches, its trumps, and the rule player's notes and timeouts beside it all agree.</summary>
    [Fact]
    public void The_services_replay_accepts_a_strong_table_match()
    {
        var prefs = new Hakem.Platform.Headless.MemoryPreferences();
        Hakem.Ai.ComputerLevels.Save(prefs, Hakem.Ai.ComputerLevel.Strong);
        var seed = "9f1e2d3c4b5a69788796a5b4c3d2e1f0";
        var r = new TableRig(2, new Random(2), turnTime: 4, matchSeed: seed, prefs: prefs);
        r.table.GetComponent<Hakem.Table.StrongSeats>()!.offThread = false;
        var rng = new Random(2);
        bool over = false;
        r.game.OnMatchEnded += (_, _) => over = true;
        Assert.True(r.RunUntil(() =>
        {
            if (r.hokm.AcceptsPick && rng.Next(2) > 0) r.hokm.PickOnPanel(rng.Next(4));
            else if (r.p.whoseTurn == Player.Me && r.h.Engine.Scheduler.IsRunning(r.core, Hakem.Table.Core.CountdownTask) && rng.Next(3) > 0)
                r.core.SelectCard(r.decks.myDeck.First(c => r.core.CheckAllowed(c) == Hakem.Table.Core.Ok).code);
            return over;
        }, 40_000));
        Assert.Equal(1, r.p.record.computerLevel);
        bool won = r.p.ourGames > r.p.opponentsGames;
        Assert.Equal(won ? null : "lost", Hakem.Service.MatchReplay.Check(MatchRecord.Parse(r.p.record.ToString())!));
    }

    [Fact]
    public void Without_a_seed_the_shuffle_is_the_process_generator_as_before()
    {
        var r = new TableRig(3, new Random(3), matchSeed: "");
        Assert.Null(r.p.shuffle);
        Assert.Equal("", r.p.record.seed);
        var expected = FisherYatesShuffler(LoadAllCards(), new Random(3)).Select(c => c.code).ToList();
        Assert.True(r.RunUntil(() => r.p.king != Player.None, 60));
        Assert.Equal(expected, r.king.shuffledCards.Select(c => c.code));
    }
}
