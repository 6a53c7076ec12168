using Hakem.Client;

// A headless seat at a private table, for tests, benchmarks and trying the service by hand.
//   --service URL --create       opens a table, prints "table CODE", then plays its seat
//   --service URL --join CODE    takes a seat and plays it
//   --service URL --queue amateur|pro [--pair new|CODE]   queues (pays the fee), prints "table CODE"
//                                once seated and plays; its "final A-B" has A the side of seat 0.
//   --also URL                   another instance, tried when a dropped seat is taken back
// Both print "final A-B" at the match end (A: the creator's side). --random plays any legal card
// instead of the rule player's; --level strong gives the table's computer seats the strong
// player. The account comes from --id ID, else from --account FILE (kept
// there, so a restarted client is the same player), else a new one is registered.
string? service = null, code = null, id = null, accountFile = null, name = null;
string level = "classic";
string? queue = null, pair = null;
var also = new List<Uri>();
bool create = false, random = false, start = false;
int seed = Environment.ProcessId;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--service": service = Next(); break;
        case "--create": create = true; break;
        case "--join": code = Next(); break;
        case "--random": random = true; break;
        case "--start": start = true; break;
        case "--id": id = Next(); break;
        case "--account": accountFile = Next(); break;
        case "--name": name = Next(); break;
        case "--level": level = Next(); break;
        case "--queue": queue = Next(); break;
        case "--pair": pair = Next(); break;
        case "--also": also.Add(new Uri(Next())); break;
        case "--seed": seed = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
if (service is null || (queue is null ? create == (code is not null) : create || code is not null || QueueFlow.Fee(queue) is null))
{
    Console.Error.WriteLine("usage: Hakem.Client --service URL (--create | --join CODE | --queue amateur|pro [--pair new|CODE]) [--also URL] [--random] [--level classic|strong] [--start] [--id ID | --account FILE] [--name NAME]");
    return 2;
}
var baseUri = new Uri(service.EndsWith('/') ? service : service + "/");
if (id is null && accountFile is not null && File.Exists(accountFile)) id = File.ReadAllText(accountFile).Trim();
if (id is null)
{
    id = await Accounts.RegisterAsync(baseUri, name ?? "Bot" + Random.Shared.Next(100000, 999999));
    if (accountFile is not null) File.WriteAllText(accountFile, id);
}

await using var client = new TableClient(random ? Strategy.Random : Strategy.Rules, seed);
await client.ConnectAsync(baseUri, id);
foreach (var other in also) client.AlsoAt(other);
client.Rejoin = true;
if (queue is not null) code = await QueueRun.SeatAsync(baseUri, id, queue, pair);
if (create)
{
    var table = await client.CreateAsync(level);
    Console.WriteLine($"table {table}");
    if (start) await client.StartAsync();
}
else await client.JoinAsync(code!);
try
{
    var final = queue is null ? await client.FinalAsync(TimeSpan.FromHours(2)) : await client.FinalBySeatAsync(TimeSpan.FromHours(2));
    Console.WriteLine($"final {final}");
    return 0;
}
catch (InvalidOperationException e)
{
    lock (client.Errors) Console.Error.WriteLine($"{e.Message}; the service said: {string.Join(", ", client.Errors)}");
    return 1;
}
