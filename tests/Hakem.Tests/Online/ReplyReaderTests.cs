using System.Text;
using CsCheck;
using Hakem.Online;
using Hakem.Platform;

namespace Hakem.Tests.Online;

public class ReplyReaderTests
{
    /// <summary>
    /// Supplies the member names for the generator, while ReadAll names the same types by hand, so
    /// a new reply record belongs in both. Static fields initialise in textual order, so this must
    /// stay above Names.
    /// </summary>
    static readonly Type[] Records =
        [typeof(Authentication.LoginC), typeof(Authentication.RegisterC), typeof(PrepareC), typeof(WinC), typeof(RewardedC), typeof(LeaderboardC), typeof(DisputeC)];

    /// <summary>
    /// The parsed results are dropped on purpose: the property under test is only that no call
    /// throws.
    /// </summary>
    static void ReadAll(string text)
    {
        Json.FromJson<Authentication.LoginC>(text);
        Json.FromJson<Authentication.RegisterC>(text);
        Json.FromJson<PrepareC>(text);
        Json.FromJson<WinC>(text);
        Json.FromJson<RewardedC>(text);
        Json.FromJson<LeaderboardC>(text);
        Json.FromJson<DisputeC>(text);
    }

    /// <summary>
    /// GetString replaces invalid UTF-8 with U+FFFD instead of throwing, so an exception here can
    /// only come from the reader. Length 0 covers the empty reply.
    /// </summary>
    [Fact]
    public void Arbitrary_bytes_never_make_the_reader_throw()
        => Gen.Byte.Array[0, 200].Sample(bytes => ReadAll(Encoding.UTF8.GetString(bytes)), iter: 5000);

    static readonly string[] Names = Records.SelectMany(r => r.GetFields().Select(f => f.Name)).Distinct().ToArray();

    // A JSON value of any kind, strings with escapes a careless reader trips on.
    static readonly Gen<string> Scalar = Gen.OneOf(
        Gen.Const("null"), Gen.Const("true"), Gen.Const("false"),
        Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "1e999"),
        Gen.Const("\"\\ud800\""), Gen.Const("\"a\\udc00b\""), Gen.Const("\"\\u0000\""), Gen.Const("\"ok\""),
        Gen.String[0, 8].Select(s => System.Text.Json.JsonSerializer.Serialize(s)));

    /// <summary>
    /// The nested generators are built at once, not when sampled, so depth 0 has to return Scalar
    /// or construction would recurse without end. The weights 4, 1 and 1 make about two values in
    /// three scalars.
    /// </summary>
    static Gen<string> Value(int depth) => depth == 0 ? Scalar : Gen.Frequency(
        (4, Scalar),
        (1, Value(depth - 1).Array[0, 3].Select(a => "[" + string.Join(",", a) + "]")),
        (1, Object(depth - 1)));

    /// <summary>
    /// Eight values are drawn for at most eight names, so values[i] exists for each name. Names are
    /// picked independently and can repeat, which also produces objects with duplicate members.
    /// </summary>
    static Gen<string> Object(int depth) =>
        Gen.Select(Gen.Int[0, Names.Length - 1].Select(i => Names[i]).Array[0, 8], Value(depth).Array[8], (names, values) =>
            "{" + string.Join(",", names.Select((n, i) => "\"" + n + "\":" + values[i])) + "}");

    [Fact]
    public void Any_shape_of_reply_is_read_or_refused_without_an_exception()
        => Gen.Select(Object(2), Gen.Bool, (json, bom) => (bom ? "\uFEFF" : "") + json)
            .Sample(ReadAll, iter: 5000);

    /// <summary>
    /// A bad member spoils only itself: the lone surrogate empties unique_id while success stays
    /// true. Nothing is converted either, so the number 1 is not true and a list holding a text is
    /// not a text.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"success\":true,\"unique_id\":\"abc\"}", true, "abc")]
    [InlineData("{\"success\":true,\"unique_id\":\"\\ud800\"}", true, "")]
    [InlineData("{\"success\":null,\"unique_id\":null}", false, "")]
    [InlineData("{\"success\":1,\"unique_id\":[\"abc\"]}", false, "")]
    public void Odd_members_read_as_false_zero_or_empty(string json, bool success, string id)
    {
        var r = Json.FromJson<Authentication.RegisterC>(json)!;
        Assert.Equal((success, id), (r.success, r.unique_id));
    }

    [Fact]
    public void A_reply_with_an_escaped_lone_surrogate_reaches_the_screen_as_a_refusal_not_a_crash()
    {
        var rig = new Rig();
        // A stored identifier makes screen 0 sign in by itself instead of waiting at the form.
        rig.Accounts.SetString("ui", "id-1");
        rig.Ok("login.php", "{\"success\":true,\"user_name\":\"\\udfff\",\"coins\":5}");
        rig.Open(0);
        // The name could not be read, so it stays empty; the rest of the reply counts.
        Assert.Equal(Screens.Screens.Home, rig.Screen);
        Assert.Equal(("", 5), (Globals.userName, Globals.coins));
    }
}
