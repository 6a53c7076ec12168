using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Shell;
using Hakem.Tests.Online;

namespace Hakem.Tests.Shell;

/// <summary>One digit system on a screen: the one the player chose, in every text the game writes.</summary>
public class DigitsTests
{
    [Theory]
    [InlineData("ورودی ۲۰۰", false, "ورودی 200")]
    [InlineData("ورودی 200", true, "ورودی ۲۰۰")]
    [InlineData("جایزه ۴۳۲۰ سکه و 12 امتیاز", true, "جایزه ۴۳۲۰ سکه و ۱۲ امتیاز")]
    [InlineData("جایزه ۴۳۲۰ سکه و 12 امتیاز", false, "جایزه 4320 سکه و 12 امتیاز")]
    // Digits that belong to a Latin name stay as they are.
    [InlineData("F11: تمام‌صفحه • 1 تا 4", true, "F11: تمام‌صفحه • ۱ تا ۴")]
    [InlineData("SHA-256 و 3D", true, "SHA-256 و 3D")]
    [InlineData("", true, "")]
    public void A_written_text_takes_the_chosen_digits(string text, bool persian, string shown)
    {
        var h = new HeadlessEngine(1);
        if (persian) h.Engine.Prefs.SetString(PlayerSettings.DigitsKey, PlayerSettings.Persian);
        Assert.Equal(shown, Digits.In(h.Engine, text));
    }

    /// <summary>The texts that are names, not numbers: the release, the digits choice's own two samples.</summary>
    static bool Exempt(SceneObject o, string text) => o.name == "Version" || text is "123" or "۱۲۳";

    /// <summary>The controls that open what the home screen shows: its panels and the search.</summary>
    static readonly string[] Openers = ["", "SettingBtn", "StatsBtn", "HelpBtn", "HistoryBtn", "OnlineBtn", "AmateurBtn"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_text_the_home_screen_and_its_panels_show_uses_the_chosen_digits_and_follows_a_change(bool persian)
    {
        var prefs = new MemoryPreferences();
        if (persian) prefs.SetString(PlayerSettings.DigitsKey, PlayerSettings.Persian);
        prefs.SetString(PlayerSettings.ComputerSpeed, Hakem.Table.Pace.Normal);
        var rig = new Rig(prefs: prefs);
        rig.SignedIn(coins: 1250, score: 34);
        rig.Open(Screens.Screens.Home);
        rig.h.RunFor(3);

        // A shown text with a number written otherwise than the choice would write it.
        var numbers = 0;
        List<string> Wrong()
        {
            var wrong = new List<string>();
            foreach (var o in rig.E.AllRoots().SelectMany(r => r.SelfAndDescendants()))
            {
                if (!o.activeInHierarchy || o.GetComponent<Label>()?.text is not { Length: > 0 } text || Exempt(o, text)) continue;
                if (text.Any(char.IsDigit)) numbers++;
                if (Digits.In(rig.E, text) != text) wrong.Add(o.Path + ": " + text);
            }
            return wrong;
        }
        void Look(string opener)
        {
            if (opener.Length > 0) Assert.True(rig.h.Touch(opener), opener);
            rig.h.RunFor(0.5);
            Assert.Empty(Wrong());
            var escape = new InputState();
            escape.keys.Add(Key.Escape);
            rig.h.Step(escape);
            rig.h.Step();
        }
        foreach (var opener in Openers) Look(opener);
        Assert.True(numbers > 10, $"{numbers} texts with numbers looked at");

        // Changed in the settings with the home screen up: what it shows follows on the next frame.
        var settings = rig.Get<SettingsPanel>();
        settings.Cycle(settings.choices.Single(c => c.key == PlayerSettings.DigitsKey));
        Assert.NotEqual(persian, Digits.PersianFor(rig.E));
        foreach (var opener in Openers) Look(opener);
    }
}
