/*
 * Checks when the reply to the shutdown check makes the game quit. Each row scripts one reply for
 * dispute.php, opens the table screen with the real table and reads the quit request, the requests
 * sent and the log. Quitting needs a 200 status, a JSON success of true and a numeric dispute of 1
 * together; a row that breaks one of these keeps the game open.
 */
using Hakem.Online;
using Hakem.Platform;

namespace Hakem.Tests.Online;

public class ShutdownCheckTests
{
    const string CheckUrl = "https://check.test/kv/dispute.php";

    /// <summary>
    /// The near misses matter most here: the text "1" is not the number 1, and a 500 keeps the game
    /// open even when the transport calls it a success.
    /// </summary>
    public static TheoryData<string, RequestResult, long, string, bool> Replies => new()
    {
        // why, transport result, status, body, closes
        { "accepted with dispute 1", RequestResult.Success, 200, """{"success":true,"dispute":1}""", true },
        { "dispute 1 among other members", RequestResult.Success, 200, """{"dispute":1,"note":"x","success":true}""", true },
        { "dispute 2", RequestResult.Success, 200, """{"success":true,"dispute":2}""", false },
        { "dispute 0", RequestResult.Success, 200, """{"success":true,"dispute":0}""", false },
        { "refused with dispute 1", RequestResult.Success, 200, """{"success":false,"dispute":1}""", false },
        { "no success member", RequestResult.Success, 200, """{"dispute":1}""", false },
        { "dispute as text", RequestResult.Success, 200, """{"success":true,"dispute":"1"}""", false },
        { "500 that claims dispute 1", RequestResult.ProtocolError, 500, """{"success":true,"dispute":1}""", false },
        { "500 flagged as success by the transport", RequestResult.Success, 500, """{"success":true,"dispute":1}""", false },
        { "not JSON", RequestResult.Success, 200, "<html>dispute 1</html>", false },
        { "no connection", RequestResult.ConnectionError, 0, "", false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_table_closes_the_game_only_for_an_accepted_dispute_1_and_asks_once(string why, RequestResult result, long code, string body, bool closes)
    {
        var rig = new Rig(realTable: true);
        // The address must be set before the table screen opens, since the check goes out as part
        // of opening it.
        rig.E.Settings.Set("disputeUrl", CheckUrl);
        rig.SignedIn();
        Globals.turnTime = 15;
        rig.replies["dispute.php"] = (result, code, body);
        rig.Open(2);
        Assert.True(closes == rig.h.App.quitRequested, why);

        // Half a minute more would expose a repeat: neither a failed check nor an accepted one may
        // send a second request.
        rig.h.RunFor(30);
        var sent = Assert.Single(rig.h.Http.sent);
        Assert.Equal((CheckUrl, "blank=blank"), (sent.url, Rig.Fields(sent.form)));
        Assert.Equal(closes, rig.h.App.quitRequested);
        // A game that closes says why, once; one that stays says nothing about it.
        Assert.Equal(closes ? 1 : 0, rig.h.Log.lines.Count(l => l == "Service: the shutdown check ordered the game to close; quitting"));
        Assert.Equal(2, rig.Screen);
    }
}
