using Hakem.Cards;
using Hakem.Platform;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.View;

/// <summary>
/// Between two deals: which side took the deal, its tricks, the points it scored and the match
/// score. It shows from the moment the deal is scored until the next deal begins; the game asks
/// for an advert only after it has been up for a while (<see cref="Game.summaryDelay"/>).
/// </summary>
public sealed class DealSummary : Component
{
    public Parameters parameters = null!;
    public SceneObject panel = null!;
    public Label title = null!;
    public Label tricks = null!;
    public Label points = null!;
    public Label match = null!;

    int ourTricks, theirTricks, ourBefore, theirBefore;
    bool kingOurs;

    /// <summary>What the last deal came to, as shown: winner ours, tricks each side, points scored.</summary>
    public (bool ours, int ourTricks, int theirTricks, int points) Last { get; private set; }

    protected internal override void Start()
    {
        parameters ??= GetComponent<Parameters>()!;
        panel.SetActive(false);
        if (GetComponent<Hand>() is { } hand) hand.OnGameEnded += Remember_OnGameEnded;
        if (GetComponent<Game>() is { } game)
        {
            game.OnGameEnded += Show_OnGameEnded;
            game.OnNewKingSelected += Hide_OnEvents;
            game.OnMatchEnded += Hide_OnEvents;
        }
    }

    /// <summary>A side has 7 tricks; the counts are reset before the deal is announced as over.</summary>
    public void Remember_OnGameEnded(object? sender, EventArgs args)
    {
        ourTricks = parameters.ourHands;
        theirTricks = parameters.opponentsHands;
        ourBefore = parameters.ourGames;
        theirBefore = parameters.opponentsGames;
        kingOurs = IsOurSide(parameters.king);
    }

    public void Show_OnGameEnded(object? sender, EventArgs args)
    {
        bool ours = ourTricks > theirTricks;
        int gained = ours ? parameters.ourGames - ourBefore : parameters.opponentsGames - theirBefore;
        Last = (ours, ourTricks, theirTricks, gained);
        // The match result has its own panel.
        if (parameters.ourGames >= parameters.gameQty || parameters.opponentsGames >= parameters.gameQty) return;
        title.text = ours ? "این دور را بردیم" : "این دور را حریف برد";
        tricks.text = "دست‌ها: ما " + Digits.Of(Engine, ourTricks) + "، حریف " + Digits.Of(Engine, theirTricks);
        string sweep = (ours ? theirTricks : ourTricks) > 0 ? ""
            : ours == kingOurs ? "هفت‌هیچ! " : "هفت‌هیچ حاکم! ";
        points.text = sweep + (ours ? "ما " : "حریف ") + Digits.Of(Engine, gained) + (ours ? " امتیاز گرفتیم" : " امتیاز گرفت");
        match.text = "امتیاز بازی: ما " + Digits.Of(Engine, parameters.ourGames) + "، حریف " + Digits.Of(Engine, parameters.opponentsGames)
            + " (تا " + Digits.Of(Engine, parameters.gameQty) + ")";
        panel.SetActive(true);
    }

    public void Hide_OnEvents(object? sender, EventArgs args) => panel.SetActive(false);
}
