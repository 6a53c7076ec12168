using System.Numerics;
using Hakem.Platform;

namespace Hakem.View;

/// <summary>
/// Lifts the hand card under the pointer a little, as desktop card games do. A lifted card
/// stays up while the pointer rests on the strip it uncovered below itself, so the pointer at
/// a card's lower edge does not make it bob up and down; a neighbour under the pointer takes over.
/// </summary>
public sealed class CardLift : Component
{
    public Image[] cards = [];
    public float lift = 18f;
    /// <summary>Seconds for a card to rise or settle fully.</summary>
    public float riseTime = 0.08f;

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

        if (hovered >= 0) lifted = hovered;
        else if (lifted >= 0 && !(StillOver(lifted) && buttons[lifted] is { interactable: true })) lifted = -1;

        float step = riseTime > 0 ? lift * Engine.Scheduler.deltaTime / riseTime : lift;
        for (int i = 0; i < cards.Length; i++)
        {
            var r = cards[i].rect;
            float target = restY[i] + (i == lifted && cards[i].sprite is not null ? lift : 0f);
            float y = r.anchoredPosition.Y;
            if (y == target) continue;
            y = y < target ? MathF.Min(target, y + step) : MathF.Max(target, y - step);
            r.anchoredPosition = r.anchoredPosition with { Y = y };
        }
    }

    /// <summary>Whether the pointer is inside the card's rectangle at rest, with nothing that catches touches over it.</summary>
    bool StillOver(int i)
    {
        if (Engine.pointer is not Vector2 p || cards[i].sprite is null) return false;
        if (Engine.HitTest(p) is not null) return false;
        var o = cards[i].gameObject;
        var r = o.rect;
        var at = r.anchoredPosition;
        r.anchoredPosition = at with { Y = restY[i] };
        var world = Layout.World(o, Engine.CanvasSize, out var size);
        r.anchoredPosition = at;
        return Layout.Contains(world, size, p);
    }
}
