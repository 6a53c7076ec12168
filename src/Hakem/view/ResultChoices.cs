using System.Collections;
using System.Numerics;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Table;

namespace Hakem.View;

/// <summary>
/// What the result panel says the match brought (coins and points, nothing, or a practice
/// match's untouched totals) and its two choices for the seconds before the game goes home by
/// itself: "play again" (a new search at the same table, the fee charged as usual) and "home".
/// </summary>
public sealed class ResultChoices : Component
{
    public Result? result;
    public Label? wonNote, lostNote;
    public SceneObject? wonChoices, lostChoices;
    public Button? wonAgain, lostAgain, wonHome, lostHome;
    /// <summary>The won panel's balance and the layer the won coins fly in.</summary>
    public Label? wonBalance;
    public SceneObject? coinLayer;

    /// <summary>Coins that fly from the note to the balance, and the seconds each flight takes.</summary>
    public const int FlyingCoins = 8;
    public const float CoinFlight = 0.7f, CoinEvery = 0.09f;

    public const string NothingWon = "این بار سکه و امتیازی نگرفتید";
    public const string PracticeNote = "بازی تمرینی بود؛ سکه و امتیاز دست نخورد";

    public static string WonNote(Engine e, int coins, int score) => Digits.Of(e, coins) + " سکه و " + Digits.Of(e, score) + " امتیاز گرفتید";

    public const string PrizePending = "جایزه در حال ثبت است...";
    public const string PrizeForfeited = "میز را پیش از پایان ترک کردید؛ جایزه به شما نرسید";

    protected internal override void Start()
    {
        // A paid match the service runs has no flow of its own here: its end and prize are told by the table's owner (Served, Prize).
        result ??= GetComponent<Result>();
        if (result is not null) result.OnResultSettled += Offer_OnResultSettled;
        foreach (var b in new[] { wonAgain, lostAgain }) if (b is not null) b.onClick = PlayAgain;
        foreach (var b in new[] { wonHome, lostHome }) if (b is not null) b.onClick = GoHome;
    }

    public void Offer_OnResultSettled(object? sender, EventArgs args) => Offer(result!.won);

    /// <summary>A paid match the service ran is over: the choices now; a win's prize once the service has recorded it (<see cref="Prize"/>).</summary>
    public void Served(bool won)
    {
        if (!won)
        {
            Offer(false);
            return;
        }
        if (wonNote is not null) wonNote.text = PrizePending;
        wonChoices?.SetActive(true);
    }

    /// <summary>What the service credited for the match just won; <see cref="Globals.coins"/> holds the balance after it.</summary>
    public void Prize(bool paid, int coins, int score)
    {
        if (!paid)
        {
            if (wonNote is not null) wonNote.text = PrizeForfeited;
            return;
        }
        if (wonNote is not null) wonNote.text = WonNote(Engine, coins, score);
        if (coins > 0 && wonBalance is not null && coinLayer is not null) StartTask(FlyCoins(coins), nameof(FlyCoins));
    }

    void Offer(bool won)
    {
        bool practice = Globals.tableType == Globals.TableType.Practice;
        var (coins, score) = TableLink.Prize(Globals.tableType);
        if (won)
        {
            if (wonNote is not null) wonNote.text = practice ? PracticeNote : WonNote(Engine, coins, score);
            wonChoices?.SetActive(true);
            if (!practice && coins > 0 && wonBalance is not null && coinLayer is not null) StartTask(FlyCoins(coins), nameof(FlyCoins));
        }
        else
        {
            if (lostNote is not null) lostNote.text = practice ? PracticeNote : NothingWon;
            lostChoices?.SetActive(true);
        }
    }

    /// <summary>The prize's coins fly one after another from the note to the balance, which counts up as each lands.</summary>
    IEnumerator FlyCoins(int gained)
    {
        var balance = wonBalance!;
        int end = Globals.coins, start = Math.Max(0, end - gained);
        string Balance(int n) => "موجودی: " + Digits.Of(Engine, n);
        balance.gameObject.SetActive(true);
        balance.text = Balance(start);
        var from = wonNote?.rect.anchoredPosition ?? Vector2.Zero;
        var to = balance.rect.anchoredPosition;
        var coins = new Image[FlyingCoins];
        for (int i = 0; i < coins.Length; i++)
        {
            coins[i] = LayoutKit.Picture(LayoutKit.Obj(coinLayer!, "Coin" + i, from.X, from.Y, 30, 30), Engine, "Coin");
            coins[i].gameObject.SetActive(false);
        }
        int landed = 0, counted = 0;
        for (float t = 0; landed < coins.Length; t += Engine.Scheduler.deltaTime)
        {
            landed = 0;
            for (int i = 0; i < coins.Length; i++)
            {
                float f = Math.Clamp((t - i * CoinEvery) / CoinFlight, 0, 1);
                var o = coins[i].gameObject;
                if (f >= 1) { landed++; o.SetActive(false); continue; }
                o.SetActive(f > 0);
                // A small arc, as a coin tossed to the purse.
                o.rect.anchoredPosition = Vector2.Lerp(from, to, f) + new Vector2(0, MathF.Sin(MathF.PI * f) * 50);
            }
            if (landed != counted) balance.text = Balance(start + (end - start) * (counted = landed) / coins.Length);
            yield return null;
        }
        balance.text = Balance(end);
    }

    public void PlayAgain()
    {
        GameSetup.again = true;
        Engine.LoadScreen(Table.ScreenIndex.Home);
    }

    public void GoHome() => Engine.LoadScreen(Table.ScreenIndex.Home);
}
