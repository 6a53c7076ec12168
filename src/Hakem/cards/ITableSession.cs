namespace Hakem.Cards;

/// <summary>
/// What the table's state takes from the signed-in session: the seconds a human has for a card,
/// which the service sends with every table. The session registers itself on the engine.
/// </summary>
public interface ITableSession
{
    int turnTime { get; }
}
