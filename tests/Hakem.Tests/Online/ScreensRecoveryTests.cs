/*
 * Drives the leaderboard, the update notice, the win report and the house advert on a headless
 * engine and reads the resulting scene objects. Each test builds its own rig, puts settings and
 * signed-in state in place before the screen is opened, then advances engine time by hand. Nothing
 * runs between those steps, so the assertions see exactly the moment the last Settle, RunFor or
 * Step reached.
 */
using CsCheck;
using Hakem.Ads;
using Hakem.Online;
using Hakem.Platform;

namespace Hakem.Tests.Online;

public class ScreensRecoveryTests
{
    [Fact]
    public void The_players_own_leaderboard_row_is_visibly_tinted()
    {
        var rig = new Rig();
        rig.SignedIn(score: 5);
        rig.Open(1);
        var board = rig.Get<Leaderboard>();
        // The data holds ranks 1 and 2 and the player's rank is 3, so the player's row is drawn
        // third, after the two from the data. Comparing the first two rows with each other shows
        // that the tint is not just a colour alternating by row.
        board.Rebuild("1,a,1,9;2,b,2,7", 3);
        var rows = board.leaderboardPanel.Children;
        var drawn = rows.Select(r => r.GetComponent<Panel>()!.color).ToList();
        Assert.Equal(drawn[0], drawn[1]);
        Assert.NotEqual(drawn[0], drawn[2]);
        Assert.Equal(Leaderboard.OwnRowTint.WithAlpha(150), drawn[2]);
    }

    [Theory]
    [InlineData("", "", false)]
    [InlineData("market://details?id=hakem", "", true)]
    [InlineData("", "https://store.example/hakem", true)]
    public void The_update_notice_offers_the_store_only_where_there_is_a_link(string storeLink, string webLink, bool offered)
    {
        var rig = new Rig();
        rig.E.Settings.Set("storeLink", storeLink);
        rig.E.Settings.Set("storeWebLink", webLink);
        rig.SignedIn();
        Globals.up = true;
        rig.Open(1);
        Assert.True(rig.E.Find("UpPanel")!.activeSelf);
        Assert.Equal(offered, rig.E.Find("UpdateBtn")!.activeSelf);
        Assert.True(rig.E.Find("LaterBtn")!.activeSelf);
    }

    [Fact]
    public void A_win_the_service_did_not_credit_says_so_on_the_won_panel_and_its_retry_asks_again()
    {
        var rig = new Rig();
        rig.SignedIn(coins: 100, score: 1);
        Label note = null!;
        SceneObject retry = null!;
        rig.E.AddScreen(7, s =>
        {
            var won = s.CreateObject("Won");
            note = won.CreateChild("Note").AddComponent(new Label { text = "تبریک!" });
            retry = won.CreateChild("RetryBtn");
            retry.AddComponent(new Button());
        });
        rig.E.LoadScreenNow(7);
        var holder = rig.E.Find("Won")!.AddComponent(new Holder());
        bool credited = false;
        // No reply is scripted for win.php yet, so this first report fails and must leave the
        // callback uncalled.
        holder.StartTask(new TableLink { wonNote = note, wonRetry = retry }.ReportWin(rig.E, null, () => credited = true));
        rig.Settle();
        Assert.Equal(TableLink.NotCreditedText + "؛ " + ServiceClient.FailedMessage, note.text);
        Assert.True(retry.activeSelf);
        Assert.False(credited);
        rig.h.RunFor(30);
        Assert.Single(rig.Sent); // not asked again on its own

        rig.Ok("win.php", """{"success":true,"score":4,"coins":400}""");
        Assert.True(rig.h.Touch(retry));
        rig.Settle();
        Assert.True(credited);
        // The success restores the note's earlier text, hides the retry and takes both totals from
        // the reply: 100 coins become 400, score 1 becomes 4.
        Assert.Equal(("تبریک!", false, 400, 4), (note.text, retry.activeSelf, Globals.coins, Globals.score));
    }

    sealed class Holder : Component { }

    [Fact]
    public void Escape_closes_a_house_advert_once_its_close_control_is_on_and_goes_no_further()
    {
        var a = new Hakem.Tests.Ads.AdRig(banner: false, rewarded: false, house: true);
        a.LetLoad();
        a.Manager.ShowInterstitial();
        var view = a.E.Find("HouseInterstitial")!;
        var esc = new InputState();
        esc.keys.Add(Key.Escape);
        a.h.Step(esc);
        Assert.False(view.destroyed); // the countdown is still on
        a.h.RunFor(HouseAds.InterstitialCloseAfter + 0.1);
        var later = new InputState();
        later.keys.Add(Key.Escape);
        a.h.Step(later);
        Assert.True(view.destroyed);
        // Closing the advert takes Escape out of the frame's input, so a handler running later in
        // the same frame cannot act on it too.
        Assert.DoesNotContain(Key.Escape, later.keys);
    }
}
