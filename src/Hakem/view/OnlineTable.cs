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

    static readonly Dictionary<string, Card> Pack = LoadAllCards().ToDictionary(c => c.code);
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

    protected internal override void Update()
    {
        if (session is null) return;
        session.Beat();
        while (session.TryNext(out var m)) Handle(m);
        if (session.closed && !ended)
        {
            ended = true;
            ui.ShowMsg("ارتباط با میز قطع شد");
        }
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
    (int ours, int theirs) BySide(JsonElement pair)
    {
        int first = Seats.SameSide(0, session.seat) ? 0 : 1;
        return (pair[first].GetInt32(), pair[1 - first].GetInt32());
    }

    void Handle(JsonElement m)
    {
        switch (FriendsSession.Type(m))
        {
            case "state": ReadState(m); break;
            case "lobby":
            case "away":
                ShowSeats();
                break;
            case "king": StartTask(FindKing(m.GetProperty("shown").EnumerateArray().Select(x => x.GetString()!).ToList(), m.GetProperty("king").GetInt32())); break;
            case "deal":
                if (m.GetProperty("stage").GetInt32() == 1)
                {
                    ui.ClearTable_OnEvents(this, EventArgs.Empty);
                    playerDeck.myDeck.Clear();
                }
                foreach (var c in m.GetProperty("cards").EnumerateArray()) playerDeck.myDeck.Add(Pack[c.GetString()!]);
                Engine.PlaySound("CardPickup");
                ui.UpdateMyDeck_OnEvents(this, EventArgs.Empty);
                break;
            case "trump_wait":
            {
                int king = m.GetProperty("king").GetInt32();
                parameters.king = Rel(king);
                ui.SetCrown_OnEvents(this, EventArgs.Empty);
                long ms = m.GetProperty("ms").GetInt64();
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
                StopCountdown();
                ui.ShowSuitPanel(false);
                parameters.hokm = SuitOfLetter(m.GetProperty("suit").GetString());
                ui.ShowHokm_OnHokmSelected(this, EventArgs.Empty);
                if (parameters.king == Player.Me)
                {
                    // The service named it when the countdown ran out: that one is not the player's.
                    if (m.GetProperty("auto").GetBoolean()) ui.ShowMsg("انتخاب خودکار حکم");
                    else stats.TrumpNamed(Statistics.Friends);
                }
                break;
            }
            case "turn":
            {
                if (trickFull)
                {
                    trickFull = false;
                    parameters.turnCards.Clear();
                    ui.ClearTable_OnEvents(this, EventArgs.Empty);
                }
                int seat = m.GetProperty("seat").GetInt32();
                parameters.whoseTurn = Rel(seat);
                ui.ShowTurnIcons_OnTurnChanged(this, EventArgs.Empty);
                long ms = m.GetProperty("ms").GetInt64();
                if (seat == session.seat && m.GetProperty("person").GetBoolean() && ms > 0) Countdown(ms / 1000f);
                break;
            }
            case "card":
            {
                int seat = m.GetProperty("seat").GetInt32();
                var card = Pack[m.GetProperty("card").GetString()!];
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
                    if (m.GetProperty("auto").GetBoolean()) ui.ShowMsg("انتخاب خودکار کارت");
                }
                else ui.Hop(who);
                break;
            }
            case "trick":
            {
                (parameters.ourHands, parameters.opponentsHands) = BySide(m.GetProperty("hands"));
                parameters.winner = Rel(m.GetProperty("winner").GetInt32());
                parameters.whoseTurn = Player.None;
                ui.UpdateScores_OnEvents(this, EventArgs.Empty);
                trickFull = true;
                break;
            }
            case "game":
            {
                // The deal's tricks and king are still those of the deal just scored.
                stats.Deal(Statistics.Friends, parameters.ourHands, parameters.opponentsHands, parameters.king == Player.Me);
                (parameters.ourGames, parameters.opponentsGames) = BySide(m.GetProperty("points"));
                parameters.ourHands = parameters.opponentsHands = 0;
                parameters.hokm = Suit.None;
                parameters.turnCards.Clear();
                trickFull = false;
                playerDeck.myDeck.Clear();
                ui.ClearTable_OnEvents(this, EventArgs.Empty);
                ui.ClearMyDeck_OnEvents(this, EventArgs.Empty);
                ui.EndGames_OnEvents(this, EventArgs.Empty);
                ui.UpdateScores_OnEvents(this, EventArgs.Empty);
                parameters.king = Rel(m.GetProperty("king").GetInt32());
                if (!m.GetProperty("over").GetBoolean()) ui.ShowMsg("شروع دست جدید تا چند ثانیه دیگر");
                break;
            }
            case "next_game":
                parameters.king = Rel(m.GetProperty("king").GetInt32());
                ui.SetCrown_OnEvents(this, EventArgs.Empty);
                break;
            case "end":
            {
                final = m.GetProperty("final").GetString() ?? "";
                if (!ended) stats.Match(Statistics.Friends, parameters.ourGames > parameters.opponentsGames);
                ended = true;
                StopCountdown();
                ui.ShowMsg("اتمام بازی");
                ui.ShowMatchResult(parameters.ourGames > parameters.opponentsGames);
                StartTask(GoHomeLater());
                break;
            }
            case "emoji":
                chat?.StartTask(chat.DisplayEmoji(Rel(m.GetProperty("seat").GetInt32()), m.GetProperty("emoji").GetInt32()));
                break;
            case "refused":
                Engine.PlaySound("Warning");
                ui.ShowMsg(m.GetProperty("message").GetString() ?? "");
                break;
            case "error":
                if (m.GetProperty("error").GetString() is "table_lost" or "replaced") ui.ShowMsg("ارتباط با میز قطع شد");
                break;
        }
    }

    void ReadState(JsonElement m)
    {
        ShowSeats();
        if (!m.TryGetProperty("hand", out var hand)) return;
        playerDeck.myDeck.Clear();
        foreach (var c in hand.EnumerateArray()) playerDeck.myDeck.Add(Pack[c.GetString()!]);
        ui.UpdateMyDeck_OnEvents(this, EventArgs.Empty);
        ui.ClearTable_OnEvents(this, EventArgs.Empty);
        parameters.turnCards.Clear();
        foreach (var t in m.GetProperty("trick").EnumerateArray())
        {
            var card = Pack[t.GetProperty("card").GetString()!];
            parameters.turnCards.Add(card);
            ui.PutCardDown(Rel(t.GetProperty("seat").GetInt32()), card);
        }
        // Four cards: a trick just taken, shown through the pause; the next turn clears it.
        trickFull = parameters.turnCards.Count == 4;
        (parameters.ourHands, parameters.opponentsHands) = BySide(m.GetProperty("hands"));
        (parameters.ourGames, parameters.opponentsGames) = BySide(m.GetProperty("points"));
        ui.EndGames_OnEvents(this, EventArgs.Empty);
        ui.UpdateScores_OnEvents(this, EventArgs.Empty);
        int king = m.GetProperty("king").GetInt32();
        if (king >= 0)
        {
            parameters.king = Rel(king);
            ui.SetCrown_OnEvents(this, EventArgs.Empty);
        }
        parameters.hokm = SuitOfLetter(m.GetProperty("trump").GetString());
        if (parameters.hokm != Suit.None) ui.ShowHokm_OnHokmSelected(this, EventArgs.Empty);
        int turn = m.GetProperty("turn").GetInt32();
        parameters.whoseTurn = turn >= 0 ? Rel(turn) : Player.None;
        ui.ShowTurnIcons_OnTurnChanged(this, EventArgs.Empty);
        long ms = m.GetProperty("ms").GetInt64();
        if (turn == session.seat && ms > 0) Countdown(ms / 1000f);
        if (m.GetProperty("phase").GetString() == "ChoosingTrump" && king == session.seat && ms > 0)
        {
            ui.ShowSuitPanel(true);
            Countdown(ms / 1000f);
        }
        if (m.TryGetProperty("final", out var f)) final = f.GetString() ?? "";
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

    IEnumerator FindKing(List<string> shown, int king)
    {
        for (int j = 0; j < shown.Count; j++)
        {
            yield return new WaitSeconds(0.1f);
            ui.ShowKingFindingCard(Rel(j % 4), Pack[shown[j]]);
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
