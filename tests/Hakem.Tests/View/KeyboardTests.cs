/*
 * Feeds key presses step by step into a headless rig and checks that the focus ring, the panels
 * and the table act on them. Keys builds the input of one step, and TabTo walks the ring to a
 * named control and presses Enter there. Rig.Open picks the screen: 0 is registration, 1 home, 2
 * the table. Coins, score, table type and turn time sit in static Globals, so a test sets what it
 * needs before it opens the screen.
 */
using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Shell;
using Hakem.Table;
using Hakem.Tests.Online;
using Hakem.View;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.View;

/// <summary>Every mouse action has a key: a whole match from the home screen and back with the keyboard alone.</summary>
public class KeyboardTests
{
    /// <summary>
    /// Gives a fresh state holding the keys for one step. The same key in two steps running counts
    /// as two presses, as the two Downs on the rules page show, so no empty step is needed between
    /// them.
    /// </summary>
    static InputState Keys(params Key[] keys)
    {
        var s = new InputState();
        foreach (var k in keys) s.keys.Add(k);
        return s;
    }

    /// <summary>Tab until the ring is on the named control (a bounded number of presses), then Enter.</summary>
    static void TabTo(Rig rig, string name)
    {
        for (int i = 0; i < 40; i++)
        {
            // The name is checked before Tab is pressed, so a control that already has the ring
            // gets Enter at once. With no KeyNav or no focus yet the comparison is false and Tab
            // is pressed.
            if (KeyNav.Of(rig.E)?.Focused?.name == name)
            {
                rig.h.Step(Keys(Key.Enter));
                return;
            }
            rig.h.Step(Keys(Key.Tab));
        }
        Assert.Fail($"Tab never reached {name}; reachable: {string.Join(" ", KeyNav.Of(rig.E)!.Controls().Select(c => c.name))}");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void A_whole_practice_match_is_played_from_home_and_back_with_keys_only(int seed)
    {
        // The generator is static, so each case puts in its own seeded one before the rig is
        // built; draws made by other tests would otherwise change the match.
        Utilities.randomNumber = new Random(seed);
        var rig = new Rig(seed: seed, realTable: true);
        rig.SignedIn(coins: 150, score: 4);
        Globals.turnTime = 15;
        rig.Open(1);
        rig.h.RunFor(3); // the buttons have popped in
        TabTo(rig, "PracticeBtn");
        rig.h.Step();
        // A new player's first table asks the pace first; the keys answer it too.
        TabTo(rig, "Pace0");
        rig.h.Step();
        Assert.Equal(2, rig.Screen);

        var p = rig.Get<Parameters>();
        var hand = rig.Get<PlayerHand>();
        var hokm = rig.Get<Hokm>();
        var ui = rig.Get<UI>();
        var result = rig.Get<Result>();
        int played = 0, trumps = 0, autos = 0;
        string lastMsg = "";
        var seat = Player.None;
        bool hinted = false;
        // seat keeps the player named at the last OnTurnChanged, so a dropped card counts as ours
        // only when the last turn announced was ours.
        rig.Get<Turn>().OnTurnChanged += (_, _) => seat = p.whoseTurn;
        rig.Get<Core>().OnCardDropped += (_, _) => { if (seat == Player.Me) played++; };
        bool settled = false;
        result.OnResultSettled += (_, _) => settled = true;
        // Fixed steps: the seats' hop animations wait frame by frame, which a jumping clock would crawl through.
        rig.h.frameTime = 0.1f;
        // The condition also plays: when a choice is open it steps the rig with keys itself, then
        // reports whether the result has settled. The limit is 14,400 simulated seconds.
        bool ok = rig.h.RunUntil(() =>
        {
            // The "or" joins two patterns under one "is", so the changed-text test guards both
            // messages, and a message that stays up for many frames counts once.
            if (ui.msg.text != lastMsg && ui.msg.text is "انتخاب خودکار کارت" or "انتخاب خودکار حکم") autos++;
            lastMsg = ui.msg.text;
            if (hokm.AcceptsPick) { rig.h.Step(Keys(Key.Digit1)); trumps++; }
            else if (hand.MyTurn && p.turnCards.Count < 4)
            {
                if (!hinted) { rig.h.Step(Keys(Key.H)); hinted = true; } // one hint, counted in the statistics
                // Right puts the selection on a playable card and Enter plays it, so the loop need
                // not know which suit was led.
                rig.h.Step(Keys(Key.Right));
                rig.h.Step(Keys(Key.Enter));
            }
            return settled;
        }, 4 * 3600, jump: false);
        Assert.True(ok, "the match did not end");
        // A single automatic choice would mean a countdown had decided instead of a key, and the
        // match would no longer prove keyboard play.
        Assert.True(autos == 0, $"{autos} automatic choices; {played} cards and {trumps} trumps by key");
        Assert.True(played > 20, $"the player played {played} cards by key");

        // The panel says what the match brought: nothing changes at practice.
        var panel = result.won ? ui.won : ui.lost;
        Assert.Equal(ResultChoices.PracticeNote, panel.Child("Note")!.GetComponent<Label>()!.text);
        // The result panel's "home" by Tab and Enter, within its seconds.
        TabTo(rig, "Home");
        rig.h.Step();
        Assert.Equal(1, rig.Screen);
        // Practice: coins and score untouched, nothing sent to the service, the match counted apart.
        Assert.Equal((150, 4), (Globals.coins, Globals.score));
        Assert.DoesNotContain("win.php", rig.Sent);
        Assert.DoesNotContain("prepare.php", rig.Sent);
        var stats = Statistics.Load(rig.E);
        Assert.Equal(1, stats[Statistics.Practice].played);
        // The test fixes no winner for its seeds, so the expected count follows result.won.
        Assert.Equal(result.won ? 1 : 0, stats[Statistics.Practice].won);
        Assert.Equal(0, stats[Statistics.Amateur].played);
        Assert.Equal(1, stats[Statistics.Practice].hintsUsed);
    }

    [Fact]
    public void Escape_closes_the_panel_on_top_and_only_then_pauses_the_table()
    {
        var rig = new Rig(realTable: true);
        rig.SignedIn();
        rig.Open(1);
        rig.h.RunFor(3);
        var settings = rig.E.Find("SettingsPanel")!;
        TabTo(rig, "SettingBtn");
        Assert.True(settings.activeSelf);
        // Behind the veil nothing is reachable but the panel's own controls.
        Assert.All(KeyNav.Of(rig.E)!.Controls(), c => Assert.True(c.Path.Contains("/SettingsPanel/", StringComparison.Ordinal), c.Path));
        rig.h.Step(Keys(Key.Escape));
        Assert.False(settings.activeSelf);

        rig.Get<GameSetup>().OnPracticeBtnClicked();
        rig.h.Step();
        var pause = rig.Get<PauseControl>();
        var picker = rig.E.Find("EmojiPanel")!;
        rig.E.Find("ChatBtn")!.GetComponent<Button>()!.Click();
        Assert.True(picker.activeSelf);
        rig.h.Step(Keys(Key.Escape));
        Assert.False(picker.activeSelf);
        // One Escape does one thing: the first closes the picker and leaves the table running, the
        // second pauses, the third resumes.
        Assert.False(pause.paused);
        rig.h.Step(Keys(Key.Escape));
        Assert.True(pause.paused);
        rig.h.Step(Keys(Key.Escape));
        Assert.False(pause.paused);
    }

    [Theory]
    [InlineData(Globals.TableType.Amateur)]
    [InlineData(Globals.TableType.Practice)]
    public void Play_again_sits_at_the_same_table_from_the_home_screen(Globals.TableType table)
    {
        var rig = new Rig(realTable: true);
        rig.SignedIn(coins: 1000);
        Globals.turnTime = 15;
        // The reply is in place before PlayAgain, because the amateur case sends its request
        // within the two steps that follow.
        rig.Ok("solo.php", """{"success":true,"error":"","state":"seated","table":"ACDEFH","seat":0,"coins":800}""");
        // Stands for the table just left: no match is played here, and PlayAgain takes its course
        // from this type.
        Globals.tableType = table;
        rig.Open(2);
        rig.Get<ResultChoices>().PlayAgain();
        rig.h.Step();
        rig.h.Step();
        if (table == Globals.TableType.Practice)
        {
            // No fee, no search: straight back to a table.
            Assert.Equal(2, rig.Screen);
            Assert.DoesNotContain("solo.php", rig.Sent);
        }
        else
        {
            Assert.Equal(1, rig.Screen);
            Assert.True(rig.E.Find("Finding")!.activeSelf);
            // The whole list is compared, so a second search or a request to another page would
            // fail too.
            Assert.Equal(["solo.php"], rig.Sent);
            Assert.Equal(Globals.TableType.Amateur, Globals.tableType);
        }
    }

    [Fact]
    public void The_registration_form_is_filled_and_sent_with_the_keyboard()
    {
        var rig = new Rig();
        rig.Ok("register.php", """{"success":true,"error":"","unique_id":"u-9"}""");
        rig.Open(0);
        rig.h.RunFor(1);
        var auth = rig.Get<Authentication>();
        Assert.True(auth.registerPanel.activeSelf);
        TabTo(rig, auth.selectedName.gameObject.name);
        rig.h.Step(new InputState { typed = "مینا" });
        Assert.Equal("مینا", auth.selectedName.text);
        TabTo(rig, "Avatar2");
        TabTo(rig, "RegisterBtn");
        rig.Settle();
        Assert.Contains("register.php", rig.Sent);
        Assert.Contains("selected_name=مینا", Rig.Fields(rig.h.Http.sent.First(s => s.url.EndsWith("register.php", StringComparison.Ordinal)).form));
    }

    [Fact]
    public void Up_and_down_scroll_the_open_rules_page_as_the_wheel_does()
    {
        var rig = new Rig();
        rig.SignedIn();
        rig.Open(1);
        rig.h.RunFor(3);
        TabTo(rig, "HelpBtn");
        var rules = rig.E.Find("RulesPanel")!.FindInChildren("View")!.GetComponent<ScrollArea>()!;
        Assert.Equal(0, rules.offset);
        rig.h.Step(Keys(Key.Down));
        rig.h.Step(Keys(Key.Down));
        // Offsets are compared in units of rules.step, not fixed numbers: two Downs give two
        // steps, one Up leaves one, and that one must survive the Down pressed after closing.
        Assert.Equal(2 * rules.step, rules.offset);
        rig.h.Step(Keys(Key.Up));
        Assert.Equal(rules.step, rules.offset);
        rig.h.Step(Keys(Key.Escape));
        Assert.False(rig.E.Find("RulesPanel")!.activeSelf);
        // Closed, the page takes no arrows.
        rig.h.Step(Keys(Key.Down));
        Assert.Equal(rules.step, rules.offset);
    }
}
