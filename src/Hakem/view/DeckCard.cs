using Hakem.Platform;
using Hakem.Table;

namespace Hakem.View;

/// <summary>
/// Sits on one of the human's card slots and turns a touch on it into the card code it shows:
/// the picture's resource name is the code, so no other record links slot and card.
/// </summary>
public sealed class DeckCard : Component
{
    /// <summary>The table's controller, handed over by the screen's builder.</summary>
    public Core? core;
    /// <summary>At a private table the service plays the match: touches go to it instead.</summary>
    public OnlineTable? online;
    Image? image;

    protected internal override void Start() => image = GetComponent<Image>();

    public void CardTouched()
    {
        var code = image?.sprite?.name;
        if (string.IsNullOrEmpty(code)) return;
        if (online is not null) online.SelectCard(code);
        else core?.SelectCard(code);
    }
}
