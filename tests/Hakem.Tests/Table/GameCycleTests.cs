using Hakem.Ads;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Sim;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Table;

public class GameCycleTests
{
    [Theory]
    // hands our-opp, king before, game points our-opp after, king after
    [InlineData(7, 3, Player.Me, 1, 0, Player.Me)]
    [InlineData(7, 0, Player.Player2, 2, 0, Player.Player2)]
    [InlineData(7, 0, Player.Player1, 3, 0, Player.Player2)]
    [InlineData(7, 0, Player.Player3, 3, 0, Player.Me)]
    [InlineData(6, 7, Player.Me, 0, 1, Player.Player1)]
    [InlineData(0, 7, Player.Player3, 0, 2, Player.Player3)]
    [InlineData(0, 7, Player.Player2, 0, 3, Player.Player3)]
    [InlineData(1, 7, Player.Player1, 0, 1, Player.Player1)]
    [InlineData(7, 6, Player.Player3, 1, 0, Player.Me)]
    public void A_game_is_scored_and_the_king_passes_on_only_when_his_side_lost(int our, int opp, Player king, int ourGames, int oppGames, Player newKing)
    {
        var p = new Parameters { ourHands = our, opponentsHands = opp, king = king };
        var g = new Game { parameters = p };
        g.CalcGameScore();
        g.NewKing();
        Assert.Equal((ourGames, oppGames, newKing), (p.ourGames, p.opponentsGames, p.king));
    }

    sealed class CountingInterstitial : IInterstitialAd
    {
        public int shown;
        public event EventHandler? OnAdClosed { add { } remove { } }
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => true;
        public void Show() => shown++;
        public void Destroy() { }
    }

    [Theory]
    // our game points before, hands our-opp, king, our game points after, whether the match ends
    [InlineData(4, 7, 0, Player.Player1, 7, true)]   // a sweep against the opposing king passes five
    [InlineData(4, 7, 3, Player.Me, 5, true)]        // a plain win reaches five exactly
    [InlineData(3, 7, 3, Player.Me, 4, false)]       // short of five: the advert, the line, then the next deal
    public void A_game_that_brings_a_side_to_five_points_ends_the_match_without_an_advert(int before, int our, int opp, Player king, int after, bool ends)
    {
        var r = new TableRig(11, new Random(11));
        var ad = new CountingInterstitial();
        r.h.Engine.Find("AdManager")!.GetComponent<AdManager>()!.interstitial = ad;
        bool staged = false, scored = false, next = false;
        string? lineAtMatchEnd = null;
        r.hand.OnGameEnded += (_, _) =>
        {
            if (staged) return;
            staged = true;
            (r.p.ourGames, r.p.opponentsGames, r.p.ourHands, r.p.opponentsHands, r.p.king) = (before, 0, our, opp, king);
        };
        r.game.OnGameEnded += (_, _) => scored = true;
        r.game.OnNewKingSelected += (_, _) => next = true;
        TableRig.Prepend(r.game, nameof(Game.OnMatchEnded), (_, _) => lineAtMatchEnd = r.ui.msg.text);
        int flips = -1;
        Assert.True(r.RunUntil(() => { if (staged && flips < 0) flips = r.Played.Count(s => s == "CardFlip"); return scored; }, 2000));

        Assert.Equal((after, 0), (r.p.ourGames, r.p.opponentsGames));
        if (ends)
        {
            Assert.Equal("پایان بازی", lineAtMatchEnd);
            Assert.Equal("اتمام بازی", r.ui.msg.text);
            Assert.Equal(0, ad.shown);
            Assert.Equal(flips, r.Played.Count(s => s == "CardFlip"));
        }
        else
        {
            Assert.Null(lineAtMatchEnd);
            Assert.Equal("شروع دست جدید تا چند ثانیه دیگر", r.ui.msg.text);
            Assert.Equal(flips + 1, r.Played.Count(s => s == "CardFlip"));
            // The deal summary has the first seconds of the pause to itself; the advert comes after it.
            var summary = r.h.Engine.Find("DealSummary")!;
            Assert.True(summary.activeInHierarchy);
            Assert.Equal(0, ad.shown);
            double t0 = r.Time;
            Assert.True(r.RunUntil(() => ad.shown == 1, 20));
            Assert.Equal(r.game.summaryDelay, r.Time - t0, 3);
            Assert.True(summary.activeInHierarchy, "the summary stays up through the rest of the pause");
        }
        r.h.RunFor(10.1);
        Assert.Equal(!ends, next);
    }

    [Fact]
    public void A_match_ends_at_five_game_points_with_the_closing_lines_and_no_next_deal()
    {
        var r = new TableRig(11, new Random(11));
        var log = new List<string>();
        r.game.OnGameEnded += (_, _) => log.Add($"game {r.p.ourGames}-{r.p.opponentsGames} decks {r.decks.myDeck.Count + r.decks.player1Deck.Count + r.decks.player2Deck.Count + r.decks.player3Deck.Count} played {r.p.playedCards.Count} hokm {r.p.hokm} winner {r.p.winner}");
        r.game.OnNewKingSelected += (_, _) => log.Add("next");
        string? msgAtEnd = null;
        int flipsAtEnd = -1;
        TableRig.Prepend(r.game, nameof(Game.OnMatchEnded), (_, _) => { msgAtEnd = r.ui.msg.text; flipsAtEnd = r.Played.Count(s => s == "CardFlip"); log.Add("end"); });
        Assert.True(r.RunUntil(() => msgAtEnd is not null, 20_000));

        Assert.Equal("پایان بازی", msgAtEnd);
        Assert.Equal("اتمام بازی", r.ui.msg.text);
        Assert.True(Math.Max(r.p.ourGames, r.p.opponentsGames) >= 5);
        Assert.True(Math.Min(r.p.ourGames, r.p.opponentsGames) < 5);
        // Every game was reset before it was announced; every game but the last led to a deal.
        Assert.All(log.Where(l => l.StartsWith("game")), l => Assert.EndsWith("decks 0 played 0 hokm None winner None", l));
        Assert.Equal("end", log[^1]);
        Assert.StartsWith("game", log[^2]);
        int games = log.Count(l => l.StartsWith("game"));
        Assert.Equal(games - 1, log.Count(l => l == "next"));
        Assert.Equal(games, r.p.game);
        // One CardFlip for the match's start and one per game that is followed by another.
        Assert.Equal(1 + games - 1, flipsAtEnd);
        r.h.RunFor(30);
        Assert.Equal("end", log[^1]);
    }

    [Fact]
    public void Three_hundred_seeded_matches_keep_every_invariant()
    {
        // Each match is some 6,500 headless frames; more seeds run in the simulator (bench/SIM-RESULTS.md).
        int ourWins = 0;
        for (int seed = 1000; seed < 1300; seed++)
        {
            var m = MatchRunner.Play(seed);
            Assert.InRange(Math.Max(m.ourGames, m.opponentsGames), 5, 7);
            // Every card but each trick's lead was checked for following suit, the fourth included.
            Assert.Equal(m.tricks * 3, m.followChecks);
            if (m.weWon) ourWins++;
        }
        // Both sides play the same computer player: neither should win nearly everything.
        Assert.InRange(ourWins, 90, 210);
    }
}
