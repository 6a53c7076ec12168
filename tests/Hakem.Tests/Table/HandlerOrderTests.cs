/*
 * Pins down which methods each table event calls and in what order, because the order is part of
 * how the table works: the flow handler runs before the view and the listeners. The test builds a
 * table, reads the event's delegate from the raising component by reflection, and compares its
 * invocation list with the expected names. Adding, renaming or reordering a subscription therefore
 * means changing the matching row.
 */
using Hakem.Table;

namespace Hakem.Tests.Table;

public class HandlerOrderTests
{
    /// <summary>
    /// The handlers of each table event, in the order they run: the match flow first, then the
    /// view's handlers in the order the view subscribes them; the statistics, the last trick and
    /// the deal summary only listen, last.
    /// </summary>
    [Theory]
    [InlineData(typeof(Match), nameof(Match.OnMatchStarted), "King.FindKing_OnMatchStarted UI.PlayersInfo_OnMatchStarted StatsRecorder.Begin_OnMatchStarted")]
    [InlineData(typeof(King), nameof(King.OnKingSelected), "Dealer.DealFirstHand_OnKingSelected UI.ClearTable_OnEvents UI.SetCrown_OnEvents")]
    [InlineData(typeof(Dealer), nameof(Dealer.OnFirstHandDealt), "Hokm.SelectHokm_OnFirstHandDealt UI.DealFirstHand_OnFirstHandDealt")]
    [InlineData(typeof(Hokm), nameof(Hokm.OnHokmSelected), "Dealer.DealSecondHand_OnHokmSelected UI.ShowHokm_OnHokmSelected StatsRecorder.Trump_OnHokmSelected")]
    [InlineData(typeof(Dealer), nameof(Dealer.OnSecondHandDealt), "Game.BeginGame_OnEvents UI.DealSecondHand_OnSecondHandDealt MatchLog.Keep_OnSecondHandDealt")]
    [InlineData(typeof(Game), nameof(Game.OnGameStarted), "Hand.BeginHand_OnEvents")]
    [InlineData(typeof(Hand), nameof(Hand.OnHandStarted), "Turn.TurnManager_OnEvents UI.ClearTable_OnEvents")]
    [InlineData(typeof(Turn), nameof(Turn.OnTurnChanged), "Core.Play_OnTurnChanged UI.ShowTurnIcons_OnTurnChanged")]
    [InlineData(typeof(Core), nameof(Core.OnCardDropped), "Turn.TurnManager_OnEvents UI.UpdateMyDeck_OnEvents")]
    [InlineData(typeof(Turn), nameof(Turn.OnTurnsFinished), "Winner.ChooseWinner_OnTurnsFinished")]
    [InlineData(typeof(Winner), nameof(Winner.OnWinnerChosen), "Hand.FinishHand_OnEvents LastTrick.Remember_OnWinnerChosen")]
    [InlineData(typeof(Hand), nameof(Hand.OnHandEnded), "UI.UpdateScores_OnEvents")]
    [InlineData(typeof(Hand), nameof(Hand.OnGameEnded), "Game.FinishGame_OnEvents Result.Tally_OnGameEnded StatsRecorder.Deal_OnGameEnded DealSummary.Remember_OnGameEnded")]
    [InlineData(typeof(Game), nameof(Game.OnGameEnded), "UI.ClearTable_OnEvents UI.ClearMyDeck_OnEvents UI.EndGames_OnEvents UI.UpdateScores_OnEvents DealSummary.Show_OnGameEnded")]
    [InlineData(typeof(Game), nameof(Game.OnNewKingSelected), "Dealer.DealFirstHand_OnKingSelected UI.SetCrown_OnEvents DealSummary.Hide_OnEvents")]
    public void Each_event_runs_its_handlers_in_the_order_of_the_chain(Type raiser, string eventName, string handlers)
    {
        // Building the rig already makes the subscriptions; no frame is run before they are read.
        var r = new TableRig();
        var component = r.table.Components.Single(c => c.GetType() == raiser);
        // An event declared without its own accessors keeps its delegate in a private field of the
        // same name, which is what this finds. Giving the event custom add and remove would leave
        // no such field.
        var field = raiser.GetField(eventName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // An event without subscribers holds null and gives an empty list. Otherwise the list is
        // in subscription order, which is also the order of the calls.
        var list = ((Delegate?)field.GetValue(component))?.GetInvocationList() ?? [];
        // Names are built as class and method, so a subscriber has to be a named method to match a
        // row.
        Assert.Equal(handlers, string.Join(" ", list.Select(d => d.Method.DeclaringType!.Name + "." + d.Method.Name)));
        // Every handler belongs to a component of the table object itself.
        Assert.All(list, d => Assert.Same(r.table, ((Hakem.Platform.Component)d.Target!).gameObject));
    }
}
