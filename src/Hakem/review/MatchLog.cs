using System.Collections;
using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Rules;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.Review;

/// <summary>
/// Keeps the match on the table for review: beside the table's own record, the first king and
/// each deal's pack as dealt (a table without the service's seed cannot deal them again), the
/// names and the table. Once the match is over it goes into the history at once, and its grades
/// are worked out off the main thread and written in when they are done; nothing here touches
/// the match while it is played.
/// </summary>
public sealed class MatchLog : Component
{
    Parameters parameters = null!;
    PlayerDeck decks = null!;
    int firstKing = -1;
    readonly List<int[]> packs = [];
    DateTime startedAt;

    /// <summary>The history this table writes to; null keeps no history (the engine has no data folder).</summary>
    public MatchHistory? history;
    /// <summary>The finished match in the history, once it is there.</summary>
    public MatchHistory.Entry? entry;
    /// <summary>The finished match's grades, once they are in.</summary>
    public List<GradedChoice>? grades;
    /// <summary>False grades on the spot (tests that step the table by hand).</summary>
    public bool offThread = true;

    /// <summary>Told on the main thread when the finished match's grades are in.</summary>
    public event Action<MatchHistory.Entry, List<GradedChoice>>? OnGraded;

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        decks = GetComponent<PlayerDeck>()!;
        if (Engine.Get<IDataFiles>() is { } files) history ??= new MatchHistory(files, Engine.Log);
        startedAt = (Engine.Get<TimeProvider>() ?? TimeProvider.System).GetUtcNow().UtcDateTime;
        if (GetComponent<Dealer>() is { } dealer) dealer.OnSecondHandDealt += Keep_OnSecondHandDealt;
        if (GetComponent<Game>() is { } game) game.OnMatchEnded += Save_OnMatchEnded;
    }

    /// <summary>Every seat holds its thirteen cards, in the order dealt: five a seat, then eight.</summary>
    public void Keep_OnSecondHandDealt(object? sender, EventArgs args)
    {
        if (firstKing < 0) firstKing = SeatIndex(parameters.king);
        var pack = new int[CardSet.Count];
        for (int seat = 0; seat < Seats.Count; seat++)
        {
            var deck = decks.DeckOf((Player)(seat + 1));
            if (deck is null || deck.Count != Dealing.HandSize) return;
            for (int i = 0; i < Dealing.HandSize; i++)
            {
                int at = i < Dealing.FirstRound ? seat * Dealing.FirstRound + i : Dealing.FirstRound * 4 + seat * Dealing.SecondRound + i - Dealing.FirstRound;
                pack[at] = CardId(deck[i]);
            }
        }
        if (!PackStream.IsPack(pack)) return;
        // The record has just opened this deal (the trump is named before the eight are dealt).
        while (packs.Count < parameters.record.deals.Count - 1) packs.Add(pack);
        packs.Add(pack);
    }

    /// <summary>The match as far as it has been played, as a file.</summary>
    public MatchFile Current()
    {
        var f = new MatchFile
        {
            record = MatchRecord.Parse(parameters.record.ToString(), seedOptional: true) ?? new MatchRecord(),
            names = [Globals.userName, Globals.player1, Globals.player2, Globals.player3],
            table = Globals.tableType switch
            {
                Globals.TableType.Amateur => "amateur",
                Globals.TableType.Pro => "pro",
                Globals.TableType.Friends => "friends",
                _ => "practice",
            },
            playedAt = startedAt,
            gameQty = parameters.gameQty,
        };
        if (DealStream.ParseSeed(parameters.record.seed) is { } seed) f.commitment = DealStream.Commitment(seed);
        else
        {
            f.firstKing = firstKing;
            f.packs.AddRange(packs);
        }
        return f;
    }

    public void Save_OnMatchEnded(object? sender, EventArgs args)
    {
        var file = Current();
        entry = history?.Add(file);
        if (entry is not null) StartTask(Grade(entry), nameof(Grade));
    }

    IEnumerator Grade(MatchHistory.Entry e)
    {
        var (file, match) = (e.file, e.match);
        List<GradedChoice>? grades = null;
        void Work() => grades = GradeMatch(file, match);
        var job = offThread ? Task.Run(Work) : Task.CompletedTask;
        if (!offThread) Work();
        yield return new WaitWork(() => job.IsCompleted);
        if (grades is null) yield break;
        history?.Graded(e, grades);
        this.grades = grades;
        OnGraded?.Invoke(e, grades);
    }

    /// <summary>The choices of the seats the match grades (<see cref="MatchFile.GradedSeats"/>); null when the file cannot be dealt again. <paramref name="match"/> is the file's <see cref="MatchFile.Review"/> when the caller has it already.</summary>
    public static List<GradedChoice>? GradeMatch(MatchFile file, ReviewMatch? match = null) =>
        (match ?? file.Review()) is { } m ? new Grader().Grade(m, file.GradedSeats, file.GradeSeed()) : null;
}
