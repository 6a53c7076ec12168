using Hakem.Online;
using Hakem.Platform;

namespace Hakem.Shell;

/// <summary>
/// The home screen's profile, news line and sound switch, filled from the session at every
/// visit; also leaving the game and the store page of the update notice.
/// </summary>
public sealed class Home : Component
{
    public Image avatar = null!;
    public Picture?[] avatars = new Picture?[3];
    public Label userName = null!;
    public Label score = null!;
    public Label coins = null!;
    public Image sound = null!;
    public Picture? soundOn;
    public Picture? soundOff;
    public Label news = null!;
    public SceneObject upPanel = null!;
    /// <summary>The update notice's store button and its "later" button; the first is left out where no store link is set.</summary>
    public SceneObject? updateBtn, laterBtn;
    /// <summary>The settings panel the settings button opens; it holds the sound switch.</summary>
    public SettingsPanel? settings;

    protected internal override void Start()
    {
        AudioManager.StopSound("Game");
        AudioManager.PlaySound("Home");
        LoadDes();
        if (!Engine.Prefs.HasKey("mute"))
        {
            Engine.Prefs.SetInt("mute", 0);
            Engine.Prefs.Save();
        }
        CheckSoundStatus();
        if (Globals.up) upPanel.SetActive(true);
        if (StoreLink().Length == 0 && updateBtn is not null)
        {
            updateBtn.SetActive(false);
            if (laterBtn is not null) laterBtn.rect.anchoredPosition = laterBtn.rect.anchoredPosition with { X = 0 };
        }
        news.text = Globals.news;
    }

    public void LoadDes()
    {
        // The face picked on the profile page, else the account's own.
        if (Engine.Pictures.Get("Avatar" + Faces.Chosen(Engine.Prefs, Globals.avatar)) is { } face) avatar.sprite = face;
        userName.text = Globals.userName;
        score.text = Digits.Of(Engine, Globals.score);
        coins.text = Digits.Of(Engine, Globals.coins);
    }

    public void CheckSoundStatus()
    {
        if (Engine.Prefs.GetInt("mute") != 0)
        {
            Engine.Audio.masterVolume = 0f;
            sound.sprite = soundOff;
        }
        else
        {
            Engine.Audio.masterVolume = 1f;
            sound.sprite = soundOn;
        }
    }

    public void SoundBtn()
    {
        Engine.Prefs.SetInt("mute", Engine.Prefs.GetInt("mute") == 0 ? 1 : 0);
        Engine.Prefs.Save();
        CheckSoundStatus();
    }

    public void SettingBtn()
    {
        if (settings is not null) settings.Open();
        else sound.gameObject.SetActive(true);
    }

    public void QuitYes() => Engine.Application.Quit();

    /// <summary>Opens the store page in the store's own link form; its web form when none is set.</summary>
    public void GotoUpdatePage()
    {
        var link = StoreLink();
        if (link.Length > 0) Engine.Application.OpenUrl(link);
    }

    string StoreLink()
    {
        var link = Engine.Settings.Get("storeLink");
        return link.Length > 0 ? link : Engine.Settings.Get("storeWebLink");
    }
}
