using System.Collections;
using Hakem.Platform;

namespace Hakem.Online;

/// <summary>
/// The sign-in screen: checks that the service can be reached, signs in with the stored
/// identifier, or lets a new player register a name and an avatar first.
/// </summary>
public sealed class Authentication : Component
{
    public SceneObject registerPanel = null!;
    public int selectedAvatar;
    public TextInput selectedName = null!;
    public Label msg = null!;
    public SceneObject blocker = null!;
    public SceneObject[] selectedAvatars = [];

    public const string EmptyName = "نام کاربری خود را انتخاب کنید";
    public const string NoAvatar = "آواتار خود را انتخاب کنید";
    public const string NameTaken = "این نام کاربری توسط کاربران دیگر انتخاب شده است";
    public const string RegisterFailed = "مشکل ثبت نام";
    public const string LoginFailed = "مشکل ورود";

    public sealed class LoginC
    {
        public bool success;
        public string error = "";
        public string user_name = "";
        public int avatar;
        public int score;
        public int coins;
        public string version = "";
        public string news = "";
        public bool banner;
        public bool interstitial;
        public bool rewarded;
        public int turn_time;
    }

    public sealed class RegisterC
    {
        public bool success;
        public string error = "";
        public string unique_id = "";
    }

    protected internal override void Start()
    {
        // A refused address is reported to the player as the service being out of reach: to
        // them it is, and nothing on this screen could change it.
        if (!CheckNet() || !ServiceClient.BaseUsable(Engine))
        {
            msg.text = ServiceClient.OfflineMessage;
            return;
        }
        selectedName.characterLimit = 16;
        if (ServiceClient.HasStoredId(Engine)) StartTask(Login(), nameof(Login));
        else registerPanel.SetActive(true);
    }

    /// <summary>
    /// A service on this machine is always in reach; any other needs the machine to have a
    /// network, which the platform reports.
    /// </summary>
    public bool CheckNet()
    {
        if (Uri.TryCreate(Globals.myUrl, UriKind.Absolute, out var u) && ServiceClient.IsLoopback(u)) return true;
        return Engine.Network.reachable;
    }

    public void AvatarBtn(int code)
    {
        if (code < 1 || code > selectedAvatars.Length) return;
        foreach (var m in selectedAvatars) m.SetActive(false);
        selectedAvatars[code - 1].SetActive(true);
        selectedAvatar = code;
    }

    public void OnRegisterClicked() => StartTask(Register(), nameof(Register));

    public bool ValidateRegisterInputs()
    {
        if (selectedName.text.Length == 0)
        {
            msg.text = EmptyName;
            return false;
        }
        if (selectedAvatar == 0)
        {
            msg.text = NoAvatar;
            return false;
        }
        return true;
    }

    IEnumerator Register()
    {
        msg.text = "";
        if (!ValidateRegisterInputs()) yield break;
        blocker.SetActive(true);
        var form = new WebForm();
        form.AddField("selected_name", selectedName.text);
        form.AddField("selected_avatar", selectedAvatar);
        var call = ServiceClient.Post<RegisterC>(Engine, "register.php", form);
        yield return call;
        if (call.reply is not { } r) yield break;
        if (r.success)
        {
            var accounts = ServiceClient.Accounts(Engine);
            accounts.SetString("ui", r.unique_id);
            accounts.Save();
            yield return Login();
            yield break;
        }
        blocker.SetActive(false);
        msg.text = r.error == "already" ? NameTaken : RegisterFailed;
    }

    IEnumerator Login()
    {
        var form = new WebForm();
        form.AddField("unique_id", ServiceClient.StoredId(Engine));
        form.AddField("game_name", "tz");
        var call = ServiceClient.Post<LoginC>(Engine, "login.php", form);
        yield return call;
        if (call.reply is not { } r) yield break;
        if (!r.success)
        {
            msg.text = LoginFailed;
            yield break;
        }
        Globals.uniqueID = ServiceClient.StoredId(Engine);
        Globals.userName = r.user_name;
        Globals.avatar = r.avatar;
        Globals.score = r.score;
        Globals.coins = r.coins;
        if (Engine.Application.version != r.version) Globals.up = true;
        Globals.news = r.news;
        if (Engine.Find("AdManager")?.GetComponent<IAdRequests>() is { } ads)
        {
            if (r.banner) ads.RequestBanner();
            if (r.interstitial) ads.RequestInterstitial();
            if (r.rewarded) ads.RequestRewarded();
        }
        Globals.turnTime = r.turn_time;
        Engine.LoadScreen(1);
    }
}
