using System.Numerics;
using Hakem.Platform;
using Hakem.Review;
using Hakem.Screens;
using Hakem.Tests.Online;

namespace Hakem.Tests.Shell;

/// <summary>Every panel of the game closes from the same place: the left end of its title's row, as a right-to-left row ends.</summary>
public class PanelCloseTests
{
    /// <summary>Where each panel is built and how it is found: its object, the child its frame is drawn on (none: the object itself), and its close control's name.</summary>
    public static TheoryData<string, string, string?, string> Panels => new()
    {
        { "home", "SettingsPanel", "Card", "CloseBtn" },
        { "home", "StatsPanel", "Card", "CloseBtn" },
        { "home", "ProfilePanel", "Card", "CloseBtn" },
        { "home", "RulesPanel", "Card", "CloseBtn" },
        { "home", "HistoryPanel", "Card", "CloseBtn" },
        { "home", "PaceQuestion", "Card", "CloseBtn" },
        { "home", "LB", null, "CloseBtn" },
        { "home", "FriendsPanel", null, "CloseBtn" },
        { "home", "OnlinePanel", null, "CloseBtn" },
        { "share", "SharePanel", "Card", "ShareCloseBtn" },
        { "table", "FairDeal", null, "CloseBtn" },
        { "table", "RulesPanel", "Card", "CloseBtn" },
        { "review", "ReviewOverlay", null, "CloseBtn" },
    };

    static Engine Screen(string where)
    {
        if (where == "review")
        {
            var h = new Hakem.Platform.Headless.HeadlessEngine(1);
            Screens.Screens.RegisterAll(h.Engine);
            ReviewScreen.pendingText = MatchRecorder.Play(new Random(21), [new Hakem.Ai.RuleSeat(), new Hakem.Ai.RuleSeat(), new Hakem.Ai.RuleSeat(), new Hakem.Ai.RuleSeat()]).ToJson();
            h.Engine.LoadScreenNow(Screens.Screens.Review);
            h.Step();
            return h.Engine;
        }
        var rig = new Rig(realTable: where == "table");
        rig.E.Settings.Set("storeWebLink", "https://store.example/app/hakem");
        rig.h.App.temporaryCachePath = "/tmp/hakem-cache";
        rig.SignedIn();
        rig.Open(where == "table" ? Screens.Screens.Table : Screens.Screens.Home);
        rig.h.RunFor(3);
        if (where == "share")
        {
            Assert.True(rig.h.Touch("InviteBtn"));
            rig.h.Step();
        }
        return rig.E;
    }

    static (Vector2 min, Vector2 max) Rect(SceneObject o)
    {
        var w = Layout.World(o, Engine.CanvasSize, out var s);
        Vector2 a = Vector2.Transform(Vector2.Zero, w), b = Vector2.Transform(s, w);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_close_control_sits_at_the_left_end_of_the_title_row(string where, string name, string? frameChild, string closeName)
    {
        var e = Screen(where);
        var panel = e.Find(name);
        Assert.NotNull(panel);
        var frame = frameChild is null ? panel : panel.Child(frameChild)!;
        var close = frame.Child(closeName);
        Assert.NotNull(close);
        Assert.NotNull(close.GetComponent<Button>());
        Assert.Equal(LayoutKit.CloseLabel, close.GetComponentInChildren<Label>()!.text);
        Assert.Equal(Palette.Red, close.GetComponent<Panel>()!.color);

        var (pMin, pMax) = Rect(frame);
        var (cMin, cMax) = Rect(close);
        // The same gap from the frame's left edge for every panel, and on the title's row.
        Assert.Equal(LayoutKit.CloseInset, cMin.X - pMin.X, 0.5f);
        var title = frame.Child("Title");
        Assert.NotNull(title);
        var (tMin, tMax) = Rect(title);
        Assert.Equal((tMin.Y + tMax.Y) / 2, (cMin.Y + cMax.Y) / 2, 0.5f);
        Assert.True(cMax.Y <= pMax.Y && cMin.Y >= (pMin.Y + pMax.Y) / 2, $"{name}: the control in the upper half, inside the frame");
        // The title's text does not run under the control.
        var label = title.GetComponent<Label>()!;
        float inkLeft = label.align == TextAlign.Right ? tMax.X - TitleInk(label) : (tMin.X + tMax.X - TitleInk(label)) / 2;
        Assert.True(inkLeft >= cMax.X, $"{name}: the title's text starts at {inkLeft}, the close control ends at {cMax.X}");
    }

    /// <summary>A title's text width, roughly: its characters at about half the font size each.</summary>
    static float TitleInk(Label label) => label.text.Length * label.fontSize * 0.55f;
}
