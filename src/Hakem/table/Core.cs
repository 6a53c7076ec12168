using System.Collections;
using Hakem.Ai;
using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Shell;
using Hakem.View;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>
/// Puts a card down for whichever seat has the turn: after a think time and the computer
/// player's choice for a computer seat, on a touch checked against following suit for the
/// human, or by the computer for the human once the human's countdown runs out. Also starts the
/// shutdown check and owns pausing the table.
/// </summary>
public sealed class Core : Component
{
    public const string CountdownTask = "Red";
    public const string Ok = "ok", WrongCard = "wrong_card", NotYourTurn = "not_your_turn";

    public Parameters parameters = null!;
    public UI ui = null!;
    public PlayerDeck playerDeck = null!;
    public AutoPlay autoPlay = null!;
    public int minDelay;
    public int maxDelay;
    public event EventHandler? OnCardDropped;

    /// <summary>True while this table holds the engine's clock at zero.</summary>
    public bool paused { get; private set; }

    static readonly float[] BaseAngles = [0f, 90f, 0f, -90f];

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        playerDeck = GetComponent<PlayerDeck>()!;
        autoPlay = GetComponent<AutoPlay>()!;
        ui = GetComponent<UI>()!;
        GetComponent<Turn>()!.OnTurnChanged += Play_OnTurnChanged;
        minDelay = parameters.turnMinDelay;
        // A service turn time below 8 would leave no think time at all; keep at least the shortest one.
        maxDelay = Math.Max(parameters.turnTime - 6, minDelay + 1);
        ui.myProgress.SetMaxProgress(parameters.turnTime);
        StartTask(Dispute(), nameof(Dispute));
    }

    protected internal override void Update()
    {
        if (Engine.input.keys.Contains(Key.Escape)) TogglePause();
    }

    /// <summary>The clock is the engine's, not the table's: leaving a paused table must not freeze the next screen.</summary>
    protected internal override void OnDestroy()
    {
        if (paused) ResumeGame();
    }

    // ---------------------------------------------------------------- pause

    /// <summary>Freezes every timed task and animation of the table; touches on the hand and the suit panel are ignored meanwhile.</summary>
    public void PauseGame()
    {
        Engine.Scheduler.timeScale = 0;
        paused = true;
    }

    public void ResumeGame()
    {
        Engine.Scheduler.timeScale = 1;
        paused = false;
    }

    public void TogglePause()
    {
        if (paused) ResumeGame(); else PauseGame();
    }

    // ---------------------------------------------------------------- turns

    public void Play_OnTurnChanged(object? sender, EventArgs args) => StartTask(Play(), nameof(Play));

    public IEnumerator Play()
    {
        if (parameters.whoseTurn == Player.Me)
        {
            StartTask(Red(), CountdownTask);
            yield break;
        }
        yield return new WaitSeconds(Engine.Random.Range(minDelay, maxDelay));
        AutoSelectCard();
    }

    public IEnumerator Red()
    {
        float remaining = parameters.turnTime;
        while (remaining > 0)
        {
            ui.myProgress.SetProgress(remaining);
            yield return new WaitSeconds(0.2f);
            remaining -= 0.2f;
            if (remaining < 3) AudioManager.PlaySound("Timer");
        }
        AutoSelectCard();
        ui.ShowMsg("انتخاب خودکار کارت");
    }

    /// <summary>The human touched the card of that code (the name of the picture on the touched slot).</summary>
    public void SelectCard(string CardCode)
    {
        if (paused) return;
        var card = FindInMyDeck(CardCode);
        // A touch on an empty slot or a stale picture names no card in the hand: nothing happens.
        if (card is null) return;
        DeactivateMyDeck();
        var result = CheckAllowed(card);
        if (result != Ok)
        {
            AudioManager.PlaySound("Warning");
            ui.ShowMsg(result == WrongCard ? "کارت نامجاز" : "خارج از نوبت");
            ActivateMyDeck();
            return;
        }
        StopTask(CountdownTask);
        parameters.turnCards.Add(card);
        RemoveFromDeck(card);
        DropCard(card);
    }

    Card? FindInMyDeck(string code)
    {
        foreach (var c in playerDeck.myDeck)
            if (c.code == code) return c;
        return null;
    }

    /// <summary>The rule of following suit for the human: lead anything, follow when able, else play anything.</summary>
    public string CheckAllowed(Card _Card)
    {
        if (parameters.whoseTurn != Player.Me) return NotYourTurn;
        if (parameters.turnCards.Count > 0)
        {
            var led = parameters.turnCards[0].suit;
            if (_Card.suit != led)
                foreach (var c in playerDeck.myDeck)
                    if (c.suit == led) return WrongCard;
        }
        return Ok;
    }

    public void AutoSelectCard()
    {
        DeactivateMyDeck();
        var card = parameters.turn switch
        {
            1 => autoPlay.FirstToPlay(),
            2 => autoPlay.SecondToPlay(),
            3 => autoPlay.ThirdToPlay(),
            4 => autoPlay.LastToPlay(),
            _ => throw new InvalidOperationException($"no seat is to play (turn {parameters.turn})"),
        };
        parameters.turnCards.Add(card);
        RemoveFromDeck(card);
        DropCard(card);
    }

    public void RemoveFromDeck(Card _SelectedCard) => playerDeck.DeckOf(parameters.whoseTurn)?.Remove(_SelectedCard);

    public void DropCard(Card _SelectedCard)
    {
        AudioManager.StopSound("Timer");
        AudioManager.PlaySound("CardThrow");
        var seat = parameters.whoseTurn;
        if (seat != Player.None)
        {
            int i = (int)seat - 1;
            var slot = ui.locationsDesk[i];
            slot.sprite = Engine.Pictures.Get(_SelectedCard.code);
            slot.gameObject.SetAsLastSibling();
            RotateCards(seat);
            if (seat == Player.Me) ui.myProgress.SetProgress(0);
            else PlayAnimations(i - 1);
        }
        OnCardDropped?.Invoke(this, EventArgs.Empty);
        ActivateMyDeck();
    }

    /// <summary>Turns the seat's table slot towards the seat, a little askew like a card thrown by hand.</summary>
    public void RotateCards(Player _Player)
    {
        int i = (int)_Player - 1;
        if ((uint)i > 3) return;
        ui.locationsDesk[i].rect.rotation = BaseAngles[i] + Engine.Random.Range(-5f, 5f);
    }

    public void PlayAnimations(int _CharacterIndex)
    {
        if (_CharacterIndex is >= 0 and <= 2 && _CharacterIndex < ui.anims.Length)
            ui.anims[_CharacterIndex].SetTrigger("play");
    }

    public void ActivateMyDeck() => SetMyDeckTouchable(true);

    public void DeactivateMyDeck() => SetMyDeckTouchable(false);

    void SetMyDeckTouchable(bool on)
    {
        foreach (var slot in ui.locationsDeck)
            if (slot.GetComponent<Button>() is Button b) b.interactable = on;
    }

    // ---------------------------------------------------------------- shutdown check

    /// <summary>
    /// Asks the installation's shutdown-check address once per table; only an accepted reply that
    /// says dispute 1 closes the game. Any failure leaves the match running.
    /// </summary>
    public IEnumerator Dispute()
    {
        var form = new WebForm();
        form.AddField("blank", "blank");
        var call = ServiceClient.PostTo<DisputeC>(Engine, Engine.Settings.Get("disputeUrl"), form);
        yield return call;
        if (call.reply is { success: true, dispute: 1 }) Engine.Application.Quit();
    }
}
