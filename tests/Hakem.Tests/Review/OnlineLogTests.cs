using System.Text.Json;
using Hakem.Platform.Headless;
using Hakem.Review;
using Hakem.Rules;

namespace Hakem.Tests.Review;

/// <summary>A match at an online table, kept from the service's messages: only the player's own cards are known, and that is all the grades need.</summary>
public class OnlineLogTests
{
    /// <summary>Plays a match on the rules core and says it as the service tells the seat <paramref name="mySeat"/> (seats as the service numbers them).</summary>
    static (List<string> messages, MatchFile full) Serve(int seed, int mySeat)
    {
        var recorder = new MatchRecorder();
        var messages = new List<string>();
        var match = new RulesMatch(new Random(seed), observer: recorder);
        ISeatPlayer[] seats = [new Hakem.Ai.RuleSeat(), new Hakem.Ai.RuleSeat(), new Hakem.Ai.RuleSeat(), new Hakem.Ai.RuleSeat()];
        static string Cards(IEnumerable<int> cs) => "[" + string.Join(',', cs.Select(c => "\"" + CardSet.Code(c) + "\"")) + "]";
        while (match.Phase != MatchPhase.Over)
        {
            if (match.Phase == MatchPhase.DealOver) { match.NextDeal(); continue; }
            if (match.Phase == MatchPhase.Trump)
            {
                // The pack as the rules deal it, Me first: the seat's first five, then its eight.
                var pack = match.Pack.ToArray();
                messages.Add($"{{\"t\":\"deal\",\"stage\":1,\"cards\":{Cards(Enumerable.Range(0, 5).Select(i => pack[mySeat * 5 + i]))}}}");
                messages.Add($"{{\"t\":\"trump_wait\",\"king\":{match.King},\"ms\":14000}}");
                int suit = seats[match.King].ChooseTrump(match);
                match.ChooseTrump(match.King, suit);
                messages.Add($"{{\"t\":\"trump\",\"suit\":\"{"CDHS"[suit]}\",\"auto\":false}}");
                messages.Add($"{{\"t\":\"deal\",\"stage\":2,\"cards\":{Cards(Enumerable.Range(0, 8).Select(i => pack[20 + mySeat * 8 + i]))}}}");
                continue;
            }
            int seat = match.ToMove, card = seats[seat].ChooseCard(match);
            match.Play(seat, card);
            messages.Add($"{{\"t\":\"card\",\"seat\":{seat},\"card\":\"{CardSet.Code(card)}\",\"auto\":false}}");
        }
        messages.Add("{\"t\":\"end\",\"final\":\"x\"}");
        return (messages, recorder.file);
    }

    static OnlineLog Hear(List<string> messages, int mySeat, out HeadlessEngine h)
    {
        h = new HeadlessEngine(1);
        var log = new OnlineLog { serviceSeat = mySeat };
        h.Engine.AddScreen(9, scene => scene.CreateObject("Log").AddComponent(log));
        h.Engine.LoadScreenNow(9);
        h.Step();
        foreach (var text in messages)
            using (var doc = JsonDocument.Parse(text)) log.Heard(doc.RootElement.Clone());
        return log;
    }

    [Fact]
    public void The_player_gets_the_same_grades_as_if_every_hand_were_known_and_no_other_hand_is_shown()
    {
        var (messages, full) = Serve(8, 0);
        var log = Hear(messages, 0, out var h);
        var entry = log.entry!;
        Assert.True(entry.file.online);
        var m = entry.file.Review()!;
        var truth = full.Review()!;
        Assert.Null(m.problem);
        Assert.Equal((truth.score.us, truth.score.them), (m.score.us, m.score.them));
        for (int d = 0; d < m.deals.Count; d++)
        {
            Assert.Equal(truth.deals[d].Hand(Seats.Me), m.deals[d].Hand(Seats.Me));
            Assert.Equal(truth.deals[d].plays, m.deals[d].plays);
        }
        // The made-up hands hold what each seat played; the grades of Me never read them.
        Assert.Equal(new Grader().Grade(truth, Grader.MeOnly, 77), new Grader().Grade(m, Grader.MeOnly, 77));
        Assert.Null(entry.file.ToCode());
        Assert.Equal(Grader.MeOnly, entry.file.GradedSeats);

        Assert.True(h.RunUntil(() => log.grades is not null, 120));
        Assert.All(log.grades!, g => Assert.Equal(Seats.Me, g.seat));
        var stored = new MatchHistory(h.DataFiles).Load().Single();
        Assert.True(stored.graded && stored.file.online);
        Assert.Equal(entry.file.own, stored.file.own);
    }

    [Fact]
    public void Another_seat_at_the_service_is_Me_in_the_review()
    {
        var (messages, full) = Serve(9, 2);
        var m = Hear(messages, 2, out _).entry!.file.Review()!;
        var truth = full.Review()!;
        Assert.Null(m.problem);
        // The service's seat 2 plays as Me, and its partner's side is ours.
        Assert.Equal(truth.deals[0].Hand(2), m.deals[0].Hand(Seats.Me));
        Assert.Equal(truth.deals.Select(d => d.plays.Select(p => (Seats.After(p.seat, 2), p.card))), m.deals.Select(d => d.plays.Select(p => (p.seat, p.card))));
        Assert.Equal((truth.score.us, truth.score.them), (m.score.us, m.score.them));
    }

    [Fact]
    public void A_rejoined_match_is_not_kept()
    {
        var (messages, _) = Serve(10, 0);
        messages.Insert(20, "{\"t\":\"state\"}");
        Assert.Null(Hear(messages, 0, out _).entry);
    }
}
