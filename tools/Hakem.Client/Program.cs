/*
 * Plays one seat at a table from the command line and returns an exit code. The options are read
 * into locals and checked as a whole before anything touches the network. Then an account
 * identifier is found, a TableClient connects with it, and one of four ways (create, join, queue,
 * solo) leads to a seat. From there the client's own reader plays the cards while the code here
 * only waits for the result. Exit code 0 means help or a finished match, 1 a failure while talking
 * to the service, 2 a bad command line.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using Hakem.Client;
using Hakem.Protocol;

// A headless seat at a private table, for tests, benchmarks and trying the service by hand.
const string Usage = """
    usage: Hakem.Client --service URL (--create | --join CODE | --queue amateur|pro | --solo amateur|pro) [options]
      --service URL        the service's base address (HTTPS, or plain HTTP to this machine)
      --create             opens a table, prints "table CODE", then plays its seat
      --join CODE          takes a seat at the table CODE and plays it
      --queue TABLE        queues at the amateur or pro table (pays its fee), prints "table CODE"
                           once seated and plays; its "final A-B" has A the side of seat 0
      --solo TABLE         sits at the amateur or pro table alone, against the computer (pays its
                           fee), prints "table CODE" and plays; "final A-B" has A the player's side
      --pair new|CODE      with --queue: opens a pair (prints "pair CODE") or joins a friend's
      --also URL           another instance of the service, tried when a dropped seat is taken back
      --start              with --create: starts the match at once, the computer in every empty seat
      --start-at N         with --create: starts the match once N people (1-4, the creator included) sit at it
      --level LEVEL        with --create: the computer seats' level, classic (default) or strong
      --random             plays any legal card instead of the rule player's
      --seed N             the random numbers of --random (default: the process id)
      --id ID              plays as the account ID
      --account FILE       keeps the account in FILE: the first run registers it, later runs reuse it
      --name NAME          the name a newly registered account takes (default Bot and six digits)
      --help, -h           this text
    Without --id or --account the client keeps its accounts under ~/.local/share/hakem-client, a file
    per service address, and reuses one no other running client holds: repeated runs are the same
    players, and several at once are different ones. Each prints "final A-B" at the match end
    (A: the creator's side). A table whose creator neither starts it nor sets --start-at starts
    when the service's Tables:AutoStart is reached.
    """;

// Null means the option was not given; the checks after the loop count on that to tell which mode
// was asked for.
string? service = null, code = null, id = null, accountFile = null, name = null;
string level = TableLevels.Classic;
string? queue = null, pair = null, solo = null;
var also = new List<Uri>();
bool create = false, random = false, start = false;
// 0 stands for "not given", which is why the accepted range begins at 1.
int startAt = 0;
int seed = Environment.ProcessId;
string? problem = null;
// Stops at the first problem, so one message is reported and a later --help is not reached.
for (int i = 0; i < args.Length && problem is null; i++)
{
    string a = args[i];
    // Takes the option's value and moves i onto it, so the loop's own i++ goes on to the next
    // option: in "--join ABC --start", i goes 0, 1, then 2. At the end of the arguments it gives
    // null and leaves i alone.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (a)
    {
        case "--help" or "-h":
            Console.WriteLine(Usage);
            return 0;
        case "--service": service = Next(); if (service is null) problem = "--service needs an address"; break;
        case "--create": create = true; break;
        case "--join": code = Next(); if (string.IsNullOrWhiteSpace(code)) problem = "--join needs a table code"; break;
        case "--random": random = true; break;
        case "--start": start = true; break;
        case "--start-at":
            // NumberStyles.None takes digits only, so "+2" and " 2" are refused; a missing value
            // arrives as null and fails the parse too.
            if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out startAt) || startAt is < 1 or > 4)
                problem = "--start-at needs a number of people from 1 to 4";
            break;
        case "--id": id = Next(); if (string.IsNullOrWhiteSpace(id)) problem = "--id needs an account identifier"; break;
        case "--account": accountFile = Next(); if (string.IsNullOrWhiteSpace(accountFile)) problem = "--account needs a file"; break;
        case "--name": name = Next(); if (string.IsNullOrWhiteSpace(name)) problem = "--name needs a name"; break;
        case "--level":
            level = Next() ?? "";
            if (level is not (TableLevels.Classic or TableLevels.Strong)) problem = "--level needs classic or strong";
            break;
        case "--queue":
            queue = Next();
            // Fee doubles as the test for a known table kind: it gives null for anything but the
            // exact lower-case words.
            if (queue is null || QueueFlow.Fee(queue) is null) problem = "--queue needs amateur or pro";
            break;
        case "--solo":
            solo = Next();
            if (solo is null || QueueFlow.Fee(solo) is null) problem = "--solo needs amateur or pro";
            break;
        case "--pair": pair = Next(); if (string.IsNullOrWhiteSpace(pair)) problem = "--pair needs new or a pair code"; break;
        case "--also":
            if (!Uri.TryCreate(Next(), UriKind.Absolute, out var other) || other.Scheme is not ("http" or "https")) problem = "--also needs an http:// or https:// address";
            else also.Add(other);
            break;
        case "--seed":
            if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)) problem = "--seed needs a whole number";
            break;
        default: problem = "unknown option " + a; break;
    }
}
Uri? baseUri = null;
if (problem is null)
{
    if (service is null) problem = "--service is needed";
    else if ((create ? 1 : 0) + (code is null ? 0 : 1) + (queue is null ? 0 : 1) + (solo is null ? 0 : 1) != 1) problem = "give one of --create, --join CODE, --queue TABLE and --solo TABLE";
    else if (pair is not null && queue is null) problem = "--pair is for --queue";
    else if ((start || startAt > 0) && !create) problem = "--start and --start-at are for the table's creator (--create)";
    else if (!Uri.TryCreate(service.EndsWith('/') ? service : service + "/", UriKind.Absolute, out baseUri) || baseUri.Scheme is not ("http" or "https"))
        problem = "--service needs an http:// or https:// address";
    else if (!Hakem.Online.ServiceClient.IsSafeAddress(baseUri.ToString()))
        problem = "--service: plain HTTP is allowed only to this machine; use HTTPS";
}
if (problem is not null)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(Usage);
    return 2;
}

// Everything below talks to the service: what goes wrong there is one line, not a trace.
using var held = new AccountHold();
try
{
    // An identifier from --id wins, and the account file is then not read.
    if (id is null && accountFile is not null && File.Exists(accountFile)) id = File.ReadAllText(accountFile).Trim();
    if (id is null && accountFile is not null)
    {
        id = await Accounts.RegisterAsync(baseUri!, name ?? Accounts.BotName());
        Accounts.WritePrivate(accountFile, id);
    }
    // The account taken here stays locked until held is disposed at exit, after the client has
    // closed, so another client started meanwhile passes over it.
    id ??= await held.TakeAsync(baseUri!, name);

    // The seed matters only to the random strategy; the rule player draws no numbers from it.
    await using var client = new TableClient(random ? Strategy.Random : Strategy.Rules, seed);
    // Subscribed before connecting, so no lobby message is missed. Other messages count as -1 and
    // cannot reach startAt.
    if (startAt > 0)
    {
        // Set once the start is requested. With --start-at 2, a lobby of one does nothing, the
        // first of two swaps 0 for 1 and starts, and later ones get 1 back and do nothing.
        int asked = 0;
        client.OnMessage += m =>
        {
            if (Accounts.PeopleInLobby(m) >= startAt && Interlocked.Exchange(ref asked, 1) == 0) _ = client.StartAsync();
        };
    }
    await client.ConnectAsync(baseUri!, id);
    // ConnectAsync puts the main address first in the list, so with one --also the reconnect
    // attempts go main, other, main, other.
    foreach (var other in also) client.AlsoAt(other);
    // Takes effect only once a seat and table code are known; a drop before that fails the waiting
    // create or join.
    client.Rejoin = true;
    // Queue and solo only supply a code; the seat itself is then taken by the same join as --join.
    if (queue is not null) code = await QueueRun.SeatAsync(baseUri!, id, queue, pair);
    if (solo is not null)
    {
        (code, _) = await QueueFlow.SoloAsync(baseUri!, id, solo);
        Console.WriteLine($"table {code}");
    }
    if (create)
    {
        // Returns after both the code and the first table state have come, so the creator is
        // seated when the code is printed.
        var table = await client.CreateAsync(level);
        Console.WriteLine($"table {table}");
        if (start) await client.StartAsync();
    }
    else
    {
        // A refusal from the service faults this call with its error word; a timeout goes to the
        // outer handler instead.
        try { await client.JoinAsync(code!.Trim().ToUpperInvariant()); }
        catch (InvalidOperationException e)
        {
            // The service's word for the refusal ("started", "full", "unknown"...), said as a sentence.
            Console.Error.WriteLine($"cannot sit at table {code!.Trim().ToUpperInvariant()}: the service said {e.Message}");
            return 1;
        }
    }
    try
    {
        // FinalAsync gives the service's own line; the by-seat form builds it from the points,
        // seats 0 and 2 first, and falls back to that line if no points came. Two hours without an
        // end throws TimeoutException, which the outer handler reports.
        var final = queue is null && solo is null ? await client.FinalAsync(TimeSpan.FromHours(2)) : await client.FinalBySeatAsync(TimeSpan.FromHours(2));
        Console.WriteLine($"final {final}");
        return 0;
    }
    catch (InvalidOperationException e)
    {
        // Reached when the connection is lost for good. The reader adds to Errors from its own
        // task, hence the lock while joining them.
        lock (client.Errors) Console.Error.WriteLine($"{e.Message}; the service said: {string.Join(", ", client.Errors)}");
        return 1;
    }
}
catch (Exception e) when (e is HttpRequestException or WebSocketException or InvalidOperationException or TimeoutException
    or IOException or UnauthorizedAccessException or JsonException or TaskCanceledException)
{
    Console.Error.WriteLine(Accounts.Explain(e));
    return 1;
}
