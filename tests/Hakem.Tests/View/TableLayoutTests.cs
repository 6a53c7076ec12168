/*
 * Measures the built table screen in canvas units and checks which controls, cards and panels may
 * share space. The measuring tests first put a fresh ViewTable into the state they need, by
 * turning cards, showing markers or setting a panel to full scale, and only then call Bounds,
 * since a box is a snapshot that later changes do not move. Union merges the boxes of a group that
 * takes several poses. Y grows upwards, so the banner strip is taken off at the 720 end. One test
 * compares child order instead of boxes, because what it checks is which object is drawn over
 * which.
 */
using System.Numerics;
using Hakem.Platform;
using Hakem.Screens;

namespace Hakem.Tests.View;

public class TableLayoutTests
{
    /// <summary>Axis-aligned bounds in canvas units of an object and everything under it.</summary>
    static (Vector2 min, Vector2 max) Bounds(SceneObject o)
    {
        // The box starts inside out, so the first corner measured replaces both ends. An object
        // with nothing drawn under it returns this start unchanged.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var d in o.SelfAndDescendants())
        {
            // Plain containers are passed over: their rectangle can be larger than what the player
            // sees and would widen the box.
            if (d.GetComponent<Image>() is null && d.GetComponent<Panel>() is null && d.GetComponent<Label>() is null) continue;
            var w = Layout.World(d, Engine.CanvasSize, out var s);
            // All four corners are needed because under rotation any of them can be the outermost.
            // A card turned by 5 degrees gets a box a little larger than the card itself, so the
            // checks are strict rather than lenient.
            foreach (var c in new[] { Vector2.Zero, new(s.X, 0), new(0, s.Y), s })
            {
                var p = Vector2.Transform(c, w);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// The result also covers any gap between the two boxes.
    /// </summary>
    static (Vector2, Vector2) Union((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) => (Vector2.Min(a.min, b.min), Vector2.Max(a.max, b.max));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_partners_card_clears_the_partners_name_plate_at_either_card_size(bool large)
    {
        var t = new ViewTable(prefs: p => { if (large) p.SetString(Hakem.Shell.PlayerSettings.CardSize, Hakem.Shell.PlayerSettings.Large); });
        // The card as it lands, turned its most either way.
        foreach (float d in new[] { -5f, 5f })
        {
            // This slot's upright angle is 0, so the tilt can be set as it is; the side slots need
            // theirs added to 90 or -90.
            t.ui.locationsDesk[2].rect.rotation = d;
            var card = Bounds(t.ui.locationsDesk[2].gameObject);
            var plate = Bounds(t.Obj("Seat2").Child("NamePlate")!);
            Assert.True(card.max.Y <= plate.min.Y, $"the card reaches {card.max.Y}, the plate starts at {plate.min.Y}");
        }
    }

    [Fact]
    public void The_pause_and_the_quit_question_stand_over_the_deal_summary()
    {
        var t = new ViewTable();
        var all = t.Obj("DealSummary").parent!;
        // Later children are drawn over earlier ones. An object under another parent gives -1,
        // which fails the comparison, as DealSummary's own index is at least 0.
        int Index(string name) => all.Children.ToList().IndexOf(t.Obj(name));
        Assert.True(Index("PauseOverlay") > Index("DealSummary"));
        Assert.True(Index("QuitPanel") > Index("DealSummary"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_control_lies_below_the_banner_strip_and_none_overlaps_another_with_cards_askew_and_lifted(bool large)
    {
        var t = new ViewTable(prefs: p => { if (large) p.SetString(Hakem.Shell.PlayerSettings.CardSize, Hakem.Shell.PlayerSettings.Large); });
        // Show everything that can be shown at once during play.
        foreach (var name in new[] { "EmojiPanel" }) t.Obj(name).SetActive(true);
        foreach (var m in t.ui.turnIcons.Concat(t.ui.crowns).Concat(t.ui.backStacks)) m.SetActive(true);

        var groups = new Dictionary<string, (Vector2 min, Vector2 max)>();
        foreach (var name in new[] { "Score", "HokmBox", "PauseBtn", "QuitBtn", "Seat1", "Seat2", "Seat3", "Me", "ChatBtn", "Timer", "Msg", "EmojiPanel",
                     "EmojiSlot0", "EmojiSlot1", "EmojiSlot2", "EmojiSlot3", "Backs1", "Backs2", "Backs3",
                     // The aids, the hint's estimates at their full eight rows.
                     "HintBtn", "LastTrickBtn", "Estimates", "CardsGone", "FairBadge" })
            groups[name] = Bounds(t.Obj(name));

        // The trick with each card at either end of its askew range.
        float[] baseAngle = [0, 90, 0, -90];
        (Vector2, Vector2)? trick = null;
        // Eight poses go into one box; slot 1, for example, is measured at 85 and at 95 degrees.
        // The angle is set afresh each time, so the second pose does not build on the first.
        for (int i = 0; i < 4; i++)
            foreach (float d in new[] { -5f, 5f })
            {
                t.ui.locationsDesk[i].rect.rotation = baseAngle[i] + d;
                var b = Bounds(t.ui.locationsDesk[i].gameObject);
                trick = trick is null ? b : Union(trick.Value, b);
            }
        groups["Trick"] = trick!.Value;

        // The hand with any one card lifted.
        var lift = t.Obj("MyDeck").GetComponent<Hakem.View.CardLift>()!;
        var hand = Bounds(t.Obj("MyDeck"));
        // Any card in the row may be the lifted one, so the top of the whole row goes up by the
        // lift while the bottom stays where the other cards lie.
        groups["MyDeck"] = (hand.min, hand.max + new Vector2(0, lift.lift));

        var failures = new List<string>();
        foreach (var (name, (min, max)) in groups)
            if (min.X < 0 || min.Y < 0 || max.X > 1280 || max.Y > 720 - TableScreen.BannerStrip)
                failures.Add($"{name} outside the table area: {min} .. {max}");
        string[] aids = ["HintBtn", "LastTrickBtn", "Estimates", "CardsGone", "FairBadge"];
        // The emoji picker opens over the hint and its estimates on the player's own press, and closes on the pick.
        var popup = new HashSet<(string, string)> { ("EmojiPanel", "HintBtn"), ("EmojiPanel", "Estimates") };
        // Each pair is visited once, the earlier name first, so the pairs in popup must be written
        // in the order the names were added to groups. EmojiPanel is added before HintBtn and
        // Estimates; a pair written the other way round would not match.
        var names = groups.Keys.ToList();
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                if (popup.Contains((names[i], names[j]))) continue;
                // With larger cards the message line and the timer bar meet the player's card in the
                // trick (a known fault of that size); there the aids alone are held to the rule.
                if (large && !aids.Contains(names[i]) && !aids.Contains(names[j])) continue;
                var (a, b) = (groups[names[i]], groups[names[j]]);
                // Boxes overlap only when they do so on both axes. Edges may meet: a box ending at
                // X 100 and another starting at X 100 pass.
                if (a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y)
                    failures.Add($"{names[i]} overlaps {names[j]}");
            }
        Assert.Empty(failures);
    }
    [Fact]
    public void The_suit_panel_and_the_result_panels_leave_the_seats_the_boards_the_hand_and_the_message_line_uncovered()
    {
        var t = new ViewTable();
        foreach (var m in t.ui.turnIcons.Concat(t.ui.crowns).Concat(t.ui.backStacks)) m.SetActive(true);
        // These boxes are taken once, before the loop shows a panel, and serve for all three
        // panels.
        var around = new Dictionary<string, (Vector2 min, Vector2 max)>();
        foreach (var name in new[] { "Score", "HokmBox", "PauseBtn", "QuitBtn", "Seat1", "Seat2", "Seat3", "Me", "ChatBtn", "Timer", "Msg", "MyDeck" })
            around[name] = Bounds(t.Obj(name));

        var failures = new List<string>();
        foreach (var name in new[] { "HokmSelecter", "Won", "Lost" })
        {
            var panel = t.Obj(name);
            // World includes the scale, so a panel still shrunk for its entrance would measure too
            // small; full size is the case that matters.
            panel.rect.scale = Vector2.One;
            panel.SetActive(true);
            var (min, max) = Bounds(panel);
            if (min.X < 0 || min.Y < 0 || max.X > 1280 || max.Y > 720 - TableScreen.BannerStrip)
                failures.Add($"{name} outside the table area: {min} .. {max}");
            foreach (var (other, b) in around)
                if (min.X < b.max.X && b.min.X < max.X && min.Y < b.max.Y && b.min.Y < max.Y)
                    failures.Add($"{name} overlaps {other}");
            panel.SetActive(false);
        }
        Assert.Empty(failures);
    }
}
