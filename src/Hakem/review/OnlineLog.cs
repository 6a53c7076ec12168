using System.Collections;
using System.Text.Json;
using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Rules;

namespace Hakem.Review;

/// <summary>
/// Keeps a match at an online table for review from the service's messages as the table reads
/// them: the player's own cards of each deal, the kings, the trumps and every card, each trump
/// and card of the player's marked when the service chose it at the end of the turn time. The
/// other hands are never seen. Once the match is over it goes into the history and the player's
/// own cards are graded off the main thread. A match rejoined after a drop (the service then
/// sends the whole state, not the cards in between) is not kept.
/// </summary>
public sealed class OnlineLog : Component
{
    public FriendsSession? session;
    /// <summary>The player's seat at the service, where no session tells it (tests).</summary>
    public int serviceSeat = -1;
    public MatchHistory? history;
    public MatchHistory.Entry? entry;
    public List<GradedChoice>? grades;
    readonly MatchFile file = new() { online = true, table = "friends" };
    List<int>? dealing;
    int king = -1;
    bool broken, saved;
    DateTime startedAt;

    protected internal override void Start()
    {
        if (Engine.Get<IDataFiles>() is { } files) history ??= new MatchHistory(files, Engine.Log);
        startedAt = (Engine.Get<TimeProvider>() ?? TimeProvider.System).GetUtcNow().UtcDateTime;
        // A paid table the service ran is filed under its own table, as the one dealt here was.
        file.table = session?.kind switch { Globals.TableType.Amateur => "amateur", Globals.TableType.Pro => "pro", _ => "friends" };
    }

    /// <summary>The seat as the player sees it (Me 0), from the service's seat.</summary>
    int Rel(int seat) => Seats.After(seat, Seats.Count - MySeat);

    int MySeat => session?.seat ?? serviceSeat;

    /// <summary>One message the table carried out.</summary>
    public void Heard(JsonElement m)
    {
        if (broken || saved || MySeat is < 0 or > 3) return;
        switch (FriendsSession.Type(m))
        {
            case "state":
                // A whole state mid-match: the cards in between were not seen one by one.
                if (file.record.deals.Count > 0 || dealing is not null) broken = true;
                break;
            case "deal":
                if (!TableMessage.Int(m, "stage", out int stage) || !TableMessage.Cards(m, "cards", 13, out var cards)) return;
                if (stage == 1) dealing = [];
                dealing?.AddRange(cards.Select(Utilities.CardId));
                break;
            case "trump_wait":
                if (TableMessage.Seat(m, "king", out int k)) king = Rel(k);
                break;
            case "trump":
            {
                int suit = "CDHS".IndexOf(TableMessage.Text(m, "suit"), StringComparison.Ordinal);
                if (suit < 0 || TableMessage.Text(m, "suit").Length != 1) return;
                TableMessage.Bool(m, "auto", out bool auto);
                if (file.firstKing < 0) file.firstKing = king;
                file.record.BeginDeal(suit, auto && king == Seats.Me);
                break;
            }
            case "card":
            {
                if (!TableMessage.Seat(m, "seat", out int seat) || !TableMessage.Card(m, "card", out var card)) return;
                TableMessage.Bool(m, "auto", out bool auto);
                if (file.record.deals.Count == 0) { broken = true; return; }
                // The deal's own cards, once all thirteen are in (before the first card of the deal).
                if (file.own.Count < file.record.deals.Count)
                {
                    if (dealing is not { Count: Dealing.HandSize }) { broken = true; return; }
                    file.own.Add([.. dealing]);
                }
                int me = Rel(seat);
                file.record.AddPlay(Utilities.CardId(card), me, auto && me == Seats.Me);
                break;
            }
            case "end":
                Save();
                break;
        }
    }

    void Save()
    {
        saved = true;
        file.names = [Globals.userName, Globals.player1, Globals.player2, Globals.player3];
        file.playedAt = startedAt;
        if (file.Review() is not { problem: null, Over: true } match) return;
        entry = history?.Add(file, match);
        if (entry is not null) StartTask(Grade(entry), nameof(Grade));
    }

    IEnumerator Grade(MatchHistory.Entry e)
    {
        var (f, match) = (e.file, e.match);
        List<GradedChoice>? result = null;
        var job = Task.Run(() => result = MatchLog.GradeMatch(f, match));
        yield return new WaitWork(() => job.IsCompleted);
        if (result is null) yield break;
        grades = result;
        history?.Graded(e, result);
    }
}
