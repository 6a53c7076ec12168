/*
 * Answers card positions with the computer player's choice, as JSON lines on standard output. The
 * arguments are settled first, then one loop passes each non-blank line to Decide at the classic
 * level or to DecideStrong at the others. Both parse the line with Position.Parse and turn a
 * rejected one into an error answer, so a bad line does not end the run. The exit code is 2 for
 * bad arguments, 1 for an input that cannot be opened and 0 otherwise, even when some answers were
 * errors.
 */
using System.Text.Json;
using Hakem.Ai;
using Hakem.Ai.Strong;
using Hakem.Cards;
using Hakem.Rules;

// Replays computer-player decisions: one position a line in, one answer a line out, each answer
// written as soon as its line is read, so a program can play whole deals through the tool.
const string Usage = """
    usage: Hakem.Positions [--level classic|strong|expert] FILE   (FILE "-" reads standard input)
    Each line is a position: whoseTurn, turn, hokm, decks, turnCards, turnOrders,
    playedCards, finished, ourHands, opponentsHands, and optionally playedBy (the cards each
    seat played, by seat: with it the strong levels read the whole deal and how the others
    played). For the strong and expert levels also seed (a whole number, 0 when absent) and
    king (a seat; when absent, the seat that led the first hand with playedBy, else the
    current hand's leader).
    Each answer is {"card":...,"finished":{...}} or {"error":...}.
    """;

string? file = null;
var level = ComputerLevel.Classic;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    if (a is "-h" or "--help") { Console.Out.Write(Usage); return 0; }
    if (a == "--level")
    {
        if (i + 1 >= args.Length) return Fail("--level needs a value: classic, strong or expert");
        // The increment consumes the level's value, so the loop does not take it for FILE, and
        // args[i] in the message already names that value.
        if (ComputerLevels.Parse(args[++i]) is not ComputerLevel l) return Fail($"unknown level '{args[i]}': classic, strong or expert");
        level = l;
    }
    else if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2) return Fail($"unknown option '{a}'");
    else if (file is not null) return Fail($"one FILE only, not '{file}' and '{a}'");
    else file = a;
}
if (file is null) return Fail("FILE is missing (\"-\" reads standard input)");

TextReader input;
try
{
    input = file == "-" ? Console.In : new StreamReader(file);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"cannot read {file}: {e.Message}");
    return 1;
}

// Null stands for the classic level, and the loop picks its decision method by it. One player and
// one DealState serve the whole run, so DecideStrong must refill the deal for each line before
// choosing.
var strong = level == ComputerLevel.Classic ? null : new StrongPlayer(StrongSettings.ForLevel(level));
var deal = new DealState();
using (input)
{
    while (input.ReadLine() is string line)
    {
        // Blank lines get no answer, so a caller pairing answers with input must count only the
        // non-blank lines.
        if (string.IsNullOrWhiteSpace(line)) continue;
        string answer;
        try
        {
            answer = strong is null ? Decide(line) : DecideStrong(line, strong, deal);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // A position can pass the checks and still break a promise the rules rely on; say so and go on.
            answer = Position.ErrorJson(e.Message);
        }
        Console.Out.WriteLine(answer);
        Console.Out.Flush();
    }
}
return 0;

static int Fail(string problem)
{
    Console.Error.WriteLine(problem);
    Console.Error.Write(Usage);
    return 2;
}

static string Decide(string line)
{
    var position = Position.Parse(line, out var error);
    if (position is null) return Position.ErrorJson(error!);
    var parameters = new Parameters();
    var playerDeck = new PlayerDeck();
    position.ApplyTo(parameters, playerDeck);
    var autoPlay = new AutoPlay { parameters = parameters, playerDeck = playerDeck };
    return Position.ResultJson(autoPlay.PlayFor(position.turn), parameters);
}

// Fills the shared deal from the line, asks the strong player for a card id, then maps that id
// back to a card of the seat's own deck. The early returns all come before the choice.
static string DecideStrong(string line, StrongPlayer strong, DealState deal)
{
    var position = Position.Parse(line, out var error);
    if (position is null) return Position.ErrorJson(error!);
    ulong seed;
    int king;
    using (var doc = JsonDocument.Parse(line))
    {
        var root = doc.RootElement;
        seed = 0;
        // The kind is tested first because TryGetUInt64 throws on a value that is not a number. A
        // negative or fractional number makes it return false, so -1 and 1.5 both end in the error
        // answer.
        if (root.TryGetProperty("seed", out var s) && !(s.ValueKind == JsonValueKind.Number && s.TryGetUInt64(out seed)))
            return Position.ErrorJson("seed must be a whole number from 0 to 18446744073709551615");
        // The deal's first card is the oldest played card or, during the first hand, the lead on
        // the table. It is null when nothing has been played yet.
        var first = position.playedCards.Count > 0 ? position.playedCards[0] : position.turnCards.Count > 0 ? position.turnCards[0] : null;
        int firstSeat = first is null ? -1 : Array.FindIndex(position.playedBy, l => l.Contains(first));
        // The seat whose list holds the first card is taken as king. Without playedBy, or when no
        // list holds that card (index -1), the first seat in turnOrders is used. An explicit king
        // below overrides either.
        king = position.HasPlayers && firstSeat >= 0 ? firstSeat : Utilities.SeatIndex(position.turnOrders[0]);
        if (root.TryGetProperty("king", out var k))
        {
            // The array position is the seat number, so "Player2" gives 2. The match is
            // case-sensitive, and an unknown name or a value that is not a string gives -1, which
            // is refused.
            king = k.ValueKind == JsonValueKind.String ? Array.IndexOf<string?>(["Me", "Player1", "Player2", "Player3"], k.GetString()) : -1;
            if (king < 0) return Position.ErrorJson("king must be one of Me, Player1, Player2, Player3");
        }
    }
    if (PositionDeal.Fill(deal, position, king) is string problem) return Position.ErrorJson(problem);
    int card = strong.ChooseCard(deal, seed);

    // The answer has the rule player's form: the card, and the lacking-suit lists with the seat's own new one.
    var parameters = new Parameters();
    var playerDeck = new PlayerDeck();
    position.ApplyTo(parameters, playerDeck);
    var chosen = position.decks[Utilities.SeatIndex(position.whoseTurn)].First(c => Utilities.CardId(c) == card);
    // Choosing another suit than the one led shows that the seat lacks the led suit: a spade on a
    // heart lead adds hearts to its list, once. A leading seat has no suit to follow, so nothing
    // is added.
    if (position.turnCards.Count > 0 && position.turnCards[0].suit != chosen.suit)
    {
        var lacking = parameters.FinishedOf(position.whoseTurn)!;
        if (!lacking.Contains(position.turnCards[0].suit)) lacking.Add(position.turnCards[0].suit);
    }
    return Position.ResultJson(chosen, parameters);
}
