using System.Globalization;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

/// <summary>
/// The table played with real X input events under Xvfb: the human king picks a trump on the
/// suit panel, plays cards by clicking them, and an off-suit click is refused with its message.
/// The program reports where its objects sit (--probe), the test clicks there with xdotool and
/// asks for screenshots at the moments that matter; they stay in TestResults/screens.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TableClickTests
{
    /// <summary>The first ace of this seed's pack falls to the human: the human is the first king.</summary>
    const int HumanKingSeed = 7;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void The_human_king_picks_a_trump_plays_by_clicking_and_an_off_suit_click_is_refused(int w, int h)
    {
        Skip.If(Tools.XvfbMissing || Tools.XdotoolMissing, Tools.Missing);
        using var session = new DesktopRun(["--seed", HumanKingSeed.ToString(CultureInfo.InvariantCulture), "--screen", "2", "--size", $"{w}x{h}", "--time-scale", "3"]);
        float s = MathF.Min(w / 1280f, h / 720f);
        string tag = $"{w}x{h}";

        // The suit panel comes up for the human king.
        var state = session.WaitFor(st => st.Visible("HokmSelecter/Suit3"), "the suit panel");
        using (var shot = session.Shoot($"click-suit-panel-{tag}.png"))
            Assert.True(shot.Fraction(0.5f, 0.5f, 0.35f, 0.2f, Cream) > 0.3, "the four suit buttons in the middle of the table");

        var spades = state.Get("HokmSelecter/Suit3");
        session.Click(spades.x, spades.y);
        state = session.WaitFor(st => st.Sprite("HokmBox/Hokm") == "Spades" && !st.Visible("HokmSelecter/Suit3"), "Spades as trump");
        using (var shot = session.Shoot($"click-trump-chosen-{tag}.png"))
        {
            var trump = state.Get("HokmBox/Hokm");
            Assert.True(shot.FractionPx(trump.x, trump.y, 30 * s, 30 * s, Dark) > 0.3, "the spade in the trump box");
            Assert.True(shot.Fraction(0.5f, 0.52f, 0.1f, 0.1f, Felt) > 0.9, "the panel has gone from the middle");
        }

        bool refused = false, played = false;
        for (int turn = 0; turn < 26 && !(refused && played); turn++)
        {
            // Steady over two frames: a card that moves into an empty slot shows from the frame after.
            state = session.WaitFor(st => st.HumanToPlay, "the human's turn", 90, steady: st => st.Cards);
            var hand = state.HandCards();
            var led = state.LedSuit();
            var legal = hand.Where(c => led is null || Suit(c.code) == led || hand.All(x => Suit(x.code) != led)).ToList();
            var offSuit = hand.Where(c => !legal.Contains(c)).ToList();

            if (!refused && offSuit.Count > 0)
            {
                var wrong = offSuit[0];
                ClickCard(session, wrong, s);
                state = session.WaitFor(st => st.Text("All/Msg") == "کارت نامجاز", "the refusal message");
                using (var shot = session.Shoot($"click-refused-{tag}.png"))
                {
                    var msg = state.Get("All/Msg");
                    Assert.True(shot.FractionPx(msg.x, msg.y, 140 * s, 22 * s, Light) > 0.05, "the message drawn on the felt");
                }
                Assert.Contains(state.HandCards(), c => c.code == wrong.code);
                Assert.True(state.HumanToPlay, "the turn stays with the human");
                refused = true;
            }

            var card = legal[0];
            ClickCard(session, card, s);
            state = session.WaitFor(st => st.Sprite("Trick/Desk0") == card.code, $"{card.code} on the table");
            Assert.DoesNotContain(state.HandCards(), c => c.code == card.code);
            if (!played)
                using (var shot = session.Shoot($"click-card-played-{tag}.png"))
                {
                    var desk = state.Get("Trick/Desk0");
                    Assert.True(shot.FractionPx(desk.x, desk.y, 60 * s, 90 * s, CardStock) > 0.4, "the card face up in the human's table slot");
                }
            played = true;
        }
        Assert.True(played, "a card was played by a click");
        Assert.True(refused, "an off-suit click came up within two games");
    }

    /// <summary>Clicks the part of a hand card that the next card does not cover.</summary>
    static void ClickCard(DesktopRun session, Entry card, float scale) => session.Click(card.x - 20 * scale, card.y + 25 * scale);

    static char? Suit(string code) => code.Length == 0 ? null : code[^1];

    static bool Felt(SKColor c) => c.Green > c.Red + 25 && c.Green > c.Blue + 12 && c.Green > 40;
    static bool CardStock(SKColor c) => c.Red > 215 && c.Green > 210 && c.Blue > 200;
    static bool Cream(SKColor c) => c.Red > 230 && c.Green > 220 && c.Blue > 200;
    static bool Light(SKColor c) => c.Red > 200 && c.Green > 190 && c.Blue > 160;
    static bool Dark(SKColor c) => c.Red < 90 && c.Green < 90 && c.Blue < 90;
}
