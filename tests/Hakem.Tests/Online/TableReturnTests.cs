using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Screens;
using Hakem.Shell;

namespace Hakem.Tests.Online;

/// <summary>
/// Back to the seat: a private table's code is remembered from the table screen until its match
/// ends, and the home screen of a later run offers "بازگشت به میز" (or goes straight back when
/// the window closed a moment ago); leaving on purpose keeps the code but goes back only when asked.
/// </summary>
public sealed class TableReturnTests
{
    const string Code = "ACDEFH";
    const string Seats = """[{"seat":0,"person":true,"name":"Tool","avatar":1,"away":false,"creator":true,"you":false},{"seat":1,"person":true,"name":"مینا","avatar":2,"away":false,"creator":false,"you":true},{"seat":2,"person":false,"name":"","avatar":0,"away":false,"creator":false},{"seat":3,"person":false,"name":"","avatar":0,"away":false,"creator":false}]""";
    static readonly string Playing = $$"""{"v":1,"seq":9,"t":"state","code":"{{Code}}","stage":"playing","level":"classic","you":1,"seats":{{Seats}},"phase":"Playing","game":1,"deals":1,"king":0,"trump":"S","turn":0,"ms":0,"hand":["3H","4H","6D"],"counts":[3,3,3,3],"trick":[],"gone":[],"shown":[],"hands":[2,3],"points":[1,0]}""";

    /// <summary>A run of the game on these preferences, signed in, at the home screen.</summary>
    static (Rig rig, HeadlessSockets sockets) Run(MemoryPreferences prefs)
    {
        var rig = new Rig(prefs: prefs, realTable: true);
        rig.SignedIn();
        var sockets = new HeadlessSockets();
        rig.E.Register<ISockets>(sockets);
        FriendsPanel.startChecked = false;
        rig.Open(Screens.Screens.Home);
        return (rig, sockets);
    }

    /// <summary>The first run joins the table by its code and sits at the match under way.</summary>
    static (Rig rig, HeadlessSockets sockets) AtTheTable(MemoryPreferences prefs)
    {
        var (rig, sockets) = Run(prefs);
        Assert.False(rig.E.Find("ReturnBtn")!.activeSelf);
        Assert.True(rig.h.Touch("FriendsBtn"));
        var panel = rig.Get<FriendsPanel>();
        panel.codeInput.text = Code;
        Assert.True(rig.h.Touch(panel.entry.Child("JoinBtn")!));
        sockets.last.Say(Playing);
        rig.h.Step();
        rig.h.Step();
        Assert.Equal(Screens.Screens.Table, rig.Screen);
        Assert.Equal(Code, TableReturn.Code(rig.E));
        return (rig, sockets);
    }

    [Fact]
    public void A_window_closed_a_moment_ago_goes_straight_back_to_its_seat()
    {
        var prefs = new MemoryPreferences();
        AtTheTable(prefs);
        Assert.True(TableReturn.Recent(new Rig(prefs: prefs).E));

        var (rig, sockets) = Run(prefs);
        Assert.True(rig.E.Find("ReturnBtn")!.activeSelf);
        Assert.Contains(sockets.last.Sent("join"), m => m.Contains(Code));
        sockets.last.Say(Playing);
        rig.h.Step();
        rig.h.Step();
        Assert.Equal(Screens.Screens.Table, rig.Screen);
        Assert.Equal(3, rig.Get<Hakem.View.UI>().locationsDeck.Count(s => s.sprite is not null));
    }

    [Fact]
    public void Leaving_on_purpose_keeps_the_code_for_the_home_screens_offer_and_the_end_of_the_match_forgets_it()
    {
        var prefs = new MemoryPreferences();
        var (first, _) = AtTheTable(prefs);
        // The quit panel says what leaving really does, and leaving keeps the seat to come back to.
        var quit = first.Get<Hakem.View.TweenGame>().quit!;
        var note = quit.Child("Note")!.GetComponent<Label>()!.text;
        Assert.Contains(Code, note);
        Assert.Contains("رایانه", note);
        Assert.True(first.h.Touch(quit.Child("Confirm")!));
        first.Settle();
        Assert.Equal(Screens.Screens.Home, first.Screen);

        var (rig, sockets) = Run(prefs);
        Assert.True(rig.E.Find("ReturnBtn")!.activeSelf);
        Assert.Empty(sockets.opened);
        Assert.True(rig.h.Touch("ReturnBtn"));
        Assert.Contains(sockets.last.Sent("join"), m => m.Contains(Code));
        sockets.last.Say(Playing);
        rig.h.Step();
        rig.h.Step();
        Assert.Equal(Screens.Screens.Table, rig.Screen);

        sockets.last.Say("""{"v":1,"seq":10,"t":"game","points":[5,0],"king":0,"over":true}""");
        sockets.last.Say("""{"v":1,"seq":11,"t":"end","points":[5,0],"final":"5-0"}""");
        rig.h.Step();
        rig.h.Step();
        Assert.Equal("", TableReturn.Code(rig.E));
        var (after, _) = Run(prefs);
        Assert.False(after.E.Find("ReturnBtn")!.activeSelf);
    }

    [Fact]
    public void A_table_that_will_not_have_the_seat_back_is_forgotten()
    {
        var prefs = new MemoryPreferences();
        var (rig, sockets) = Run(prefs);
        TableReturn.Remember(rig.E, Code);
        TableReturn.Left(rig.E);
        var (again, s2) = Run(prefs);
        Assert.True(again.h.Touch("ReturnBtn"));
        s2.last.Say("""{"v":1,"t":"error","error":"no_table"}""");
        again.h.Step();
        Assert.Equal("", TableReturn.Code(again.E));
        Assert.False(again.E.Find("ReturnBtn")!.activeSelf);
        Assert.Empty(sockets.opened);
    }
}
