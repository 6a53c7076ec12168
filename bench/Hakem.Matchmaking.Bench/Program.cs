/*
 * Plays a list of simulated arrivals through a matchmaking queue and prints waits, rating gaps,
 * computer seats and running cost. The options are checked first, then the whole arrival list is
 * drawn from one seeded random source before anything is timed. The list goes either to ServiceRun
 * or to the loop here, which adds the parties due, runs a pass and moves the simulated clock on by
 * one pass. The exit code after a run is 0 when everyone was seated and 1 when not; a bad option
 * gives 2.
 */
using System.Diagnostics;
using System.Globalization;
using Hakem.Service.Matchmaking;

// Matchmaking at a steady stream of players: the queue the service's queue actor runs, driven on
// simulated time, so that a run of hours of arrivals takes seconds. Reports what players see
// (waits, computer seats) on the simulated clock and what the queue costs on the real one. With
// --service the same arrivals go through the service itself (see ServiceRun).

const string Usage = """
    usage: Hakem.Matchmaking.Bench [options]
      --players N       players who arrive (default 10000)
      --rate R          arrivals per second, steady (default 50)
      --pairs F         share of arrivals that come as a pair of friends, 0..1 (default 0.1)
      --addresses N     distinct addresses the players come from; 0: each their own (default 0)
      --spread S        standard deviation of the players' display ratings around 1000 (default 200)
      --fill S          seconds before empty seats go to the computer (default 20)
      --pass S          seconds between the queue's passes (default 0.5)
      --seed N          seed of the arrivals (default 1)
      --service         through the service: the queue actor, the fee holds in a SQLite store
                        and the tables it opens, in this process (simulated time still)
      --help            this text
    """;

// These keys are also the accepted option names, so an option without a default here is refused as
// unknown.
var o = new Dictionary<string, double>
{
    ["players"] = 10000, ["rate"] = 50, ["pairs"] = 0.1, ["addresses"] = 0, ["spread"] = 200, ["fill"] = 20, ["pass"] = 0.5, ["seed"] = 1,
};
bool throughService = false;
for (int i = 0; i < args.Length; i++)
{
    var key = args[i];
    if (key is "--help" or "-h")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    if (key == "--service")
    {
        throughService = true;
        continue;
    }
    if (!key.StartsWith("--", StringComparison.Ordinal) || !o.ContainsKey(key[2..]))
        return Bad($"unknown option {key}");
    // Parsing accepts NaN and infinity, and a NaN rate would slip through the range checks below
    // because its comparisons are false, hence IsFinite.
    if (i + 1 >= args.Length || !double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
        return Bad($"{key} needs a number");
    o[key[2..]] = v;
    i++;
}
if (o["players"] is < 4 or > 10_000_000 || o["players"] != Math.Floor(o["players"])) return Bad("--players must be a whole number, 4..10000000");
if (o["rate"] is <= 0 or > 1_000_000) return Bad("--rate must be above 0 and at most 1000000");
if (o["pairs"] is < 0 or > 1) return Bad("--pairs must be 0..1");
// The upper bound stays under 2^24 = 16777216, the number of different values Address can write in
// three bytes.
if (o["addresses"] is < 0 or > 16_000_000 || o["addresses"] != Math.Floor(o["addresses"])) return Bad("--addresses must be a whole number, 0..16000000");
if (o["spread"] < 0) return Bad("--spread must not be negative");
if (o["fill"] is < 0 or > 3600) return Bad("--fill must be 0..3600");
if (o["pass"] is <= 0 or > 10) return Bad("--pass must be above 0 and at most 10");
if (o["seed"] != Math.Floor(o["seed"])) return Bad("--seed must be a whole number");

int players = (int)o["players"];
double rate = o["rate"], pairShare = o["pairs"], fill = o["fill"], pass = o["pass"], spread = o["spread"];
int addresses = (int)o["addresses"];
var random = new Random((int)o["seed"]);

// The service's own defaults for the band.
var defaults = new MatchmakingOptions();
var queue = new MatchQueue(new QueueRules(defaults.BandStart, defaults.BandPerSecond, fill, SeparateAddresses: true));

// Arrivals: a party every 1/rate seconds of a person, a pair counting two.
var arrivals = new List<Party>();
double at = 0;
for (int made = 0; made < players;)
{
    // A pair is drawn only while two places are left, so the total comes out at exactly the number
    // asked for.
    bool pair = made + 2 <= players && random.NextDouble() < pairShare;
    var members = new List<Waiter>();
    // Drawn for single arrivals too, which then draw again below; moving this call would change
    // the arrivals a seed gives when --addresses is set.
    string home = Address(made);
    for (int k = 0; k < (pair ? 2 : 1); k++, made++)
        members.Add(new Waiter($"p{made}", "", 1, Rating(), pair ? home : Address(made)));
    arrivals.Add(new Party(members, at));
    // At 50 arrivals a second a single person moves the time by 0.02 s and a pair by 0.04 s.
    at += members.Count / rate;
}

if (throughService) return await ServiceRun.RunAsync(arrivals, pass, fill, rate, players);

var waits = new List<double>(players);
long seats = 0, computerSeats = 0, tables = 0;
var passTimes = new List<double>();
var gaps = new List<double>();
var clock = Stopwatch.StartNew();
int next = 0;
double now = 0, lastSeat = 0;
while (next < arrivals.Count || queue.Waiting > 0)
{
    // The arrivals are in time order, so the loop can stop at the first party not yet due.
    for (; next < arrivals.Count && arrivals[next].Since <= now; next++) queue.Add(arrivals[next]);
    long before = Stopwatch.GetTimestamp();
    var seated = queue.Pass(now);
    passTimes.Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
    foreach (var g in seated)
    {
        tables++;
        seats += 4;
        computerSeats += 4 - g.People;
        // Seats that are not a Waiter have no rating here, and Max throws if a table has no Waiter
        // at all.
        var ratings = g.Seats.OfType<Waiter>().Select(w => w.Rating).ToList();
        gaps.Add(ratings.Max() - ratings.Min());
        foreach (var p in g.Parties)
            foreach (var _ in p.Members) waits.Add(now - p.Since);
        lastSeat = now;
    }
    now += pass;
}
var elapsed = clock.Elapsed.TotalSeconds;
// Quantile and the maxima read with [^1] below need ascending order.
waits.Sort();
passTimes.Sort();
gaps.Sort();

Console.WriteLine(FormattableString.Invariant($"players {players}, arrivals {rate:0.##}/s over {at:0.#} s, pairs {pairShare:P0}, addresses {(addresses == 0 ? "one each" : addresses.ToString(CultureInfo.InvariantCulture))}, rating spread {spread:0}, fill {fill:0.#} s, pass {pass:0.###} s"));
Console.WriteLine(FormattableString.Invariant($"seated: {waits.Count} players at {tables} tables, {waits.Count / lastSeat:0.0} players/s of simulated time"));
Console.WriteLine(FormattableString.Invariant($"wait: p50 {Quantile(waits, 0.5):0.0} s, p99 {Quantile(waits, 0.99):0.0} s, max {waits[^1]:0.0} s"));
Console.WriteLine(FormattableString.Invariant($"rating gap at a table (highest - lowest person): p50 {Quantile(gaps, 0.5):0}, p99 {Quantile(gaps, 0.99):0}"));
Console.WriteLine(FormattableString.Invariant($"computer seats: {computerSeats} of {seats} ({(double)computerSeats / seats:P1})"));
Console.WriteLine(FormattableString.Invariant($"cost: {passTimes.Count} passes in {elapsed:0.000} s real, {waits.Count / elapsed:0} players seated per real second; a pass p50 {Quantile(passTimes, 0.5):0.000} ms, p99 {Quantile(passTimes, 0.99):0.000} ms, max {passTimes[^1]:0.000} ms"));
return waits.Count == players ? 0 : 1;

int Rating()
{
    // Box-Muller: normal around the starting display rating.
    double u = 1 - random.NextDouble(), v = random.NextDouble();
    // u lies in (0, 1], which keeps the logarithm finite. With spread 200, u = 0.5 and v = 0 give
    // 1000 + 200 * 1.177, rounded to 1235; a negative rating becomes 0.
    return (int)Math.Max(0, Math.Round(1000 + spread * Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v)));
}

string Address(int person)
{
    int n = addresses == 0 ? person : random.Next(addresses);
    return $"10.{n >> 16 & 255}.{n >> 8 & 255}.{n & 255}";
}

// Nearest rank on a sorted list: of 10 values, q 0.5 takes index 4 and q 0.99 index 9. An empty
// list gives 0.
static double Quantile(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];

static int Bad(string line)
{
    Console.Error.WriteLine(line);
    Console.Error.WriteLine(Usage);
    return 2;
}
