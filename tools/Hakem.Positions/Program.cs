using Hakem.Ai;
using Hakem.Cards;

// Replays computer-player decisions: one position a line in, one answer a line out.
if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: Hakem.Positions FILE   (FILE \"-\" reads standard input)");
    Console.Error.WriteLine("Each line is a position: whoseTurn, turn, hokm, decks, turnCards, turnOrders,");
    Console.Error.WriteLine("playedCards, finished, ourHands, opponentsHands. Each answer is");
    Console.Error.WriteLine("{\"card\":...,\"finished\":{...}} or {\"error\":...}.");
    return 2;
}

TextReader input;
try
{
    input = args[0] == "-" ? Console.In : new StreamReader(args[0]);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"cannot read {args[0]}: {e.Message}");
    return 1;
}

using (input)
{
    while (input.ReadLine() is string line)
    {
        if (string.IsNullOrWhiteSpace(line)) continue;
        Console.Out.WriteLine(Decide(line));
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
        return Position.ResultJson(autoPlay.PlayFor(position.turn), parameters);
    }
    catch (InvalidOperationException e)
    {
        // A position can pass the checks and still break a promise the rules rely on; say so and go on.
        return Position.ErrorJson(e.Message);
    }
}
