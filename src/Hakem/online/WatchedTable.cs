using System.Collections;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Protocol;
using Hakem.Rules;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.Online;

/// <summary>
/// Watches a private table from no seat, through the same view as a seat at the table. The
/// service sends a spectator only what every seat may see (the king search, the trump, the
/// points) and each trick as a whole once it is taken, so the table shows play one trick behind:
/// the four cards of a trick go down in the order they were played, the winner is marked, and
/// they stay until the next trick comes. There is no hand, no turn, no countdown and no move to
/// make. Seat 0 sits at the bottom, so its side (seats 0 and 2) is the score board's first row.
/// </summary>
public sealed class WatchedTable : Component
{
    public FriendsSession session = null!;
    public ITableView? view;
    public Label? codeLabel;
    /// <summary>The line that says the player is watching, and later how the match ended.</summary>
    public Label? banner;
    /// <summary>Who plays on which side, under the banner.</summary>
    public Label? teams;
    /// <summary>Shown when the connection is gone for good, and once the match is over: the way home.</summary>
    public SceneObject? homeButton;
    public Parameters parameters = null!;
    public PlayerDeck playerDeck = null!;

    /// <summary>Seconds between the cards of a trick as they go down.</summary>
    public const float CardEvery = 0.35f;
    /// <summary>Seconds a trick's winner shows before the next message is taken.</summary>
    public const float WinnerShown = 1f;

    public const string Watching = "شما تماشاگر این میزید؛ هر دست پس از بردنش نشان داده می‌شود (یک دست عقب‌تر از بازی)";
    public const string WaitingForStart = "شما تماشاگر این میزید؛ بازی هنوز شروع نشده است";
    /// <summary>The side of seats 0 and 2 is team 1, the other team 2, in the digits given.</summary>
    public static string Team(string number) => "تیم " + number;
    /// <summary>The end, the winning team first: "بازی تمام شد؛ تیم ۱ برد، ۷ به ۲".</summary>
    public static string Over(string winner, string won, string lost) => "بازی تمام شد؛ " + Team(winner) + " برد، " + won + " به " + lost;
    public static string Teams(string one, string two, string a, string b, string c, string d) => Team(one) + ": " + a + " و " + c + "   ·   " + Team(two) + ": " + b + " و " + d;

    /// <summary>The final line, "A-B" with the creator's side first, once the match is over.</summary>
    public string final = "";
    /// <summary>Messages taken and carried out, and messages left out as not understood.</summary>
    public int handled { get; private set; }

    /// <summary>A trick is shown whole, its winner marked: <see cref="Parameters.winner"/> names who took it.</summary>
    public event EventHandler? OnTrickTaken;

    const string ShowTask = "WatchShow";
    bool trickFull, ended, rejoining;
    /// <summary>While a trick or the king search is being shown, the next message waits its turn.</summary>
    bool busy;

    protected internal override void Start()
    {
        view ??= GetComponent<ITableView>();
        parameters = GetComponent<Parameters>()!;
        playerDeck = GetComponent<PlayerDeck>()!;
        if (codeLabel is not null) codeLabel.text = "میز " + session.code;
        // Nothing here is the watcher's to touch: no hand, no turn.
        view?.ClearHand();
        view?.SetHandTouchable(false);
        view?.ShowTurn(Player.None);
        ShowSeats();
    }

    protected internal override void Update()
    {
        if (session is null) return;
        while (!busy && session.TryNext(out var m))
        {
            if (TableMessage.TryRead(m.GetRawText(), out var typed) && Handle(typed)) handled++;
            else session.Ignored(m.GetRawText());
        }
        session.Beat();
        ShowLink();
    }

    protected internal override void OnDestroy() => session?.Close();

    void ShowLink()
    {
        if (ended) return;
        switch (session.link)
        {
            case TableLinkState.Reconnecting when !rejoining:
                rejoining = true;
                view?.HoldPrompt(TablePrompt.Reconnecting);
                break;
            case TableLinkState.Connected when rejoining:
                rejoining = false;
                view?.HoldPrompt(null);
                break;
            case TableLinkState.Lost or TableLinkState.Left:
                ended = true;
                rejoining = false;
                view?.HoldPrompt(TablePrompt.Lost);
                view?.ClearTrick();
                homeButton?.SetActive(true);
                break;
        }
    }

    static Player Rel(int seat) => (Player)(seat + 1);

    /// <summary>Carries out one message; false (and nothing done) for one a spectator cannot use.</summary>
    bool Handle(ServerMessage m)
    {
        switch (m)
        {
            case WatchingMessage w:
                return Show(w);
            case AwayMessage:
                // The session has marked the seat already.
                ShowSeats();
                break;
            case LobbyMessage:
                ShowSeats();
                if (banner is not null) banner.text = WaitingForStart;
                break;
            case KingMessage k:
            {
                var shown = Cards(k.Shown);
                if (shown is null) return false;
                if (banner is not null) banner.text = Watching;
                StartTask(FindKing(shown, k.King), ShowTask);
                break;
            }
            case TrumpMessage t:
                parameters.hokm = TableMessage.SuitOfLetter(t.Suit);
                view?.ShowTrump(parameters.hokm);
                break;
            case WatchedMessage w:
            {
                var cards = Cards(w.Cards.Select(e => e.Card));
                if (cards is null) return false;
                StartTask(PlayTrick([.. w.Cards.Select((e, i) => (e.Seat, cards[i]))], w.Winner, w.Hands[0], w.Hands[1]), ShowTask);
                break;
            }
            case GameMessage g:
            {
                // The deal's last trick goes to its winner, as every other did.
                if (trickFull) view?.GatherTrick(parameters.winner, Hand.GatherTime);
                else view?.ClearTrick();
                trickFull = false;
                parameters.ClearHand();
                parameters.ClearGame(playerDeck);
                parameters.game++;
                (parameters.ourGames, parameters.opponentsGames) = (g.Points[0], g.Points[1]);
                view?.ShowDealOver(parameters.ourGames, parameters.opponentsGames);
                view?.ShowTricks(0, 0);
                parameters.king = Rel(g.King);
                if (!g.Over) view?.ShowPrompt(TablePrompt.NextDealSoon);
                break;
            }
            case NextGameMessage n:
                parameters.king = Rel(n.King);
                view?.ShowCrown(parameters.king);
                break;
            case EndMessage e:
                final = e.Final;
                if (e.Points is { } p) (parameters.ourGames, parameters.opponentsGames) = (p[0], p[1]);
                End();
                break;
            case ErrorMessage e:
                if (e.Error is TableErrors.TableLost or TableErrors.Replaced) view?.ShowPrompt(TablePrompt.Lost);
                break;
        }
        return true;
    }

    /// <summary>The whole table as a spectator may see it: when watching starts and after a rejoin.</summary>
    bool Show(WatchingMessage w)
    {
        var tricks = new List<List<(int seat, Card card)>>();
        foreach (var t in w.Tricks ?? [])
        {
            var cards = Cards(t.Select(e => e.Card));
            if (cards is null) return false;
            tricks.Add([.. t.Select((e, i) => (e.Seat, cards[i]))]);
        }
        StopTask(ShowTask);
        busy = false;
        ShowSeats();
        view?.ClearTrick();
        parameters.ClearHand();
        parameters.ClearGame(playerDeck);
        if (w.Points is { } p) (parameters.ourGames, parameters.opponentsGames) = (p[0], p[1]);
        // The match points first: they take the last deal's trump down, and this deal's goes up after.
        view?.ShowDealOver(parameters.ourGames, parameters.opponentsGames);
        parameters.hokm = TableMessage.SuitOfLetter(w.Trump);
        if (parameters.hokm != Suit.None) view?.ShowTrump(parameters.hokm);
        int trump = TableTerms.SuitOfLetter(w.Trump);
        for (int i = 0; i < tricks.Count; i++)
        {
            var trick = tricks[i];
            int winner = trick[WinningIndex(trick, trump)].seat;
            if (Seats.SameSide(winner, 0)) parameters.ourHands++; else parameters.opponentsHands++;
            // The last trick taken lies on the table, its winner marked, as it would have been shown.
            if (i < tricks.Count - 1)
            {
                parameters.playedCards.AddRange(trick.Select(e => e.card));
                continue;
            }
            foreach (var (seat, card) in trick)
            {
                parameters.turnCards.Add(card);
                view?.PutCardDown(Rel(seat), card);
                view?.TurnCardDown(Rel(seat), Core.ThrowAngle(Engine, Rel(seat)));
            }
            parameters.winner = Rel(winner);
            view?.ShowTrickWinner(parameters.winner);
            trickFull = true;
        }
        view?.ShowTricks(parameters.ourHands, parameters.opponentsHands);
        view?.ShowTurn(trickFull ? parameters.winner : Player.None);
        // A service from before the king was sent to spectators leaves the crown to the next deal.
        if (w.King is >= 0 and < 4)
        {
            parameters.king = Rel(w.King.Value);
            view?.ShowCrown(parameters.king);
        }
        if (banner is not null) banner.text = w.Stage == TableStage.Lobby ? WaitingForStart : Watching;
        if (w.Final is { } f)
        {
            final = f;
            End();
        }
        return true;
    }

    /// <summary>Where the winning card of a trick lies in it, by the rules core; the lead when no trump is named yet.</summary>
    static int WinningIndex(List<(int seat, Card card)> trick, int trump)
    {
        Span<int> cards = stackalloc int[trick.Count];
        for (int i = 0; i < trick.Count; i++) CardSet.TryParse(trick[i].card.code, out cards[i]);
        return Tricks.WinningIndex(cards, trump);
    }

    /// <summary>A trick as it was played: its cards one by one, then who took it.</summary>
    IEnumerator PlayTrick(List<(int seat, Card card)> trick, int winner, int hands02, int hands13)
    {
        busy = true;
        if (trickFull)
        {
            view?.GatherTrick(parameters.winner, Hand.GatherTime);
            yield return new WaitSeconds(Hand.GatherTime);
        }
        trickFull = false;
        parameters.ClearHand();
        foreach (var (seat, card) in trick)
        {
            var who = Rel(seat);
            parameters.turnCards.Add(card);
            Engine.PlaySound("CardThrow");
            view?.PutCardDown(who, card);
            view?.TurnCardDown(who, Core.ThrowAngle(Engine, who));
            yield return new WaitSeconds(CardEvery);
        }
        (parameters.ourHands, parameters.opponentsHands) = (hands02, hands13);
        parameters.winner = Rel(winner);
        parameters.hand++;
        view?.ShowTricks(parameters.ourHands, parameters.opponentsHands);
        view?.ShowTrickWinner(parameters.winner);
        trickFull = true;
        OnTrickTaken?.Invoke(this, EventArgs.Empty);
        // Long enough to see who took it, however soon the next message came.
        yield return new WaitSeconds(WinnerShown);
        busy = false;
    }

    /// <summary>The king search as the table shows it, at its cadence.</summary>
    IEnumerator FindKing(List<Card> shown, int king)
    {
        busy = true;
        trickFull = false;
        parameters.ClearHand();
        parameters.ClearGame(playerDeck);
        view?.ClearTrick();
        yield return King.Show(view, parameters, shown, Rel, Rel(king));
        busy = false;
    }

    void End()
    {
        ended = true;
        rejoining = false;
        view?.HoldPrompt(null);
        view?.ShowPrompt(TablePrompt.MatchOver);
        bool first = parameters.ourGames > parameters.opponentsGames;
        var (won, lost) = first ? (parameters.ourGames, parameters.opponentsGames) : (parameters.opponentsGames, parameters.ourGames);
        if (banner is not null) banner.text = Over(Digits.Of(Engine, first ? 1 : 2), Digits.Of(Engine, won), Digits.Of(Engine, lost));
        homeButton?.SetActive(true);
    }

    /// <summary>The four plates, seat 0 at the bottom, and who plays with whom.</summary>
    void ShowSeats()
    {
        var names = new string[Seats.Count];
        for (int s = 0; s < Seats.Count; s++)
        {
            var seat = session.seats[s];
            var kind = !seat.person ? SeatKind.Computer : seat.away ? SeatKind.Away : SeatKind.Person;
            names[s] = seat.person ? seat.name : TableWords.Computer;
            view?.ShowSeat(Rel(s), new SeatPlate(seat.person ? seat.name : "", kind, seat.person ? seat.avatar : 0));
        }
        if (teams is not null) teams.text = Teams(Digits.Of(Engine, 1), Digits.Of(Engine, 2), names[0], names[1], names[2], names[3]);
    }

    static List<Card>? Cards(IEnumerable<string> codes)
    {
        var list = new List<Card>();
        foreach (var code in codes)
        {
            if (!TableMessage.Card(code, out var card)) return null;
            list.Add(card);
        }
        return list;
    }
}
