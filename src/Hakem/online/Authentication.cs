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

    /// <summary>Shown after a sign-in that failed, was refused or is slow to answer; tries again at once.</summary>
    public Button? retry;

    public const string NameBlank = "نام نباید فقط فاصله باشد";
    public const string NameTooLong = "نام بیش از ۱۶ حرف است";
    public const string NameSeparator = "نام نباید «;» یا «,» داشته باشد";
    public const string NameRefused = "این نام پذیرفته نیست";
    public const string BadAddress = "نشانی سرویس پذیرفته نیست";
    public const string SavedAccountLost = "حساب ذخیره‌شده خوانده نشد";

    /// <summary>The line the screen shows when nothing went wrong: once, that the saved account could not be read.</summary>
    string quiet = "";

    /// <summary>Seconds before sign-in tries again by itself after a failure: doubling from the first up to the last.</summary>
    public const float FirstRetryDelay = 5f, LongestRetryDelay = 30f;

    protected internal override void Start()
    {
        selectedName.characterLimit = 16;
        if (Engine.Get<PreferencesReset>() is { told: false } reset)
        {
            reset.told = true;
            quiet = SavedAccountLost;
        }
        if (retry is not null)
        {
            retry.onClick = RetryClicked;
            retry.gameObject.SetActive(false);
        }
        // Nothing on this screen could change a refused address; the log says why it was refused.
        if (!ServiceClient.BaseUsable(Engine))
        {
            msg.text = BadAddress;
            return;
        }
        StartTask(Begin(), nameof(Begin));
    }

    /// <summary>Waits for a network (checking every few seconds), then signs in or shows the form.</summary>
    IEnumerator Begin()
    {
        while (!CheckNet())
        {
            msg.text = ServiceClient.OfflineMessage;
            ShowRetry(true);
            yield return new WaitSeconds(2f);
        }
        ShowRetry(false);
        msg.text = quiet;
        if (ServiceClient.HasStoredId(Engine)) StartTask(Login(), nameof(Login));
        else registerPanel.SetActive(true);
    }

    void ShowRetry(bool on) => retry?.gameObject.SetActive(on);

    /// <summary>The retry control: the network check or the sign-in again, now.</summary>
    public void RetryClicked()
    {
        StopTask(nameof(Begin));
        StopTask(nameof(Login));
        StartTask(Begin(), nameof(Begin));
    }

    /// <summary>Enter sends the form, as the register button does, while the form can take it.</summary>
    protected internal override void Update()
    {
        if (Engine.input.keys.Contains(Key.Enter) && registerPanel.activeInHierarchy && !blocker.activeSelf)
            OnRegisterClicked();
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
        string name = selectedName.text;
        var form = new WebForm();
        form.AddField("selected_name", name);
        form.AddField("selected_avatar", selectedAvatar);
        var call = ServiceClient.Post<RegisterC>(Engine, "register.php", form);
        // The form comes back so that the player can send it again; this request still counts
        // if its answer arrives after all.
        call.onSlow = () =>
        {
            blocker.SetActive(false);
            msg.text = ServiceClient.MessageFor(call);
        };
        yield return call;
        // Another press of the button already registered and is signing in.
        if (ServiceClient.HasStoredId(Engine)) yield break;
        if (call.reply is not { } r)
        {
            blocker.SetActive(false);
            msg.text = ServiceClient.MessageFor(call);
            yield break;
        }
        if (r.success && r.unique_id.Length > 0)
        {
            var accounts = ServiceClient.Accounts(Engine);
            accounts.SetString("ui", r.unique_id);
            accounts.Save();
            blocker.SetActive(true);
            msg.text = "";
            StartTask(Login(), nameof(Login));
            yield break;
        }
        if (r.success) Engine.Log.Line("Service: register.php failed: the reply has no identifier");
        blocker.SetActive(false);
        msg.text = r.success ? RegisterFailed : Digits.In(Engine, RefusalMessage(r.error, name));
    }

    /// <summary>
    /// What the player is told when the service refuses a name. The service says only that it is
    /// invalid; the rule it broke is plain from the name, which the player may then mend.
    /// </summary>
    public static string RefusalMessage(string error, string name)
    {
        if (error == "already") return NameTaken;
        var trimmed = name.Trim();
        if (trimmed.Length == 0) return NameBlank;
        if (trimmed.Length > 16) return NameTooLong;
        if (trimmed.Contains(';') || trimmed.Contains(',')) return NameSeparator;
        return error == "invalid_name" ? NameRefused : RegisterFailed;
    }

    IEnumerator Login()
    {
        float delay = FirstRetryDelay;
        while (true)
        {
            ShowRetry(false);
            var form = new WebForm();
            form.AddField("unique_id", ServiceClient.StoredId(Engine));
            form.AddField("game_name", "tz");
            var call = ServiceClient.Post<LoginC>(Engine, "login.php", form);
            call.onSlow = () =>
            {
                msg.text = ServiceClient.MessageFor(call);
                ShowRetry(true);
            };
            yield return call;
            if (call.reply is { } r)
            {
                if (r.success)
                {
                    SignedIn(r);
                    yield break;
                }
                msg.text = LoginFailed;
                ShowRetry(true);
                yield break;
            }
            // Failed: try again by itself, less often each time, and say when.
            ShowRetry(true);
            string why = ServiceClient.ReasonFor(call);
            for (int left = (int)delay; left > 0; left--)
            {
                msg.text = why + "؛ " + ServiceClient.RetryLabel + " تا " + Digits.Of(Engine, left) + " ثانیه دیگر";
                yield return new WaitSeconds(1f);
            }
            msg.text = "";
            delay = Math.Min(delay * 2, LongestRetryDelay);
        }
    }

    void SignedIn(LoginC r)
    {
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
        Engine.LoadScreen(Table.ScreenIndex.Home);
    }
}
