/*
 * Opens the home screen for a signed-in player and checks what it shows and what its controls do:
 * the profile, the update notice, the sound switch, the music and the links out. The screen takes
 * its values from the session in Globals and from the preferences, so a test sets these before
 * opening it. Screen 1 is home and screen 2 the table; moving between them shows what outlasts a
 * visit.
 */
using Hakem.Online;
using Hakem.Platform.Headless;
using Hakem.Shell;
using Hakem.Tests.Online;

namespace Hakem.Tests.Shell;

public class HomeTests
{
    /// <summary>
    /// The before action runs after the sign-in and ahead of the opening, so it can override
    /// session values that the sign-in has set and the screen is about to read.
    /// </summary>
    static (Rig rig, Home home) Open(MemoryPreferences? prefs = null, Action? before = null)
    {
        var rig = new Rig(prefs: prefs);
        rig.SignedIn(coins: 1234, score: 56, avatar: 3);
        before?.Invoke();
        rig.Open(1);
        return (rig, rig.Get<Home>());
    }

    [Fact]
    public void The_profile_shows_the_session_and_the_coins_label_is_at_its_known_path()
    {
        var (rig, home) = Open(before: () => Globals.news = "خبر");
        Assert.Equal(("مینا", "56", "1234", "خبر"), (home.userName.text, home.score.text, home.coins.text, home.news.text));
        Assert.Same(home.coins, rig.LabelAt("/Canvas/All/DesPanel/CoinsTxt"));
        Assert.Equal("Avatar3", home.avatar.sprite?.name);
        Assert.False(home.upPanel.activeSelf);
    }

    [Fact]
    public void Avatar_zero_keeps_the_layout_picture_and_the_update_notice_shows_on_every_visit_when_flagged()
    {
        var (rig, home) = Open(before: () => { Globals.avatar = 0; Globals.up = true; });
        Assert.Equal("Avatar1", home.avatar.sprite?.name);
        Assert.True(home.upPanel.activeSelf);
        rig.Open(2);
        rig.Open(1);
        Assert.True(rig.Get<Home>().upPanel.activeSelf);
    }

    /// <summary>
    /// Only 0 or a missing value means sound on; any other number mutes and is kept as it is, so 7
    /// stays 7.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 1f, "SoundOn")]
    [InlineData(0, 0, 1f, "SoundOn")]
    [InlineData(1, 1, 0f, "SoundOff")]
    [InlineData(7, 7, 0f, "SoundOff")]
    public void The_stored_mute_setting_governs_the_master_volume_and_the_switch(int? stored, int after, float volume, string picture)
    {
        var prefs = new MemoryPreferences();
        if (stored is int s) prefs.SetInt("mute", s);
        var (rig, home) = Open(prefs);
        // The fallback of -1 tells a missing key from a stored 0, so the null row proves that
        // opening the screen writes the 0.
        Assert.Equal(after, prefs.GetInt("mute", -1));
        Assert.Equal(volume, rig.h.Audio.masterVolume);
        Assert.Equal(picture, home.sound.sprite?.name);
    }

    [Fact]
    public void The_switch_flips_the_setting_keeps_it_in_the_root_store_and_twice_restores_it()
    {
        var prefs = new MemoryPreferences();
        var (rig, home) = Open(prefs);
        home.SettingBtn();
        Assert.True(home.sound.gameObject.activeInHierarchy);
        rig.h.RunFor(2); // past the switch's pop-in
        Assert.True(rig.h.Touch("SoundBtn"));
        Assert.Equal((1, 0f, "SoundOff"), (prefs.GetInt("mute"), rig.h.Audio.masterVolume, home.sound.sprite?.name));
        // The setting belongs to the device's root store and must not land among the account's own
        // keys.
        Assert.False(rig.Accounts.HasKey("mute"));
        // The table screen stays silent: nothing resets the master volume on the way there.
        rig.Open(2);
        Assert.Equal(0f, rig.h.Audio.masterVolume);
        rig.Open(1);
        // The component is fetched again because the screen has been opened anew since the first
        // one was found.
        home = rig.Get<Home>();
        Assert.Equal(0f, rig.h.Audio.masterVolume);
        home.SoundBtn();
        Assert.Equal((0, 1f, "SoundOn"), (prefs.GetInt("mute"), rig.h.Audio.masterVolume, home.sound.sprite?.name));
    }

    [Fact]
    public void Home_and_table_music_take_turns_on_the_same_manager_and_players()
    {
        var rig = new Rig(realTable: true);
        rig.SignedIn();
        Globals.turnTime = 15;
        // Other sounds are played too, so only the two music names are kept, in order.
        string Music(List<string> names) => string.Join(",", names.Where(n => n is "Home" or "Game"));
        rig.Open(1);
        Assert.Equal(("Home", "Game"), (Music(rig.h.Audio.played), Music(rig.h.Audio.stopped)));
        var manager = AudioManager._am!;
        var players = rig.h.Audio.players.ToList();

        rig.Open(2);
        Assert.Equal(("Home,Game", "Game,Home"), (Music(rig.h.Audio.played), Music(rig.h.Audio.stopped)));
        rig.Open(1);
        // The lists grow over the whole run: each visit adds the music it starts to one and the
        // music it silences to the other.
        Assert.Equal(("Home,Game,Home", "Game,Home,Game"), (Music(rig.h.Audio.played), Music(rig.h.Audio.stopped)));
        Assert.Same(manager, AudioManager._am);
        Assert.Equal(players, rig.h.Audio.players);
        Assert.True(manager.sounds.Single(s => s.name == "Home").source!.isPlaying);
    }

    [Fact]
    public void Quit_and_update_controls_reach_the_application()
    {
        var (rig, home) = Open();
        rig.E.Settings.Set("storeLink", "market://details?id=hakem");
        rig.E.Settings.Set("storeWebLink", "https://store.test/hakem");
        home.GotoUpdatePage();
        // Both links are set, yet just the store link is opened; the web link must not follow it.
        Assert.Equal(["market://details?id=hakem"], rig.h.App.openedUrls);
        home.QuitYes();
        Assert.True(rig.h.App.quitRequested);
    }
}
