/*
 * Checks the game's own promotions through the widgets they hang on the "AdManager" object. Each
 * test builds an AdRig with house set, which signs in and reaches the home screen but leaves the
 * rig's scripted network null, so no test here can use a.ads. LetLoad then runs two seconds,
 * longer than a house advert takes to load, and the test goes on by touches, keys and simulated
 * time. Views are looked up by name, and Bounds with Overlap turns them into rectangles on the
 * canvas for the banner test.
 */
using System.Numerics;
using Hakem.Ads;
using Hakem.Platform;

namespace Hakem.Tests.Ads;

/// <summary>The game's own promotions, drawn with widgets on the persistent "AdManager" object.</summary>
public class HouseAdsTests
{
    /// <summary>
    /// Gives null when no child has that name, which is how a test sees that an advert is not up.
    /// Each advert builds its own view, so look it up again after one has closed.
    /// </summary>
    static SceneObject? View(AdRig a, string name) => a.E.Find("AdManager")!.Child(name);

    /// <summary>
    /// Transforms all four corners and takes the smallest and largest X and Y, so min stays below
    /// max even if the object is turned or mirrored. For a turned object the box is larger than its
    /// shape.
    /// </summary>
    static (Vector2 min, Vector2 max) Bounds(SceneObject o)
    {
        var w = Layout.World(o, Engine.CanvasSize, out var s);
        Vector2[] corners = [Vector2.Transform(Vector2.Zero, w), Vector2.Transform(s, w), Vector2.Transform(new Vector2(s.X, 0), w), Vector2.Transform(new Vector2(0, s.Y), w)];
        return (Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3])),
                Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3])));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: a button
    /// whose top is at 900 is clear of a banner whose bottom is at 900.
    /// </summary>
    static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Fact]
    public void The_banner_loads_late_at_the_top_and_covers_no_button_of_the_home_or_table_screen()
    {
        var a = new AdRig(interstitial: false, rewarded: false, house: true, realTable: true);
        Assert.Null(View(a, "HouseBanner"));
        a.LetLoad();
        var banner = View(a, "HouseBanner")!;
        var area = Bounds(banner);
        // Y grows upwards on the canvas, so the top edge is at its full height.
        Assert.Equal(Engine.CanvasSize.Y, area.max.Y, 0.01f);
        Assert.Equal(AdSize.Banner, area.max - area.min);

        foreach (var screen in new[] { Screens.Screens.Home, Screens.Screens.Table })
        {
            a.E.LoadScreen(screen);
            a.h.RunFor(4); // the home screen's buttons pop in
            // The same object must survive the screen change; a banner built anew would make the
            // area measured above stale.
            Assert.Same(banner, View(a, "HouseBanner"));
            var buttons = a.E.scene!.Roots.SelectMany(r => r.SelfAndDescendants())
                .Where(o => o.activeInHierarchy && o.GetComponent<Button>() is not null).ToList();
            // Assert.All passes on an empty list, so without this line a screen with no active
            // buttons would prove nothing.
            Assert.NotEmpty(buttons);
            Assert.All(buttons, b => Assert.False(Overlap(area, Bounds(b)), b.Path + " lies under the banner"));
        }
    }

    [Fact]
    public void The_interstitial_covers_the_window_and_its_close_control_works_from_three_seconds()
    {
        var a = new AdRig(banner: false, rewarded: false, house: true);
        a.LetLoad();
        a.Manager.ShowInterstitial();
        var view = View(a, "HouseInterstitial")!;
        var leave = a.E.Find("LeaveBtn")!;
        // Aims at the middle of a home screen button: the touch must land on the advert's view or
        // on something beneath it in the tree, never on the button.
        var hit = a.E.HitTest(Layout.Centre(leave, Engine.CanvasSize));
        Assert.True(hit == view || hit!.Path.StartsWith(view.Path), "a touch reaches " + hit?.Path);

        var close = view.FindInChildren("AdClose")!;
        Assert.Equal("3", close.Child("Count")!.GetComponent<Label>()!.text);
        a.h.RunFor(2.9);
        Assert.False(a.h.Touch(close));
        a.h.RunFor(0.2);
        Assert.True(close.Child("Cross")!.activeSelf);
        Assert.True(a.h.Touch(close));
        Assert.True(view.destroyed);
        // Read after the touch but before the next step, because the manager replaces the closed
        // advert during that step.
        var spent = a.Manager.interstitial;
        a.h.Step();
        Assert.NotSame(spent, a.Manager.interstitial); // closed: the next one is on its way
        a.LetLoad();
        Assert.True(a.Manager.interstitial!.IsLoaded());
    }

    [Fact]
    public void Escape_closes_the_interstitial_only_once_its_close_control_is_on()
    {
        var a = new AdRig(banner: false, rewarded: false, house: true);
        a.LetLoad();
        a.Manager.ShowInterstitial();
        var view = View(a, "HouseInterstitial")!;
        var escape = new InputState();
        escape.keys.Add(Key.Escape);
        a.h.RunFor(1);
        a.h.Step(escape);
        Assert.False(view.destroyed);
        // The first press came at about 1 s and was ignored; this brings the second to about 3.2
        // s, past the three seconds the close control needs.
        a.h.RunFor(2.2);
        escape.keys.Add(Key.Escape);
        a.h.Step(escape);
        Assert.True(view.destroyed);
    }

    [Fact]
    public void An_interstitial_left_alone_goes_before_the_next_deal()
    {
        var a = new AdRig(banner: false, rewarded: false, house: true);
        a.LetLoad();
        a.Manager.ShowInterstitial();
        var view = View(a, "HouseInterstitial")!;
        // Stops 0.1 s short of the limit and then goes 0.1 s past it, so the test follows the
        // constant if it changes.
        a.h.RunFor(HouseAds.InterstitialAutoClose - 0.1);
        Assert.False(view.destroyed);
        a.h.RunFor(0.2);
        Assert.True(view.destroyed);
        Assert.True(HouseAds.InterstitialAutoClose < 10); // the pause between games
    }

    [Fact]
    public void The_rewarded_advert_counts_down_and_pays_only_when_watched_to_the_end()
    {
        var a = new AdRig(banner: false, interstitial: false, house: true);
        a.LetLoad();
        // The reply is in place before the first view, so a post made by the early close would
        // succeed and be counted below.
        a.rig.Ok("rewarded.php", """{"success":true,"coins":5000}""");
        Assert.True(a.h.Touch(a.FreeBtn));
        var view = View(a, "HouseRewarded")!;
        var count = view.FindInChildren("Countdown")!.Child("Text")!.GetComponent<Label>()!;
        Assert.Contains("۱۰", count.text);
        // The count starts at 10; after 4.05 s there are 5.95 s left, which must read as 6.
        a.h.RunFor(4.05);
        Assert.Contains("۶", count.text);

        // Closed early: no reward, and a new advert loads.
        Assert.True(a.h.Touch(view.FindInChildren("AdClose")!));
        a.LetLoad();
        Assert.Equal(0, a.RewardedPosts);
        Assert.True(a.FreeBtn.activeSelf);

        a.h.Touch(a.FreeBtn);
        view = View(a, "HouseRewarded")!;
        a.h.RunFor(HouseAds.RewardedSeconds + 0.2);
        a.rig.Settle();
        Assert.Equal(1, a.RewardedPosts);
        Assert.Equal(5000, Hakem.Online.Globals.coins);
        Assert.False(view.destroyed); // the player closes it
        Assert.True(a.h.Touch(view.FindInChildren("AdClose")!));
        a.LetLoad();
        // The note of the credit stands in the button's place for its seconds, then the button is back.
        Assert.False(a.FreeBtn.activeSelf);
        Assert.Contains("سکه به حساب شما آمد", a.E.Find("FreeCoinsNote")!.GetComponent<Label>()!.text);
        // The reply carried no wait, so once the next advert has loaded only the note keeps the
        // button away.
        a.h.RunFor(Hakem.Ads.AdManager.NoticeSeconds);
        Assert.True(a.FreeBtn.activeSelf);
    }

    [Fact]
    public void With_adsFail_nothing_ever_loads()
    {
        var a = new AdRig(fail: true, house: true);
        a.h.RunFor(60);
        a.Manager.ShowInterstitial();
        // House adverts are children of this object, so an empty list rules out all three kinds at
        // once.
        Assert.Empty(a.E.Find("AdManager")!.Children);
        Assert.False(a.FreeBtn.activeSelf);
    }
}
