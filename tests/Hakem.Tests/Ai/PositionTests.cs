/*
 * Pins down the one-line JSON form of a table position, in both directions and for bad input. One
 * valid line is the base for all the tests: it is parsed, applied to fresh Parameters and
 * PlayerDeck objects and played, or printed back, or broken by one small edit. Because the printed
 * text is compared exactly, key order and spacing in that line matter.
 */
using Hakem.Ai;
using Hakem.Cards;

namespace Hakem.Tests.Ai;

public class PositionTests
{
    /// <summary>
    /// Turn 2 means one card on the table but two entries in turnOrders, as the seat about to play
    /// is already listed. The four playedCards match the single hand won.
    /// </summary>
    const string Example =
        """{"whoseTurn":"Player1","turn":2,"hokm":"Hearts","decks":{"Me":["2C","KD"],"Player1":["AS","3H"],"Player2":["5C"],"Player3":["9D"]},"turnCards":["KS"],"turnOrders":["Me","Player1"],"playedCards":["2H","4H","QH","JH"],"finished":{"Me":[],"Player1":[],"Player2":["Spades"],"Player3":[]},"ourHands":1,"opponentsHands":0}""";

    /// <summary>
    /// The result is written after PlayFor returns, from the same Parameters, so a suit the move
    /// has just recorded as lacking shows up in it.
    /// </summary>
    static string Decide(string line)
    {
        var pos = Position.Parse(line, out var error);
        Assert.True(pos is not null, error);
        var p = new Parameters();
        var d = new PlayerDeck();
        pos.ApplyTo(p, d);
        return Position.ResultJson(new AutoPlay { parameters = p, playerDeck = d }.PlayFor(pos.turn), p);
    }

    [Fact]
    public void APositionLineSetsTheTableAsGivenAndAnswersWithTheCardAndTheLists()
    {
        Assert.Equal("""{"card":"AS","finished":{"Me":[],"Player1":[],"Player2":["Spades"],"Player3":[]}}""", Decide(Example));
        // Without AS, Player1 cannot follow the KS lead, so Spades joins its list.
        var discard = Example.Replace("\"AS\",\"3H\"", "\"4D\",\"3H\"");
        Assert.Equal("""{"card":"4D","finished":{"Me":[],"Player1":["Spades"],"Player2":["Spades"],"Player3":[]}}""", Decide(discard));
    }

    [Fact]
    public void APositionPrintsBackToTheLineItWasReadFrom()
    {
        var pos = Position.Parse(Example, out _)!;
        Assert.Equal(Example, pos.ToJson());
        var p = new Parameters();
        var d = new PlayerDeck();
        pos.ApplyTo(p, d);
        // Goes through the live objects, so a field dropped by ApplyTo or From would show here.
        Assert.Equal(Example, Position.From(p, d).ToJson());
    }

    [Theory]
    [InlineData("[1,2]", "JSON object")]
    [InlineData("{\"whoseTurn\"", "not JSON")]
    [InlineData("\"AS\",\"3H\"|\"AS\",\"XX\"", "unknown card code \"XX\"")]
    [InlineData("\"AS\",\"3H\"|\"AS\",\"KS\"", "KS is in two places")]
    [InlineData("\"5C\"]|\"5C\",\"2H\"]", "2H is in two places")]
    [InlineData("\"turnCards\":[\"KS\"]|\"turnCards\":[]", "turnCards must hold turn - 1 = 1 cards, not 0")]
    [InlineData("[\"Me\",\"Player1\"]|[\"Player1\",\"Me\"]", "end with whoseTurn")]
    [InlineData("[\"Me\",\"Player1\"]|[\"Player1\"]", "turnOrders must hold turn = 2 seats")]
    [InlineData("[\"AS\",\"3H\"]|[]", "deck of Player1, the seat to play, is empty")]
    [InlineData("\"Player1\",\"turn\"|\"player1\",\"turn\"", "whoseTurn must be one of")]
    [InlineData("\"hokm\":\"Hearts\"|\"hokm\":\"None\"", "hokm must be one of")]
    [InlineData("\"turn\":2|\"turn\":5", "turn must be")]
    [InlineData("[\"Spades\"]|[\"Spades\",\"Spades\"]", "Spades twice")]
    [InlineData("\"Player3\":[]}|\"Player4\":[]}", "unknown seat 'Player4'")]
    [InlineData("\"ourHands\":1|\"ourHands\":-1", "ourHands")]
    public void AnInvalidLineGivesTheReason(string edit, string reason)
    {
        // An edit reads "find|replacement" on the example; without a bar it is the whole line.
        string line = edit.Contains('|') ? Example.Replace(edit.Split('|')[0], edit.Split('|')[1]) : edit;
        // Replace returns the text unchanged when nothing matches, so this catches a row whose
        // edit did not apply.
        Assert.NotEqual(Example, line);
        Assert.Null(Position.Parse(line, out var error));
        Assert.Contains(reason, error);
    }
}
