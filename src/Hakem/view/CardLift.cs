using System.Numerics;
using Hakem.Platform;

namespace Hakem.View;

/// <summary>
/// Lifts the hand card under the pointer a little, as desktop card games do. A lifted card
/// stays up while the pointer rests where the card lay, so the pointer at a card's lower edge
/// does not make it and the card it uncovered bob up and down in turn.
/// </summary>
public sealed class CardLift : Component
{
    public Image[] cards = [];
    public float lift = 18f;
    /// <summary>Seconds for a card to rise or settle fully.</summary>
    public float riseTime = 0.08f;
    /// <summary>Whether a card may lift under the pointer (a card that may not be played stays down).</summary>
    public Func<int, bool>? canLift;
    /// <summary>A card held up whatever the pointer does: the keyboard's selection; -1 for none.</summary>
    public int forced = -1;

    Button?[] buttons = [];
    float[] restY = [];
    int lifted = -1;

    public int LiftedIndex => lifted;

    protected internal override void Start()
    {
        buttons = cards.Select(c => c.GetComponent<Button>()).ToArray();
        restY = cards.Select(c => c.rect.anchoredPosition.Y).ToArray();
    }

    protected internal override void Update()
    {
        int hovered = -1;
        for (int i = 0; i < cards.Length; i++)
            if (buttons[i] is { hovered: true } && cards[i].sprite is not null) hovered = i;

        // The lifted card keeps the rectangle it had at rest: a card below it that the lift
        // uncovered does not take over there, one drawn above it does.
        bool keep = lifted >= 0 && buttons[lifted] is { interactable: true } && OverRest(lifted)
            && (hovered < 0 || cards[hovered].gameObject.SiblingIndex < cards[lifted].gameObject.SiblingIndex);
        if (!keep) lifted = hovered;
        if (lifted >= 0 && canLift is not null && !canLift(lifted)) lifted = -1;

        float step = riseTime > 0 ? lift * Engine.Scheduler.deltaTime / riseTime : lift;
        for (int i = 0; i < cards.Length; i++)
        {
            var r = cards[i].rect;
            float target = restY[i] + ((i == lifted || i == forced) && cards[i].sprite is not null ? lift : 0f);
            float y = r.anchoredPosition.Y;
            if (y == target) continue;
            y = y < target ? MathF.Min(target, y + step) : MathF.Max(target, y - step);
            r.anchoredPosition = r.anchoredPosition with { Y = y };
        }
    }

    /// <summary>Whether the pointer is inside the card's rectangle at rest, with no other control over it.</summary>
    bool OverRest(int i)
    {
        if (Engine.pointer is not Vector2 p || cards[i].sprite is null) return false;
        var hit = Engine.HitTest(p);
        if (hit is not null && Array.FindIndex(cards, c => c.gameObject == hit) < 0) return false;
        var o = cards[i].gameObject;
        var r = o.rect;
        var at = r.anchoredPosition;
        r.anchoredPosition = at with { Y = restY[i] };
        var world = Layout.World(o, Engine.CanvasSize, out var size);
        r.anchoredPosition = at;
        return Layout.Contains(world, size, p);
    }
}
