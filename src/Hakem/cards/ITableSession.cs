namespace Hakem.Cards;

/// <summary>
/// What the table's state takes from the signed-in session: the seconds a human has for a card,
/// which the service sends with every table, the seed the service handed out with this table's
/// fee, and the table. The session registers itself on the engine.
/// </summary>
public interface ITableSession
{
    int turnTime { get; }

    /// <summary>The match seed as 32 hex digits; empty when the table was opened without one
    /// (offline, a test, an older service), and the shuffle then draws from <see cref="Utilities.randomNumber"/>.</summary>
    string matchSeed { get; }

    /// <summary>0 for the Amateur table, 1 for the Pro table.</summary>
    int table { get; }
}
