/*
 * Reads the options, opens the input, then hands each line that isn't blank to Decide for the rule
 * player or to DecideStrong for the strong one. Both parse the line into a Position and turn a
 * rejected one into an error answer, so the loop carries on with the next line. Parameters and
 * PlayerDeck are built anew for each line, while one StrongPlayer and one DealState serve the
 * whole run. The exit code is 2 for wrong usage, 1 for a file that can't be opened and 0 at the
 * end of input, even when some answers were errors.
 */
using System.Text.Json;
using Hakem.Ai;
using Hakem.Ai.Strong;
using Hakem.Cards;
using Hakem.Rules;

// Replays computer-player decisions: one position a line in, one answer a line out, each answer
// written as soon as its line is read, so a program can play whole deals through the tool.
string? file = null;
var level = ComputerLevel.Classic;
bool usage = false;
for (int i = 0; i < args.Length; i++)
{
    // A missing or unknown level fails this whole test, so "--level" falls through to the next
    // branch and asks for the usage text. A lone "-" passes as the file name.
    if (args[i] == "--level" && i + 1 < args.Length && ComputerLevels.Parse(args[i + 1]) is ComputerLevel l) { level = l; i++; }
    else if (args[i] is "-h" or "--help" || file is not null || args[i].StartsWith("--", StringComparison.Ordinal)) usage = true;
    else file = args[i];
}
if (usage || file is null)
{
    Console.Error.WriteLine("usage: Hakem.Positions [--level classic|strong] FILE   (FILE \"-\" reads standard input)");
    Console.Error.WriteLine("Each line is a position: whoseTurn, turn, hokm, decks, turnCards, turnOrders,");
    Console.Error.WriteLine("playedCards, finished, ourHands, opponentsHands; for the strong level also seed");
    Console.Error.WriteLine("(a whole number, 0 when absent) and king (a seat, the trick's leader when absent).");
    Console.Error.WriteLine("Each answer is {\"card\":...,\"finished\":{...}} or {\"error\":...}.");
    return 2;
}

TextReader input;
try
{
    input = file == "-" ? Console.In : new StreamReader(file);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"cannot read {file}: {e.Message}");
    return 1;
}

var strong = level == ComputerLevel.Strong ? new StrongPlayer() : null;
var deal = new DealState();
using (input)
{
    while (input.ReadLine() is string line)
    {
        // Blank lines get no answer, so a caller pairing answers with lines must not count them.
        if (string.IsNullOrWhiteSpace(line)) continue;
        Console.Out.WriteLine(strong is null ? Decide(line) : DecideStrong(line, strong, deal));
        Console.Out.Flush();
    }
}
return 0;

static string Decide(string line)
{
    var position = Position.Parse(line, out var error);
    if (position is null) return Position.ErrorJson(error!);
    var parameters = new Parameters();
    var playerDeck = new PlayerDeck();
    position.ApplyTo(parameters, playerDeck);
    var autoPlay = new AutoPlay { parameters = parameters, playerDeck = playerDeck };
    try
    {
        // PlayFor runs before ResultJson reads parameters, so the answer shows the lists as the
        // decision left them.
        return Position.ResultJson(autoPlay.PlayFor(position.turn), parameters);
    }
    catch (InvalidOperationException e)
    {
        // A position can pass the checks and still break a promise the rules rely on; say so and go on.
        return Position.ErrorJson(e.Message);
    }
}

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
        // The kind is tested first because TryGetUInt64 throws on anything but a number; -1 and
        // 1.5 make it return false.
        if (root.TryGetProperty("seed", out var s) && !(s.ValueKind == JsonValueKind.Number && s.TryGetUInt64(out seed)))
            return Position.ErrorJson("seed must be a whole number from 0 to 18446744073709551615");
        king = Utilities.SeatIndex(position.turnOrders[0]);
        if (root.TryGetProperty("king", out var k))
        {
            // The array index is the seat number, so "Player2" gives 2; the order must match
            // SeatIndex.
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
    // Playing off suit shows the seat is out of the led suit: hearts led and a spade chosen adds
    // hearts, once. A seat that leads shows nothing.
    if (position.turnCards.Count > 0 && position.turnCards[0].suit != chosen.suit)
    {
        var lacking = parameters.FinishedOf(position.whoseTurn)!;
        if (!lacking.Contains(position.turnCards[0].suit)) lacking.Add(position.turnCards[0].suit);
    }
    return Position.ResultJson(chosen, parameters);
}
