/*
 * Throws generated input at the service in two ways. The first test starts a service on SQLite,
 * registers one account and posts random forms to the listed endpoints, comparing a store snapshot
 * taken after each reply with the one before it. The second calls the form parser directly, first
 * with properly encoded pairs that must come back unchanged, then with arbitrary bytes that must
 * not make it throw. CsCheck's Sample runs the generated cases and fails the test when an
 * assertion inside it throws.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using CsCheck;

namespace Hakem.Service.Tests;

/// <summary>Random and hostile forms against the parser and every endpoint.</summary>
public sealed class FuzzTests
{
    private static readonly string[] Paths = ["login.php", "register.php", "prepare.php", "win.php", "rewarded.php", "leaderboard.php", "kv/dispute.php"];
    private static readonly string[] FieldNames = ["unique_id", "game_name", "selected_name", "selected_avatar", "entree", "c", "s", "score", "blank", "x", "unique_id[]", "%00"];

    /// <summary>
    /// The registered id, as issued and in upper case, is in the mix so that some requests reach a
    /// real account; with random text alone nearly every form would be refused before touching
    /// stored data.
    /// </summary>
    private static Gen<string> Values(string id) => Gen.OneOf(
        Gen.Int[0, Hostile.Length - 1].Select(i => Hostile[i]),
        Gen.Const(id), Gen.Const(id.ToUpperInvariant()),
        Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String,
        Gen.Char.Array[0, 40].Select(c => new string(c)));

    /// <summary>
    /// Amounts the endpoints accept, such as 200 or 4320, sit beside boundary values: 2147483647 is
    /// the largest int and 2147483648 is one past it.
    /// </summary>
    private static readonly string[] Hostile =
    [
        "", " ", "tz", "blank", "200", "2400", "300", "4320", "3", "12", "1", "2", "3", "0", "-1", "2147483647", "2147483648",
        "99999999999999999999", "1e9", "0x10", "+200", "200 ", "٢٠٠", "NaN", "null", "true", "[]", "{}",
        "' OR '1'='1", "'; DROP TABLE accounts; --", "\" OR \"\"=\"", "1; UPDATE accounts SET coins = 99999999", "%", "%%", "%zz",
        "\0", "\u202e", "a;b", "a,b", "<script>", new string('x', 5000), new string('۹', 17), "😀", "\ud800",
    ];

    [Fact]
    public async Task No_form_gives_a_server_error_and_refused_requests_change_nothing()
    {
        // No minimum match time, no reward interval and a huge daily cap keep those limits from
        // refusing requests that could otherwise change the store.
        await using var s = await TestService.StartAsync(StoreKind.Sqlite, new()
        {
            ["Hakem:MinMatchSeconds"] = "0", ["Hakem:RewardedIntervalSeconds"] = "0", ["Hakem:RewardedDailyCap"] = "1000000",
        });
        var id = await s.RegisterAsync("Fuzzed");
        var before = await StoreCheck.SnapshotAsync(s.Store);

        var form = Gen.Select(Gen.Int[0, FieldNames.Length - 1], Values(id), Gen.Bool)
            .Select((n, v, raw) => raw ? $"{FieldNames[n]}={v}" : $"{Uri.EscapeDataString(FieldNames[n])}={EscapeLoosely(v)}")
            .Array[0, 6]
            .Select(pairs => string.Join('&', pairs));
        var request = Gen.Select(Gen.Int[0, Paths.Length - 1], form, Gen.Byte.Array[0, 8]);

        // One thread is required: the lambda reads and replaces the shared snapshot, so a parallel
        // request could make a refused one appear to have changed the store.
        await request.SampleAsync(async (p, body, junk) =>
        {
            // The added ampersand makes the junk start a pair of its own instead of extending the
            // last value.
            var bytes = Encoding.UTF8.GetBytes(body).Concat(junk.Length > 0 ? [(byte)'&', .. junk] : Array.Empty<byte>()).ToArray();
            using var response = await s.SendAsync(Paths[p], bytes);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            var after = await StoreCheck.SnapshotAsync(s.Store);
            if (!reply.GetProperty("success").GetBoolean())
                Assert.True(before == after, $"a refused {Paths[p]} changed the store: {body}");
            // An accepted request may change the store, so its result becomes the baseline for the
            // next one.
            before = after;
        }, iter: 600, threads: 1);
        await StoreCheck.AssertRankTableAsync(s.Store);
    }

    // Sometimes keeps a raw "%" or "&" so the parser also meets broken escapes.
    private static string EscapeLoosely(string v) => v.Length % 3 == 0 ? v : Uri.EscapeDataString(v.Length > 3000 ? v[..3000] : v.Replace("\ud800", ""));

    [Fact]
    public void The_parser_reads_back_any_encoded_form_and_never_throws_on_bytes()
    {
        var field = Gen.Select(Gen.String[0, 10], Gen.String[0, 20]);
        field.Array[0, 6].Sample(fields =>
        {
            // A lone surrogate has no UTF-8 form, so it could not come back unchanged; repeated
            // names are reduced to the first, so the count and the lookup by name have one
            // expected answer.
            var distinct = fields.Where(f => f.Item1.Length > 0 && !HasLoneSurrogate(f.Item1 + f.Item2)).DistinctBy(f => f.Item1).ToArray();
            var body = string.Join('&', distinct.Select(f => $"{Uri.EscapeDataString(f.Item1)}={Uri.EscapeDataString(f.Item2)}"));
            var form = Form.Parse(Encoding.ASCII.GetBytes(body));
            Assert.NotNull(form);
            Assert.Equal(distinct.Length, form.Count);
            foreach (var (name, value) in distinct) Assert.Equal(value, form.Text(name));
        }, iter: 2000);

        Gen.Byte.Array[0, 64].Sample(bytes =>
        {
            var form = Form.Parse(bytes);
            // Bytes that are not UTF-8 must be rejected with null: a single 0xFF fails IsValid, so
            // a non-null form for it fails the test.
            if (form is not null && !bytes.Contains((byte)'%') && !bytes.Contains((byte)'+'))
                Assert.True(System.Text.Unicode.Utf8.IsValid(bytes.Where(b => b is not (byte)'&' and not (byte)'=').ToArray()));
        }, iter: 5000);
    }

    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            // Skips both halves of a valid pair, one here and one by the loop, so the low half is
            // not then taken for a lone one.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }
}
