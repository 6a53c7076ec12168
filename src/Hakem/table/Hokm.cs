using System.Collections;
using Hakem.Ai;
using Hakem.Cards;
using Hakem.Platform;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>
/// Has the king of each game name the trump once the first five cards are out. A human king gets
/// the suit panel and a countdown; when it runs out, or when a computer seat is king, the
/// computer names the suit. Every way ends in one <see cref="ImposeHokm"/>.
/// </summary>
public sealed class Hokm : Component
{
    /// <summary>The two measures of a suit in the king's hand; count decides first, strength breaks ties.</summary>
    public enum Logic { Qty = 0, Power = 1 }

    public const string CountdownTask = "Red";

    public int minSelecTime;
    public int maxSelectTime;
    /// <summary>The table's view; null when the match runs without one.</summary>
    public ITableView? view;
    public Parameters parameters = null!;
    public PlayerDeck playerDeck = null!;
    public event EventHandler? OnHokmSelected;

    static readonly List<Card> NoCards = [];

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        playerDeck = GetComponent<PlayerDeck>()!;
        view = GetComponent<ITableView>();
        minSelecTime = parameters.setHokmTime / 2;
        maxSelectTime = parameters.setHokmTime;
        GetComponent<Dealer>()!.OnFirstHandDealt += SelectHokm_OnFirstHandDealt;
    }

    /// <summary>
    /// Whether a pick on the suit panel counts now: only while the human king's countdown runs.
    /// Once it has run out the computer's pick is on its way, and a second pick would deal twice.
    /// </summary>
    public bool AcceptsPick =>
        parameters.king == Player.Me && Engine.Scheduler.timeScale > 0 && Engine.Scheduler.IsRunning(this, CountdownTask);

    /// <summary>The suit panel's choice; ignored unless <see cref="AcceptsPick"/>.</summary>
    /// <summary>True while the trump being imposed is the one the human king picked on the panel (not the computer's after a timeout).</summary>
    public bool namedByPlayer { get; private set; }

    public void PickOnPanel(int _Index)
    {
        if (!AcceptsPick) return;
        namedByPlayer = true;
        ImposeHokm(_Index);
        namedByPlayer = false;
    }

    public void SelectHokm_OnFirstHandDealt(object? sender, EventArgs args)
    {
        if (parameters.king == Player.Me)
        {
            view?.ShowPrompt(TablePrompt.ChooseTrump);
            // The bar measures this countdown, not a turn's: a trump time longer than the turn would otherwise start it full and stuck.
            view?.SetTimerLength(parameters.setHokmTime);
            StartTask(Red(), CountdownTask);
            view?.ShowSuitPanel(true);
        }
        else
        {
            view?.ShowPrompt(TablePrompt.WaitingForTrump);
            StartTask(AutoChooseHokm(Engine.Random.Range(minSelecTime, maxSelectTime)), nameof(AutoChooseHokm));
        }
    }

    public IEnumerator Red()
    {
        yield return Countdown.Run(Engine, view, parameters.setHokmTime, Countdown.TrumpWarning);
        humanTimedOut = true;
        StartTask(AutoChooseHokm(0), nameof(AutoChooseHokm));
        view?.ShowPrompt(TablePrompt.TrumpByTimeout);
    }

    /// <summary>Names the trump for the king after <paramref name="_Delay"/> seconds, from the king's cards as they are then.</summary>
    public IEnumerator AutoChooseHokm(int _Delay)
    {
        Engine.StopSound("Timer");
        // A computer king of the strong level weighs the suits while it waits; a human's timeout stays with the rule player.
        var strong = parameters.king != Player.Me ? GetComponent<StrongSeats>() : null;
        var job = strong is { Active: true } ? strong.StartTrump() : null;
        yield return new WaitSeconds(_Delay);
        if (job is null) { ImposeHokm(ChooseSuit(playerDeck.DeckOf(parameters.king) ?? NoCards)); yield break; }
        if (!job.Done) yield return new WaitWork(() => job.Done);
        int suit = StrongSeats.TakeTrump(job);
        ImposeHokm(suit >= 0 ? suit : ChooseSuit(playerDeck.DeckOf(parameters.king) ?? NoCards));
    }

    /// <summary>
    /// The suit index (0 Clubs .. 3 Spades) with the most cards, ties going to the larger sum of
    /// values and then to the earlier suit. No randomness: the same cards give the same suit.
    /// </summary>
    public static int ChooseSuit(List<Card> deck) => RulePlayer.ChooseTrump(MaskOf(deck));

    /// <summary>The human king's countdown ran out, so the computer names this trump for them.</summary>
    bool humanTimedOut;

    public void ImposeHokm(int MaxIndex)
    {
        // The record says who chose: the service replays a computer's choice and takes a human's.
        if (MaxIndex is >= 0 and <= 3) parameters.record.BeginDeal(MaxIndex, parameters.king == Player.Me && humanTimedOut);
        humanTimedOut = false;
        if (parameters.king == Player.Me)
        {
            StopTask(CountdownTask);
            view?.SetTimer(0);
            view?.ShowSuitPanel(false);
        }
        if (MaxIndex is >= 0 and <= 3) parameters.hokm = (Suit)(MaxIndex + 1);
        OnHokmSelected?.Invoke(this, EventArgs.Empty);
    }
}
