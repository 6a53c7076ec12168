using System.Collections;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Table;

namespace Hakem.Online;

/// <summary>The session and the service as the table sees them; the screens register one on the engine.</summary>
public sealed class TableLink : ITableSession, ITableService
{
    public int turnTime => Globals.turnTime;
    public string matchSeed => Globals.matchSeed;
    public int table => (int)Globals.tableType;

    /// <summary>What a win proposes to the service, by table: coins, then score points.</summary>
    public static (int coins, int score) Prize(Globals.TableType table) =>
        table == Globals.TableType.Pro ? (4320, 12) : (300, 3);

    /// <summary>The won panel's note and its retry control on the table now shown, handed over by the table's builder.</summary>
    public Label? wonNote;
    public SceneObject? wonRetry;

    public IEnumerator ReportWin(Engine engine, MatchRecord? record, Action credited)
    {
        // Practice wins nothing: there is nothing to report, and coins and score stay as they are.
        if (Globals.tableType == Globals.TableType.Practice)
        {
            credited();
            yield break;
        }
        var (c, s) = Prize(Globals.tableType);
        // Not credited: the won panel says so and offers to ask again, for as long as the player
        // stays; the table's own quit control still leads home.
        var note = wonNote;
        var retry = wonRetry;
        string won = note?.text ?? "";
        while (true)
        {
            retry?.SetActive(false);
            var form = new WebForm();
            form.AddField("unique_id", ServiceClient.StoredId(engine));
            form.AddField("c", c);
            form.AddField("s", s);
            // The service replays the match from it before it pays; a table dealt without the
            // service's seed has nothing it could replay.
            if (record is { seed.Length: > 0 }) form.AddField("record", record.ToString());
            var call = ServiceClient.Post<WinReplyC>(engine, "win.php", form);
            call.onSlow = () => NotCredited(note, retry, ServiceClient.ReasonFor(call));
            yield return call;
            if (call.reply is { success: true } r)
            {
                if (note is not null) note.text = won;
                retry?.SetActive(false);
                Globals.score = r.score;
                Globals.coins = r.coins;
                credited();
                yield break;
            }
            // The service had no room to replay the match now: nothing was credited and the match
            // stays open, so the same claim goes again by itself when the service says.
            if (call.reply is { error: "busy", retry: > 0 } busy)
            {
                if (note is not null) note.text = BusyText(engine, busy.retry);
                yield return new WaitSeconds(busy.retry);
                continue;
            }
            NotCredited(note, retry, call.reply is null ? ServiceClient.ReasonFor(call) : null);
            if (retry?.GetComponent<Button>() is not { } button) yield break;
            bool again = false;
            button.onClick = () => again = true;
            yield return new WaitUntil(() => again);
        }
    }

    public const string NotCreditedText = "جایزه ثبت نشد";

    /// <summary>What the won panel says while a claim the service deferred waits to go again.</summary>
    public static string BusyText(Engine e, int seconds) => "سرور شلوغ است؛ جایزه " + Digits.Of(e, seconds) + " ثانیه دیگر دوباره فرستاده می‌شود";

    /// <summary>The reply of win.php with what a deferred claim carries: "busy" and the seconds to wait.</summary>
    public sealed class WinReplyC
    {
        public bool success;
        public int score;
        public int coins;
        public string error = "";
        public int retry;
    }

    static void NotCredited(Label? note, SceneObject? retry, string? why)
    {
        if (note is not null) note.text = NotCreditedText + "؛ " + (why ?? ServiceClient.TryAgain);
        retry?.SetActive(true);
    }

    /// <summary>Only an accepted reply that says dispute 1 closes the game.</summary>
    public IEnumerator ShutdownCheck(Engine engine)
    {
        var form = new WebForm();
        form.AddField("blank", "blank");
        var call = ServiceClient.PostTo<DisputeC>(engine, engine.Settings.Get("disputeUrl"), form);
        yield return call;
        if (call.reply is { success: true, dispute: 1 })
        {
            engine.Log.Line("Service: the shutdown check ordered the game to close; quitting");
            engine.Application.Quit();
        }
    }
}
