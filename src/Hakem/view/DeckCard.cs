using Hakem.Platform;
using Hakem.Table;

namespace Hakem.View;

/// <summary>
/// Sits on one of the human's card slots and turns a touch on it into the card code it shows:
/// the picture's resource name is the code, so no other record links slot and card.
/// </summary>
public sealed class DeckCard : Component
{
    /// <summary>The human's seat, handed over by the screen's builder: the table's own flow, or the service's at a private table.</summary>
    public IHumanSeat? seat;
    Image? image;

    protected internal override void Start() => image = GetComponent<Image>();

    public void CardTouched()
    {
        var code = image?.sprite?.name;
        if (string.IsNullOrEmpty(code)) return;
        seat?.Play(code);
    }
}
