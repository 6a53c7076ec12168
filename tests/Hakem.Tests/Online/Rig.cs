using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;

namespace Hakem.Tests.Online;

/// <summary>
/// A headless run of the real screens against a scripted service: replies by endpoint name,
/// every request kept in order. Screen 2 is a bare stand-in unless a test asks for the table.
/// </summary>
sealed class Rig
{
    public const string Base = "https://svc.test/";
    public readonly HeadlessEngine h;
    public readonly Dictionary<string, (RequestResult result, long code, string body)> replies = [];

    public Rig(string baseUrl = Base, MemoryPreferences? prefs = null, int seed = 1, IHttp? forward = null, bool realTable = false)
    {
        h = new HeadlessEngine(seed, prefs, forward);
        h.Engine.Settings.Set("serviceUrl", baseUrl);
        Globals.Reset();
        // The shuffle's generator is the process's: a test that left one behind must not choose this run's packs.
        Hakem.Cards.Utilities.randomNumber = new Random(seed);
        if (forward is null)
            h.Http.responder = (url, _) =>
            {
                var file = url[(url.LastIndexOf('/') + 1)..];
                return replies.TryGetValue(file, out var r) ? r : null;
            };
        Screens.Screens.RegisterAll(h.Engine);
        if (!realTable) h.Engine.AddScreen(Screens.Screens.Table, s => s.CreateObject("TableStandIn"));
    }

    public Engine E => h.Engine;
    public int Screen => E.scene?.index ?? -1;
    public IPreferences Accounts => ServiceClient.Accounts(E);

    public void Ok(string endpoint, string json) => replies[endpoint] = (RequestResult.Success, 200, json);

    /// <summary>Opens the screen and runs a frame, so that a request sent at its start has been answered.</summary>
    public void Open(int screen)
    {
        E.LoadScreenNow(screen);
        Settle();
    }

    /// <summary>A request resumes its task on the frame after the one that sent it.</summary>
    public void Settle() { h.Step(); h.Step(); }

    public T Get<T>() where T : class
    {
        foreach (var root in E.AllRoots())
            foreach (var o in root.SelfAndDescendants())
                if (o.GetComponent<T>() is T t) return t;
        throw new InvalidOperationException(typeof(T).Name + " not on screen");
    }

    public Label LabelAt(string path) => E.Find(path)!.GetComponent<Label>()!;

    public IEnumerable<string> Sent => h.Http.sent.Select(s => s.url[(s.url.LastIndexOf('/') + 1)..]);

    public static string Fields(WebForm f) => string.Join("&", f.Fields.Select(kv => kv.Key + "=" + kv.Value));

    /// <summary>A signed-in session as sign-in leaves it.</summary>
    public void SignedIn(int coins = 1000, int score = 0, int avatar = 2, string id = "id-1")
    {
        Accounts.SetString("ui", id);
        Globals.uniqueID = id;
        Globals.userName = "مینا";
        Globals.avatar = avatar;
        Globals.coins = coins;
        Globals.score = score;
    }

    public const string LoginOk = """{"success":true,"error":"","user_name":"مینا","avatar":2,"score":7,"coins":900,"version":"1.0","news":"خبر تازه","banner":false,"interstitial":false,"rewarded":false,"turn_time":15}""";
}
