using System.Collections;
using System.Text.Json;
using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Rules;
using Hakem.Shell;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.View;

/// <summary>
/// Plays a private table through the same view as a solo match: the service runs the match,
/// and this component turns each of its messages into what the solo table's components would
/// have done to the table state and the view (<see cref="UI"/>, reached through its handlers and
/// <see cref="Table.ITableView"/>). The seats are turned so that this player sits at the bottom:
/// the service's seat s shows as the table's seat (s − own seat) mod 4.
/// </summary>
public sealed class OnlineTable : Component
{
    public FriendsSession session = null!;
    public UI ui = null!;
    public Label? codeLabel;
    public Chat? chat;
    public Parameters parameters = null!;
    public PlayerDeck playerDeck = null!;
    /// <summary>Shown when the connection is gone for good: the way home.</summary>
    public SceneObject? homeButton;

    const string CountdownTask = "OnlineCountdown";
    bool trickFull;
    readonly Picture?[] defaultFaces = new Picture?[3];
    bool ended;
    /// <summary>The player's record, friends' kind; a finished match counts once, at its "end".</summary>
    public Statistics stats = null!;

    /// <summary>The final line, "A-B" with the creator's side first, once the match is over.</summary>
    public string final = "";

    protected internal override void Start()
    {
        ui ??= GetComponent<UI>()!;
        parameters = GetComponent<Parameters>()!;
        playerDeck = GetComponent<PlayerDeck>()!;
        stats = Statistics.Load(Engine);
        if (ui.hokmSelecter is not null)
            for (int i = 0; i < 4; i++)
            {
                int index = i;
                if (ui.hokmSelecter.Child("Suit" + i)?.GetComponent<Button>() is Button b) b.onClick = () => PickTrump(index);
            }
        if (codeLabel is not null) codeLabel.text = "میز " + session.code;
        ShowSeats();
    }

    /// <summary>Each message once it has been carried out (the match's log for the review listens).</summary>
    public event Action<JsonElement>? onHandled;

    protected internal override void Update()
    {
        if (session is null) return;
        // What arrived first: a match that ended just before the socket closed needs no rejoin.
        while (session.TryNext(out var m))
            if (!Handle(m)) session.Ignored(m.GetRawText());
            else onHandled?.Invoke(m);
        session.Beat();
        ShowLink();
    }

    /// <summary>Whether the reconnecting line is up: the table waits for the state that comes back.</summary>
    bool rejoining;
    /// <summary>A line kept up over the message line's own timeouts while it holds.</summary>
    string? held;

    void ShowLink()
    {
        if (!ended)
        {
            switch (session.link)
            {
                case TableLinkState.Reconnecting when !rejoining:
                    rejoining = true;
                    // The countdown and the trump choice were the old connection's; the state brings back what holds now.
                    StopCountdown();
                    ui.ShowSuitPanel(false);
                    held = FriendsSession.ReconnectingText;
                    break;
                case TableLinkState.Connected when rejoining:
                    rejoining = false;
                    held = null;
                    if (ui.msg.text == FriendsSession.ReconnectingText) ui.msg.text = "";
                    break;
                case TableLinkState.Lost or TableLinkState.Left:
                    ended = true;
                    rejoining = false;
                    StopCountdown();
                    ui.ShowSuitPanel(false);
                    held = FriendsSession.LostText;
                    // Nothing here is live any more: the trick and the turn go, the way home takes their place.
                    ui.ClearTable_OnEvents(this, EventArgs.Empty);
                    parameters.whoseTurn = Player.None;
                    ui.ShowTurnIcons_OnTurnChanged(this, EventArgs.Empty);
                    homeButton?.SetActive(true);
                    break;
            }
        }
        if (held is not null && ui.msg.text != held) ui.msg.text = held;
    }

    protected internal override void OnDestroy()
    {
        session?.Close();
    }

    /// <summary>A touch on a card of the hand: the service checks it and answers a refusal.</summary>
    public void SelectCard(string code) => session.Card(code);

    public void PickTrump(int index)
    {
        ui.ShowSuitPanel(false);
        session.Trump(index);
    }

    Player Rel(int seat) => (Player)(Seats.After(seat, Seats.Count - session.seat) + 1);

    /// <summary>A pair the service lists by side (seats 0 and 2 first), as ours and theirs.</summary>
    (int ours, int theirs) BySide(int first02, int first13) =>
        Seats.SameSide(0, session.seat) ? (first02, first13) : (first13, first02);

    bool Pair(JsonElement m, string name, out (int ours, int theirs) pair)
    {
        bool ok = TableMessage.Pair(m, name, out int a, out int b);
        pair = BySide(a, b);
        return ok;
    }

    /// <summary>Carries out one message of the service; false (and nothing done) when a member it needs is missing or out of range.</summary>
    bool Handle(JsonElement m)
    {
        // Nothing can be placed before the service has said where this player sits.
        if (session.seat is < 0 or > 3) return false;
        switch (FriendsSession.Type(m))
        {
            case "state": return ReadState(m);
            case "lobby":
            case "away":
                ShowSeats();
                break;
            case "king":
            {
                if (!TableMessage.Cards(m, "shown", 52, out var shown) || !TableMessage.Seat(m, "king", out int king)) return false;
                StartTask(FindKing(shown, king));
                break;
            }
            case "deal":
            {
                if (!TableMessage.Int(m, "stage", out int dealStage) || !TableMessage.Cards(m, "cards", 13, out var cards)) return false;
                if (dealStage == 1)
                {
                    ui.ClearTable_OnEvents(this, EventArgs.Empty);
                    playerDeck.myDeck.Clear();
                }
                if (playerDeck.myDeck.Count + cards.Count > 13) return false;
                playerDeck.myDeck.AddRange(cards);
                Engine.PlaySound("CardPickup");
                ui.UpdateMyDeck_OnEvents(this, EventArgs.Empty);
                break;
            }
            case "trump_wait":
            {
                if (!TableMessage.Seat(m, "king", out int king) || !TableMessage.Millis(m, "ms", out long ms)) return false;
                parameters.king = Rel(king);
                ui.SetCrown_OnEvents(this, EventArgs.Empty);
                if (king == session.seat && ms > 0)
                {
                    ui.ShowMsg("حکم را انتخاب کنید");
                    ui.ShowSuitPanel(true);
                    Countdown(ms / 1000f);
                }
                else ui.ShowMsg("در انتظار انتخاب حکم");
                break;
            }
            case "trump":
            {
                var suit = SuitOfLetter(TableMessage.Text(m, "suit"));
                if (suit == Suit.None || !TableMessage.Bool(m, "auto", out bool auto)) return false;
                StopCountdown();
                ui.ShowSuitPanel(false);
                parameters.hokm = suit;
                ui.ShowHokm_OnHokmSelected(this, EventArgs.Empty);
                if (parameters.king == Player.Me)
                {
                    // The service named it when the countdown ran out: that one is not the player's.
                    if (auto) ui.ShowMsg("انتخاب خودکار حکم");
                    else stats.TrumpNamed(Statistics.Friends);
                }
                break;
            }
            case "turn":
            {
                if (!TableMessage.Seat(m, "seat", out int seat) || !TableMessage.Millis(m, "ms", out long ms) || !TableMessage.Bool(m, "person", out bool person)) return false;
                if (trickFull)
                {
                    trickFull = false;
                    parameters.turnCards.Clear();
                    ui.ClearTable_OnEvents(this, EventArgs.Empty);
                }
                parameters.whoseTurn = Rel(seat);
                ui.ShowTurnIcons_OnTurnChanged(this, EventArgs.Empty);
                if (seat == session.seat && person && ms > 0) Countdown(ms / 1000f);
                break;
            }
            case "card":
            {
                if (!TableMessage.Seat(m, "seat", out int seat) || !TableMessage.Card(m, "card", out var card)) return false;
                TableMessage.Bool(m, "auto", out bool auto);
                var who = Rel(seat);
                if (who == Player.Me) StopCountdown();
                Engine.StopSound("Timer");
                Engine.PlaySound("CardThrow");
                parameters.turnCards.Add(card);
                ui.PutCardDown(who, card);
                ui.TurnCardDown(who, Core.ThrowAngle(Engine, who));
                if (who == Player.Me)
                {
                    playerDeck.myDeck.Remove(card);
                    ui.UpdateMyDeck_OnEvents(this, EventArgs.Empty);
                    if (auto) ui.ShowMsg("انتخاب خودکار کارت");
                }
                else ui.Hop(who);
                break;
            }
            case "trick":
            {
                if (!Pair(m, "hands", out var hands) || !TableMessage.Seat(m, "winner", out int winner)) return false;
                (parameters.ourHands, parameters.opponentsHands) = hands;
                parameters.winner = Rel(winner);
                parameters.whoseTurn = Player.None;
                ui.UpdateScores_OnEvents(this, EventArgs.Empty);
                trickFull = true;
                break;
            }
            case "game":
            {
                if (!Pair(m, "points", out var points) || !TableMessage.Seat(m, "king", out int king) || !TableMessage.Bool(m, "over", out bool over)) return false;
                // The deal's tricks and king are still those of the deal just scored.
                stats.Deal(Statistics.Friends, parameters.ourHands, parameters.opponentsHands, parameters.king == Player.Me);
                (parameters.ourGames, parameters.opponentsGames) = points;
                parameters.ourHands = parameters.opponentsHands = 0;
                parameters.hokm = Suit.None;
                parameters.turnCards.Clear();
                trickFull = false;
                playerDeck.myDeck.Clear();
                ui.ClearTable_OnEvents(this, EventArgs.Empty);
                ui.ClearMyDeck_OnEvents(this, EventArgs.Empty);
                ui.EndGames_OnEvents(this, EventArgs.Empty);
                ui.UpdateScores_OnEvents(this, EventArgs.Empty);
                parameters.king = Rel(king);
                if (!over) ui.ShowMsg("شروع دست جدید تا چند ثانیه دیگر");
                break;
            }
            case "next_game":
            {
                if (!TableMessage.Seat(m, "king", out int king)) return false;
                parameters.king = Rel(king);
                ui.SetCrown_OnEvents(this, EventArgs.Empty);
                break;
            }
            case "end":
            {
                if (!TableMessage.Text(m, "final", out var f)) return false;
                final = f;
                EndMatch();
                break;
            }
            case "emoji":
            {
                if (!TableMessage.Seat(m, "seat", out int seat) || !TableMessage.Int(m, "emoji", out int emoji)) return false;
                chat?.StartTask(chat.DisplayEmoji(Rel(seat), emoji));
                break;
            }
            case "refused":
                Engine.PlaySound("Warning");
                ui.ShowMsg(TableMessage.Text(m, "message"));
                break;
            case "error":
                if (TableMessage.Text(m, "error") is "table_lost" or "replaced") ui.ShowMsg(FriendsSession.LostText);
                break;
        }
        return true;
    }

    void EndMatch()
    {
        if (!ended) stats.Match(Statistics.Friends, parameters.ourGames > parameters.opponentsGames);
        ended = true;
        rejoining = false;
        held = null;
        StopCountdown();
        ui.ShowMsg("اتمام بازی");
        ui.ShowMatchResult(parameters.ourGames > parameters.opponentsGames);
        StartTask(GoHomeLater());
    }

    /// <summary>The whole table as the service has it now: after the first join and after every rejoin.
    /// Read whole before anything changes, so a broken one leaves the table as it was.</summary>
    bool ReadState(JsonElement m)
    {
        ShowSeats();
        if (!m.TryGetProperty("hand", out _)) return true;
        var trick = new List<(int seat, Card card)>();
        if (!TableMessage.Cards(m, "hand", 13, out var hand)
            || !TableMessage.Member(m, "trick", JsonValueKind.Array, out var trickList) || trickList.GetArrayLength() > 4
            || !Pair(m, "hands", out var hands) || !Pair(m, "points", out var points)
            || !TableMessage.Int(m, "king", -1, 3, out int king) || !TableMessage.Int(m, "turn", -1, 3, out int turn)
            || !TableMessage.Millis(m, "ms", out long ms))
            return false;
        foreach (var t in trickList.EnumerateArray())
        {
            if (!TableMessage.Seat(t, "seat", out int s) || !TableMessage.Card(t, "card", out var c)) return false;
            trick.Add((s, c));
        }
        StopCountdown();
        ui.ShowSuitPanel(false);
        playerDeck.myDeck.Clear();
        playerDeck.myDeck.AddRange(hand);
        ui.UpdateMyDeck_OnEvents(this, EventArgs.Empty);
        ui.ClearTable_OnEvents(this, EventArgs.Empty);
        parameters.turnCards.Clear();
        foreach (var (s, card) in trick)
        {
            parameters.turnCards.Add(card);
            ui.PutCardDown(Rel(s), card);
        }
        // Four cards: a trick just taken, shown through the pause; the next turn clears it.
        trickFull = parameters.turnCards.Count == 4;
        (parameters.ourHands, parameters.opponentsHands) = hands;
        (parameters.ourGames, parameters.opponentsGames) = points;
        ui.EndGames_OnEvents(this, EventArgs.Empty);
        ui.UpdateScores_OnEvents(this, EventArgs.Empty);
        if (king >= 0)
        {
            parameters.king = Rel(king);
            ui.SetCrown_OnEvents(this, EventArgs.Empty);
        }
        parameters.hokm = SuitOfLetter(TableMessage.Text(m, "trump"));
        if (parameters.hokm != Suit.None) ui.ShowHokm_OnHokmSelected(this, EventArgs.Empty);
        parameters.whoseTurn = turn >= 0 ? Rel(turn) : Player.None;
        ui.ShowTurnIcons_OnTurnChanged(this, EventArgs.Empty);
        if (turn == session.seat && ms > 0) Countdown(ms / 1000f);
        if (TableMessage.Text(m, "phase") == "ChoosingTrump" && king == session.seat && ms > 0)
        {
            ui.ShowSuitPanel(true);
            Countdown(ms / 1000f);
        }
        if (TableMessage.Text(m, "final", out var f))
        {
            final = f;
            // Over while this seat was away: the result, as at the end of any match.
            if (session.stage == "ended" && !ended) EndMatch();
        }
        return true;
    }

    /// <summary>Names on the plates: a person's name, "رایانه" for the computer, and a person who
    /// left marked away while the computer plays for them.</summary>
    void ShowSeats()
    {
        if (session.seat < 0) return;
        for (int rel = 1; rel < 4 && rel <= ui.userNames.Length; rel++)
        {
            var s = session.seats[(session.seat + rel) % 4];
            ui.userNames[rel - 1].text = !s.person ? "رایانه" : s.away ? s.name + " (غایب)" : s.name;
            // A person shows their own avatar; the computer keeps the seat's character.
            if (rel - 1 < ui.anims.Length && ui.anims[rel - 1].GetComponent<Image>() is { } face)
            {
                defaultFaces[rel - 1] ??= face.sprite;
                face.sprite = s.person && s.avatar is >= 1 and <= 3 && s.avatar <= ui.avatars.Length ? ui.avatars[s.avatar - 1] : defaultFaces[rel - 1];
            }
        }
        var me = session.seats[session.seat];
        if (me.avatar is >= 1 and <= 3 && me.avatar <= ui.avatars.Length) ui.avatar.sprite = ui.avatars[me.avatar - 1];
    }

    IEnumerator FindKing(List<Card> shown, int king)
    {
        for (int j = 0; j < shown.Count; j++)
        {
            yield return new WaitSeconds(0.1f);
            ui.ShowKingFindingCard(Rel(j % 4), shown[j]);
        }
        yield return new WaitSeconds(1f);
        parameters.king = Rel(king);
        ui.ClearTable_OnEvents(this, EventArgs.Empty);
        ui.SetCrown_OnEvents(this, EventArgs.Empty);
    }

    void Countdown(float seconds)
    {
        StopTask(CountdownTask);
        ui.SetTimerLength(seconds);
        StartTask(Run(seconds), CountdownTask);

        IEnumerator Run(float remaining)
        {
            while (remaining > 0)
            {
                ui.SetTimer(remaining);
                yield return new WaitSeconds(0.2f);
                remaining -= 0.2f;
                if (remaining < 3) Engine.PlaySound("Timer");
            }
            ui.SetTimer(0);
        }
    }

    void StopCountdown()
    {
        StopTask(CountdownTask);
        Engine.StopSound("Timer");
        ui.SetTimer(0);
    }

    IEnumerator GoHomeLater()
    {
        yield return new WaitSeconds(6f);
        FriendsSession.current?.Close();
        Engine.LoadScreen(1);
    }

    static Suit SuitOfLetter(string? letter) => letter switch
    {
        "C" => Suit.Clubs,
        "D" => Suit.Diamonds,
        "H" => Suit.Hearts,
        "S" => Suit.Spades,
        _ => Suit.None,
    };
}
