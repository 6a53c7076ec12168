using System.Security.Cryptography;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Table;

namespace Hakem.Tests.View;

/// <summary>The fair-deal proof at a table dealt from the service's seed: a badge, and the panel it opens.</summary>
public sealed class FairDealTests
{
    const string Seed = "00112233445566778899aabbccddeeff";

    [Fact]
    public void The_badge_opens_the_commitment_from_the_first_card_and_the_seed_with_its_copy_only_once_the_match_is_over()
    {
        var t = new ViewTable(withHome: true, prefs: _ => Globals.matchSeed = Seed);
        t.h.RunFor(0.2);
        var badge = t.Obj("FairBadge");
        var panel = t.Obj("FairDeal");
        string Text(string name) => panel.Child(name)!.GetComponent<Label>()!.text;
        Assert.True(badge.activeInHierarchy);
        Assert.False(panel.activeSelf);

        Assert.True(t.h.Touch(badge));
        Assert.True(panel.activeInHierarchy);
        // The hash shown is the seed's SHA-256, worked out here on its own; the seed itself is not shown yet.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(Seed))), Text("Hash"));
        Assert.Equal(FairDeal.SeedLater, Text("Seed"));
        Assert.DoesNotContain(t.h.Engine.AllRoots().SelectMany(r => r.SelfAndDescendants()), o => o.activeInHierarchy && o.GetComponent<Label>()?.text.Contains(Seed) == true);
        Assert.False(panel.Child("CopyBtn")!.activeSelf);
        Assert.True(t.h.Touch(panel.Child("CloseBtn")!));
        Assert.False(panel.activeSelf);

        (t.p.ourGames, t.p.opponentsGames) = (2, 7);
        t.Flow<Result>().ShowResult_OnMatchEnded(null, EventArgs.Empty);
        t.h.Step();
        Assert.True(t.h.Touch(badge));
        Assert.Equal(FairDeal.Seed(Seed), Text("Seed"));
        Assert.True(t.h.Touch(panel.Child("CopyBtn")!));
        Assert.Equal(Seed, t.h.Clipboard.GetText());
    }

    [Fact]
    public void A_table_dealt_without_a_seed_shows_no_badge()
    {
        var t = new ViewTable();
        t.h.RunFor(0.2);
        Assert.False(t.Obj("FairBadge").activeSelf);
    }
}
