/*
 * Posts random form bodies to the rating and queue endpoints of a service on SQLite with one
 * registered account. Each request must answer HTTP 200 with JSON, and when success is false the
 * store must match the snapshot taken before it. After the last request the account's coins and
 * the held queue fees must still add up to its starting balance.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using CsCheck;

namespace Hakem.Service.Tests;

/// <summary>Random and hostile forms against the rating and queue endpoints.</summary>
public sealed class MatchmakingFuzzTests
{
    static readonly string[] Paths = ["rating_leaderboard.php", "profile.php", "queue.php", "queue_status.php", "queue_cancel.php"];
    static readonly string[] FieldNames = ["unique_id", "entree", "pair", "score", "x", "unique_id[]"];
    static readonly string[] Hostile =
    [
        "", " ", "new", "NEW", "200", "2400", "300", "0", "-1", "2147483648", "AAAAAA", "aaaaaa", "ACDEFH", "ACDEF", "ACDEFHJ", "OOOOOO",
        "' OR '1'='1", "'; DROP TABLE queue_holds; --", "%", "%zz", "\0", "\u202e", "a;b", new string('x', 3000), "😀",
    ];

    [Fact]
    public async Task No_form_gives_a_server_error_and_refused_requests_change_nothing()
    {
        await using var s = await TestService.StartAsync(StoreKind.Sqlite, new() { ["Hakem:Tables:Enabled"] = "true" });
        var id = await s.RegisterAsync("Fuzzed");
        // The account's own id is among the values so that some requests get past the account
        // lookup; the upper-case form tries the same id in another casing.
        var values = Gen.OneOf(Gen.Int[0, Hostile.Length - 1].Select(i => Hostile[i]), Gen.Const(id), Gen.Const(id.ToUpperInvariant()), Gen.String);
        // Values whose length divides by three go out raw, the others escaped. So "%zz" and "a;b"
        // (3 characters) arrive as broken or ambiguous form syntax, while "2400" (4) is escaped.
        // Zero pairs give an empty body.
        var form = Gen.Select(Gen.Int[0, FieldNames.Length - 1], values)
            .Select((n, v) => $"{Uri.EscapeDataString(FieldNames[n])}={(v.Length % 3 == 0 ? v : Uri.EscapeDataString(v.Replace("\ud800", "")))}")
            .Array[0, 4].Select(pairs => string.Join('&', pairs));
        var before = await Snapshot();
        // One thread, because before is shared between iterations: a parallel request could change
        // the store between two snapshots and be blamed on a refused one.
        await Gen.Select(Gen.Int[0, Paths.Length - 1], form).SampleAsync(async (p, body) =>
        {
            using var response = await s.SendAsync(Paths[p], Encoding.UTF8.GetBytes(body));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            var after = await Snapshot();
            if (!reply.GetProperty("success").GetBoolean())
                Assert.True(before == after, $"a refused {Paths[p]} changed the store: {body}");
            // A successful request may change the store, so its result becomes the baseline for
            // the next one.
            before = after;
        }, iter: 400, threads: 1);

        // Whatever went on, a queued fee is held exactly while its account waits.
        var coins = (await s.TotalsAsync(id)).Coins;
        var holds = await StoreCheck.QueryAsync(s.Store, "SELECT fee FROM queue_holds");
        // The account starts with 1000 coins, and a fee moves from the balance to the hold: with
        // 200 held, the balance must read 800.
        Assert.Equal(1000, coins + holds.Sum(h => int.Parse((string)h[0]!, System.Globalization.CultureInfo.InvariantCulture)));

        async Task<string> Snapshot() => await StoreCheck.SnapshotAsync(s.Store)
            + string.Join('\n', (await StoreCheck.QueryAsync(s.Store, "SELECT * FROM queue_holds")).Select(r => string.Join('|', r)));
    }
}
