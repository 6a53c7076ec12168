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

    public IEnumerator ReportWin(Engine engine, MatchRecord? record, Action credited)
    {
        // Practice wins nothing: there is nothing to report, and coins and score stay as they are.
        if (Globals.tableType == Globals.TableType.Practice)
        {
            credited();
            yield break;
        }
        var (c, s) = Prize(Globals.tableType);
        var form = new WebForm();
        form.AddField("unique_id", ServiceClient.StoredId(engine));
        form.AddField("c", c);
        form.AddField("s", s);
        // The service replays the match from it before it pays; a table dealt without the
        // service's seed has nothing it could replay.
        if (record is { seed.Length: > 0 }) form.AddField("record", record.ToString());
        var call = ServiceClient.Post<WinC>(engine, "win.php", form);
        yield return call;
        if (call.reply is not { success: true } r) yield break;
        Globals.score = r.score;
        Globals.coins = r.coins;
        credited();
    }

    /// <summary>Only an accepted reply that says dispute 1 closes the game.</summary>
    public IEnumerator ShutdownCheck(Engine engine)
    {
        var form = new WebForm();
        form.AddField("blank", "blank");
        var call = ServiceClient.PostTo<DisputeC>(engine, engine.Settings.Get("disputeUrl"), form);
        yield return call;
        if (call.reply is { success: true, dispute: 1 }) engine.Application.Quit();
    }
}
