using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Shell;
using Hakem.View;

namespace Hakem.Tests.View;

/// <summary>
/// The solo table's aids at a private table, on the real table screen with the service played by
/// a script: the turn ring, the dimmed cards that do not lift, the keys, the last trick, the cards
/// gone, the deal summary, and the hint only where every other seat is the computer.
/// </summary>
public sealed class FriendsTableAidsTests
{
    static InputState Keys(params Key[] keys)
    {
        var s = new InputState();
        foreach (var k in keys) s.keys.Add(k);
        return s;
    }

    /// <summary>Mina in seat 1; the service's seat 0 leads, so our turn follows a card.</summary>
    static (HeadlessEngine h, HeadlessSocket socket, UI ui, PlayerHand hand) Dealt(bool cardsGone = false)
    {
        var (h, sockets) = OnlineTableTests.SeatedAtTable(prefs => { if (cardsGone) prefs.SetInt(PlayerSettings.CardsGone, 1); });
        var socket = sockets.last;
        var table = h.Engine.Find("Main Camera")!;
        socket.Say("""{"v":1,"t":"deal","stage":1,"cards":["AS","2H","10C","QD","5S"],"counts":[5,5,5,5]}""");
        socket.Say("""{"v":1,"t":"trump_wait","king":1,"ms":14200}""");
        h.Step();
        h.RunFor(20 * UI.DealEvery + 0.1);
        return (h, socket, table.GetComponent<UI>()!, table.GetComponent<PlayerHand>()!);
    }

    [Fact]
    public void The_turn_ring_dimmed_cards_and_keys_serve_a_private_table_as_the_solo_one()
    {
        var (h, socket, ui, hand) = Dealt(cardsGone: true);
        // The trump choice: the ring is up, a key names the suit, the hint stays away from a table with a person.
        h.Step();
        Assert.True(hand.turnRing!.activeSelf);
        Assert.False(hand.hintControl!.activeSelf);
        h.Step(Keys(Key.Digit2));
        Assert.Contains(socket.Sent("trump"), m => m.Contains("\"suit\":\"D\""));
        h.Step(Keys(Key.Digit3));
        Assert.Single(socket.Sent("trump"));
        Assert.False(ui.hokmSelecter.activeSelf);

        socket.Say("""{"v":1,"t":"trump","suit":"D","auto":false}""");
        socket.Say("""{"v":1,"t":"deal","stage":2,"cards":["3H","4H","6D","7D","8C","9C","JS","KS"],"counts":[13,13,13,13]}""");
        socket.Say("""{"v":1,"t":"turn","seat":0,"ms":0,"person":true}""");
        socket.Say("""{"v":1,"t":"card","seat":0,"card":"QH","auto":false}""");
        socket.Say("""{"v":1,"t":"turn","seat":1,"ms":15200,"person":true}""");
        h.Step();
        h.RunFor(32 * UI.DealEvery + 0.1);
        h.Step();
        Assert.True(hand.turnRing.activeSelf);
        Assert.False(hand.hintControl.activeSelf);
        // Hearts led: only the two hearts may go; the rest are dimmed and do not lift.
        for (int i = 0; i < ui.locationsDeck.Length; i++)
        {
            var code = ui.locationsDeck[i].sprite?.name;
            if (code is null) continue;
            bool heart = code.EndsWith('H');
            Assert.Equal(heart ? Color.White : PlayerHand.Dimmed, ui.locationsDeck[i].color);
            Assert.Equal(heart, hand.lift!.canLift!(i));
        }
        Assert.Equal("Q", ui.GetComponent<CardsGone>()!.rows[2].text);

        // Keys alone: the selection walks the playable cards only, Enter sends the one chosen.
        h.Step(Keys(Key.Right));
        Assert.Equal("2H", hand.Selected);
        h.Step(Keys(Key.Right));
        Assert.Equal("3H", hand.Selected);
        h.Step(Keys(Key.Right));
        h.Step(Keys(Key.Right));
        h.Step(Keys(Key.Enter));
        Assert.Contains(socket.Sent("card"), m => m.Contains("\"card\":\"4H\""));

        socket.Say("""{"v":1,"t":"card","seat":1,"card":"4H","auto":false}""");
        socket.Say("""{"v":1,"t":"turn","seat":2,"ms":0,"person":false}""");
        socket.Say("""{"v":1,"t":"card","seat":2,"card":"KH","auto":true}""");
        socket.Say("""{"v":1,"t":"turn","seat":3,"ms":0,"person":false}""");
        socket.Say("""{"v":1,"t":"card","seat":3,"card":"2D","auto":true}""");
        socket.Say("""{"v":1,"t":"trick","winner":3,"hands":[0,1]}""");
        h.Step();
        h.Step();
        Assert.False(hand.turnRing.activeSelf);
        // The last trick is there to look back at, with L held; the winner (our partner, across) framed.
        var last = ui.GetComponent<LastTrick>()!;
        Assert.True(last.Available);
        h.Step(Keys(Key.L));
        Assert.True(last.Showing);
        Assert.Equal(Cards.Utilities.Player.Player2, last.Winner);
        Assert.Equal(["4H", "KH", "2D", "QH"], last.Cards.Select(c => c ?? "").ToArray());

        // The next turn takes the trick away into the cards gone.
        socket.Say("""{"v":1,"t":"turn","seat":3,"ms":0,"person":false}""");
        h.Step();
        h.Step();
        Assert.Equal("K Q 4", ui.GetComponent<CardsGone>()!.rows[2].text);
        Assert.Equal("2", ui.GetComponent<CardsGone>()!.rows[1].text);

        // The deal scored: the summary says so until the next king is named.
        var summary = ui.GetComponent<DealSummary>()!;
        socket.Say("""{"v":1,"t":"trick","winner":1,"hands":[0,7]}""");
        socket.Say("""{"v":1,"t":"game","points":[0,2],"king":1,"over":false}""");
        h.Step();
        Assert.True(summary.panel.activeSelf);
        Assert.Equal((true, 7, 0, 2), summary.Last);
        socket.Say("""{"v":1,"t":"next_game","king":1}""");
        h.Step();
        Assert.False(summary.panel.activeSelf);
        Assert.False(last.Available);
    }

    sealed class Ticks(HeadlessEngine h) : ISounds
    {
        public readonly List<double> at = [];
        public void Play(string name) { if (name == "Timer") at.Add(h.Time); }
        public void Stop(string name) { }
    }

    /// <summary>One countdown for both tables: the trump choice ticks in its last 4 s, a turn in its last 3, as at the solo table.</summary>
    [Theory]
    [InlineData("""{"v":1,"t":"trump_wait","king":1,"ms":6000}""", 4.0)]
    [InlineData("""{"v":1,"t":"turn","seat":1,"ms":6000,"person":true}""", 3.0)]
    public void The_countdown_ticks_from_the_solo_tables_seconds(string message, double warning)
    {
        var (h, sockets) = OnlineTableTests.SeatedAtTable();
        var ticks = new Ticks(h);
        h.Engine.Register<ISounds>(ticks);
        var socket = sockets.last;
        socket.Say("""{"v":1,"t":"deal","stage":1,"cards":["AS","2H","10C","QD","5S"],"counts":[5,5,5,5]}""");
        socket.Say(message);
        h.Step();
        double start = h.Time;
        h.RunFor(7);
        Assert.NotEmpty(ticks.at);
        double first = ticks.at[0] - start;
        Assert.InRange(first, 6 - warning, 6 - warning + 0.45);
    }

    [Fact]
    public void The_hint_is_offered_only_where_every_other_seat_is_the_computer()
    {
        var (h, socket, _, hand) = Dealt();
        const string alone = """
            [{"seat":0,"person":false,"name":"رایانه","avatar":0,"away":false,"creator":false,"you":false},
             {"seat":1,"person":true,"name":"Mina","avatar":2,"away":false,"creator":true,"you":true},
             {"seat":2,"person":false,"name":"رایانه","avatar":0,"away":false,"creator":false,"you":false},
             {"seat":3,"person":false,"name":"رایانه","avatar":0,"away":false,"creator":false,"you":false}]
            """;
        h.Step(Keys(Key.H));
        Assert.Equal(-1, hand.HintSuit);
        socket.Say($$"""{"v":1,"t":"lobby","seats":{{alone}},"stage":"playing"}""");
        h.Step();
        h.Step();
        Assert.True(hand.hintControl!.activeSelf);
        h.Step(Keys(Key.H));
        // Two spades, one of each other suit: the rule player names spades.
        Assert.Equal(3, hand.HintSuit);

        socket.Say("""{"v":1,"t":"trump","suit":"S","auto":false}""");
        socket.Say("""{"v":1,"t":"deal","stage":2,"cards":["3H","4H","6D","7D","8C","9C","JS","KS"],"counts":[13,13,13,13]}""");
        socket.Say("""{"v":1,"t":"turn","seat":0,"ms":0,"person":false}""");
        socket.Say("""{"v":1,"t":"card","seat":0,"card":"QH","auto":true}""");
        socket.Say("""{"v":1,"t":"turn","seat":1,"ms":15200,"person":true}""");
        h.Step();
        h.RunFor(32 * UI.DealEvery + 0.1);
        h.Step();
        h.Step(Keys(Key.H));
        Assert.NotNull(hand.HintCard);
        Assert.EndsWith("H", hand.HintCard);
        Assert.Equal(hand.HintCard, hand.Selected);
    }
}
