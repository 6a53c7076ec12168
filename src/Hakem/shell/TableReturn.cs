using System.Globalization;
using Hakem.Online;
using Hakem.Platform;

namespace Hakem.Shell;

/// <summary>
/// The private table this account sits at, remembered in the preferences (under the service's
/// account scope) from the table screen until its match ends, so the home screen can take the
/// player back to the seat after the window closed. While the player is at the table it notes
/// the time now and then: a window closed less than <see cref="RecentSeconds"/> ago goes straight
/// back when the game starts again. Leaving on purpose keeps the code (the match goes on and the
/// player may come back) but not the time.
/// </summary>
public static class TableReturn
{
    public const string CodeKey = "tableCode", SeenKey = "tableSeen";
    public const double RecentSeconds = 60;
    /// <summary>How often the table notes that the player is still there.</summary>
    public const double NoteEverySeconds = 10;

    static IPreferences Store(Engine e) => ServiceClient.Accounts(e);

    /// <summary>The code of the table to go back to, or "".</summary>
    public static string Code(Engine e) => Store(e).GetString(CodeKey);

    public static void Remember(Engine e, string code)
    {
        if (code.Length == 0) return;
        var p = Store(e);
        p.SetString(CodeKey, code);
        p.SetString(SeenKey, RealTime.Milliseconds.ToString(CultureInfo.InvariantCulture));
        p.Save();
    }

    /// <summary>Whether the player was at the table a moment ago (the machine's clock, which keeps running between runs of the game).</summary>
    public static bool Recent(Engine e)
    {
        if (!long.TryParse(Store(e).GetString(SeenKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out long seen)) return false;
        long ago = RealTime.Milliseconds - seen;
        return ago >= 0 && ago < RecentSeconds * 1000;
    }

    /// <summary>The player left on purpose: the code stays, nothing goes back by itself.</summary>
    public static void Left(Engine e)
    {
        var p = Store(e);
        if (!p.HasKey(SeenKey)) return;
        p.SetString(SeenKey, "");
        p.Save();
    }

    /// <summary>The match is over, or the table will not have this seat back: nothing to return to.</summary>
    public static void Forget(Engine e)
    {
        var p = Store(e);
        if (p.GetString(CodeKey).Length == 0 && p.GetString(SeenKey).Length == 0) return;
        p.SetString(CodeKey, "");
        p.SetString(SeenKey, "");
        p.Save();
    }

    /// <summary>On the table object of a private table: notes the time while the player sits there and forgets the table once its match is over.</summary>
    public sealed class Keeper : Component
    {
        public FriendsSession session = null!;
        double noted = double.NegativeInfinity;
        bool done;

        protected internal override void Start()
        {
            if (GetComponent<OnlineTable>() is { } table) table.OnMatchEnded += _ => Over();
        }

        void Over()
        {
            done = true;
            Forget(Engine);
        }

        protected internal override void Update()
        {
            if (done) return;
            if (session.stage == "ended" || session.error is "replaced" or "table_lost")
            {
                Over();
                return;
            }
            double now = Engine.Scheduler.unscaledTime;
            if (now - noted < NoteEverySeconds || session.link != TableLinkState.Connected) return;
            noted = now;
            Remember(Engine, session.code);
        }
    }
}
