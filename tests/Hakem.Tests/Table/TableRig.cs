using System.Reflection;
using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Table;
using Hakem.View;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Table;

/// <summary>
/// A shuffle that produces packs chosen by the test: each scripted pack comes out of
/// <see cref="FisherYatesShuffler"/> in exactly the given order, and once the script is used
/// up a shuffle leaves the pack in its fresh order (2C .. AS).
/// </summary>
sealed class ScriptedShuffle : Random
{
    readonly Queue<int> draws = new();

    public ScriptedShuffle(params string[][] packs)
    {
        foreach (var codes in packs) Script(codes);
    }

    void Script(string[] codes)
    {
        var work = LoadAllCards().Select(c => c.code).ToList();
        var target = codes.Concat(work.Where(c => !codes.Contains(c))).ToArray();
        for (int n = work.Count; n > 1; n--)
        {
            int k = work.IndexOf(target[n - 1]);
            draws.Enqueue(k);
            (work[n - 1], work[k]) = (work[k], work[n - 1]);
        }
    }

    public override int Next(int maxValue) => draws.Count > 0 ? draws.Dequeue() : maxValue - 1;

    /// <summary>A king-finding pack whose first ace lies at position <paramref name="position"/> (from 1).</summary>
    public static string[] AceAt(int position)
    {
        var plain = LoadAllCards().Where(c => c.rank != Rank.Ace).Select(c => c.code).ToList();
        plain.Insert(position - 1, "AS");
        return [.. plain];
    }
}

/// <summary>The real table screen on the headless engine, with the table's parts at hand.</summary>
sealed class TableRig
{
    public readonly HeadlessEngine h;
    public readonly SceneObject table;
    public readonly Parameters p;
    public readonly PlayerDeck decks;
    public readonly Dealer dealer;
    public readonly Hokm hokm;
    public readonly Core core;
    public readonly Game game;
    public readonly Hand hand;
    public readonly Turn turn;
    public readonly Winner winner;
    public readonly King king;
    public readonly UI ui;

    public TableRig(int seed = 1, Random? shuffle = null, int turnTime = 15, string matchSeed = "", MemoryPreferences? prefs = null)
    {
        Globals.Reset();
        Globals.turnTime = turnTime;
        Globals.matchSeed = matchSeed;
        // A test of a friends' table before this one may have left its table type (and session)
        // behind, which would build the service's table instead of the local match.
        Globals.tableType = Globals.TableType.Amateur;
        randomNumber = shuffle ?? new Random(seed);
        h = new HeadlessEngine(seed, prefs);
        Screens.Screens.RegisterAll(h.Engine);
        h.Engine.LoadScreenNow(Screens.Screens.Table);
        table = h.Engine.Find("Main Camera")!;
        p = table.GetComponent<Parameters>()!;
        decks = table.GetComponent<PlayerDeck>()!;
        dealer = table.GetComponent<Dealer>()!;
        hokm = table.GetComponent<Hokm>()!;
        core = table.GetComponent<Core>()!;
        game = table.GetComponent<Game>()!;
        hand = table.GetComponent<Hand>()!;
        turn = table.GetComponent<Turn>()!;
        winner = table.GetComponent<Winner>()!;
        king = table.GetComponent<King>()!;
        ui = table.GetComponent<UI>()!;
    }

    public double Time => h.Time;

    public bool RunUntil(Func<bool> condition, double maxSeconds = 600) => h.RunUntil(condition, maxSeconds);

    public List<string> Played => h.Audio.played;

    public Button SuitButton(int i) => ui.hokmSelecter.Child("Suit" + i)!.GetComponent<Button>()!;

    /// <summary>
    /// Puts <paramref name="handler"/> in front of every other handler of the event, so it sees the
    /// event when it is raised, before the handlers it causes raise theirs.
    /// </summary>
    public static void Prepend(object raiser, string eventName, EventHandler handler)
    {
        var field = raiser.GetType().GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic)!;
        var existing = (Delegate?)field.GetValue(raiser);
        field.SetValue(raiser, Delegate.Combine(handler, existing));
    }
}
