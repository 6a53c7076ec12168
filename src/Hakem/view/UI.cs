using System.Collections;
using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Shell;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.View;

/// <summary>
/// The table screen's widgets, kept in step with the match. The table's components reach them
/// only through <see cref="ITableView"/>; the handlers below redraw the rest from the table state
/// on every event. The view owns no match state.
/// </summary>
public sealed class UI : Component, ITableView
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
    /// <summary>Under the score board: the start of the commitment to the match's seed, shown from the first card.</summary>
    public Label? dealHash;
    /// <summary>On the won and the lost panel: the whole commitment, then the seed it commits to.</summary>
    public Label[] dealProof = [];

    /// <summary>Row position p of the hand holds card slot DeckOrders[p].</summary>
    public IReadOnlyList<int> DeckOrders => deckOrders;

    protected internal override void Start()
    {
        AudioManager.StopSound("Home");
        AudioManager.PlaySound("Game");

        playerDeck = GetComponent<PlayerDeck>()!;
        parameters = GetComponent<Parameters>()!;

        // A view built without the match (a layout preview, a test of one widget) subscribes to nothing.
        var dealer = GetComponent<Dealer>();
        var hand = GetComponent<Hand>();
        var game = GetComponent<Game>();
        var king = GetComponent<King>();
        var core = GetComponent<Core>();
        var hokmSelection = GetComponent<Hokm>();
        var match = GetComponent<Match>();
        var turn = GetComponent<Turn>();

        if (dealer is not null) dealer.OnFirstHandDealt += UpdateMyDeck_OnEvents;
        if (dealer is not null) dealer.OnSecondHandDealt += UpdateMyDeck_OnEvents;
        if (hand is not null) hand.OnHandStarted += ClearTable_OnEvents;
        if (hand is not null) hand.OnHandEnded += UpdateScores_OnEvents;
        if (game is not null) game.OnGameEnded += ClearTable_OnEvents;
        if (game is not null) game.OnGameEnded += ClearMyDeck_OnEvents;
        if (game is not null) game.OnGameEnded += EndGames_OnEvents;
        if (game is not null) game.OnGameEnded += UpdateScores_OnEvents;
        if (game is not null) game.OnNewKingSelected += SetCrown_OnEvents;
        if (king is not null) king.OnKingSelected += ClearTable_OnEvents;
        if (king is not null) king.OnKingSelected += SetCrown_OnEvents;
        if (core is not null) core.OnCardDropped += UpdateMyDeck_OnEvents;
        if (hokmSelection is not null) hokmSelection.OnHokmSelected += ShowHokm_OnHokmSelected;

        if (match is not null) match.OnMatchStarted += PlayersInfo_OnMatchStarted;
        if (turn is not null) turn.OnTurnChanged += ShowTurnIcons_OnTurnChanged;
    }

    // ---------------------------------------------------------------- the solo table's events, read from the table state

    public void UpdateMyDeck_OnEvents(object? sender, EventArgs args) => ShowHand(playerDeck.myDeck);

    public void ClearTable_OnEvents(object? sender, EventArgs args) => ClearTrick();

    public void ClearMyDeck_OnEvents(object? sender, EventArgs args) => ClearHand();

    public void UpdateScores_OnEvents(object? sender, EventArgs args) => ShowTricks(parameters.ourHands, parameters.opponentsHands);

    public void ShowHokm_OnHokmSelected(object? sender, EventArgs args) => ShowTrump(parameters.hokm);

    public void EndGames_OnEvents(object? sender, EventArgs args) => ShowDealOver(parameters.ourGames, parameters.opponentsGames);

    public void SetCrown_OnEvents(object? sender, EventArgs args) => ShowCrown(parameters.king);

    public void PlayersInfo_OnMatchStarted(object? sender, EventArgs args)
    {
        string[] names = [Globals.player1, Globals.player2, Globals.player3];
        for (int i = 0; i < names.Length; i++) ShowSeat((Player)(i + 2), new SeatPlate(names[i], SeatKind.Computer));
        ShowSeat(Player.Me, new SeatPlate("", SeatKind.Person, Globals.avatar));
        // Shown before the first card, so a player can see the deals were fixed before the match.
        if (dealHash is not null) dealHash.text = Commitment() is { } c ? "هش بُر  " + c[..16] : "";
    }

    public void ShowTurnIcons_OnTurnChanged(object? sender, EventArgs args) => ShowTurn(parameters.whoseTurn);

    /// <summary>SHA-256 of the match seed the service dealt this table from; null for a table dealt without one.</summary>
    string? Commitment() => DealStream.ParseSeed(parameters.record.seed) is { } seed ? DealStream.Commitment(seed) : null;

    // ---------------------------------------------------------------- the view's commands

    /// <summary>Redraws the human's hand sorted by suit and value, centred on the row.</summary>
    public void ShowHand(IReadOnlyList<Card> cards)
    {
        // A card went down (or a hand was dealt): a warning about a refused card is over.
        ClearLine(Line.Refusal);
        // The deck itself stays in dealing order; only the picture row is sorted.
        var sorted = cards.OrderBy(c => (int)c.suit).ThenBy(c => c.value).ToList();
        foreach (var slot in locationsDeck) slot.sprite = null;
        int n = Math.Min(sorted.Count, deckOrders.Length);
        if (n == 0) return;
        int start = 6 - (n - 1) / 2;
        for (int i = 0; i < n; i++)
        {
            int slot = deckOrders[start + i];
            if (slot < locationsDeck.Length) locationsDeck[slot].sprite = Engine.Pictures.Get(sorted[i].code);
        }
    }

    public void ClearTrick()
    {
        foreach (var slot in locationsDesk) slot.sprite = null;
    }

    public void ClearHand()
    {
        foreach (var slot in locationsDeck) slot.sprite = null;
    }

    public void ShowTricks(int ours, int theirs)
    {
        // Plain decimal numbers, in the digits the player chose.
        ourHands.text = Digits.Of(Engine, ours);
        opponentHands.text = Digits.Of(Engine, theirs);
    }

    public void ShowTrump(Suit trump)
    {
        ClearLine(Line.Trump);
        int i = (int)trump - 1;
        if (i is >= 0 and <= 3 && i < suits.Length) hokm.sprite = suits[i];
    }

    public void ShowDealOver(int ourPoints, int theirPoints)
    {
        hokm.sprite = null;
        foreach (var t in turnIcons) t.SetActive(false);
        foreach (var c in crowns) c.SetActive(false);
        // Markers already on stay on: within a match the counts only grow.
        for (int k = 0; k < ourPoints && k < ourGames.Length; k++) ourGames[k].SetActive(true);
        for (int k = 0; k < theirPoints && k < opponentGames.Length; k++) opponentGames[k].SetActive(true);
    }

    public void ShowCrown(Player king)
    {
        int i = (int)king - 1;
        if (i is >= 0 and <= 3 && i < crowns.Length) crowns[i].SetActive(true);
    }

    public void ShowTurn(Player seat)
    {
        foreach (var t in turnIcons) t.SetActive(false);
        int i = seat switch
        {
            Player.Player1 => 0,
            Player.Player2 => 1,
            Player.Player3 => 2,
            _ => -1,
        };
        if (i >= 0 && i < turnIcons.Length) turnIcons[i].SetActive(true);
    }

    /// <summary>The seats' own characters, kept so a seat a person left shows its character again.</summary>
    Picture?[]? characters;

    public void ShowSeat(Player seat, SeatPlate plate)
    {
        bool own = plate.avatar is >= 1 and <= 3 && plate.avatar <= avatars.Length;
        if (seat == Player.Me)
        {
            if (own) avatar.sprite = avatars[plate.avatar - 1];
            return;
        }
        int i = (int)seat - 2;
        if (i < 0 || i > 2) return;
        if (i < userNames.Length)
            userNames[i].text = plate.kind switch
            {
                SeatKind.Away => TableWords.Away(plate.name),
                SeatKind.Computer when plate.name.Length == 0 => TableWords.Computer,
                _ => plate.name,
            };
        // A person shows their own avatar; the computer keeps the seat's character.
        if (i < anims.Length && anims[i].GetComponent<Image>() is { } face)
        {
            characters ??= anims.Select(a => a.GetComponent<Image>()?.sprite).ToArray();
            face.sprite = plate.kind != SeatKind.Computer && own ? avatars[plate.avatar - 1] : characters[i];
        }
    }

    // ---------------------------------------------------------------- what the table shows

    public void PutCardDown(Player seat, Card card) => ShowAtSlot(seat, card);

    public void ShowKingFindingCard(Player seat, Card card) => ShowAtSlot(seat, card);

    void ShowAtSlot(Player seat, Card card)
    {
        int i = (int)seat - 1;
        if ((uint)i >= (uint)locationsDesk.Length) return;
        var slot = locationsDesk[i];
        slot.sprite = Engine.Pictures.Get(card.code);
        slot.gameObject.SetAsLastSibling();
    }

    public void TurnCardDown(Player seat, float degrees)
    {
        int i = (int)seat - 1;
        if ((uint)i < (uint)locationsDesk.Length) locationsDesk[i].rect.rotation = degrees;
    }

    public void SetTimerLength(float seconds) => myProgress.SetMaxProgress(seconds);

    public void SetTimer(float remaining) => myProgress.SetProgress(remaining);

    public void ShowSuitPanel(bool shown) => hokmSelecter.SetActive(shown);

    public void SetHandTouchable(bool touchable)
    {
        foreach (var slot in locationsDeck)
            if (slot.GetComponent<Button>() is Button b) b.interactable = touchable;
    }

    /// <summary>Characters 0..2 are Player1..Player3; the human has none.</summary>
    public void Hop(Player seat)
    {
        int i = (int)seat - 2;
        if (i >= 0 && i < anims.Length) anims[i].SetTrigger("play");
    }

    public void ShowMatchResult(bool won)
    {
        // Once the match is over the seed itself: hashing it gives the commitment shown all along,
        // and dealing from it gives every pack of the match.
        var c = Commitment();
        foreach (var line in dealProof) line.text = c is null ? "" : $"SHA-256  {c}\nseed  {parameters.record.seed}";
        (won ? this.won : lost).SetActive(true);
    }

    /// <summary>What the message line shows now, so that it is taken down by what it is about, not by its words.</summary>
    enum Line { None, Text, Trump, Refusal }

    Line line;
    TablePrompt? held;

    /// <summary>Shows a text on the message line for 8 seconds; a later text replaces it at once.</summary>
    public void ShowMsg(string _Msg) => Show(_Msg, Line.Text);

    public void ShowPrompt(TablePrompt prompt) =>
        Show(TableWords.Text(prompt), prompt is TablePrompt.ChooseTrump or TablePrompt.WaitingForTrump ? Line.Trump : Line.Text);

    public void ShowRefusal(string text) => Show(text, Line.Refusal);

    public void HoldPrompt(TablePrompt? prompt)
    {
        held = prompt;
        if (msg is null) return;
        if (prompt is { } p) msg.text = TableWords.Text(p);
        else { msg.text = ""; line = Line.None; }
    }

    void Show(string text, Line kind)
    {
        // A held line (the connection is down) stays over everything the table says meanwhile.
        if (held is not null) return;
        StartTask(Msg(text, kind));
    }

    /// <summary>Takes the line down once what it asked for or warned about is over (trump named, a card played).</summary>
    void ClearLine(Line stale)
    {
        if (msg is null || line != stale || held is not null) return;
        msg.text = "";
        line = Line.None;
    }

    IEnumerator Msg(string text, Line kind)
    {
        msg.text = text;
        line = kind;
        yield return new WaitSeconds(8f);
        // Eight seconds after it went up the line empties, whatever came after it.
        if (held is not null) yield break;
        msg.text = "";
        line = Line.None;
    }

    /// <summary>
    /// Leaves the table for the home screen at once; the match is abandoned and nothing is
    /// reported. A build that has no home screen yet ends instead of failing to load it.
    /// </summary>
    public void QuitGame()
    {
        if (Engine.HasScreen(ScreenIndex.Home)) Engine.LoadScreen(ScreenIndex.Home);
        else Engine.Application.Quit();
    }
}
