using Hakem.Cards;
using Hakem.Platform;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>
/// Gives the turn seat after seat: the king leads a game's first hand, the last hand's winner
/// every other, and play passes Me, Player1, Player2, Player3. After the fourth card it hands
/// the trick over to <see cref="Winner"/>.
/// </summary>
public sealed class Turn : Component
{
    public Parameters parameters = null!;
    public event EventHandler? OnTurnChanged;
    public event EventHandler? OnTurnsFinished;

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        GetComponent<Hand>()!.OnHandStarted += TurnManager_OnEvents;
        GetComponent<Core>()!.OnCardDropped += TurnManager_OnEvents;
    }

    public void TurnManager_OnEvents(object? sender, EventArgs args)
    {
        var p = parameters;
        if (p.turn == 4)
        {
            p.whoseTurn = Player.None;
            OnTurnsFinished?.Invoke(this, EventArgs.Empty);
            return;
        }
        var seat = p.turn == 0
            ? (p.hand == 1 ? p.king : p.winner)
            : NextSeat(p.whoseTurn);
        p.turn++;
        p.whoseTurn = seat;
        p.turnOrders.Add(seat);
        OnTurnChanged?.Invoke(this, EventArgs.Empty);
    }
}
