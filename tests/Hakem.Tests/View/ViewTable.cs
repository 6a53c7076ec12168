using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Screens;
using Hakem.Shell;
using Hakem.Table;
using Hakem.View;

namespace Hakem.Tests.View;

/// <summary>The real table screen on the headless engine, with a fixed seed for the engine and the shuffle.</summary>
sealed class ViewTable
{
    public readonly HeadlessEngine h;
    public readonly UI ui;
    public readonly Parameters p;
    public readonly PlayerDeck decks;
    public readonly Core core;
    public readonly Chat chat;
    readonly Dictionary<string, Card> pack = Utilities.LoadAllCards().ToDictionary(c => c.code);

    public ViewTable(int seed = 3, int turnTime = 15, int avatar = 2, bool withHome = false, Action<IPreferences>? prefs = null)
    {
        Globals.Reset();
        Globals.turnTime = turnTime;
        Globals.avatar = avatar;
        (Globals.player1, Globals.player2, Globals.player3) = ("آرش", "Sara", "نیما");
        AudioManager._am = null;
        Utilities.randomNumber = new Random(seed);
        h = new HeadlessEngine(seed);
        if (withHome) h.Engine.AddScreen(Screens.Screens.Home, s => s.CreateObject("HomeStandIn"));
        h.Engine.AddScreen(Screens.Screens.Table, TableScreen.Build);
        prefs?.Invoke(h.Engine.Prefs);
        h.Engine.LoadScreenNow(Screens.Screens.Table);
        var t = h.Engine.Find("Main Camera")!;
        ui = t.GetComponent<UI>()!;
        p = t.GetComponent<Parameters>()!;
        decks = t.GetComponent<PlayerDeck>()!;
        core = t.GetComponent<Core>()!;
        chat = t.GetComponent<Chat>()!;
    }

    public T Flow<T>() where T : class => h.Engine.Find("Main Camera")!.GetComponent<T>()!;

    public SceneObject Obj(string name) => h.Engine.Find(name) ?? throw new InvalidOperationException("no object " + name);

    public List<Card> Cards(string codes) => codes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => pack[c]).ToList();

    /// <summary>The picture names of the thirteen hand slots, by slot number ("" for an empty slot).</summary>
    public string[] SlotCodes => ui.locationsDeck.Select(s => s.sprite?.name ?? "").ToArray();

    /// <summary>The hand as it reads on the screen from left to right (row positions 0..12), empty slots skipped.</summary>
    public string RowText => string.Join(" ", ui.DeckOrders.Select(s => ui.locationsDeck[s].sprite?.name).OfType<string>());

    public bool Visible(SceneObject o) => o.activeInHierarchy;
}
