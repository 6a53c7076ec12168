using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hakem.Online;
using Hakem.Platform;

namespace Hakem.Shell;

/// <summary>What one kind of table has seen of the player.</summary>
public sealed class TableStats
{
    public int played, won, dealsPlayed, dealsWon, sweepsMade, sweepsSuffered, kingTimes, trumpsNamed, hintsUsed, streak, bestStreak;

    /// <summary>Won matches in percent of those played, rounded down; 0 before the first match.</summary>
    public int WinRate => played == 0 ? 0 : won * 100 / played;
}

/// <summary>
/// The player's statistics, one record per table kind ("amateur", "pro", "practice", "friends"),
/// kept in the game's data folder in a file of the account's own and replaced whole at every change.
/// Practice is kept apart so learning never spoils the real record, and friends' tables, which
/// cost no fee and pay no prize, so they never mix into the paid tables' figures.
/// </summary>
public sealed class Statistics
{
    public const string Amateur = "amateur", Pro = "pro", Practice = "practice", Friends = "friends";
    public static readonly string[] Kinds = [Amateur, Pro, Practice, Friends];

    static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = true };

    readonly IDataFiles? files;
    readonly string fileName;
    public readonly Dictionary<string, TableStats> tables = [];

    Statistics(IDataFiles? files, string fileName)
    {
        this.files = files;
        this.fileName = fileName;
        foreach (var k in Kinds) tables[k] = new TableStats();
    }

    public TableStats this[string kind] => tables[kind];

    public static string KindOf(Globals.TableType t) => t switch
    {
        Globals.TableType.Pro => Pro,
        Globals.TableType.Practice => Practice,
        Globals.TableType.Friends => Friends,
        _ => Amateur,
    };

    /// <summary>
    /// The file of the account the game is signed in with at that service. The name is a digest,
    /// so the account identifier never appears in a file name.
    /// </summary>
    public static string FileFor(string serviceUrl, string accountId)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(serviceUrl + "\n" + accountId));
        return "statistics-" + Convert.ToHexStringLower(digest)[..16] + ".json";
    }

    public static Statistics Load(Engine e) => Load(e.Get<IDataFiles>(), FileFor(Globals.myUrl, ServiceClient.StoredId(e)));

    public static Statistics Load(IDataFiles? files, string fileName)
    {
        var s = new Statistics(files, fileName);
        if (files?.Read(fileName) is not string text) return s;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, TableStats>>(text, Options);
            if (read is not null)
                foreach (var k in Kinds)
                    if (read.TryGetValue(k, out var t) && t is not null) s.tables[k] = t;
        }
        catch (JsonException)
        {
            // A damaged file starts the record afresh rather than stopping the game.
        }
        return s;
    }

    public bool Save() => files?.Write(fileName, JsonSerializer.Serialize(tables, Options)) ?? false;

    public void Reset()
    {
        foreach (var k in Kinds) tables[k] = new TableStats();
        Save();
    }

    /// <summary>A match over (or given up): played, won or not, and the run of wins.</summary>
    public void Match(string kind, bool won)
    {
        var t = tables[kind];
        t.played++;
        if (won)
        {
            t.won++;
            t.streak++;
            t.bestStreak = Math.Max(t.bestStreak, t.streak);
        }
        else t.streak = 0;
        Save();
    }

    /// <summary>A deal over: who took it, whether it was a sweep, and whether the player was king.</summary>
    public void Deal(string kind, int ourTricks, int theirTricks, bool meKing)
    {
        var t = tables[kind];
        t.dealsPlayed++;
        if (ourTricks > theirTricks) t.dealsWon++;
        if (theirTricks == 0) t.sweepsMade++;
        if (ourTricks == 0) t.sweepsSuffered++;
        if (meKing) t.kingTimes++;
        Save();
    }

    public void TrumpNamed(string kind) { tables[kind].trumpsNamed++; Save(); }

    public void HintUsed(string kind) { tables[kind].hintsUsed++; Save(); }
}
