using Hakem.Cards;
using Hakem.Platform;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.View;

/// <summary>
/// Looking back at the last finished trick: its four cards at their seats with the winner's
/// framed, from the second trick of a deal on. It shows while the pointer is held on the trick
/// pile or the key L is held, and the control beside the trick shows and hides it; the next
/// card played hides what the control opened.
/// </summary>
public sealed class LastTrick : Component
{
    public UI ui = null!;
    public Parameters parameters = null!;
    /// <summary>The overlay and its four card slots by seat (0 Me .. 3 Player3), and the winner's frame in each.</summary>
    public SceneObject overlay = null!;
    public Image[] cards = [];
    public SceneObject[] winnerFrames = [];
    /// <summary>The control that toggles it; shown only while there is a trick to look back at.</summary>
    public SceneObject? control;
    /// <summary>The object over the trick area that a held pointer opens it from.</summary>
    public SceneObject? pile;

    readonly string?[] last = new string?[4];
    Player lastWinner = Player.None;
    bool toggled, held;
    int cardsOnTable;

    /// <summary>Whether a finished trick of this deal is there to be looked at.</summary>
    public bool Available => lastWinner != Player.None;
    public bool Showing => overlay.activeSelf;
    public IReadOnlyList<string?> Cards => last;
    public Player Winner => lastWinner;

    protected internal override void Start()
    {
        ui ??= GetComponent<UI>()!;
        parameters ??= GetComponent<Parameters>()!;
        if (GetComponent<Winner>() is { } w) w.OnWinnerChosen += Remember_OnWinnerChosen;
        overlay.SetActive(false);
        control?.SetActive(false);
    }

    /// <summary>The trick is complete: its cards still lie in the table slots, by seat.</summary>
    public void Remember_OnWinnerChosen(object? sender, EventArgs args)
    {
        for (int i = 0; i < 4 && i < ui.locationsDesk.Length; i++) last[i] = ui.locationsDesk[i].sprite?.name;
        lastWinner = parameters.winner;
    }

    public void Toggle()
    {
        if (!Available) return;
        toggled = !toggled;
    }

    protected internal override void Update()
    {
        // A new deal starts with nothing to look back at.
        if (parameters.hokm == Suit.None && lastWinner != Player.None)
        {
            lastWinner = Player.None;
            toggled = false;
        }
        int onTable = 0;
        foreach (var s in ui.locationsDesk) if (s.sprite is not null) onTable++;
        // The next card played closes the look back.
        if (onTable > cardsOnTable) toggled = false;
        cardsOnTable = onTable;

        var input = Engine.input;
        // A tap shorter than a frame still counts as held for the frame it fell in.
        bool keyHeld = input.down.Contains(Key.L) || input.keys.Contains(Key.L);
        if (input.pressed && pile is not null && input.pointer is System.Numerics.Vector2 p)
            for (var hit = Engine.HitTest(p); hit is not null; hit = hit.parent)
                if (hit == pile) { held = true; break; }
        if (input.released) held = false;

        bool show = Available && (toggled || held || keyHeld);
        if (control is not null && control.activeSelf != Available) control.SetActive(Available);
        if (show && !overlay.activeSelf)
        {
            for (int i = 0; i < 4 && i < cards.Length; i++)
            {
                cards[i].sprite = last[i] is string code ? Engine.Pictures.Get(code) : null;
                if (i < winnerFrames.Length) winnerFrames[i].SetActive(lastWinner == (Player)(i + 1));
            }
        }
        if (overlay.activeSelf != show) overlay.SetActive(show);
    }

    public void Close() => toggled = false;
}
