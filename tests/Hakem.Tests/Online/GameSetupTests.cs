using Hakem.Online;

namespace Hakem.Tests.Online;

public class GameSetupTests
{
    const string Prepared = """{"success":true,"player1":"علی","player2":"سارا","player3":"Reza","coins":777}""";

    static (Rig rig, GameSetup setup) Home(int coins, int seed = 1)
    {
        var rig = new Rig(seed: seed);
        rig.SignedIn(coins: coins);
        rig.Ok("prepare.php", Prepared);
        rig.Open(1);
        return (rig, rig.Get<GameSetup>());
    }

    [Theory]
    [InlineData(false, 199, false)]
    [InlineData(false, 200, true)]
    [InlineData(true, 2399, false)]
    [InlineData(true, 2400, true)]
    [InlineData(true, 2000000, true)]
    public void The_fee_is_checked_against_the_coins_held(bool pro, int coins, bool accepted)
    {
        var (rig, setup) = Home(coins);
        if (pro) setup.OnProBtnClicked(); else setup.OnAmateurBtnClicked();
        rig.Settle();
        Assert.Equal(accepted, setup.finding.activeSelf);
        Assert.Equal(!accepted, setup.noCoin.activeSelf);
        if (accepted)
        {
            Assert.Matches($"^unique_id=id-1&entree={(pro ? 2400 : 200)}&attempt=[0-9a-f]{{32}}$", Rig.Fields(rig.h.Http.sent.Single().form));
            Assert.Equal(pro ? Globals.TableType.Pro : Globals.TableType.Amateur, Globals.tableType);
            // The service's total, never the device's own subtraction.
            Assert.Equal(777, Globals.coins);
            Assert.Equal(("علی", "سارا", "Reza"), (Globals.player1, Globals.player2, Globals.player3));
        }
        else
        {
            Assert.Empty(rig.h.Http.sent);
            Assert.Equal(Globals.TableType.Amateur, Globals.tableType);
            rig.h.RunFor(2.9);
            Assert.True(setup.noCoin.activeSelf);
            rig.h.RunFor(0.2);
            Assert.False(setup.noCoin.activeSelf);
        }
    }

    /// <summary>The times at which the counter changed, and what it showed, until the table opened.</summary>
    static List<(double t, string text)> Search(int seed)
    {
        var (rig, setup) = Home(5000, seed);
        var seen = new List<(double, string)> { (rig.h.Time, setup.progress.text) };
        setup.OnAmateurBtnClicked();
        double replied = rig.h.Time;
        while (rig.Screen == 1 && rig.h.Time < replied + 60)
        {
            rig.h.Jump();
            if (rig.Screen != 1) { seen.Add((rig.h.Time - replied, "table")); break; }
            if (setup.progress.text != seen[^1].Item2) seen.Add((rig.h.Time - replied, setup.progress.text));
        }
        return seen;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_search_fills_the_seats_in_random_steps_then_counts_down_for_five_seconds(int seed)
    {
        var s = Search(seed);
        Assert.Equal(["1 از 4", "2 از 4", "3 از 4", "4 از 4", "", "3", "2", "1", "table"], s.Select(x => x.text));
        for (int i = 1; i <= 3; i++)
        {
            double step = s[i].t - (i == 1 ? 0 : s[i - 1].t);
            Assert.InRange(step, 2 - 1e-6, 5 + 1e-6);
        }
        Assert.Equal(1, s[4].t - s[3].t, 5);
        Assert.InRange(s[4].t, 7 - 1e-6, 16 + 1e-6);
        // From the headline "room full" (with the counter emptied) to the table: 5 s, digits 1 s apart.
        Assert.Equal([2, 3, 4, 5], s.Skip(5).Select(x => Math.Round(x.t - s[4].t, 5)));
    }

    [Fact]
    public void Two_searches_draw_different_delays()
    {
        Assert.NotEqual(Search(1)[1].t, Search(2)[1].t);
        var (_, setup) = Home(5000);
        var a = setup.RandomDelay();
        var b = setup.RandomDelay();
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void The_countdown_shows_the_room_full_headline_in_a_larger_yellow_counter()
    {
        var (rig, setup) = Home(5000);
        float size = setup.progress.fontSize;
        setup.OnAmateurBtnClicked();
        Assert.True(rig.h.RunUntil(() => setup.progress.text == "3", 60));
        Assert.Equal(GameSetup.RoomFull, setup.status.text);
        Assert.Equal(new Hakem.Platform.Color(255, 235, 4), setup.progress.color);
        Assert.Equal(size + 20, setup.progress.fontSize);
    }

    [Theory]
    [InlineData("""{"success":false,"player1":"x","coins":1}""")]
    [InlineData(null)]
    public void A_refused_or_failed_search_leaves_the_panel_at_the_first_count_with_a_way_back(string? reply)
    {
        var (rig, setup) = Home(500);
        if (reply is null) rig.replies.Remove("prepare.php"); else rig.Ok("prepare.php", reply);
        Assert.False(setup.back!.activeSelf);
        setup.OnAmateurBtnClicked();
        rig.h.RunFor(20);
        Assert.Equal((1, "1 از 4", true, 500, ""), (rig.Screen, setup.progress.text, setup.finding.activeSelf, Globals.coins, Globals.player1));
        Assert.True(setup.back.activeInHierarchy);
        Assert.Single(rig.h.Http.sent);
        Assert.True(rig.h.Touch("BackBtn"));
        Assert.False(setup.finding.activeSelf);
    }

    [Fact]
    public void A_search_under_way_can_be_left_until_the_room_is_full_and_its_count_takes_the_chosen_digits()
    {
        var (rig, setup) = Home(5000);
        rig.h.Engine.Prefs.SetString(Hakem.Platform.Digits.PreferenceKey, Hakem.Platform.Digits.Persian);
        setup.OnAmateurBtnClicked();
        Assert.Equal("۱ از ۴", setup.progress.text);
        Assert.True(rig.h.RunUntil(() => setup.progress.text == "۲ از ۴", 60));
        Assert.True(setup.back!.activeInHierarchy);
        Assert.True(rig.h.Touch("BackBtn"));
        Assert.False(setup.finding.activeSelf);
        // Left: the seats stop filling and no table opens.
        rig.h.RunFor(30);
        Assert.Equal((1, "۲ از ۴"), (rig.Screen, setup.progress.text));

        // Once the room is full the table is on its way: the way back goes with the count to the start.
        setup.OnAmateurBtnClicked();
        Assert.True(rig.h.RunUntil(() => setup.status.text == GameSetup.RoomFull, 60));
        Assert.False(setup.back.activeSelf);
    }

    [Fact]
    public void The_search_panel_covers_the_table_buttons_while_it_is_open()
    {
        var (rig, setup) = Home(5000);
        setup.OnAmateurBtnClicked();
        rig.h.RunFor(1);
        var amateur = rig.E.Find("AmateurBtn")!;
        var centre = Hakem.Platform.Layout.Centre(amateur, Hakem.Platform.Engine.CanvasSize);
        Assert.NotSame(amateur, rig.E.HitTest(centre));
    }
}
