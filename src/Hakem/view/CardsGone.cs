using System.Text;
using Hakem.Cards;
using Hakem.Platform;
using static Hakem.Cards.Utilities;

namespace Hakem.View;

/// <summary>
/// The optional list of the cards played so far in this deal, by suit, highest first. Off unless
/// the player turns it on: remembering the cards is part of the game.
/// </summary>
public sealed class CardsGone : Component
{
    public Parameters parameters = null!;
    public SceneObject panel = null!;
    /// <summary>One label a suit: 0 Clubs .. 3 Spades.</summary>
    public Label[] rows = [];
    public bool enabled;

    int seen = -1;

    protected internal override void Start()
    {
        parameters ??= GetComponent<Parameters>()!;
        panel.SetActive(enabled);
    }

    protected internal override void Update()
    {
        if (!enabled) return;
        int count = parameters.playedCards.Count + parameters.turnCards.Count;
        if (count == seen) return;
        seen = count;
        for (int s = 0; s < 4 && s < rows.Length; s++) rows[s].text = Line((Suit)(s + 1));
    }

    /// <summary>The ranks of that suit gone from play, highest first, e.g. "A K 10 7".</summary>
    public string Line(Suit suit)
    {
        var gone = parameters.playedCards.Concat(parameters.turnCards).Where(c => c.suit == suit).OrderByDescending(c => c.value);
        var sb = new StringBuilder();
        foreach (var c in gone)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(c.code[..^1]);
        }
        return sb.ToString();
    }
}
