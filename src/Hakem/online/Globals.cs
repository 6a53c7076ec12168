namespace Hakem.Online;

/// <summary>The signed-in session: lives for the whole run, never saved, filled again at every sign-in.</summary>
public static class Globals
{
    /// <summary>Practice has no fee and no prize: coins and score stay as they are. Friends is a
    /// private table the service runs; it too costs nothing and pays nothing.</summary>
    public enum TableType { Amateur = 0, Pro = 1, Practice = 2, Friends = 3 }

    public static string uniqueID = "";
    public static string userName = "";
    public static int avatar;
    public static int score;
    public static int coins;
    /// <summary>The service base URL, ending in "/"; an installation setting copied in at start-up.</summary>
    public static string myUrl = "";
    public static TableType tableType = TableType.Amateur;
    public static string player1 = "";
    public static string player2 = "";
    public static string player3 = "";
    public static bool up;
    public static string news = "";
    public static int turnTime;
    /// <summary>The seed of the match the last accepted prepare.php paid for, 32 hex digits.</summary>
    public static string matchSeed = "";

    /// <summary>Back to the values of a fresh process (tests and the simulator run several sessions
    /// in one): a seed, a table type or a friends' table left by the last session would otherwise
    /// decide how the next table deals and whose flow it follows.</summary>
    public static void Reset(string baseUrl = "")
    {
        FriendsSession.current?.Close();
        FriendsSession.current = null;
        GameSetup.again = false;
        uniqueID = "";
        userName = "";
        avatar = 0;
        score = 0;
        coins = 0;
        myUrl = baseUrl;
        tableType = TableType.Amateur;
        player1 = player2 = player3 = "";
        up = false;
        news = "";
        turnTime = 0;
        matchSeed = "";
    }
}
