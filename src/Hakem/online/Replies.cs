namespace Hakem.Online;

// Reply records, filled by member name; a member the service left out stays false, 0 or empty.
// LoginC and RegisterC are nested in Authentication; DisputeC belongs to the table.

public sealed class PrepareC
{
    public bool success;
    public string player1 = "";
    public string player2 = "";
    public string player3 = "";
    public int coins;
    /// <summary>The match's seed, which the table deals every pack of the match from.</summary>
    public string seed = "";
}

public sealed class WinC
{
    public bool success;
    public int score;
    public int coins;
}

public sealed class RewardedC
{
    public bool success;
    public int coins;
    /// <summary>Why a reward was refused ("interval", "daily_cap"); a service that does not say leaves it empty.</summary>
    public string error = "";
    /// <summary>Seconds until the service would credit another reward; 0 when it does not say.</summary>
    public int wait;
}

public sealed class LeaderboardC
{
    public bool success;
    public string error = "";
    public string data = "";
    public int my_rank;
}

/// <summary>rating_leaderboard.php: the rating board's "rank,name,avatar,rating;" rows, and one's own place.</summary>
public sealed class RatingBoardC
{
    public bool success;
    public string error = "";
    public string data = "";
    /// <summary>0 for an account with no rated match yet: it has no place on the board.</summary>
    public int my_rank;
    public int my_rating;
}

/// <summary>profile.php: one's own account with its rating and the rating after each rated match.</summary>
public sealed class ProfileC
{
    public bool success;
    public string error = "";
    public string user_name = "";
    public int rating;
    public float mu;
    public float sigma;
    /// <summary>Rated matches played; 0 means the rating is only the starting guess.</summary>
    public int matches;
    /// <summary>"display,mu,sigma,unix ms;" after each rated match, newest first.</summary>
    public string history = "";
}
