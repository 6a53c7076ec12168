using System.Text.Json;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Screens;
using Hakem.View;
using FriendsSession = Hakem.Online.FriendsSession;
using Globals = Hakem.Online.Globals;
using OnlineTable = Hakem.Online.OnlineTable;
using TableMessage = Hakem.Online.TableMessage;

namespace Hakem.Tests.Online;

/// <summary>
/// The real service and the real client flow meet headless: the service's live table writes its
/// real messages over a real WebSocket, they feed the game's session and online table on the
/// headless engine one message a frame, and after each one what the table view shows must be
/// what the message says the service's table holds (one check a kind of message). The match
/// runs to its end at a high time scale; on the way the seat sends a move out of turn (refused),
/// an emoji, and drops its connection once (the state message that brings it back is checked
/// whole against the view).
/// </summary>
public sealed class TableContractTests
{
    static readonly string[] SuitPictures = ["Clubs", "Diamonds", "Hearts", "Spades"];

    [Fact]
    public async Task Every_message_of_a_live_table_shows_in_the_view_as_the_service_holds_it()
    {
        await using var svc = await LiveService.StartAsync("--Hakem:Tables:Enabled=true", "--Hakem:Tables:TimeScale=25", "--Hakem:Tables:EmojiCooldownSeconds=1");
        Globals.Reset(svc.baseUrl);
        using (var http = new LoopbackHttp())
        {
            var reply = JsonDocument.Parse(http.PostNow(svc.baseUrl + "register.php", "selected_name=Mina&selected_avatar=2")).RootElement;
            Globals.uniqueID = reply.GetProperty("unique_id").GetString()!;
        }
        Hakem.Shell.AudioManager._am = null;
        var h = new HeadlessEngine(3);
        var sockets = new LiveSockets(gated: true);
        h.Engine.Register<ISockets>(sockets);
        h.Engine.AddScreen(Screens.Screens.Home, s => s.CreateObject("HomeStandIn"));
        h.Engine.AddScreen(Screens.Screens.Table, TableScreen.Build);

        // The lobby: create, start; the match's first message takes the table screen.
        var session = FriendsSession.Connect(h.Engine)!;
        session.Create();
        async Task<JsonElement> Next(Func<JsonElement, bool> wanted)
        {
            for (var until = DateTime.UtcNow.AddSeconds(30); DateTime.UtcNow < until;)
            {
                sockets.last.allowance = 1;
                if (session.TryNext(out var m))
                {
                    if (wanted(m)) return m;
                    continue;
                }
                await Task.Delay(5);
            }
            throw new TimeoutException("no such message from the service");
        }
        await Next(m => FriendsSession.Type(m) == "state");
        session.Start();
        var first = await Next(m => FriendsSession.Type(m) == "king");
        session.pending.Enqueue(first);
        Globals.tableType = Globals.TableType.Friends;
        h.Engine.LoadScreenNow(Screens.Screens.Table);

        var table = h.Engine.Find("Main Camera")!;
        var ui = table.GetComponent<UI>()!;
        var online = table.GetComponent<OnlineTable>()!;
        var hand = table.GetComponent<PlayerHand>()!;
        var chat = table.GetComponent<Chat>()!;
        int me = session.seat;
        int Rel(int seat) => (seat - me + 4) % 4;
        (int ours, int theirs) BySide(JsonElement m, string name)
        {
            Assert.True(TableMessage.Pair(m, name, out int a, out int b));
            return me % 2 == 0 ? (a, b) : (b, a);
        }
        var expected = new HashSet<string>();
        string[] Shown() => [.. ui.locationsDeck.Select(s => s.sprite?.name).OfType<string>().Order()];
        int Markers(SceneObject[] dots) => dots.Count(d => d.activeSelf);
        void HandIsAsDealt() => Assert.Equal([.. expected.Order()], Shown());

        var checks = new Dictionary<string, Action<JsonElement>>
        {
            ["king"] = m =>
            {
                // Shown at the king search's own cadence, then the crown at the seat of the first ace.
                Assert.True(TableMessage.Cards(m, "shown", 52, out var shown));
                h.RunFor(shown.Count * Hakem.Table.King.CardEvery + Hakem.Table.King.AceShown + 0.2);
                Assert.True(ui.crowns[Rel(m.GetProperty("king").GetInt32())].activeSelf);
                Assert.All(ui.locationsDesk, s => Assert.Null(s.sprite));
            },
            ["deal"] = m =>
            {
                if (m.GetProperty("stage").GetInt32() == 1) expected.Clear();
                Assert.True(TableMessage.Cards(m, "cards", 13, out var cards));
                foreach (var c in cards) expected.Add(c.code);
                // Dealt one card at a time, all four seats in turn.
                h.RunFor(cards.Count * 4 * UI.DealEvery + 0.1);
                HandIsAsDealt();
            },
            ["trump_wait"] = m =>
            {
                int king = m.GetProperty("king").GetInt32();
                Assert.True(ui.crowns[Rel(king)].activeSelf);
                Assert.Equal(king == me && m.GetProperty("ms").GetInt64() > 0, ui.hokmSelecter.activeSelf);
                // The turn ring marks the player's own trump choice as it marks the player's turn.
                Assert.Equal(king == me && m.GetProperty("ms").GetInt64() > 0, hand.turnRing!.activeSelf);
            },
            ["trump"] = m =>
            {
                Assert.Equal(SuitPictures["CDHS".IndexOf(m.GetProperty("suit").GetString()!, StringComparison.Ordinal)], ui.hokm.sprite?.name);
                Assert.False(ui.hokmSelecter.activeSelf);
            },
            ["turn"] = m =>
            {
                int seat = Rel(m.GetProperty("seat").GetInt32());
                for (int i = 0; i < 3; i++) Assert.Equal(seat == i + 1, ui.turnIcons[i].activeSelf);
                Assert.Equal(seat == 0, hand.turnRing!.activeSelf);
            },
            ["card"] = m =>
            {
                var code = m.GetProperty("card").GetString()!;
                int seat = Rel(m.GetProperty("seat").GetInt32());
                Assert.Equal(code, ui.locationsDesk[seat].sprite?.name);
                if (seat == 0) expected.Remove(code);
                HandIsAsDealt();
            },
            ["trick"] = m =>
            {
                var (ours, theirs) = BySide(m, "hands");
                Assert.Equal((ours.ToString(), theirs.ToString()), (ui.ourHands.text, ui.opponentHands.text));
                Assert.True(table.GetComponent<LastTrick>()!.Available);
                // Who took it is marked while the four cards are still down, and the turn mark is theirs.
                int winner = Rel(m.GetProperty("winner").GetInt32());
                Assert.All(ui.locationsDesk, d => Assert.NotNull(d.sprite));
                for (int i = 0; i < 4; i++) Assert.Equal(i == winner, ui.trickMarks[i].activeSelf);
                for (int i = 0; i < 3; i++) Assert.Equal(winner == i + 1, ui.turnIcons[i].activeSelf);
            },
            ["game"] = m =>
            {
                var (ours, theirs) = BySide(m, "points");
                Assert.Equal((Math.Min(ours, 5), Math.Min(theirs, 5)), (Markers(ui.ourGames), Markers(ui.opponentGames)));
                Assert.Empty(Shown());
                Assert.Null(ui.hokm.sprite);
                expected.Clear();
            },
            ["next_game"] = m => Assert.True(ui.crowns[Rel(m.GetProperty("king").GetInt32())].activeSelf),
            ["end"] = m =>
            {
                var (ours, theirs) = BySide(m, "points");
                Assert.Equal(ours > theirs, ui.won.activeSelf);
                Assert.Equal(ours < theirs, ui.lost.activeSelf);
            },
            ["refused"] = m => Assert.Equal(m.GetProperty("message").GetString(), ui.msg.text),
            ["emoji"] = m => Assert.Equal("Emoji" + m.GetProperty("emoji").GetInt32(), chat.emojisHolder[Rel(m.GetProperty("seat").GetInt32())].sprite?.name),
            ["state"] = m =>
            {
                Assert.True(TableMessage.Cards(m, "hand", 13, out var held));
                expected = [.. held.Select(c => c.code)];
                HandIsAsDealt();
                foreach (var t in m.GetProperty("trick").EnumerateArray())
                    Assert.Equal(t.GetProperty("card").GetString(), ui.locationsDesk[Rel(t.GetProperty("seat").GetInt32())].sprite?.name);
                Assert.Equal(4 - m.GetProperty("trick").GetArrayLength(), ui.locationsDesk.Count(s => s.sprite is null));
                var (ours, theirs) = BySide(m, "hands");
                Assert.Equal((ours.ToString(), theirs.ToString()), (ui.ourHands.text, ui.opponentHands.text));
                var trump = m.GetProperty("trump").GetString()!;
                Assert.Equal(trump.Length == 1 ? SuitPictures["CDHS".IndexOf(trump, StringComparison.Ordinal)] : null, ui.hokm.sprite?.name);
            },
        };

        var seen = new Dictionary<string, int>();
        bool refusedAsked = false, emojiSent = false, dropped = false;
        var gate = sockets.last;
        for (var until = DateTime.UtcNow.AddSeconds(150); !seen.ContainsKey("end");)
        {
            Assert.True(DateTime.UtcNow < until, "the match did not end in time; seen " + string.Join(" ", seen.Keys));
            gate = sockets.last;
            // The first message is the king's, already waiting for the table.
            bool first0 = session.pending.Count > 0;
            if (!first0 && !gate.Waiting)
            {
                h.Step();
                await Task.Delay(2);
                continue;
            }
            gate.taken = null;
            gate.allowance = 1;
            h.Step();
            gate.allowance = 0;
            var text = first0 ? first.GetRawText() : gate.taken;
            if (text is null) continue;
            var m = JsonDocument.Parse(text).RootElement;
            var kind = FriendsSession.Type(m);
            seen[kind] = seen.GetValueOrDefault(kind) + 1;
            if (checks.TryGetValue(kind, out var check)) check(m);

            // What a player does at the table, on the way: a move out of turn, an emoji, a play on its turn.
            if (kind == "deal" && !refusedAsked && expected.Count > 0 && !ui.hokmSelecter.activeSelf)
            {
                refusedAsked = true;
                online.Play(expected.First());
            }
            if (kind == "trump" && !emojiSent)
            {
                emojiSent = true;
                chat.SelectEmoji(4);
            }
            if (kind == "turn" && m.GetProperty("seat").GetInt32() == me && hand.Row() is { Count: > 0 } row)
                online.Play(ui.locationsDeck[row[0]].sprite!.name);
            // Once, after a trick: the connection drops and the seat comes back with the whole state.
            if (kind == "trick" && !dropped && seen["trick"] >= 3)
            {
                dropped = true;
                gate.Close();
            }
        }
        string[] kinds = ["king", "deal", "trump_wait", "trump", "turn", "card", "trick", "game", "next_game", "end", "refused", "emoji", "state"];
        Assert.All(kinds, k => Assert.True(seen.ContainsKey(k), k + " never came; seen " + string.Join(" ", seen.Keys)));
        Assert.Equal(0, session.ignored);
        session.Close();
    }
}
