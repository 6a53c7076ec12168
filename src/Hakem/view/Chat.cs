using System.Collections;
using Hakem.Cards;
using Hakem.Platform;
using static Hakem.Cards.Utilities;

namespace Hakem.View;

/// <summary>
/// Emoji chat at the table. The human picks from a panel; the computer seats send now and then,
/// reacting to how their side stands in the game, as people playing online would. Each emoji
/// shows beside its sender for four seconds.
/// </summary>
public sealed class Chat : Component
{
    public Parameters? parameters;
    public Picture?[] emojis = [];
    public Image[] emojisHolder = [];
    public SceneObject? emojiPanel;

    public const float ShowSeconds = 4f;
    public const float MinPeriod = 60f, MaxPeriod = 120f;

    /// <summary>The seconds between two of the computer seats' chances to send, drawn once per table.</summary>
    public float period { get; private set; }

    /// <summary>At a private table the emoji goes to the service, which shows it at every seat
    /// (this one too); the computer seats there send none of their own.</summary>
    public Action<int>? send;

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>();
        period = Engine.Random.Range(MinPeriod, MaxPeriod);
        if (send is null) InvokeRepeating(AutoSelectEmoji, 0f, period);
    }

    public void SelectEmoji(int _Index)
    {
        if (send is not null)
        {
            send(_Index);
            emojiPanel?.SetActive(false);
            return;
        }
        StartTask(DisplayEmoji(Player.Me, _Index));
        emojiPanel?.SetActive(false);
    }

    public void OnChatBtnClicked()
    {
        if (emojiPanel is null) return;
        emojiPanel.SetActive(!emojiPanel.activeSelf);
    }

    public void AutoSelectEmoji()
    {
        if (parameters is null) return;
        var random = Engine.Random;
        if (random.value > 0.8f) return;

        var (sender, partner, own, other) = random.Range(0, 3) switch
        {
            0 => (Player.Player1, Player.Player3, parameters.opponentsHands, parameters.ourHands),
            1 => (Player.Player2, Player.Me, parameters.ourHands, parameters.opponentsHands),
            _ => (Player.Player3, Player.Player1, parameters.opponentsHands, parameters.ourHands),
        };
        bool sideTookLast = parameters.winner == sender || parameters.winner == partner;
        if (own > other && sideTookLast)
            StartTask(DisplayEmoji(sender, random.Range(0, 5)));
        else if (own < other && !sideTookLast)
            StartTask(DisplayEmoji(sender, random.Range(5, 10)));
    }

    public IEnumerator DisplayEmoji(Player _Sender, int _Index)
    {
        if (_Sender is not (Player.Me or Player.Player1 or Player.Player2 or Player.Player3)) yield break;
        int slot = (int)_Sender - 1;
        if (slot >= emojisHolder.Length || _Index < 0 || _Index >= emojis.Length) yield break;
        var holder = emojisHolder[slot];
        holder.sprite = emojis[_Index];
        yield return new WaitSeconds(ShowSeconds);
        // Not guarded against a later emoji: the earlier task's end empties the slot, as with the message line.
        holder.sprite = null;
    }
}
