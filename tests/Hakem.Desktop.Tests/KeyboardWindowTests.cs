using System.Text.Json;

namespace Hakem.Desktop.Tests;

/// <summary>
/// A whole match in the real window with xdotool key presses only: Tab and Enter from the home
/// screen to the practice table, the suit keys for the trump, Right and Enter for every card,
/// L held to look at the last trick, Tab and Enter on the result panel's "home". The probe only tells the test when to press;
/// no mouse event is sent. Game time runs fast except while the player is to act, so every
/// card and trump is the player's own, never the timer's.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardWindowTests
{
    [SkippableFact]
    public void A_whole_match_is_played_with_the_keyboard_alone()
    {
        Skip.If(Tools.XvfbMissing || Tools.XdotoolMissing, Tools.Missing);
        using var run = new DesktopRun(["--seed", "4", "--screen", "1", "--size", "1280x720", "--time-scale", "100"]);
        run.Speed("100", "1 while /Canvas/All/Me/TurnIcon", "1 while /Canvas/All/Won/Choices", "1 while /Canvas/All/Lost/Choices");
        run.WaitFor(st => st.Visible("Btns/PracticeBtn"), "the home screen", 90, steady: st => st.Places("/Btns/"));
        TabTo(run, "Btns/PracticeBtn");
        run.Key("Return");
        // The first table asks the pace; the keys answer it as well.
        run.WaitFor(st => st.Visible("PaceQuestion/Card/Pace0"), "the pace question", 30);
        TabTo(run, "PaceQuestion/Card/Pace0");
        run.Key("Return");
        run.WaitFor(st => st.Visible("All/HintBtn"), "the practice table", 60);

        int cards = 0, trumps = 0;
        bool lookedBack = false;
        for (int step = 0; step < 400; step++)
        {
            var st = run.WaitFor(s => s.Visible("All/Me/TurnIcon") || s.Visible("Won/Choices/Home") || s.Visible("Lost/Choices/Home"),
                "the player's turn or the match's end", 300, steady: s => s.Cards + s.Visible("HokmSelecter/Suit3"));
            Assert.DoesNotContain("انتخاب خودکار", st.Text("All/Msg"));
            if (st.Visible("Won/Choices/Home") || st.Visible("Lost/Choices/Home")) break;
            if (st.Visible("HokmSelecter/Suit3"))
            {
                run.Key("1");
                run.WaitFor(s => !s.Visible("HokmSelecter/Suit3"), "the trump named by its key", 30);
                trumps++;
                continue;
            }
            if (!lookedBack && st.Visible("All/LastTrickBtn"))
            {
                // L shows the last trick while held, and its release hides it.
                // The window has the focus since the first Tab.
                run.Xdotool("keydown", "l");
                run.WaitFor(s => s.Visible("LastTrick/Card0"), "the last trick while L is held", 10);
                run.Xdotool("keyup", "l");
                run.WaitFor(s => !s.Visible("LastTrick/Card0"), "the last trick hidden at L's release", 10);
                lookedBack = true;
            }
            int before = st.HandCards().Count;
            run.Key("Right", "Return");
            run.WaitFor(s => s.HandCards().Count < before || !s.Visible("All/Me/TurnIcon"), "the card played by Enter", 30);
            if (cards == 0)
                using (run.Shoot("keyboard-first-card.png")) { }
            cards++;
        }
        Assert.True(cards >= 30, $"{cards} cards played by key");
        Assert.True(lookedBack);

        var end = run.Read();
        string panel = end.Visible("Won/Choices/Home") ? "Won" : "Lost";
        using (run.Shoot($"keyboard-result-{panel.ToLowerInvariant()}.png")) { }
        TabTo(run, $"{panel}/Choices/Home");
        run.Key("Return");
        run.WaitFor(st => st.Visible("Btns/PracticeBtn") && !st.Visible("All/HintBtn"), "home again", 60);

        // The practice match is in the statistics, apart from the real tables.
        var file = Directory.GetFiles(Path.Combine(run.home, ".local", "share", "hakem"), "statistics-*.json").Single();
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(1, doc.RootElement.GetProperty("practice").GetProperty("played").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("amateur").GetProperty("played").GetInt32());
    }

    [SkippableFact]
    public void The_settings_panel_is_worked_by_keys_and_each_choice_shows_at_once()
    {
        Skip.If(Tools.XvfbMissing || Tools.XdotoolMissing, Tools.Missing);
        using var run = new DesktopRun(["--screen", "1", "--size", "960x540"]);
        run.WaitFor(st => st.Visible("Btns/PracticeBtn"), "the home screen", 90, steady: st => st.Places("/Btns/"));
        Assert.Equal("0", run.Read().Text("DesPanel/CoinsTxt"));
        TabTo(run, "SettingBtn");
        run.Key("Return");
        run.WaitFor(st => st.Visible("SettingsPanel/Card/Title"), "the settings panel", 30);
        TabTo(run, "SettingsPanel/Card/digits/Value");
        run.Key("Return");
        var st = run.WaitFor(s => s.Text("DesPanel/CoinsTxt") == "۰", "Persian digits on the profile", 30);
        Assert.Equal("۱۲۳", st.Text("digits/Value/Text"));
        TabTo(run, "SettingsPanel/Card/musicVolume/Down");
        run.Key("Return", "Return");
        st = run.WaitFor(s => s.Text("musicVolume/Percent") == "۸۰٪", "the music two steps down", 30);
        using (run.Shoot("keyboard-settings-960x540.png")) { }
        run.Key("Escape");
        run.WaitFor(s => !s.Visible("SettingsPanel/Card/Title"), "the panel closed by Escape", 30);
        // Kept in the preference file for the next start.
        var prefs = File.ReadAllText(Path.Combine(run.home, ".config", "hakem", "preferences.json"));
        Assert.Contains("\"digits\": \"persian\"", prefs.Replace("\":\"", "\": \""), StringComparison.Ordinal);
        Assert.Contains("musicVolume", prefs, StringComparison.Ordinal);
    }

    /// <summary>Tab until the focus ring sits on the control (a bounded number of presses).</summary>
    static void TabTo(DesktopRun run, string suffix)
    {
        for (int i = 0; i < 40; i++)
        {
            var st = run.Read();
            if (st.Visible("KeyNav/FocusRing") && st.Visible(suffix))
            {
                var ring = st.Get("KeyNav/FocusRing");
                var target = st.Get(suffix);
                if (Math.Abs(ring.x - target.x) < 4 && Math.Abs(ring.y - target.y) < 4) return;
            }
            var before = st.Visible("KeyNav/FocusRing") ? st.Get("KeyNav/FocusRing") : null;
            run.Key("Tab");
            run.WaitFor(s => s.Visible("KeyNav/FocusRing") && s.Get("KeyNav/FocusRing") != before, "the ring to move", 10);
        }
        throw new InvalidOperationException("Tab never reached " + suffix + ": " + run.Read().Summary);
    }
}
