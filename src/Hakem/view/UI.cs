using System.Collections;
using Hakem.Cards;
using Hakem.Platform;

namespace Hakem.View;

/// <summary>
/// The table screen's widgets. Match components write to the card slots, the timer bar and the
/// suit panel directly, and show their short texts through <see cref="ShowMsg"/>.
/// </summary>
public sealed partial class UI : Component
{
    public SceneObject? myDeck;
    public PlayerDeck playerDeck = null!;
    public Parameters parameters = null!;
    public SceneObject hokmSelecter = null!;
    public Image[] locationsDesk = [];
    public Image[] locationsDeck = [];
    public Picture?[] suits = [];
    public Image hokm = null!;
    public Label msg = null!;
    public Label ourHands = null!;
    public Label opponentHands = null!;
    public AnimationTrigger[] anims = [];
    public SceneObject[] ourGames = [];
    public SceneObject[] opponentGames = [];
    public SceneObject[] crowns = [];
    readonly int[] deckOrders = [12, 10, 8, 6, 4, 2, 0, 1, 3, 5, 7, 9, 11];
    public ProgressBar myProgress = null!;
    public Image avatar = null!;
    public Picture?[] avatars = [];
    public Label[] userNames = [];
    public SceneObject won = null!;
    public SceneObject lost = null!;
    public SceneObject[] turnIcons = [];

    /// <summary>Row position p of the hand holds card slot DeckOrders[p].</summary>
    public IReadOnlyList<int> DeckOrders => deckOrders;

    /// <summary>Shows a text on the message line for 8 seconds; a later text replaces it at once.</summary>
    public void ShowMsg(string _Msg) => StartTask(Msg(_Msg));

    public IEnumerator Msg(string _Msg)
    {
        msg.text = _Msg;
        yield return new WaitSeconds(8f);
        msg.text = "";
    }

    /// <summary>Leaves the table for the home screen at once; the match is abandoned and nothing is reported.</summary>
    public void QuitGame() => Engine.LoadScreen(1);
}
