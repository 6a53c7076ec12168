using CsCheck;
using Hakem.Review;

namespace Hakem.Tests.Review;

/// <summary>A file or a code may come from anyone: damaged in any place, it is read as nothing or as some match, never as a failure.</summary>
public class MatchFilePropertyTests
{
    static readonly (string json, string code) Sample = Make();

    static (string, string) Make()
    {
        var file = MatchRecorder.Play(new Random(4), [new Hakem.Ai.RuleSeat(), new Hakem.Ai.RuleSeat(), new Hakem.Ai.RuleSeat(), new Hakem.Ai.RuleSeat()]);
        file.names = ["من", "a", "b", "c"];
        return (file.ToJson(), file.ToCode()!);
    }

    static string Damage(string text, int at, char with) => text[..(at % text.Length)] + with + text[(at % text.Length + 1)..];

    [Fact]
    public void A_damaged_file_or_code_reads_as_nothing_or_a_match_the_rules_allow() =>
        Gen.Select(Gen.Int[0, 100_000], Gen.Char, Gen.Bool).Sample((at, with, code) =>
        {
            var text = Damage(code ? Sample.code : Sample.json, at, with);
            var f = code ? MatchFile.FromCode(text) : MatchFile.FromJson(text);
            // Whatever was read deals again, or says where the rules refuse it.
            var m = f?.Review();
            if (m is not null) Assert.True(m.problem is not null || m.deals.Count > 0);
        }, iter: 2000);

    [Fact]
    public void Any_text_is_no_code_or_file_without_a_failure() =>
        Gen.String.Sample(text =>
        {
            MatchFile.FromCode(text);
            MatchFile.FromCode(MatchFile.CodePrefix + text);
            MatchFile.FromJson(text);
        }, iter: 2000);
}
